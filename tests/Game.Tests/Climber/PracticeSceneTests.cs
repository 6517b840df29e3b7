/*
 * Loads the real practice scene from the game's content and checks it as a player would find it.
 * The first half looks up surfaces by name and type: the row of material walls, then the special
 * cases such as water, pickups and motor-driven surfaces. The second half follows the climber made
 * by the spawn point through its frozen start, its release and its landing. Frames are stepped by
 * hand at 0.02 s, so the order of the checks matters: each one assumes the time that the loops
 * before it have used up.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Climber;

public class PracticeSceneTests
{
    [Fact]
    public void The_practice_scene_has_a_labelled_wall_of_every_material_and_the_special_surfaces()
    {
        // The scene uses process-wide game state, so the turn is taken before anything is loaded
        // and given back when the test ends.
        using var turn = SharedGameState.Take();
        var library = GameContent.Create();
        var practice = library.SceneIndex("practice");
        Assert.True(practice >= 0, "the practice scene is in the build list");
        using var runtime = new Runtime(1, library);
        runtime.LoadSceneNow(practice);
        // One frame lets the components start; the surfaces' derived values and the spawned
        // climber are read after it.
        runtime.Frame(0.02f);
        var surfaces = runtime.FindAll<ClimbingSurface>();

        SurfaceType[] walls =
        [
            SurfaceType.Rock, SurfaceType.Wood, SurfaceType.Metal, SurfaceType.Ice, SurfaceType.Moss, SurfaceType.Plank,
            SurfaceType.Cloth, SurfaceType.Bone, SurfaceType.Cloud, SurfaceType.Foliage, SurfaceType.Mushroom, SurfaceType.Wet,
            SurfaceType.Snow, SurfaceType.Concrete, SurfaceType.Rubber, SurfaceType.MetalStiff,
        ];
        // Single throws if a wall is missing or if two share a name, so this line already proves
        // that there is exactly one wall for each listed type.
        var wallSurfaces = walls.Select(t => surfaces.Single(s => s.Name == "Wall_" + t)).ToList();
        Assert.All(wallSurfaces.Zip(walls), p => Assert.Equal(p.Second, p.First.surfaceType));
        // Comparing the pairs, not each value alone, allows two materials to share a force limit
        // or a friction value, but not both.
        Assert.Equal(walls.Length, wallSurfaces.Select(s => (s.frictionForceLimit, s.dynamicMu)).Distinct().Count());
        Assert.All(wallSurfaces, s => Assert.NotNull(s.GetComponentInChildren<WorldLabel>()));
        Assert.All(wallSurfaces, s => Assert.NotNull(s.GetComponent<Solid>()));

        // Priority above 1 matters because a Null surface blocks a grab only when it wins the
        // choice against the surface beneath it.
        Assert.Contains(surfaces, s => s.surfaceType == SurfaceType.Null && s.priority > 1);
        Assert.Contains(surfaces, s => s.isPickup && s.isDynamic && s.dynamicRB is not null);
        Assert.Contains(surfaces, s => s.isDynamic && !s.isPickup && s.GetComponent<HingeJoint2D>() is { UseMotor: true });
        Assert.Contains(surfaces, s => s.surfaceType == SurfaceType.RunningWater && s.GetComponent<Water.RunningWater>() is not null);
        Assert.Contains(surfaces, s => s.surfaceType == SurfaceType.Water && s.CompareTag("Water") && s.GetComponent<Collider2D>() is { IsTrigger: true });
        Assert.All(surfaces.Where(s => s.surfaceType is SurfaceType.Foliage or SurfaceType.Mushroom), s => Assert.NotNull(s.GetComponent<World.GrabFoliageScript>()));

        // The spawn point made the climber at start; with no save this is a new game at the foot of the rock.
        var rig = runtime.FindFirst<ClimberMain>()!;
        Assert.Equal("Climber_Hero_Body_Prefab", rig.body!.Name);
        Assert.True(rig.body.CompareTag("Player"));
        Assert.All([rig.arm_Left!, rig.arm_Right!], a => Assert.Equal("Hand", a.hand!.GameObject.Name));
        Assert.NotNull(runtime.FindFirst<Camera>());
        Assert.Equal(-10f, runtime.FindFirst<Camera>()!.Transform.Position.Z);
        var torso = rig.body.GetComponent<Rigidbody2D>()!;
        // Read one frame after loading, while the torso is still kinematic, so gravity hasn't
        // moved it from the spawn position.
        Assert.Equal(new Vector2(1.7f, -4f), torso.Position);
        Assert.All([rig.arm_Left!, rig.arm_Right!], a => Assert.Equal("Wall_Rock", a.activeSurface?.Name));

        // Frozen for five seconds, then alive with both hands open.
        Assert.Equal(RigidbodyType2D.Kinematic, torso.BodyType);
        // With the first frame this makes 241 frames, or 4.82 s, still short of five seconds. The
        // next 15 bring it to 256 frames, or 5.12 s, just past the release.
        for (var i = 0; i < 240; i++) runtime.Frame(0.02f);
        Assert.Equal(RigidbodyType2D.Kinematic, torso.BodyType);
        for (var i = 0; i < 15; i++) runtime.Frame(0.02f);
        Assert.Equal(RigidbodyType2D.Dynamic, torso.BodyType);
        Assert.All([rig.arm_Left!, rig.arm_Right!], a => Assert.True(a.listenToInput && a.grabbedSurface is null));
        // Standing on the ground, not falling through it.
        for (var i = 0; i < 50; i++) runtime.Frame(0.02f);
        // A further second of free movement: the torso may settle a little around its start at -4,
        // but a fall through the ground would take it far below -4.5.
        Assert.InRange(torso.Position.Y, -4.5f, -3.6f);
    }
}
