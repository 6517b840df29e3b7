/*
 * Walks from the start screen through the title menu into the climb by key presses, checking the
 * active scene and the selected control on the way. Each test begins in a MenuScene whose
 * constructor has already stepped one frame, so a control is selected before the first key. One
 * test prepares a save before the scene loads, and another replays a recorded session frame by
 * frame.
 */
using Handhold.Engine.UI;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Menus;

public sealed class FlowTests
{
    [Fact]
    public void The_start_screen_and_the_title_menu_move_on_to_the_next_scene_with_the_pointer_free()
    {
        using var s = new MenuScene("start");
        Assert.True(s.Runtime.Input.CursorVisible);
        Assert.False(s.Runtime.Input.CursorLocked);
        Assert.Equal("StartButton", s.Selected?.Name);
        s.Tap(Key.Enter);
        Assert.Equal(s.SceneIndex("title"), s.Runtime.ActiveSceneIndex);
        Assert.Equal("Continue", s.Selected?.Name);
        // Space must submit the selected control just as Enter did on the start screen.
        s.Tap(Key.Space);
        Assert.Equal(s.SceneIndex("title") + 1, s.Runtime.ActiveSceneIndex);
        Assert.NotNull(s.Runtime.FindFirst<PauseMenu>());
    }

    [Fact]
    public void The_title_menus_new_game_asks_first_then_starts_the_climb_over_keeping_the_hat()
    {
        // The callback runs before the runtime is created, so the title scene finds this record in
        // slot 0 when it loads.
        using var s = new MenuScene("title", saves: save =>
        {
            var earned = Save.SaveFolder.Record(5f, 40f);
            earned.items = 1;
            earned.clears = 2;
            save.WriteRecord(0, earned);
        });
        s.Tap(Key.Down);
        Assert.Equal("NewGame", s.Selected?.Name);
        s.Tap(Key.Enter);
        var confirm = s.Runtime.FindObject("ConfirmNewGame")!;
        Assert.True(confirm.ActiveSelf);
        Assert.Equal("Back", s.Selected?.Name);
        s.Tap(Key.Escape); // back leaves the confirmation
        Assert.False(confirm.ActiveSelf);
        Assert.Equal("Continue", s.Selected?.Name);
        Assert.Equal(s.SceneIndex("title"), s.Runtime.ActiveSceneIndex);

        // Leaving the confirmation put the selection back on Continue, so Down reaches NewGame
        // again. The dialog then opens on Back, and Up moves to the button that confirms.
        s.Tap(Key.Down);
        s.Tap(Key.Enter);
        s.Tap(Key.Up);
        s.Tap(Key.Enter);
        Assert.True(File.Exists(s.Save.PathOf(SaveSystem.FileName)));
        var record = SaveSystemJ.LoadPlayer(s.Save.Context)!;
        Assert.True(record.isNewGame);
        // The new game resets the climb, but items and clears must carry over from the earned
        // record.
        Assert.Equal((1, 2), (record.items, record.clears));
        Assert.Equal(s.SceneIndex("world"), s.Runtime.ActiveSceneIndex);
        var torso = s.Runtime.FindFirst<ClimberMain>()!.body!.Transform.Position;
        Assert.True(torso.Y < 0f, $"the climb starts at the bottom, not at the saved height ({torso})");
    }

    [Fact]
    public void The_committed_key_recording_goes_from_the_start_screen_into_the_climb_and_through_the_pause_menu()
    {
        var recording = InputRecording.Load(Climber.ReplayFile.ContentPath("menus-keys.input"));
        using var s = new MenuScene("start");
        Assert.Equal(0, recording.Scene);
        var scenes = new List<int> { s.Runtime.ActiveSceneIndex };
        var pausedFrames = 0;
        var selectedWhilePaused = new List<string>();
        foreach (var frame in recording.Frames)
        {
            s.Runtime.Input.BeginFrame(frame.Input);
            // Each frame runs with its recorded length instead of MenuScene's fixed step, so the
            // replay keeps the recording's timing.
            s.Runtime.Frame(frame.FrameTime);
            if (scenes[^1] != s.Runtime.ActiveSceneIndex) scenes.Add(s.Runtime.ActiveSceneIndex);
            if (!PauseMenu.GameIsPaused) continue;
            pausedFrames++;
            var name = s.Selected?.Name;
            // Only changes are noted, so a control that stays selected for many frames appears
            // once, while one that is returned to, such as InvertGrab, appears again.
            if (name is not null && (selectedWhilePaused.Count == 0 || selectedWhilePaused[^1] != name)) selectedWhilePaused.Add(name);
        }
        Assert.Equal([s.SceneIndex("start"), s.SceneIndex("title"), s.SceneIndex("world")], scenes);
        Assert.InRange(pausedFrames, 60, 90);
        Assert.Equal(["Resume", "MouseSpeed", "Volume", "InvertGrab", "InvertControls", "InvertGrab"], selectedWhilePaused);
        Assert.False(PauseMenu.GameIsPaused);
        // Closing the menu must also set time running again, not just hide the panel.
        Assert.Equal(1f, s.Runtime.Time.Scale);
        Assert.False(s.Runtime.FindObject("PauseMenuUI")!.ActiveSelf);
        Assert.NotNull(s.Runtime.FindFirst<ClimberMain>());
    }
}
