using Handhold.Engine.Content;
using Handhold.Engine.Physics;
using Handhold.Engine.Storage;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// The real climber rig from its template in a small headless scene, stepped one physics step per frame.
/// The runtime has a context of its own (scratch folders, settings in memory), so nothing touches the
/// player's files; the rig holds the process's saved record while it lives.
/// </summary>
internal sealed class ClimberRig : IDisposable
{
    private static readonly Lazy<ContentLibrary> library = new(() => GameContent.Create());
    public static ContentLibrary Library => library.Value;

    // The library is not made for several threads: load the rig once, before any test copies it.
    private static readonly Lazy<Template> rigTemplate = new(() =>
    {
        var t = Library.GetTemplate("Climber_Hero_Body_Prefab");
        _ = t.Prototype;
        return t;
    });
    public static Template RigTemplate => rigTemplate.Value;
    public const float Dt = 0.02f;

    /// <summary>The game content's layer table and sounds for a runtime made without the library.</summary>
    public static void Isolate(Runtime runtime) => Library.Configure(runtime);

    private readonly SharedGameState.Turn turn;
    private readonly InputFrame empty = new();

    public Runtime Runtime { get; }
    public GameObject Root { get; }
    public ClimberMain Main { get; }
    public ArmScript_v2 Right => Main.arm_Right!;
    public ArmScript_v2 Left => Main.arm_Left!;
    public Body Body => Main.bodyScript!;
    public Rigidbody2D Torso => Main.body!.GetComponent<Rigidbody2D>()!;

    /// <summary>A rig whose torso origin (the hips) stands at the point; frozen (kinematic) unless released.</summary>
    /// <param name="context">The runtime's context; the test's save folder's, or an isolated one of its own, by default.</param>
    public ClimberRig(Vector2 at, bool frozen = true, ulong seed = 1, Action<Runtime>? scene = null, RuntimeContext? context = null)
    {
        turn = SharedGameState.Take();
        context ??= SharedGameState.Context;
        Runtime = context is null ? new Runtime(seed) : new Runtime(context, seed);
        try
        {
            Isolate(Runtime);
            scene?.Invoke(Runtime);
            Root = Runtime.Instantiate(RigTemplate, null, new Vector3(at.X, at.Y, -0.5f), Quaternion.Identity);
            Main = Root.GetComponent<ClimberMain>()!;
            Main.FreezeBody();
            Frame();
            if (!frozen) Release();
        }
        catch
        {
            // No one disposes a rig that was never made: give the state back here.
            Dispose();
            throw;
        }
    }

    /// <summary>Unfreezes at once and lets the arms listen, without the release routine's delay.</summary>
    public void Release()
    {
        Main.UnfreezeBody();
        Right.listenToInput = true;
        Left.listenToInput = true;
    }

    public void Frame(InputFrame? input = null)
    {
        Runtime.Input.BeginFrame(input ?? empty);
        Runtime.Frame(Dt);
    }

    public void Frames(int n, InputFrame? input = null)
    {
        for (var i = 0; i < n; i++) Frame(input);
    }

    public float Now => Runtime.Time.Now;

    /// <summary>A fixed box with a climbing surface, added to the scene.</summary>
    public static ClimbingSurface AddSurface(Runtime runtime, string name, Vector2 centre, Vector2 size, SurfaceType type,
        float limit = 800f, float mu = 0.8f, int priority = 1, bool trigger = false, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag is not null) go.Tag = tag;
        go.Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        var s = go.AddComponent<ClimbingSurface>();
        s.surfaceType = type;
        s.frictionForceLimit = limit;
        s.dynamicMu = mu;
        s.priority = priority;
        runtime.Add(go);
        return s;
    }

    /// <summary>A surface with no collider, for feeding an arm's list by hand.</summary>
    public ClimbingSurface LooseSurface(SurfaceType type, float limit = 800f, int priority = 1)
    {
        var go = Runtime.CreateObject($"{type} {limit} p{priority}");
        var s = go.AddComponent<ClimbingSurface>();
        s.surfaceType = type;
        s.frictionForceLimit = limit;
        s.priority = priority;
        return s;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        turn.Dispose();
    }
}
