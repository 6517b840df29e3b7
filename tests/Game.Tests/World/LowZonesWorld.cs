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
