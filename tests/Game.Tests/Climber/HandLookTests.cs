/*
 * Checks what is drawn for the hands: HandLook turns a closed hand into a fist, and
 * HandTargetMarker shows where a moving hand is sent. Both tests start from OnRock, feed input for
 * some frames and then read the scale, colour and enabled state that result. The marker's on/off
 * setting lives in SettingsStore.Shared, which outlasts a rig, so the second test must remove its
 * key again. The collection attribute keeps these tests from running in parallel with others in
 * the same collection.
 */
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

/// <summary>What the player sees of the hands: closed ones look closed, and where a moving hand is sent is marked.</summary>
[Collection("Climber shared state")]
public class HandLookTests
{
    private static HandLook LookOf(ArmScript_v2 arm) => arm.hand!.GetComponent<HandLook>()!;

    /// <summary>
    /// Single throws unless exactly one marker refers to this arm, so a missing or doubled marker
    /// fails the test here.
    /// </summary>
    private static HandTargetMarker MarkerOf(ClimberRig rig, ArmScript_v2 arm) =>
        rig.Root.GetComponentsInChildren<HandTargetMarker>(true).Single(m => m.arm == arm);

    /// <summary>A released rig hanging in front of a rock face, hands placed high.</summary>
    private static ClimberRig OnRock()
    {
        var rig = new ClimberRig(Vector2.Zero, scene: rt =>
            ClimberRig.AddSurface(rt, "Rock", new Vector2(0f, 0f), new Vector2(20f, 20f), SurfaceType.Rock, trigger: true));
        foreach (var a in new[] { rig.Left, rig.Right })
            a.SetHandPosition(a.Transform.Position.XY() + new Vector2(a.isLeft ? -0.15f : 0.15f, 0.8f));
        // One frame runs with the hands in place before the body is released.
        rig.Frame();
        rig.Release();
        return rig;
    }

    [Fact]
    public void A_closed_hand_is_a_small_dark_fist_and_an_open_one_spreads_its_fingers()
    {
        using var rig = OnRock();
        // Pointer button 1 closes the right hand only, so the left one serves as the open hand to
        // compare with.
        rig.Frames(5, new InputFrame().SetPointer(1));
        var closed = LookOf(rig.Right);
        var open = LookOf(rig.Left);
        Assert.NotNull(rig.Right.grabbedSurface);

        Assert.False(closed.fingers!.ActiveSelf);
        Assert.True(open.fingers!.ActiveSelf);
        Assert.True(closed.palm!.Transform.LocalScale.X < open.palm!.Transform.LocalScale.X - 0.03f);
        Assert.True(closed.palm.Color.R < open.palm.Color.R - 0.1f, "the fist should be darker");
        Assert.Equal(open.palm.Color, open.openColor);

        // Letting go opens it again.
        rig.Frames(5);
        Assert.True(closed.fingers.ActiveSelf);
        Assert.Equal(closed.openScale, closed.palm.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_target_shows_while_the_hand_is_sent_somewhere_fades_when_it_arrives_and_can_be_turned_off()
    {
        using var rig = OnRock();
        var settings = SettingsStore.Shared;
        var marker = MarkerOf(rig, rig.Right);
        var mesh = marker.marker!;
        rig.Frames(30);
        Assert.False(mesh.Enabled);

        // Sweep the free hands sideways: the marker leads the hand, at the arm's target.
        rig.Frames(12, new InputFrame().SetAxis("Mouse X", 3f));
        Assert.True(mesh.Enabled);
        // The upper bound is the marker's full alpha. The lower one rejects a marker that is
        // enabled but practically invisible.
        Assert.InRange(mesh.Color.A, 0.05f, marker.color.A);
        Assert.Equal(rig.Right.LastTarget, marker.Transform.Position.XY());

        rig.Frames(60);
        Assert.False(mesh.Enabled);

        settings.SetInt(HandTargetMarker.SettingKey, 0);
        try
        {
            // As strong a sweep as the one that showed the marker, so it stays hidden because of
            // the setting and not for lack of motion.
            rig.Frames(12, new InputFrame().SetAxis("Mouse X", -3f));
            Assert.False(mesh.Enabled);
        }
        finally
        {
            // Runs even when the assertion fails, so the marker isn't left turned off for later
            // tests.
            settings.DeleteKey(HandTargetMarker.SettingKey);
        }
    }
}
