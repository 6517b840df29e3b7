using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;

namespace Handhold.Game.Tests.Zones;

/// <summary>
/// The climbing world loaded headless with its own save folder, stepped at 60 frames a second, with the
/// climber put anywhere as a loaded save would put it (frozen, then hands closing on what is under them).
/// </summary>
internal sealed class LowZonesWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly SaveFolder save;
    public Runtime Runtime { get; }
    public PlayerSpawn Spawn { get; }

    public LowZonesWorld()
    {
        save = new SaveFolder();
        PauseMenu.GameIsPaused = false;
        var content = GameContent.Create();
        Runtime = new Runtime(save.Context, 1, content);
        Runtime.LoadSceneNow(content.SceneIndex("world"));
        Frame();
        Spawn = Runtime.FindFirst<PlayerSpawn>()!;
    }

    public ClimberMain Climber => Spawn.p!.GetComponent<ClimberMain>()!;
    public Rigidbody2D Torso => Climber.body!.GetComponent<Rigidbody2D>()!;

    public void Frame(InputFrame? input = null)
    {
        Runtime.Input.BeginFrame(input ?? new InputFrame());
        Runtime.Frame(Dt);
    }

    public void Frames(int n, InputFrame? input = null)
    {
        for (var i = 0; i < n; i++) Frame(input);
    }

    /// <summary>The climber as a save at (x, y) brings it back: hands above (1.5 by default), half a unit either side.</summary>
    public void PutClimber(Vector2 at, float handRise = 1.5f)
    {
        Spawn.Despawn();
        Spawn.SpawnPlayer(new PlayerData
        {
            position = [at.X, at.Y],
            hand_l_pos = [at.X - 0.5f, at.Y + handRise],
            hand_r_pos = [at.X + 0.5f, at.Y + handRise],
            isNewGame = false,
        });
        Frames(90);
    }

    /// <summary>The climbing surfaces whose trigger or body covers the point.</summary>
    public List<ClimbingSurface> SurfacesAt(Vector2 p) =>
        Runtime.FindAll<ClimbingSurface>()
            .Where(s => s.GetComponent<Collider2D>() is { } c && c.OverlapPoint(p))
            .ToList();

    /// <summary>The zone's route points in climbing order.</summary>
    public List<Vector2> Route(string zone)
    {
        var route = Runtime.FindObject(zone)!.Transform.Find("Route")!;
        return route.Children.Select(c => c.Position.XY()).ToList();
    }

    public void Dispose()
    {
        PauseMenu.GameIsPaused = false;
        Runtime.Dispose();
        save.Dispose();
    }
}

/// <summary>
/// A player who climbs hand over hand toward a list of points: the free hand reaches for the next point
/// within reach, closes, the other hand lets go, and the holding arm pulls the body up after it.
/// </summary>
internal sealed class RouteClimber(ClimberMain rig, IReadOnlyList<Vector2> route)
{
    private enum Phase { Wait, Reach, Close, Pull }

    private Phase phase = Phase.Wait;
    private int frames;
    private bool leftHeld, rightHeld, leftFree;
    public int Next { get; private set; }
    public int Grabs { get; private set; }

    private ArmScript_v2 Free => leftFree ? rig.arm_Left! : rig.arm_Right!;
    private ArmScript_v2 Holding => leftFree ? rig.arm_Right! : rig.arm_Left!;

    public bool Done => Next >= route.Count;

    public InputFrame Step()
    {
        var f = new InputFrame();
        frames++;
        var torso = rig.body!.GetComponent<Rigidbody2D>()!.Position;
        while (Next < route.Count && Vector2.Distance(torso + new Vector2(0f, 1f), route[Next]) < 0.9f) Next++;
        switch (phase)
        {
            case Phase.Wait:
                if (rig.arm_Left!.listenToInput && (rig.arm_Left.isGrabbing || rig.arm_Right!.isGrabbing))
                {
                    leftHeld = rig.arm_Left.isGrabbing;
                    rightHeld = rig.arm_Right!.isGrabbing;
                    leftFree = leftHeld && rightHeld ? rig.arm_Left.hand!.Position.Y < rig.arm_Right.hand!.Position.Y : !leftHeld;
                    Set(Free, false);
                    Go(Phase.Reach);
                }
                break;
            case Phase.Reach:
            {
                var free = Free.hand!.Position;
                var goal = Done ? torso + new Vector2(0f, 1.4f) : route[Next];
                var shoulder = Free.Transform.Position.XY();
                var aim = shoulder + Clamp(goal - shoulder, 1.0f);
                var d = aim - free;
                f.SetAxis("Mouse X", Math.Clamp(d.X * 2f, -1f, 1f)).SetAxis("Mouse Y", Math.Clamp(d.Y * 2f, -1f, 1f));
                if (Free.activeSurface is not null && (d.Length() < 0.2f || frames > 45))
                {
                    Set(Free, true);
                    Go(Phase.Close);
                }
                else if (frames > 90) Go(Phase.Reach);
                break;
            }
            case Phase.Close:
                if (frames > 8)
                {
                    if (Free.grabbedSurface is null) { Set(Free, false); Go(Phase.Reach); break; }
                    Grabs++;
                    Set(Holding, false);
                    leftFree = !leftFree;
                    Go(Phase.Pull);
                }
                break;
            case Phase.Pull:
            {
                var h = Holding;
                var toward = (Done ? torso + Vector2.UnitY : route[Next]) - torso;
                f.SetAxis("Mouse Y", -1f).SetAxis("Mouse X", Math.Clamp(-toward.X, -0.6f, 0.6f));
                if (h.hand!.Position.Y - h.Transform.Position.Y < 0.15f || frames > 50) Go(Phase.Reach);
                break;
            }
        }
        if (leftHeld) f.SetPointer(0);
        if (rightHeld) f.SetPointer(1);
        return f;
    }

    private static Vector2 Clamp(Vector2 v, float max) => v.Length() > max ? Vector2.Normalize(v) * max : v;

    private void Set(ArmScript_v2 arm, bool held)
    {
        if (arm.isLeft) leftHeld = held; else rightHeld = held;
    }

    private void Go(Phase p)
    {
        phase = p;
        frames = 0;
    }
}
