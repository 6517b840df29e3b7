using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
using Handhold.Game.Tests.Spawn;
namespace Handhold.Game.Tests.Ending;

/// <summary>
/// The spawn test scene with the shipped gift box at the origin. The handle's body is made kinematic so a
/// test can put it at any share (unless told to leave it free) of its travel; "a hand on it" is the surface's grab count.
/// </summary>
internal sealed class GiftWorld : IDisposable
{
    public const float Step = 0.02f;
    private static readonly Vector2 HandleBottom = new(0.95f, 0.25f);

    public SpawnWorld World { get; }
    public GameObject Box { get; }
    public ConfettiHandleScript Handle { get; }
    public Rigidbody2D HandleBody { get; }
    public ClimbingSurface Grip { get; }
    public AudioSource Sound { get; }

    public GiftWorld(bool placeHandle = true)
    {
        World = new SpawnWorld();
        Box = World.Runtime.Instantiate(SpawnWorld.ContentTemplate("GiftBox"), null, Vector3.Zero, Quaternion.Identity);
        World.Runtime.Frame(Step);
        Handle = Box.GetComponentInChildren<ConfettiHandleScript>()!;
        HandleBody = Handle.GetComponent<Rigidbody2D>()!;
        if (placeHandle) HandleBody.BodyType = RigidbodyType2D.Kinematic;
        Grip = Handle.GetComponent<ClimbingSurface>()!;
        Sound = Handle.GetComponent<AudioSource>()!;
    }

    public Rigidbody2D? Lid => Handle.activeLid.Alive() ? Handle.activeLid : null;

    /// <summary>Puts the handle at the share of its travel, held or not, and runs a physics step.</summary>
    public void Pull(float ratio, bool held)
    {
        Grip.isGrabbed = held ? 1 : 0;
        HandleBody.Position = HandleBottom + new Vector2(0f, ratio);
        World.Runtime.Frame(Step);
    }

    public void Dispose() => World.Dispose();
}
