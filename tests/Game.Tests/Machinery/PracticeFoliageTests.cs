/*
 * Loads the practice scene from the game's own content, steps it one frame and checks that its
 * foliage, sneaker and tie found the meshes, bodies and chain parts they need. The log is captured
 * before the load, so a warning raised while loading is seen as well. The grab is raised directly
 * on the bush's surface, so no climber has to reach it.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Presentation;
using Handhold.Game.Tests.Climber;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

/// <summary>The practice scene's grabbable bush and mushrooms, its sneaker and its tie, as loaded from content.</summary>
public class PracticeFoliageTests
{
    [Fact]
    public void The_bush_and_mushrooms_wiggle_their_own_meshes_and_the_sneaker_and_tie_are_built()
    {
        // Disposal runs in reverse order, so this turn is given back only after the runtime is
        // gone.
        using var turn = SharedGameState.Take();
        var library = GameContent.Create();
        using var runtime = new Runtime(1, library);
        using var log = Log.Capture();
        runtime.LoadSceneNow(library.SceneIndex("practice"));
        runtime.Frame(0.02f);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Foliage missing"));

        var foliage = runtime.FindAll<GrabFoliageScript>();
        Assert.Contains(foliage, f => f.Name == "Bush");
        Assert.Equal(2, foliage.Count(f => f.Name.StartsWith("Mushroom_", StringComparison.Ordinal)));
        Assert.All(foliage, f => Assert.True(f.mat is { Shader: "Foliage" }));
        var bush = foliage.Single(f => f.Name == "Bush");
        var arm = runtime.FindFirst<ArmScript_v2>()!;
        bush.GetComponent<ClimbingSurface>()!.SurfaceGrabbed(arm);
        Assert.InRange(bush.m, 1f, 1.5f);
        // The materials are read after a further frame; the ungrabbed mushroom must still read 0,
        // so one plant's grab may not show on another.
        runtime.Frame(0.02f);
        Assert.True(bush.mat!.GetFloat(GrabFoliageScript.GrabProperty) > 0.5f);
        Assert.Equal(0f, foliage.Single(f => f.Name == "Mushroom_1").mat!.GetFloat(GrabFoliageScript.GrabProperty));

        var sneaker = runtime.FindFirst<SneakerScript>()!;
        Assert.NotNull(sneaker.cs);
        Assert.Equal(RigidbodyType2D.Kinematic, sneaker.hj!.ConnectedBody!.BodyType);
        var tie = runtime.FindFirst<TieScript>()!;
        Assert.Equal(5, tie.chainLinks.Count);
        Assert.Equal(5, tie.bones.Count);
    }
}
