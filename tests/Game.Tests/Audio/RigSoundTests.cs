using Handhold.Game.Audio;
using Handhold.Game.Climber;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Audio;

/// <summary>The players on the real climber rig: the arms' calls reach the sounds through the shipped sets.</summary>
public class RigSoundTests
{
    [Fact]
    public void A_hand_closing_on_rock_sounds_its_grab_and_slides_until_the_grip_locks()
    {
        using var rig = new ClimberRig(new Vector2(0.35f, 1f), scene: rt =>
            ClimberRig.AddSurface(rt, "Wall", new Vector2(-1f, 0f), new Vector2(2f, 20f), SurfaceType.Rock));
        rig.Release();
        rig.Frames(2);
        var player = rig.Left.GetComponent<PlayerSoundManager>()!;
        Assert.Same(rig.Right.GetComponent<PlayerSoundManager>(), player.otherPlayerSoundManager);
        Assert.NotNull(player.Find("GrabRock")?.clip); // the arm took the shipped hand set

        var grab = new InputFrame().SetPointer(0);
        rig.Frame(grab);
        Assert.True(player.Find("GrabRock")!.source!.IsPlaying);
        Assert.Equal("SlideRock", player.currentSlideSound?.name);
        rig.Frames(12, grab);
        Assert.False(rig.Left.isDynamicFriction);
        Assert.Null(player.currentSlideSound); // the locked grip stopped the slide
        Assert.False(player.Find("SlideRock")!.source!.IsPlaying);
    }
}
