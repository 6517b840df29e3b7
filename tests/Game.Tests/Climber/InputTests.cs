/*
 * Checks how an arm turns raw input into a grab state and a hand target. Each test takes a rig
 * from Listening, feeds it one InputFrame per Frame call and reads the arm's fields afterwards.
 * Grabs come from pointer buttons, controller buttons and triggers, while pointer axes and sticks
 * both end up in mouseInput. The order of frames matters, because releases, the trigger state and
 * the decay of pointer motion depend on the frame before.
 */
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

public class InputTests
{
    /// <summary>
    /// Both arms are switched to listening here, and the caller must dispose the rig.
    /// </summary>
    private static ClimberRig Listening()
    {
        var rig = new ClimberRig(new Vector2(0f, 0f));
        rig.Right.listenToInput = true;
        rig.Left.listenToInput = true;
        return rig;
    }

    /// <summary>
    /// Button 1 belongs to the right arm and button 0 to the left; the last two rows swap them.
    /// Each row also checks that the other arm stays open.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true, false)]
    [InlineData(false, 0, false, true)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, 1, false, true)]
    public void Pointer_buttons_grab_by_arm_and_invert_grab_swaps_them(bool invertGrab, int button, bool right, bool left)
    {
        using var rig = Listening();
        rig.Right.invertGrab = invertGrab;
        rig.Left.invertGrab = invertGrab;
        rig.Frame(new InputFrame().SetPointer(button));
        Assert.Equal(right, rig.Right.isGrabbing);
        Assert.Equal(left, rig.Left.isGrabbing);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("trigger")]
    public void A_release_waits_for_every_grab_input_of_the_arm(string stillHeld)
    {
        using var rig = Listening();
        InputFrame Held(bool pointer)
        {
            var f = new InputFrame();
            if (pointer) f.SetPointer(1);
            if (stillHeld == "button") f.SetButton("GrabR");
            else f.SetAxis("GrabRt", 0.8f);
            return f;
        }
        // The pointer and a second input close the hand together. Dropping the pointer alone must
        // not open it; only the empty frame does.
        rig.Frame(Held(pointer: true));
        Assert.True(rig.Right.isGrabbing);
        rig.Frame(Held(pointer: false));
        Assert.True(rig.Right.isGrabbing);
        rig.Frame();
        Assert.False(rig.Right.isGrabbing);
    }

    [Fact]
    public void The_trigger_threshold_is_strict_both_ways()
    {
        using var rig = Listening();
        rig.Frame(new InputFrame().SetAxis("GrabLt", 0.3f));
        Assert.False(rig.Left.isGrabbing);
        rig.Frame(new InputFrame().SetAxis("GrabLt", 0.31f));
        Assert.True(rig.Left.controllerTriggerDown);
        Assert.True(rig.Left.isGrabbing);
        // Exactly 0.3 changes nothing in either direction: it does not press an open trigger, and
        // it does not release one pressed at 0.31. Only 0.29 lets go.
        rig.Frame(new InputFrame().SetAxis("GrabLt", 0.3f));
        Assert.True(rig.Left.controllerTriggerDown);
        rig.Frame(new InputFrame().SetAxis("GrabLt", 0.29f));
        Assert.False(rig.Left.controllerTriggerDown);
        Assert.False(rig.Left.isGrabbing);
    }

    [Fact]
    public void A_grab_made_by_code_survives_the_release_seen_in_the_next_input_check()
    {
        using var rig = Listening();
        var held = new InputFrame().SetPointer(1);
        rig.Frame(held);
        rig.Right.ToggleGrab();
        Assert.True(rig.Right.toggledThisFrame);
        // The pointer button goes up in this frame, but the flag set by ToggleGrab keeps the hand
        // closed and is then cleared. It covers one check only, so the next press and release
        // opens the hand as usual.
        rig.Frame();
        Assert.True(rig.Right.isGrabbing);
        Assert.False(rig.Right.toggledThisFrame);
        rig.Frame(held);
        rig.Frame();
        Assert.False(rig.Right.isGrabbing);
    }

    [Fact]
    public void Pointer_motion_becomes_a_displacement_that_halves_each_step_without_input()
    {
        using var rig = Listening();
        var arm = rig.Right;
        // Set here so that the expected values below don't depend on the arm's own tuning.
        arm.mouseSpeed = 0.5f;
        rig.Frame(new InputFrame().SetAxis("Mouse X", 2f).SetAxis("Mouse Y", -1f));
        // The frame's motion waits for the next step.
        Assert.Equal(new Vector2(2f, -1f), arm.mouseAxis);
        rig.Frame();
        Assert.Equal(Vector2.Zero, arm.mouseAxis);
        // An axis of 2 gives 2 × 0.1 × 0.5 = 0.1 and an axis of -1 gives -0.05. The next frame
        // without input halves them to 0.05 and -0.025.
        Assert.Equal(2f * 0.1f * 0.5f, arm.mouseInput.X, 5);
        Assert.Equal(-1f * 0.1f * 0.5f, arm.mouseInput.Y, 5);
        var before = arm.mouseInput;
        rig.Frame();
        Assert.Equal(before.X * 0.5f, arm.mouseInput.X, 5);
        Assert.Equal(before.Y * 0.5f, arm.mouseInput.Y, 5);
    }

    [Fact]
    public void Both_sticks_add_up_and_are_normalised_beyond_full_deflection()
    {
        using var rig = Listening();
        var arm = rig.Right;
        arm.mouseInput = Vector2.Zero;
        // The sticks add up to (2, 2), which is longer than 1 and so is scaled back to about
        // (0.707, 0.707).
        var diagonal = new InputFrame().SetAxis("HorizontalR", 1f).SetAxis("VerticalR", 1f).SetAxis("HorizontalL", 1f).SetAxis("VerticalL", 1f);
        rig.Frame(diagonal);
        // Free hand: mouseInput = (h, v) × (m × 0.03 + 0.01) with (h, v) of length 1 and m from the smoothed deflection.
        var h = 1f / MathF.Sqrt(2f);
        // In numbers: smoothed is about 0.099 and m about 0.0196, so each component of mouseInput
        // comes to about 0.0075.
        var smoothed = h * 7f * 0.02f;
        var m = 2f * smoothed * smoothed;
        Assert.Equal(h * (m * 0.03f + 0.01f), arm.mouseInput.X, 5);
        Assert.Equal(smoothed, arm.controllerSmoothingH, 5);
    }

    [Fact]
    public void The_target_is_pulled_back_onto_the_reach_circle()
    {
        using var rig = Listening();
        var arm = rig.Right;
        var root = arm.Transform.Position.XY();
        rig.Frame(new InputFrame().SetAxis("Mouse X", 0.2f));
        // A small motion stays inside the circle, which shows that the target isn't simply placed
        // on the rim.
        Assert.True((arm.LastTarget - root).Length() < arm.cursorDistance);
        for (var i = 0; i < 5; i++) rig.Frame(new InputFrame().SetAxis("Mouse X", 40f));
        Assert.Equal(arm.cursorDistance, (arm.LastTarget - root).Length(), 3);
        // The length alone would fit any point on the circle, so this checks that the target still
        // lies on the side it was pushed to.
        Assert.True(arm.LastTarget.X > root.X);
    }
}
