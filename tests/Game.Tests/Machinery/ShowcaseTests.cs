using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Climber;
using Handhold.Game.World;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Machinery;

/// <summary>The machinery showcase scene, played headless: every mechanism holds a climber who hangs from it.</summary>
public class ShowcaseTests(ITestOutputHelper output)
{
    public const string SceneName = "machinery";
    private const float FrameTime = 1f / 60f;

    /// <summary>The scene's build index, looked up by name: scenes may be added in front of it.</summary>
    public static int SceneIndex(Handhold.Engine.Content.ContentLibrary library)
    {
        for (var i = 0; i < library.SceneCount; i++)
            if (library.SceneName(i) == SceneName) return i;
        throw new InvalidOperationException($"no scene '{SceneName}' in the build list");
    }

    internal sealed class Showcase : IDisposable
    {
        private readonly SharedGameState.Turn turn;
        public Runtime Runtime { get; }
        public ShowcaseStart Starts { get; }

        public Showcase(ulong seed = 7, List<(float, InputFrame)>? record = null)
        {
            turn = SharedGameState.Take();
            var library = GameContent.Create();
            Runtime = new Runtime(seed, library);
            Runtime.LoadSceneNow(SceneIndex(library));
            Frame(new InputFrame(), record);
            Starts = Runtime.FindFirst<ShowcaseStart>()!;
        }

        public void Frame(InputFrame f, List<(float, InputFrame)>? record = null)
        {
            record?.Add((FrameTime, f));
            Runtime.Input.BeginFrame(f);
            Runtime.Frame(FrameTime);
        }

        public void Dispose()
        {
            Runtime.Dispose();
            turn.Dispose();
        }
    }

    [Fact]
    public void Every_mechanism_holds_a_climber_hanging_from_it()
    {
        using var show = new Showcase();
        var names = show.Starts.starts.Select(s => s.GameObject.Name).ToList();
        Assert.True(names.Count >= 4);
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == "Start Spinners") continue;   // scenery: nothing there to hold
            show.Starts.StartAt(i);
            var hold = new InputFrame().SetPointer(0).SetPointer(1);
            for (var f = 0; f < 30; f++) show.Frame(new InputFrame());
            var rig = show.Starts.climber!;
            var torso = rig.body!.GetComponent<Rigidbody2D>()!;
            // Alive after a second: both hands have closed on the mechanism; hang on for four more.
            for (var f = 0; f < 60; f++) show.Frame(hold);
            var heldY = torso.Position.Y;
            var lowest = heldY;
            var fastestDown = 0f;
            for (var f = 0; f < 240; f++)
            {
                show.Frame(hold);
                lowest = MathF.Min(lowest, torso.Position.Y);
                fastestDown = MathF.Max(fastestDown, -torso.Velocity.Y);
            }
            var grabbed = new[] { rig.arm_Left!.grabbedSurface, rig.arm_Right!.grabbedSurface };
            output.WriteLine($"{names[i]}: held at {heldY:F2}, lowest {lowest:F2}, falling at most {fastestDown:F2}, hands on {string.Join(", ", grabbed.Select(g => g?.Name ?? "-"))}");
            Assert.All(grabbed, g => Assert.NotNull(g));
            // Held on: both hands still hold and the torso never dropped away; a mechanism may carry it
            // down (the scale tips, the lift sinks), but slowly.
            Assert.True(fastestDown < 5f, $"{names[i]}: dropped at {fastestDown:F2} from {heldY:F2} to {lowest:F2}");
        }
    }
}
