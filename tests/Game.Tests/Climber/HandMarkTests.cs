/*
 * Checks the two marks drawn for a hand: HandTargetMarker at the place a moving hand is sent, and
 * HandGripMark on a closed hand. Both tests hang a rig in front of rock with OnRock, feed input
 * for some frames and read the marks' enabled state, position and alpha. The grip test adds a
 * second rig with no surface, to compare a hand that holds something with one closed on nothing.
 * The marker's setting is changed through the settings of the rig's own runtime.
 */
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

/// <summary>What the player sees of the hands: a closed hand is marked, and where a moving hand is sent shows faintly.</summary>
public class HandMarkTests
{
    private static HandTargetMarker MarkerOf(ClimberRig rig, ArmScript_v2 arm) =>
        rig.Root.GetComponentsInChildren<HandTargetMarker>(true).Single(m => m.arm == arm);

    /// <summary>A released rig hanging in front of a rock face, hands placed high.</summary>
    private static ClimberRig OnRock()
    {
        var rig = new ClimberRig(Vector2.Zero, scene: rt =>
            ClimberRig.AddSurface(rt, "Rock", new Vector2(0f, 0f), new Vector2(20f, 20f), SurfaceType.Rock, trigger: true));
        // The hands go 0.8 above their arm's origin and 0.15 outwards, the left one to negative X
        // and the right one to positive X.
        foreach (var a in new[] { rig.Left, rig.Right })
            a.SetHandPosition(a.Transform.Position.XY() + new Vector2(a.isLeft ? -0.15f : 0.15f, 0.8f));
        rig.Frame();
        rig.Release();
        return rig;
    }

    [Fact]
    public void The_target_shows_while_the_hand_is_sent_somewhere_fades_when_it_arrives_and_can_be_turned_off()
    {
        using var rig = OnRock();
        var settings = rig.Runtime.Context.Settings;
        var marker = MarkerOf(rig, rig.Right);
        var mesh = marker.marker!;
        // Thirty frames without input give a hidden marker to start from, so the sweep below is
        // what turns it on.
        rig.Frames(30);
        Assert.False(mesh.Enabled);

        // Sweep the free hands sideways: the marker leads the hand, at the arm's target.
        rig.Frames(12, new InputFrame().SetAxis("Mouse X", 3f));
        Assert.True(mesh.Enabled);
        Assert.InRange(mesh.Color.A, 0.05f, marker.color.A);
        // An exact match: the marker sits on the arm's target itself, not on the hand that trails
        // behind it.
        Assert.Equal(rig.Right.LastTarget, marker.Transform.Position.XY());

        rig.Frames(60);
        Assert.False(mesh.Enabled);

        settings.SetInt(HandTargetMarker.SettingKey, 0);
        try
        {
            rig.Frames(12, new InputFrame().SetAxis("Mouse X", -3f));
            Assert.False(mesh.Enabled);
        }
        finally
        {
            settings.DeleteKey(HandTargetMarker.SettingKey);
        }
    }

    [Fact]
    public void A_closed_hand_gets_a_dark_grip_mark_full_while_it_holds_and_faint_on_nothing()
    {
        using var rig = OnRock();
        var marks = rig.Root.GetComponentsInChildren<HandGripMark>(true);
        var right = marks.Single(m => m.arm == rig.Right);
        var left = marks.Single(m => m.arm == rig.Left);
        // Only the right hand closes, so the left mark must stay off.
        rig.Frames(6, new InputFrame().SetPointer(1));
        Assert.NotNull(rig.Right.grabbedSurface);
        Assert.True(right.mark!.Enabled);
        // Six frames are enough for the mark to reach its full alpha, compared to three decimals.
        Assert.Equal(right.holdingColor.A, right.mark.Color.A, 3);
        Assert.False(left.mark!.Enabled);
        Assert.Equal(rig.Right.hand!.Position, right.Transform.Position.XY());

        // No button is held in these frames, so the hand opens and its mark goes out.
        rig.Frames(6);
        Assert.False(right.mark.Enabled);

        // Closed over nothing: fainter.
        using var air = new ClimberRig(Vector2.Zero, frozen: false);
        // This rig is given no surface, so the hand can be grabbing while grabbedSurface stays
        // null. That pair gives the fainter mark: with a holding alpha of 0.8 and a share of 0.5,
        // for example, it would be 0.4.
        var empty = air.Root.GetComponentsInChildren<HandGripMark>(true).Single(m => m.arm == air.Right);
        air.Frames(6, new InputFrame().SetPointer(1));
        Assert.True(air.Right.isGrabbing);
        Assert.Null(air.Right.grabbedSurface);
        Assert.Equal(empty.holdingColor.A * empty.emptyShare, empty.mark!.Color.A, 3);
    }
}
