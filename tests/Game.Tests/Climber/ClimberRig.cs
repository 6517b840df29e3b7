using Handhold.Engine.Content;
using Handhold.Engine.Physics;
using Handhold.Engine.Storage;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// The real climber rig from its template in a small headless scene, stepped one physics step per frame.
/// Saves go to a throw-away folder and settings to memory, so nothing touches the player's files.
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

    static ClimberRig() => SettingsStore.UseShared(SettingsStore.InMemory());

    // The content's collision layers, held by each test's own world: the process-wide set is replaced by
    // every content library made anywhere in the test run (some on folders without a layer file).
    private static readonly Lazy<PhysicsLayers> layers = new(() =>
        PhysicsLayers.Load(Path.Combine(AppContext.BaseDirectory, "content", "physics.json")));

    /// <summary>Settings in memory for every climber test, and the content's own collision layers for this runtime.</summary>
    public static void Isolate(Runtime runtime) => runtime.Physics.Layers = layers.Value;

    private readonly IDisposable saveScope;
    private readonly string saveDir;
    private readonly InputFrame empty = new();

    public Runtime Runtime { get; }
    public GameObject Root { get; }
    public ClimberMain Main { get; }
    public ArmScript_v2 Right => Main.arm_Right!;
    public ArmScript_v2 Left => Main.arm_Left!;
    public Body Body => Main.bodyScript!;
    public Rigidbody2D Torso => Main.body!.GetComponent<Rigidbody2D>()!;

    /// <summary>A rig whose torso origin (the hips) stands at the point; frozen (kinematic) unless released.</summary>
    public ClimberRig(Vector2 at, bool frozen = true, ulong seed = 1, Action<Runtime>? scene = null)
    {
        saveDir = Path.Combine(Path.GetTempPath(), "handhold-climber-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(saveDir);
        saveScope = SaveSystemJ.Isolate(saveDir);
        Runtime = new Runtime(seed);
        Isolate(Runtime);
        scene?.Invoke(Runtime);
        Root = Runtime.Instantiate(RigTemplate, null, new Vector3(at.X, at.Y, -0.5f), Quaternion.Identity);
        Main = Root.GetComponent<ClimberMain>()!;
        Main.FreezeBody();
        Frame();
        if (!frozen) Release();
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
        saveScope.Dispose();
        try { Directory.Delete(saveDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
