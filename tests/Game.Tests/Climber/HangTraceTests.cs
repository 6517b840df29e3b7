using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Water;
using Handhold.Game.World;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// The practice scene's walls as the climber feels them: the real rig hangs in the air from one hand or two
/// on a face with a wall's own limits, and the torso's height is traced over 3 s.
/// </summary>
public class HangTraceTests(ITestOutputHelper output)
{
    internal sealed record Wall(string Name, SurfaceType Type, float Limit, float Mu);

    internal sealed record Trace(float[] Heights, int Slips, float FastestFall)
    {
        public float End => Heights[^1];
        public override string ToString() => string.Join(" ", Heights.Select(h => h.ToString("+0.00;-0.00"))) + $" ({Slips} slips)";
    }

    private static readonly Lazy<Dictionary<string, Wall>> walls = new(() =>
    {
        using var turn = SharedGameState.Take();
        var content = GameContent.Create();
        using var runtime = new Runtime(1, content);
        runtime.LoadSceneNow(content.SceneIndex("practice"));
        return runtime.FindAll<ClimbingSurface>()
            .Where(s => s.Name.StartsWith("Wall_", StringComparison.Ordinal) || s.surfaceType == SurfaceType.RunningWater)
            .ToDictionary(s => s.surfaceType.ToString(), s => new Wall(s.Name, s.surfaceType, s.frictionForceLimit, s.dynamicMu));
    });

    /// <summary>Hangs the released rig from the wall, hands placed high; the swing rocks the pointer side to side.</summary>
    internal static Trace Hang(Wall wall, int hands, bool swing)
    {
        using var rig = new ClimberRig(Vector2.Zero, scene: rt =>
        {
            var s = ClimberRig.AddSurface(rt, wall.Name, new Vector2(0f, -10f), new Vector2(20f, 40f), wall.Type, wall.Limit, wall.Mu, trigger: true);
            if (wall.Type is SurfaceType.Foliage or SurfaceType.Mushroom) s.GameObject.AddComponent<GrabFoliageScript>();
            if (wall.Type == SurfaceType.RunningWater) s.GameObject.AddComponent<RunningWater>();
        });
        foreach (var a in new[] { rig.Left, rig.Right })
            a.SetHandPosition(a.Transform.Position.XY() + new Vector2(a.isLeft ? -0.15f : 0.15f, 0.8f));
        rig.Frame();
        rig.Release();
        var start = rig.Torso.Position.Y;
        var heights = new List<float>();
        var slips = 0;
        var wasFixed = false;
        var fastest = 0f;
        for (var i = 1; i <= 150; i++)
        {
            var f = new InputFrame().SetPointer(0);
            if (hands == 2) f.SetPointer(1);
            if (swing && i > 25 && i < 100) f.SetAxis("Mouse X", i / 12 % 2 == 0 ? 2f : -2f);
            rig.Frame(f);
            if (wasFixed && rig.Left.isDynamicFriction) slips++;
            wasFixed = !rig.Left.isDynamicFriction;
            fastest = MathF.Max(fastest, -rig.Torso.Velocity.Y);
            if (i % 25 == 0) heights.Add(rig.Torso.Position.Y - start);
        }
        Assert.NotNull(rig.Left.grabbedSurface);
        return new Trace([.. heights], slips, fastest);
    }

    public enum Feel { Firm, Gives, Slides }

    // What each wall is for: firm ones never let go, giving ones hold a still hang but slip under a swing,
    // sliding ones cannot be hung from by one hand but hold two.
    [Theory]
    [InlineData("Rock", Feel.Firm)]
    [InlineData("Concrete", Feel.Firm)]
    [InlineData("MetalStiff", Feel.Firm)]
    [InlineData("Rubber", Feel.Firm)]
    [InlineData("Bone", Feel.Firm)]
    [InlineData("Wood", Feel.Gives)]
    [InlineData("Cloth", Feel.Gives)]
    [InlineData("Plank", Feel.Gives)]
    [InlineData("Mushroom", Feel.Gives)]
    [InlineData("Moss", Feel.Slides)]
    [InlineData("Wet", Feel.Slides)]
    [InlineData("Ice", Feel.Slides)]
    [InlineData("Cloud", Feel.Slides)]
    public void Each_wall_holds_the_climber_as_its_material_should(string type, Feel feel)
    {
        var wall = walls.Value[type];
        var one = Hang(wall, 1, swing: false);
        var two = Hang(wall, 2, swing: false);
        var swung = Hang(wall, 1, swing: true);
        output.WriteLine($"{type} {wall.Limit}/{wall.Mu}: one hand {one} | two hands {two} | one hand, swinging {swung}");

        Assert.InRange(two.End, -0.3f, 0.6f);
        switch (feel)
        {
            case Feel.Firm:
                Assert.True(one.End > 0f, $"{type} should hold one hand, moved {one.End:F2}");
                Assert.Equal(0, swung.Slips);
                break;
            case Feel.Gives:
                Assert.True(one.End > 0f, $"{type} should hold a still hang, moved {one.End:F2}");
                Assert.True(swung.Slips > 0, $"{type} should slip under a swing");
                break;
            case Feel.Slides:
                Assert.True(one.End < -1.5f, $"{type} should slide under one hand, moved {one.End:F2}");
                break;
        }
    }

    [Fact]
    public void Ice_under_one_hand_is_a_slide_not_a_drop_and_two_hands_stop_it()
    {
        var ice = walls.Value["Ice"];
        var one = Hang(ice, 1, swing: false);
        output.WriteLine($"ice, one hand: {one}, fastest fall {one.FastestFall:F2}/s");
        // A drop from a hand that lets go falls about 25 units in those 3 s and reaches the fall cap.
        Assert.InRange(one.End, -9f, -1.5f);
        Assert.True(one.FastestFall < 5f, $"fell at {one.FastestFall:F2}/s");
        // Steady, not speeding up into a fall: the last second loses no more than twice the first.
        var firstSecond = -one.Heights[1];
        var lastSecond = one.Heights[3] - one.Heights[5];
        Assert.True(lastSecond < 2f * firstSecond + 0.5f, $"sped up: {firstSecond:F2} then {lastSecond:F2}");

        var two = Hang(ice, 2, swing: false);
        Assert.InRange(two.End, -0.3f, 0.6f);
    }

    [Fact]
    public void Table_of_hang_traces()
    {
        output.WriteLine("| surface | limit / mu | one hand, torso height at 0.5 s steps | two hands | one hand, swinging |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var wall in walls.Value.Values.OrderByDescending(w => w.Limit))
            output.WriteLine($"| {wall.Type} | {wall.Limit} / {wall.Mu} | {Hang(wall, 1, false)} | {Hang(wall, 2, false)} | {Hang(wall, 1, true)} |");
    }
}
