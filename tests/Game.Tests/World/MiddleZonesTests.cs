using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Zones;

/// <summary>
/// The middle of the world's climb: the balance scale and the riding weights, the falls and their pools,
/// the ice. Each case loads the world scene headless with a climber put where the case needs it.
/// </summary>
public sealed class MiddleZonesTests
{
    /// <summary>How far from a shoulder a hand gets, and a little more for the hand itself.</summary>
    private const float Reach = 1.1f;

    /// <summary>The world with the climber put at the torso point, hands above it, the log caught from then on.</summary>
    private sealed class WorldAt : IDisposable
    {
        public readonly LowZonesWorld World = new();
        public readonly Engine.LogCapture Log = Engine.Log.Capture();

        public WorldAt(Vector2? torso = null, float handRise = 1.2f)
        {
            if (torso is { } at) World.PutClimber(at, handRise);
        }

        public Runtime Runtime => World.Runtime;
        public ClimberMain Rig => World.Climber;
        public Rigidbody2D Torso => World.Torso;

        public void Run(float seconds, InputFrame? input = null) => World.Frames((int)MathF.Round(seconds / LowZonesWorld.Dt), input);

        public void Put(Vector2 torso, float handRise = 1.2f) => World.PutClimber(torso, handRise);

        public Transform Zone(string name) => Runtime.FindObject("Zone_" + name)!.Transform;

        public void Dispose()
        {
            Log.Dispose();
            World.Dispose();
        }
    }

    private static float DistanceToBox(Vector2 p, (Vector2 Min, Vector2 Max) b) =>
        Vector2.Distance(p, Vector2.Clamp(p, b.Min, b.Max));

    /// <summary>How far the point is from the nearest live climbable surface that is not water.</summary>
    private static float ToNearestHold(Runtime runtime, Vector2 p) =>
        runtime.FindAll<ClimbingSurface>()
            .Where(s => s.surfaceType != SurfaceType.Water && s.GetComponent<Collider2D>() is { Enabled: true })
            .Select(s => DistanceToBox(p, s.GetComponent<Collider2D>()!.Bounds))
            .DefaultIfEmpty(float.MaxValue)
            .Min();

    public static TheoryData<string, float, float, float, float> Zones() => new()
    {
        // zone, its teleport point, the next zone's
        { "Balance", -9f, 55f, 11f, 86f },
        { "Falls", 11f, 86f, 3f, 110f },
        { "Ice", 3f, 110f, 7f, 135f },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_zone_holds_its_teleport_point_and_marks_a_route_of_holds_to_the_next_zone(string zone, float x, float y, float nextX, float nextY)
    {
        var point = new Vector2(x, y);
        using var world = new WorldAt(point);
        world.Run(0.5f);

        // Both hands start on something.
        Assert.All([-0.5f, 0.5f], dx => Assert.InRange(ToNearestHold(world.Runtime, point + new Vector2(dx, 1.2f)), 0f, 0.01f));

        var route = world.Zone(zone).Find("Route");
        Assert.NotNull(route);
        var marks = route!.Children
            .Select(c => (N: int.Parse(c.GameObject.Name[1..]), At: c.Position.XY()))
            .OrderBy(m => m.N).ToList();
        Assert.Equal(Enumerable.Range(1, marks.Count), marks.Select(m => m.N));
        Assert.True(Vector2.Distance(marks[0].At, point) < 1f, $"the route starts at {marks[0].At}");
        Assert.True(Vector2.Distance(marks[^1].At, new Vector2(nextX, nextY)) < 1f, $"the route ends at {marks[^1].At}");
        for (var i = 1; i < marks.Count; i++)
            Assert.True(Vector2.Distance(marks[i - 1].At, marks[i].At) <= 2.5f, $"R{marks[i - 1].N} to R{marks[i].N} is too far apart");
        foreach (var (n, at) in marks)
            Assert.True(ToNearestHold(world.Runtime, at) <= 0.3f, $"R{n} at {at} has nothing to hold within reach");

        Assert.Empty(world.Log.Errors);
    }

    private static List<GameObject> Machines(WorldAt world, string zone) =>
        world.Zone(zone).GameObject.GetComponentsInChildren<Handhold.Game.Cameras.DisablerScript>().SelectMany(d => d.objects).Select(o => o!).ToList();

    [Theory]
    [InlineData("Balance", 9f, 80f)]  // on the upper face, by the top ledge: the scale's side and the lantern side both awake
    [InlineData("Falls", 11f, 86f)]
    public void A_zone_s_machines_sleep_while_the_climber_is_far_off_and_wake_when_it_comes(string zone, float x, float y)
    {
        // A new game starts far below.
        using var world = new WorldAt();
        world.Run(0.5f);
        Assert.NotEmpty(Machines(world, zone));
        Assert.All(Machines(world, zone), m => Assert.False(m.ActiveInHierarchy, m.Name));

        world.Put(new Vector2(x, y));
        Assert.All(Machines(world, zone), m => Assert.True(m.ActiveInHierarchy, m.Name));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void The_riding_weights_ride_at_different_beats()
    {
        using var world = new WorldAt(new Vector2(-9f, 55f));
        world.Run(0.5f);
        var weights = world.Runtime.FindAll<PendulumScript>();
        Assert.Equal(5, weights.Count);
        var before = weights.Select(w => w.Transform.Position.Y).ToArray();
        world.Run(1.5f);
        var after = weights.Select(w => w.Transform.Position.Y - w.startPos.Y).ToArray();
        Assert.All(weights.Select((w, i) => w.Transform.Position.Y - before[i]), d => Assert.NotEqual(0f, d));
        // Each half a unit either way of where it hangs, no two at the same point of their ride.
        Assert.All(after, d => Assert.InRange(d, -0.51f, 0.51f));
        Assert.Equal(5, after.Select(d => MathF.Round(d, 3)).Distinct().Count());
    }

    [Fact]
    public void The_falls_turn_the_paddle_wheel()
    {
        using var world = new WorldAt(new Vector2(11f, 86f));
        world.Run(0.5f);
        var wheel = world.Zone("Falls").Find("WaterWheel")!.Find("Wheel")!.GameObject.GetComponent<Rigidbody2D>()!;
        var before = wheel.Rotation;
        world.Run(3f);
        Assert.True(MathF.Abs(wheel.Rotation - before) > 45f, $"the wheel turned {wheel.Rotation - before} degrees");
    }

    [Theory]
    [InlineData(14.3f, 104f, "PoolMid")]   // off the right end of the slick face, into the pool on the roof
    [InlineData(14.6f, 92.5f, "PoolLow")]  // from under the roof, into the pool at the foot of the waterfall
    public void A_fall_in_the_falls_lands_in_a_deep_pool_with_a_hold_at_its_edge(float x, float y, string poolName)
    {
        // The hands start in the air: nothing to close on when the climber comes alive.
        using var world = new WorldAt(new Vector2(x, y), handRise: 1.5f);
        var pool = world.Zone("Falls").Find(poolName)!.GameObject;
        Assert.Equal("Water", pool.Tag);
        Assert.NotNull(pool.GetComponent<Water.WaterFloorScript>());
        var water = pool.GetComponent<Collider2D>()!.Bounds;

        world.Run(5f);

        var torso = world.Torso.Position;
        Assert.True(torso.X > water.Min.X && torso.X < water.Max.X && torso.Y > water.Min.Y && torso.Y < water.Max.Y,
            $"the torso is at {torso}, not in the water of {poolName}");
        // Floating at the top, a climber can reach out of the pool.
        Assert.True(ToNearestHold(world.Runtime, new Vector2(torso.X, water.Max.Y + 0.6f)) < 2f * Reach, $"no way out of {poolName} from {torso}");
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(1.0f, 118.1f, true)]  // both hands on bare ice, under the icicle roof
    [InlineData(3.2f, 115.6f, false)] // the right hand on a hold set in the ice
    public void Bare_ice_cannot_hold_a_hanging_climber_and_a_hold_set_in_it_can(float x, float y, bool slides)
    {
        // Put there as a save would put it: the hands close on what is under them when the climber comes alive.
        using var world = new WorldAt(new Vector2(x, y));
        Assert.Equal(slides ? SurfaceType.Ice : SurfaceType.Snow, world.Rig.arm_Right!.grabbedSurface?.surfaceType);

        var start = world.Torso.Position.Y;

        world.Run(1.5f);

        var drop = start - world.Torso.Position.Y;
        if (slides) Assert.True(drop > 1.5f, $"the climber slid {drop:F2} on bare ice");
        else Assert.True(drop < 0.2f, $"the climber slid {drop:F2} on a hold");
    }
}
