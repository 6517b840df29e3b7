using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Zones;

/// <summary>The bottom three zones of the climbing world: the foot, the timber frame and the foundry.</summary>
public class LowZonesTests(ITestOutputHelper output)
{
    /// <summary>Each zone, its debug teleport point, how high the hands start there, and the next zone's entry height.</summary>
    public static TheoryData<string, float, float, float, float> Zones => new()
    {
        { "Zone_Foot", 1.7f, -33f, 1.5f, -6f },
        // Under the start shelf: hands held below its underside.
        { "Zone_Timber", 2f, -6f, 0.6f, 31f },
        { "Zone_Foundry", 4f, 31f, 1.5f, 55f },
    };

    /// <summary>Each zone's mechanisms, where a climber stands among them, and the one that moves by itself (none for the hinged wood).</summary>
    public static TheoryData<string, string[], float, float, string?> Mechanisms => new()
    {
        { "Zone_Timber", ["Gate_Low", "Springboard", "Balcony", "Gate_High"], 2f, -6f, null },
        { "Zone_Foundry", FoundryMachines, 4f, 31f, "Cog_Low" },
    };

    private static readonly string[] FoundryMachines = ["Cog_Low", "Conveyor", "Ring", "RockingBeam", "Chain_Left", "Wire_Span", "Cog_Big"];

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_climber_put_at_the_teleport_point_takes_hold_and_hangs_there(string zone, float x, float y, float handRise, float _)
    {
        using var w = new LowZonesWorld();
        var point = new Vector2(x, y);
        // Where the fly mode's teleport puts the hands.
        foreach (var hand in new[] { point + new Vector2(-0.2f, 0.5f), point + new Vector2(0.2f, 0.5f) })
            Assert.Contains(w.SurfacesAt(hand), s => s.surfaceType is not (SurfaceType.Null or SurfaceType.Water));
        // Brought in from another zone, as a climb would: a climber made over the old one inside the same
        // sound box is switched off by the old one's leaving.
        w.PutClimber(zone == "Zone_Foundry" ? new Vector2(1.7f, -33f) : new Vector2(-9f, 54f));
        w.PutClimber(point, handRise);
        w.Frames(180, new InputFrame().SetPointer(0).SetPointer(1));
        Assert.NotNull(w.Climber.arm_Left!.grabbedSurface);
        Assert.NotNull(w.Climber.arm_Right!.grabbedSurface);
        Assert.True(MathF.Abs(w.Torso.Position.Y - y) < 1f, $"{zone}: slid from {y} to {w.Torso.Position.Y:F2}");
        // The zone's own sound bed plays around it.
        var bed = w.Runtime.FindObject(zone)!.Transform.Find("Bed_" + zone["Zone_".Length..])!.GameObject.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(bed.Enabled && bed.Volume > 0f && bed.Loop, $"{zone}: its bed is silent");
    }

    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void The_mechanisms_are_there_and_run_quietly(string zone, string[] names, float x, float y, string? driven)
    {
        using var w = new LowZonesWorld();
        w.PutClimber(new Vector2(x, y), 0.6f);
        var root = w.Runtime.FindObject(zone)!;
        var bodies = new List<Rigidbody2D>();
        foreach (var name in names)
        {
            var m = root.Transform.Find(name);
            Assert.True(m is not null, $"{zone} has no {name}");
            var own = m!.GameObject.GetComponentsInChildren<Rigidbody2D>(true).Where(b => b.BodyType != RigidbodyType2D.Static).ToList();
            Assert.True(own.Count > 0, $"{name} has no moving body");
            bodies.AddRange(own);
        }
        var start = bodies.ToDictionary(b => b, b => (b.Position, b.Rotation));
        using var log = Log.Capture();
        w.Frames(300);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.All(bodies, b => Assert.True(Mathx.IsFinite(b.Position) && float.IsFinite(b.Rotation), $"{b.GameObject.Name} went non-finite"));
        // A driven one turns by itself; nothing has fallen away from where it was put.
        if (driven is not null)
            Assert.Contains(root.Transform.Find(driven)!.GameObject.GetComponentsInChildren<Rigidbody2D>(true), b => MathF.Abs(b.Rotation - start[b].Rotation) > 10f);
        Assert.All(bodies, b => Assert.True(Vector2.Distance(b.Position, start[b].Position) < 6f, $"{b.GameObject.Name} left its place"));
    }

    [Fact]
    public void The_foundry_runs_and_is_drawn_only_while_the_climber_is_near_and_builds_its_links_when_first_met()
    {
        using var w = new LowZonesWorld();
        var root = w.Runtime.FindObject("Zone_Foundry")!.Transform;
        GameObject Machine(string name) => root.Find(name)!.GameObject;
        var plates = Machine("Plates_1").GetComponent<Engine.Rendering.Solid>()!;
        // A new game starts far below: all switched off, nothing built yet, nothing of the foundry drawn.
        Assert.All(FoundryMachines, n => Assert.False(Machine(n).ActiveInHierarchy, $"{n} runs with the climber far below"));
        Assert.False(plates.Enabled, "the foundry is drawn from the start shelf");
        w.PutClimber(new Vector2(4f, 31f));
        Assert.All(FoundryMachines, n => Assert.True(Machine(n).ActiveInHierarchy, $"{n} is off with the climber in the foundry"));
        Assert.True(plates.Enabled, "the foundry is not drawn with the climber in it");
        Assert.True(Machine("Chain_Left").GetComponentsInChildren<HingeJoint2D>(true).Count >= 9);
        Assert.True(Machine("Ring").GetComponentsInChildren<HingeJoint2D>(true).Count >= 5);
        w.PutClimber(new Vector2(2f, 10f));
        Assert.All(FoundryMachines, n => Assert.False(Machine(n).ActiveInHierarchy, $"{n} still runs with the climber back in the timber"));
    }

    /// <summary>The committed world recordings climb these routes (WorldRecordingTests); here, that the marks make one.</summary>
    [Theory]
    [MemberData(nameof(Zones))]
    public void The_route_marks_run_from_the_teleport_point_to_the_next_zone(string zone, float x, float y, float _, float nextEntry)
    {
        using var w = new LowZonesWorld();
        var route = w.Route(zone);
        Assert.True(route.Count >= 8, $"{zone}: only {route.Count} route points");
        Assert.True(Vector2.Distance(route[0], new Vector2(x, y)) < 1.5f, $"{zone}: the route starts away from the teleport point");
        Assert.True(route[^1].Y >= nextEntry - 0.7f, $"{zone}: the route stops short of the next zone");
        for (var i = 0; i < route.Count; i++)
        {
            if (i > 0) Assert.True(Vector2.Distance(route[i - 1], route[i]) <= 2.5f, $"{zone}: R{i} to R{i + 1} is too far");
            // Every mark has something to hold at it or just above it.
            Assert.True(w.SurfacesAt(route[i]).Count + w.SurfacesAt(route[i] + new Vector2(0f, 0.5f)).Count > 0, $"{zone}: nothing to hold at R{i + 1} {route[i]}");
        }
    }

    /// <summary>Where a climber lets go, and the lowest its fall may end.</summary>
    public static TheoryData<float, float, float> Falls => new()
    {
        // The first metres above the start shelf: back onto the shelf.
        { -2.0f, -2.0f, -4.5f }, { 1.7f, -1.5f, -4.5f }, { 4.2f, 1.0f, -4.5f }, { 5.6f, 0.5f, -4.5f },
        { -1.0f, 5.0f, -4.5f }, { 4.6f, 6.5f, -4.5f },
        // Higher in the timber frame: a landing or a beam on the way down.
        { 1.2f, 16.0f, 9.0f }, { 5.4f, 20.2f, 14.5f }, { 4.4f, 24.0f, 21.0f }, { 2.4f, 28.5f, 21.0f }, { 4.0f, 30.5f, 26.0f },
        // The foundry's left side has catwalks under it.
        { -4.6f, 46.0f, 37.0f }, { -9.6f, 50.4f, 44.0f }, { -9.0f, 54.0f, 44.0f },
        // In the foot a roof and ledges stop most falls.
        { 2.4f, -13.0f, -22.0f }, { 5.8f, -20.8f, -28.0f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_lands_close_below_where_the_climber_can_climb_on(float x, float y, float lowest)
    {
        using var w = new LowZonesWorld();
        w.PutClimber(new Vector2(x, y));
        // Its hands closed by themselves on coming alive: a press and a release opens them.
        w.Frames(2, new InputFrame().SetPointer(0).SetPointer(1));
        w.Frames(300);
        var rest = w.Torso.Position;
        output.WriteLine($"let go at ({x}, {y}): came to rest at {rest}");
        Assert.True(rest.Y >= lowest, $"fell from {y} to {rest.Y:F2}");
        Assert.True(w.Torso.Velocity.Length() < 0.5f, $"still moving at {w.Torso.Velocity} at {rest}");
        // Not a trap: a face within reach of where it lies.
        var reach = new[] { new Vector2(-0.6f, 1.2f), new Vector2(0f, 1.4f), new Vector2(0.6f, 1.2f) };
        Assert.Contains(reach, d => w.SurfacesAt(rest + d).Count > 0);
    }

    [Fact]
    public void From_a_new_game_the_first_metres_climb_without_a_fall()
    {
        using var w = new LowZonesWorld();
        // Straight up the board fence from the start, then round the end of the first landing.
        var way = new List<Vector2> { new(1.7f, -3.0f), new(2.6f, -1.2f), new(3.6f, 0.6f) };
        way.AddRange(w.Route("Zone_Timber").Where(p => p.Y > 3f));
        var climber = new Handhold.Tests.WorldClimber(w.Climber, way);
        var seconds = 0f;
        while (w.Torso.Position.Y < 5f && seconds < 60f)
        {
            w.Frame(climber.Next());
            seconds += LowZonesWorld.Dt;
        }
        output.WriteLine($"up to {w.Torso.Position.Y:F2} in {seconds:F1} s; {climber.State} falls={climber.Falls} regrabs={climber.Regrabs}");
        Assert.True(w.Torso.Position.Y >= 5f, $"a new game got only to {w.Torso.Position.Y:F2} in a minute");
        Assert.Equal(0, climber.Falls);
    }

    [Fact]
    public void A_new_game_begins_with_both_hands_on_the_start_face()
    {
        using var w = new LowZonesWorld();
        var record = new PlayerData();
        Assert.True(record.isNewGame);
        foreach (var hand in new[] { record.hand_l_pos, record.hand_r_pos })
            Assert.Contains(w.SurfacesAt(new Vector2(hand[0], hand[1])), s => s.surfaceType is SurfaceType.Wood or SurfaceType.Plank);
        // The climber stands on the start shelf.
        w.Frames(360);
        Assert.InRange(w.Torso.Position.Y, -4.5f, -3.5f);
    }
}
