using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Machinery;

/// <summary>
/// One mechanism from its real template in a small headless world, stepped one physics step per frame.
/// Precise edges are set up on the stepped bodies and then the component's step is run by hand.
/// </summary>
internal sealed class MachineWorld : IDisposable
{
    private static readonly object gate = new();
    public const float Dt = 0.02f;

    public Runtime Runtime { get; }
    public GameObject Root { get; }
    private readonly InputFrame empty = new();

    public MachineWorld(string template, Vector2? at = null, ulong seed = 1, Action<MachineWorld>? beforeStart = null)
    {
        Runtime = new Runtime(seed);
        ClimberRig.Isolate(Runtime);
        Runtime.Physics.Gravity = new Vector2(0f, -30f);   // as in the game, where the arms set it
        Template t;
        // Content libraries are not made for several threads: load each template once, under a lock.
        lock (gate)
        {
            t = ClimberRig.Library.GetTemplate(template);
            _ = t.Prototype;
        }
        var p = at ?? Vector2.Zero;
        Root = Runtime.Instantiate(t, null, new Vector3(p.X, p.Y, 0f), Quaternion.Identity);
        beforeStart?.Invoke(this);
        Frame();
    }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.Input.BeginFrame(empty);
            Runtime.Frame(Dt);
        }
    }

    /// <summary>Removes the runtime's scratch folders, if it made any.</summary>
    public void Dispose() => Runtime.Dispose();

    public GameObject Part(string name) =>
        Find(Root.Transform, name)?.GameObject ?? throw new InvalidOperationException($"no part '{name}' in {Root.Name}");

    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    public T Get<T>(string part) where T : class =>
        Part(part).GetComponent<T>() ?? throw new InvalidOperationException($"'{part}' has no {typeof(T).Name}");

    /// <summary>Turns a hinged body (held by the world) to the angle at rest; the joint reads it at once.</summary>
    public static void Pose(HingeJoint2D hinge, float jointAngle, float speed = 0f)
    {
        var rb = hinge.AttachedBody!;
        // Turned about the pin, so the joint has nothing to correct at the next step.
        var pin = Handhold.Game.World.RopeSpan.WorldAnchor(rb, hinge.Anchor, false);
        var degrees = jointAngle + hinge.ReferenceAngle;
        rb.Rotation = degrees;
        rb.Position = pin - (Handhold.Game.World.RopeSpan.WorldAnchor(rb, hinge.Anchor, false) - rb.Position);
        SetSpeed(hinge, speed);
    }

    /// <summary>Sets the turning speed so the joint reports exactly this many degrees per second.</summary>
    public static void SetSpeed(HingeJoint2D hinge, float degreesPerSecond)
    {
        var rb = hinge.AttachedBody!;
        var w = degreesPerSecond;
        rb.AngularVelocity = w;
        // Degrees to the engine's radians and back may miss by an ulp; nudge until the joint reads the value.
        for (var i = 0; i < 16 && hinge.JointSpeed != degreesPerSecond; i++)
        {
            w = hinge.JointSpeed < degreesPerSecond ? MathF.BitIncrement(w) : MathF.BitDecrement(w);
            rb.AngularVelocity = w;
        }
        Assert.Equal(degreesPerSecond, hinge.JointSpeed);
    }

    /// <summary>Marks the source so a restart (a play from the start) shows as its position back at 0.</summary>
    public static void Mark(AudioSource s) => s.PlaybackTime = 0.25f;

    public static bool Restarted(AudioSource s) => s.IsPlaying && s.PlaybackTime == 0f;
}
