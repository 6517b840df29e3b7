using Handhold.Engine.Physics;
using Handhold.Game.Cameras;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
namespace Handhold.Game.Tests.Zones;

/// <summary>
/// The upper world (garden, rags, clouds and the end of the climb) played headless from a fresh data
/// folder: the marked way through each zone, its mechanisms, the bands at the top and the end itself.
/// </summary>
public sealed class UpperZonesTests
{
    private const float FrameTime = 1f / 60f;
    private const float Reach = 0.9f;

    /// <summary>The world scene loaded into its own runtime, the climber made by its first frame.</summary>
    private sealed class WorldRun : IDisposable
    {
        public readonly SaveFolder Folder = new();
        public readonly Runtime Runtime;

        public WorldRun()
        {
            var library = GameContent.Create();
            Runtime = new Runtime(Folder.Context, 5, library);
            Runtime.LoadSceneNow(library.SceneIndex("world"));
            Run(FrameTime);
        }

        public void Run(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / FrameTime); i++)
            {
                Runtime.Input.BeginFrame(new InputFrame());
                Runtime.Frame(FrameTime);
            }
        }

        /// <summary>
        /// Replaces the climber at the point as the fly mode's teleport does, from inside a frame: a zero-time
        /// frame lets the old rig go before the next physics step, as it does in play.
        /// </summary>
        public void Teleport(Vector2 p)
        {
            Runtime.FindFirst<PlayerSpawn>()!.Respawn(p);
            Runtime.Input.BeginFrame(new InputFrame());
            Runtime.Frame(0f);
        }

        /// <summary>Switches on everything the activation volumes keep off, so its holds count.</summary>
        public void WakeAll()
        {
            foreach (var d in Runtime.FindAll<DisablerScript>()) d.EnableObjects();
            Run(FrameTime);
        }

        public ClimberMain Climber => Runtime.FindFirst<ClimberMain>()!;
        public Rigidbody2D Torso => Climber.body!.GetComponent<Rigidbody2D>()!;
        public GameObject Zone(string name) => Runtime.FindObject("Zone_" + name) ?? throw new InvalidOperationException($"no Zone_{name}");

        public List<Vector2> Route(string zone) =>
            Zone(zone).Transform.Find("Route")!.Children.Select(c => c.Position.XY()).ToList();

        /// <summary>Surfaces a hand could close on at the point (not water, not a dead patch).</summary>
        public List<ClimbingSurface> HoldsAt(Vector2 p) =>
            Runtime.FindAll<ClimbingSurface>()
                .Where(s => s.surfaceType is not (SurfaceType.Water or SurfaceType.Null)
                            && s.GetComponent<Collider2D>() is { } c && c.OverlapPoint(p))
                .ToList();

        /// <summary>Whether a hold lies within a hand's reach of the point.</summary>
        public bool HoldWithin(Vector2 p, float radius)
        {
            if (HoldsAt(p).Count > 0) return true;
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.PI / 8f;
                for (var r = radius / 3f; r <= radius + 1e-4f; r += radius / 3f)
                    if (HoldsAt(p + r * new Vector2(MathF.Cos(a), MathF.Sin(a))).Count > 0) return true;
            }
            return false;
        }

        public void Dispose()
        {
            Runtime.Dispose();
            Folder.Dispose();
        }
    }

    // zone, its teleport point, where its way ends (the next zone's point, or the end of the climb)
    public static TheoryData<string, float, float, float, float> Zones => new()
    {
        { "Garden", 7f, 135f, 44f, 154f },
        { "Rags", 44f, 154f, 48f, 200f },
        { "Clouds", 48f, 200f, 48f, 255f },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Each_zone_marks_one_way_from_its_entry_to_the_next_with_a_hold_in_reach_at_every_step(string zone, float x0, float y0, float x1, float y1)
    {
        using var world = new WorldRun();
        world.WakeAll();
        var route = world.Route(zone);
        Assert.True(route.Count >= 4, $"{zone} marks only {route.Count} points");
        Assert.True(Vector2.Distance(route[0], new(x0, y0)) < 1.5f, $"{zone} starts at {route[0]}");
        Assert.True(Vector2.Distance(route[^1], new(x1, y1)) < 1.5f, $"{zone} ends at {route[^1]}");
        Assert.True(world.HoldWithin(new(x0, y0), Reach), $"nothing to hold near {zone}'s entry");
        for (var i = 0; i < route.Count; i++)
        {
            Assert.True(world.HoldWithin(route[i], Reach), $"{zone} R{i + 1} at {route[i]} has nothing in reach");
            if (i > 0) Assert.True(Vector2.Distance(route[i - 1], route[i]) <= 2.6f, $"{zone} R{i} to R{i + 1} is {Vector2.Distance(route[i - 1], route[i]):F2} apart");
        }
    }

    [Fact]
    public void The_teleport_points_of_the_upper_zones_lie_on_holds()
    {
        using var world = new WorldRun();
        foreach (var (_, p) in CheatScript.TeleportPoints.Where(t => t.Point.Y >= 135f))
            Assert.True(world.HoldWithin(p, 0.5f), $"nothing to hold at {p}");
    }

    // where the climber is put, the mechanism objects that must run there, how long to run
    public static TheoryData<string, float, float, string[]> Mechanisms => new()
    {
        { "Garden", 21f, 143.5f, ["Lanterns"] },
        { "Rags", 47.5f, 181f, ["Ropes", "Wash_1", "Wash_2"] },
        { "Clouds", 55.5f, 240f, ["Gift"] },
    };

    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void The_mechanisms_of_each_zone_run_beside_a_climber_without_complaint(string zone, float x, float y, string[] names)
    {
        using var world = new WorldRun();
        using var log = Log.Capture();
        world.Teleport(new Vector2(x, y));
        world.Run(3f);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        var root = world.Zone(zone).Transform;
        foreach (var name in names)
        {
            var thing = root.Find(name)?.GameObject;
            Assert.NotNull(thing);
            Assert.True(thing!.ActiveInHierarchy, $"{name} is switched off with the climber beside it");
            foreach (var rb in thing.GetComponentsInChildren<Rigidbody2D>())
                Assert.True(Mathx.IsFinite(rb.Position) && Mathx.IsFinite(rb.Velocity), $"{rb.GameObject.Name} of {name} went astray");
        }
        foreach (var rb in world.Climber.GameObject.GetComponentsInChildren<Rigidbody2D>())
            Assert.True(Mathx.IsFinite(rb.Position), "the climber went astray");
    }

    [Fact]
    public void Swinging_things_run_only_while_the_climber_is_near_them()
    {
        using var world = new WorldRun();
        (string Zone, string Name)[] swingers = [("Garden", "Lanterns"), ("Rags", "Ropes"), ("Rags", "Wash_1"), ("Rags", "Wash_2")];
        bool On((string Zone, string Name) s) => world.Zone(s.Zone).Transform.Find(s.Name)!.GameObject.ActiveSelf;
        Assert.All(swingers, s => Assert.False(On(s), $"{s.Name} runs with the climber at the start"));
        world.Teleport(new Vector2(20f, 141f));
        world.Run(0.5f);
        Assert.Equal([true, false, false, false], swingers.Select(On));
        world.Teleport(new Vector2(47.5f, 181f));
        world.Run(0.5f);
        Assert.Equal([false, true, true, true], swingers.Select(On));
    }

    [Fact]
    public void The_bands_at_the_top_span_every_hold_at_their_height_so_no_climber_passes_beside_them()
    {
        using var world = new WorldRun();
        var clouds = world.Zone("Clouds").Transform;
        var holds = world.Runtime.FindAll<ClimbingSurface>().Select(s => s.GetComponent<Collider2D>()).OfType<Collider2D>().ToList();
        foreach (var name in new[] { "SaveZone", "NoSaveZone", "FadeToWhite", "EndOfClimb" })
        {
            var band = clouds.Find(name)!.GameObject.GetComponent<Collider2D>()!.Bounds;
            var y = (band.Min.Y + band.Max.Y) / 2f;
            foreach (var c in holds)
            {
                var b = c.Bounds;
                if (b.Min.Y > y || b.Max.Y < y) continue;
                Assert.True(b.Min.X >= band.Min.X && b.Max.X <= band.Max.X,
                    $"{c.GameObject.Name} ({b.Min.X:F1}..{b.Max.X:F1}) reaches past {name} ({band.Min.X:F1}..{band.Max.X:F1}) at y {y:F1}");
            }
        }
        // Saving stops below the white and starts again under that, so a fall from the top is saved again.
        float Y(string n) => clouds.Find(n)!.Position.Y;
        Assert.True(Y("SaveZone") < Y("NoSaveZone") && Y("NoSaveZone") < Y("FadeToWhite") && Y("FadeToWhite") < Y("EndOfClimb"));
        // The white stays up until the end is reached: it comes up only a reach under the end, so a fall
        // back out of it leaves little to climb blind.
        Assert.True(Y("EndOfClimb") - Y("FadeToWhite") <= 1.5f, $"the white comes up {Y("EndOfClimb") - Y("FadeToWhite"):F1} under the end");
    }

    [Fact]
    public void A_climber_reaching_the_end_lands_on_the_bottom_shelf_with_a_clear_counted_and_the_opened_gift_box_closed_again()
    {
        using var world = new WorldRun();
        var clear = world.Zone("Clouds").Transform.Find("EndOfClimb")!.GameObject.GetComponent<ClearGameScript>()!;
        var handle = clear.confettiHandleScript!;
        Assert.Same(world.Zone("Clouds").Transform.Find("Gift")!.GameObject, handle.Transform.Parent!.GameObject);
        handle.popped = true;   // as the handle does when a hand pulls it past half
        handle.ClaimGift();
        world.Run(0.5f);
        Assert.True(handle.popped);
        Assert.Equal(1, SaveSystemJ.playerData!.items);

        // The climber's hands and torso come into the end trigger, as the last pull of a climb brings them.
        world.Teleport(new Vector2(48f, 254.6f));
        world.Run(1f);

        Assert.True(SaveSystemJ.playerData!.clears >= 1, "no clear was counted");
        Assert.Equal(1, SaveSystemJ.playerData.items);
        Assert.Equal(0, SaveSystemJ.playerData.giftClaimed);
        Assert.False(handle.popped);
        Assert.True(handle.activeLid.Alive(), "the lid was not put back");
        world.Run(3f);
        Assert.True(Vector2.Distance(world.Torso.Position, new Vector2(1.7f, -33f)) < 1.5f, $"torso at {world.Torso.Position}");
        Assert.Equal(0f, clear.GetComponent<EndTeleporterScript>()!.fadeToWhite!.t);
    }

    // where the climber lets go, the lowest it may come to rest (the catch below that place)
    public static TheoryData<float, float, float> Falls => new()
    {
        { 17f, 141f, 126f },     // under the first cap: down to the garden floor
        { 36.5f, 149f, 140.5f },  // the last hedge: the branch on the tree
        { 45f, 178f, 168.5f },    // above the skull
        { 48f, 195f, 188f },      // above the pelvis
        { 46f, 213f, 204.5f },    // off the puffs: the low cloud shelf
        { 47f, 244f, 231f },      // high on the last bank: the cloud shelf
        { 55.5f, 236.5f, 227.5f }, // under the gift's ledge: the cloud below it
        // the fly mode's teleports drop the new climber for a second before its hands close
        { 44f, 154f, 147.5f },    // the rags' point: onto the tree's canopy
        { 48f, 245f, 231f },      // the clouds' point: onto the cloud shelf
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_costs_height_and_ends_on_something_with_a_hold_in_reach(float x, float y, float lowest)
    {
        using var world = new WorldRun();
        world.Teleport(new Vector2(x, y));
        world.Run(6f);
        var torso = world.Torso;
        Assert.True(torso.Position.Y >= lowest && torso.Position.Y < y, $"let go at ({x}, {y}), came to rest at {torso.Position}");
        Assert.True(torso.Velocity.Length() < 1f, $"still moving at {torso.Velocity} from {torso.Position}");
        Assert.True(world.HoldWithin(torso.Position + new Vector2(0f, 0.6f), 1.5f), $"nothing to hold from {torso.Position}");
    }
}
