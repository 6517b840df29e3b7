using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Tests.Spawn;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.WorldClimbs;

/// <summary>
/// The world's scripted climber on small scenes of its own: a new game on the spawn world's rock wall, with
/// what the world asks of it added around (a ledge to go round, a traverse, a hold that gives way).
/// </summary>
public class WorldClimberTests(ITestOutputHelper output)
{
    private static GameObject Face(SpawnWorld world, string name, Vector2 center, Vector2 size)
    {
        var face = new GameObject(name);
        face.Transform.Position = new Vector3(center.X, center.Y, 0.4f);
        var box = face.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        var s = face.AddComponent<ClimbingSurface>();
        s.surfaceType = SurfaceType.Rock;
        s.frictionForceLimit = 800f;
        s.dynamicMu = 0.8f;
        s.priority = 1;
        world.Runtime.Add(face);
        return face;
    }

    private static GameObject Ledge(SpawnWorld world, Vector2 center, Vector2 size)
    {
        var ledge = new GameObject("Ledge");
        ledge.Transform.Position = new Vector3(center.X, center.Y, 0f);
        ledge.AddComponent<BoxCollider2D>().Size = size;
        world.Runtime.Add(ledge);
        return ledge;
    }

    /// <summary>Runs the climber until the torso meets the goal or the time is up; the frames it took, or -1.</summary>
    private int Climb(SpawnWorld world, IReadOnlyList<Vector2> path, Func<Vector2, bool> goal, float seconds, Action<int, Vector2>? each = null)
    {
        var none = new InputFrame();
        world.Runtime.Input.BeginFrame(none);
        world.Runtime.Frame(SpawnWorld.Frame);
        var rig = world.Climber!;
        var climber = new WorldClimber(rig, path);
        for (var i = 0; i < seconds / SpawnWorld.Frame; i++)
        {
            world.Runtime.Input.BeginFrame(climber.Next());
            world.Runtime.Frame(SpawnWorld.Frame);
            var torso = SpawnWorld.Torso(rig).Position;
            each?.Invoke(i, torso);
            if (i % 300 == 0) output.WriteLine($"{i * SpawnWorld.Frame,5:F1} s: ({torso.X:F2}, {torso.Y:F2}) {climber.State}");
            if (goal(torso))
            {
                output.WriteLine($"there after {i * SpawnWorld.Frame:F1} s: falls {climber.Falls}, regrabs {climber.Regrabs}, stalls {climber.Stalls}");
                return i;
            }
        }
        return -1;
    }

    [Fact]
    public void It_goes_round_an_overhang_and_along_a_traverse_to_a_far_face()
    {
        using var world = new SpawnWorld();
        // The wall is x -2.3..5.7 up to y 12; a ledge juts out over the left of it, and a band of rock leads right.
        Ledge(world, new Vector2(0.4f, 3.2f), new Vector2(5.4f, 0.5f));
        Face(world, "Traverse", new Vector2(10f, 10f), new Vector2(9f, 3f));
        Face(world, "Far", new Vector2(15f, 14f), new Vector2(3f, 8f));
        var path = new[] { new Vector2(1.7f, -3f), new Vector2(4.6f, 1.5f), new Vector2(4.6f, 6f), new Vector2(5f, 9.5f), new Vector2(13.5f, 10f), new Vector2(15f, 16f) };
        var under = false;
        var frames = Climb(world, path, t => t.Y > 15f, 120f, (_, t) => under |= t.X < 2.5f && t.Y > 3.5f && t.Y < 6f);
        Assert.True(frames > 0, "never got up the far face");
        Assert.False(under, "passed through the ledge");
    }

    [Fact]
    public void After_its_holds_give_way_it_falls_to_the_floor_and_climbs_again()
    {
        using var world = new SpawnWorld();
        var upper = Face(world, "Upper", new Vector2(1.7f, 16f), new Vector2(8f, 8f));
        var path = new[] { new Vector2(1.7f, -3f), new Vector2(1.7f, 19f) };
        var droppedAt = -1;
        var lowest = float.MaxValue;
        var frames = Climb(world, path, t => droppedAt >= 0 && t.Y > 16f, 150f, (i, t) =>
        {
            if (droppedAt < 0 && t.Y > 13f)
            {
                // Everything it could hold goes; a moment later the wall is back and it must start again from the floor.
                world.Runtime.Destroy(world.Wall.GameObject);
                world.Runtime.Destroy(upper);
                droppedAt = i;
            }
            if (droppedAt >= 0 && i == droppedAt + 120)
            {
                Face(world, "Wall again", new Vector2(1.7f, 4f), new Vector2(8f, 16f));
                Face(world, "Upper again", new Vector2(1.7f, 16f), new Vector2(8f, 8f));
            }
            if (droppedAt >= 0) lowest = MathF.Min(lowest, t.Y);
        });
        Assert.True(droppedAt >= 0, "never got onto the upper face");
        Assert.True(lowest < -2f, $"it should have fallen to the floor (lowest {lowest:F2})");
        Assert.True(frames > 0, "never climbed back up after the fall");
    }

    [Fact]
    public void It_climbs_from_the_wall_onto_a_hanging_chain_and_up_it_to_a_face_above()
    {
        using var world = new SpawnWorld();
        // The wall ends at y 12; the chain hangs from 16.8 to just below 13; the face above starts at 17.5.
        world.Runtime.Instantiate(SpawnWorld.ContentTemplate("Chain"), null, new Vector3(1.7f, 16.8f, 0f), Quaternion.Identity);
        Face(world, "Top", new Vector2(1.7f, 20f), new Vector2(8f, 5f));
        var path = new[] { new Vector2(1.7f, -3f), new Vector2(1.7f, 22f) };
        var onChain = 0;
        ClimberMain? rig = null;
        var frames = Climb(world, path, t => t.Y > 19f, 120f, (_, t) =>
        {
            rig ??= world.Climber;
            if (rig!.arm_Left!.grabbedSurface is { isDynamic: true } || rig.arm_Right!.grabbedSurface is { isDynamic: true }) onChain++;
        });
        Assert.True(frames > 0, "never got up to the face above the chain");
        Assert.True(onChain > 60, $"held the chain for only {onChain} frames");
    }
}
