using Handhold.Engine.Storage;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Spawn;

/// <summary>The words of the first minute: the controls card over the frozen start, and labels only for developers. The pause flag is process-wide: these hold the game's shared state while they run.</summary>
public class ControlsCardTests
{
    private const float Dt = 1f / 60f;

    private static Runtime Practice(bool debug = false)
    {
        var content = GameContent.Create();
        var runtime = new Runtime(3, content);
        ClimberRig.Isolate(runtime);
        runtime.Service<DebugMode>().Enabled = debug;
        runtime.LoadSceneNow(content.SceneIndex("practice"));
        Step(runtime, 1, new InputFrame());
        return runtime;
    }

    private static void Step(Runtime runtime, int frames, InputFrame f)
    {
        for (var i = 0; i < frames; i++)
        {
            runtime.Input.BeginFrame(f);
            runtime.Frame(Dt);
        }
    }

    [Fact]
    public void The_card_shows_over_the_frozen_start_for_the_last_device_fades_on_release_and_comes_back_on_show()
    {
        using var turn = SharedGameState.Take();
        var runtime = Practice();
        var card = runtime.FindFirst<ControlsCard>()!;
        var rig = runtime.FindFirst<ClimberMain>()!;
        Assert.False(rig.arm_Right!.listenToInput);
        Assert.True(card.panel!.Enabled && card.body!.Enabled);
        Assert.Contains("mouse", card.body.Text);

        // Touching the pad while frozen switches the words to the pad's.
        Step(runtime, 2, new InputFrame().SetAxis("VerticalL", 1f));
        Assert.Contains("stick", card.body.Text);
        Step(runtime, 2, new InputFrame().SetAxis("Mouse X", 0.5f));
        Assert.Contains("Hold the left mouse button to close the left hand", card.body.Text);

        // The words follow swapped buttons and a grab that toggles.
        var settings = runtime.Context.Settings;
        settings.SetInt(ArmScript_v2.InvertGrabKey, 1);
        PlayerControls.Of(runtime).SetGrabToggles(true);
        try
        {
            Step(runtime, 1, new InputFrame());
            Assert.Contains("Press the right mouse button to close or open the left hand", card.body.Text);
        }
        finally
        {
            settings.SetInt(ArmScript_v2.InvertGrabKey, 0);
            PlayerControls.Of(runtime).SetGrabToggles(false);
        }
        Step(runtime, 1, new InputFrame());
        Assert.Contains("Hold the left mouse button", card.body.Text);

        // Still there just before the release, gone a little after it.
        Step(runtime, (int)(4.5f / Dt), new InputFrame());
        Assert.Equal(1f, card.visibility);
        Step(runtime, (int)(0.6f / Dt), new InputFrame());
        Assert.True(rig.arm_Right.listenToInput);
        Step(runtime, (int)(card.fadeTime / Dt) + 2, new InputFrame());
        Assert.False(card.panel.Enabled || card.body.Enabled || card.title!.Enabled);

        // The pause menu brings it back; it stays while paused and fades a few seconds into play.
        card.Show();
        PauseMenu.GameIsPaused = true;
        try
        {
            Step(runtime, (int)((card.holdAfterShow + card.fadeTime) / Dt) + 10, new InputFrame());
            Assert.True(card.panel.Enabled);
        }
        finally
        {
            PauseMenu.GameIsPaused = false;
        }
        Step(runtime, (int)((card.holdAfterShow + card.fadeTime) / Dt) + 10, new InputFrame());
        Assert.False(card.panel.Enabled);
    }

    [Fact]
    public void Wall_labels_with_their_limits_show_only_in_a_debug_run()
    {
        using var turn = SharedGameState.Take();
        var play = Practice();
        Assert.NotEmpty(play.FindAll<WorldLabel>());
        Assert.All(play.FindAll<WorldLabel>(), l => Assert.False(l.Enabled));

        var debug = Practice(debug: true);
        var labels = debug.FindAll<WorldLabel>();
        Assert.All(labels, l => Assert.True(l.Enabled));
        var ice = debug.FindAll<ClimbingSurface>().Single(s => s.Name == "Wall_Ice");
        Assert.Equal(FormattableString.Invariant($"Ice  {ice.frictionForceLimit} / {ice.dynamicMu}"), ice.GetComponentInChildren<WorldLabel>()!.Text);
    }
}
