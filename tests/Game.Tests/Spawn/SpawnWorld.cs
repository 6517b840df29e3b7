using Handhold.Engine.Audio;
using Handhold.Engine.Content;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Handhold.Game.Cameras;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
namespace Handhold.Game.Tests.Spawn;

/// <summary>
/// A small climbing scene around the new-game point (1.7, -4): a floor under it, a rock wall behind it that
/// the hands lie on, the follow camera with its wind sound, the black overlay and, optionally, the spawn
/// point with its bubbles and sound. The rig is the real template. The world holds the process's saved
/// state while it lives; its runtime keeps saves in the given context's data folder, or the test's save folder,
/// or a scratch one.
/// </summary>
internal sealed class SpawnWorld : IDisposable
{
    /// <summary>Where the content keeps its synthesized sounds between processes (set before the first world); none by default.</summary>
    internal static string? ContentCache;

    private static readonly Lazy<(ContentLibrary Library, Template Rig)> content = new(() =>
    {
        var library = GameContent.Create(cachePath: ContentCache);
        var rig = library.GetTemplate("Climber_Hero_Body_Prefab");
        _ = rig.Prototype;
        return (library, rig);
    });

    public static Template RigTemplate => content.Value.Rig;

    /// <summary>A template of the shipped content.</summary>
    public static Template ContentTemplate(string name) => content.Value.Library.GetTemplate(name);

    public const float FloorTop = -4.08f;
    public const float Frame = 1f / 60f;

    public Runtime Runtime { get; }
    public CameraScript Camera { get; }
    public AudioSource Wind { get; }
    public FadeFromBlackScript Fade { get; }
    public UiImage Overlay { get; }
    public ClimbingSurface Wall { get; }
    public PlayerSpawn? Spawn { get; }
    public ParticleEffect? Bubbles { get; }
    public AudioSource? SpawnSound { get; }

    private readonly SharedGameState.Turn turn;

    public SpawnWorld(bool withSpawn = true, ulong seed = 3, RuntimeContext? context = null)
    {
        _ = content.Value;
        turn = SharedGameState.Take();
        // Saves go to the test's save folder, if it holds one; settings stay in memory, away from the player's file.
        context ??= SharedGameState.Context;
        Runtime = context is null ? new Runtime(seed) : new Runtime(context, seed);
        content.Value.Library.Configure(Runtime);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(1.7f, FloorTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        var floorSurface = floor.AddComponent<ClimbingSurface>();
        floorSurface.surfaceType = SurfaceType.Concrete;
        floorSurface.frictionForceLimit = 600f;
        floorSurface.dynamicMu = 0.6f;
        floorSurface.priority = 0;
        Runtime.Add(floor);

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(1.7f, 4f, 0.4f);
        var wallBox = wall.AddComponent<BoxCollider2D>();
        wallBox.Size = new Vector2(8f, 16f);
        wallBox.IsTrigger = true;
        Wall = wall.AddComponent<ClimbingSurface>();
        Wall.surfaceType = SurfaceType.Rock;
        Wall.frictionForceLimit = 800f;
        Wall.dynamicMu = 0.8f;
        Wall.priority = 1;
        Runtime.Add(wall);

        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Handhold.Engine.Rendering.Camera>().IsMain = true;
        Wind = cam.AddComponent<AudioSource>();
        Wind.Clip = Tone("wind");
        Wind.Loop = true;
        Wind.PlayOnAwake = false;
        Camera = cam.AddComponent<CameraScript>();
        Runtime.Add(cam);

        var overlay = new GameObject("Fade");
        Fade = overlay.AddComponent<FadeFromBlackScript>();
        Fade.Enabled = false;
        var image = new GameObject("Image");
        image.Transform.SetParent(overlay.Transform, false);
        Overlay = image.AddComponent<UiImage>();
        Overlay.FullScreen = true;
        Overlay.Color = new Color(0f, 0f, 0f, 0f);
        Overlay.Enabled = false;
        Runtime.Add(overlay);

        if (!withSpawn) return;
        var spawn = new GameObject("PlayerSpawn");
        SpawnSound = spawn.AddComponent<AudioSource>();
        SpawnSound.Clip = Tone("spawn", 2f);
        SpawnSound.PlayOnAwake = false;
        var bubbles = new GameObject("Bubbles");
        bubbles.Transform.SetParent(spawn.Transform, false);
        Bubbles = bubbles.AddComponent<ParticleEffect>();
        Bubbles.PlayOnAwake = false;
        Spawn = spawn.AddComponent<PlayerSpawn>();
        Spawn.player = RigTemplate;
        Spawn.cameraRef = Camera;
        Spawn.fadeFromBlackScript = Fade;
        Spawn.spawnBubbles = Bubbles;
        Runtime.Add(spawn);
    }

    private static AudioClip Tone(string name, float seconds = 0.1f) => new(name, Enumerable.Range(0, (int)(48000 * seconds)).Select(i => 0.1f * MathF.Sin(i * 0.05f)).ToArray());

    /// <summary>The rig made directly from the template at the point, frozen: for tests that need no spawn point.</summary>
    public ClimberMain PlaceRig(Vector2 at)
    {
        var rig = Runtime.Instantiate(RigTemplate, null, new Vector3(at.X, at.Y, -0.5f), Quaternion.Identity);
        var main = rig.GetComponent<ClimberMain>()!;
        main.FreezeBody();
        return main;
    }

    public ClimberMain? Climber => Spawn?.p?.GetComponent<ClimberMain>();

    public void Run(float seconds, Func<int, InputFrame?>? input = null)
    {
        var empty = new InputFrame();
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Runtime.Input.BeginFrame(input?.Invoke(i) ?? empty);
            Runtime.Frame(Frame);
        }
    }

    public static Rigidbody2D Torso(ClimberMain c) => c.body!.GetComponent<Rigidbody2D>()!;

    public void Dispose()
    {
        Runtime.Dispose();
        turn.Dispose();
    }
}
