/*
 * Drives the pause menu through whole loaded scenes and checks what a player would notice: time,
 * sound, cursor, panels, selection, stored settings and the save record. Each test builds a
 * MenuScene, optionally with a save record, a settings store or a setup callback, then feeds it
 * input through Tap, Frame and Seconds and reads the result from the runtime, the store or the
 * menu's controls. Some tests call the menu's own methods directly where the input path is not the
 * point. PauseMenu.GameIsPaused is static, so it is read from the type and not from the scene's
 * menu.
 */
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Menus;

public sealed class PauseMenuTests
{
    /// <summary>
    /// Puts a record in slot 0 before the scene loads, so the scene continues a climb. The new-game
    /// test depends on this: it first asserts that isNewGame is false, which makes the later change
    /// to true meaningful.
    /// </summary>
    private static void ContinuedClimb(Save.SaveFolder save) => save.WriteRecord(0, Save.SaveFolder.Record(1.7f, 2f));

    [Fact]
    public void Escape_twice_stops_time_physics_and_sound_then_brings_them_back()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        // The scene gets a second and a half to settle before anything is asserted, so the checks
        // start from a running climb with the cursor locked.
        s.Seconds(1.5f);
        var menu = s.Pause;
        var rt = s.Runtime;
        Assert.False(PauseMenu.GameIsPaused);
        Assert.True(rt.Input.CursorLocked);

        s.Tap(Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.Equal(0f, rt.Time.Scale);
        Assert.True(rt.Audio.ListenerPaused);
        Assert.True(menu.pauseMenuUI!.ActiveSelf);
        Assert.True(rt.Input.CursorVisible);
        Assert.False(rt.Input.CursorLocked);
        Assert.Same(menu.resumeButton!.GameObject, s.Selected);
        // Step count and clock are taken together while paused. A further second of frames must
        // leave both exactly equal, which shows that the zero time scale stops the physics steps
        // as well as the clock.
        var (steps, now) = (rt.Time.StepCount, rt.Time.Now);
        s.Seconds(1f);
        Assert.Equal((steps, now), (rt.Time.StepCount, rt.Time.Now));

        s.Tap(Key.Escape);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.Equal(1f, rt.Time.Scale);
        Assert.False(rt.Audio.ListenerPaused);
        Assert.False(menu.pauseMenuUI.ActiveSelf);
        Assert.True(rt.Input.CursorLocked);
        s.Seconds(0.5f);
        // The step count is compared with the value taken during the pause, so any growth shows
        // physics running again.
        Assert.True(rt.Time.StepCount > steps);
    }

    [Fact]
    public void Escape_while_confirming_resumes_and_hides_both_panels_and_pad_b_backs_out_one_step()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        var menu = s.Pause;
        s.Tap(Key.Escape);
        // Called directly to reach the confirmation without navigating. It swaps the two panels
        // and leaves the game paused, so Escape is tested from the inner panel: it leaves the menu
        // in one go, unlike pad B below.
        menu.ConfirmNewGame();
        Assert.False(menu.pauseMenuUI!.ActiveSelf);
        Assert.True(menu.confirmNewGameUI!.ActiveSelf);
        s.Tap(Key.Escape);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(menu.pauseMenuUI.ActiveSelf);
        Assert.False(menu.confirmNewGameUI.ActiveSelf);

        // Pad B: from the confirmation back to the menu, then out of the menu.
        s.Tap(Key.Escape);
        menu.ConfirmNewGame();
        // The cancel button is down for one frame and the empty frame after it lets go, so the
        // later press counts as a second one. The first press only returns to the menu and puts
        // the selection back on Resume; the second resumes the game.
        s.Frame(new InputFrame().SetButton(EventSystem.CancelButton));
        s.Frame();
        Assert.True(PauseMenu.GameIsPaused);
        Assert.True(menu.pauseMenuUI.ActiveSelf);
        Assert.Same(menu.resumeButton!.GameObject, s.Selected);
        s.Frame(new InputFrame().SetButton(EventSystem.CancelButton));
        Assert.False(PauseMenu.GameIsPaused);
    }

    [Fact]
    public void The_players_pause_button_and_a_lost_focus_or_pad_pause_too()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        s.Frame(new InputFrame().SetButton("PadStart")); // the default pause binding
        Assert.True(PauseMenu.GameIsPaused);
        // An empty frame releases the button between the two presses, so the second PadStart is a
        // new press that toggles back to running.
        s.Frame();
        s.Frame(new InputFrame().SetButton("PadStart"));
        Assert.False(PauseMenu.GameIsPaused);
        s.Frame(new InputFrame { FocusLost = true });
        Assert.True(PauseMenu.GameIsPaused);
        s.Frame(new InputFrame { FocusLost = true }); // already paused: stays paused
        Assert.True(PauseMenu.GameIsPaused);
        // The game has to be running again here, otherwise the removed pad would prove nothing:
        // the pause from the lost focus would still be in force.
        s.Pause.ResumeGame();
        s.Frame(new InputFrame { PadRemoved = true });
        Assert.True(PauseMenu.GameIsPaused);
    }

    [Fact]
    public void Opening_the_menu_fills_its_controls_from_the_store_and_stores_a_missing_volume()
    {
        // No store is passed in, so this covers a first run. Only the missing volume is filled in,
        // with 1; InvertControls stays absent, so opening the menu must not write defaults for
        // whatever it shows.
        using (var s = new MenuScene("practice"))
        {
            Assert.Equal(1f, s.Store.GetFloat("Volume"));
            Assert.Equal(1f, s.Pause.volumeSlider!.Value);
            Assert.False(s.Store.HasKey("InvertControls"));
            // The arms' first start stores their defaults.
            Assert.Equal(0.5f, s.Store.GetFloat("MouseSpeed"));
            Assert.Equal(0, s.Store.GetInt("InvertGrab"));
        }
        // The values differ from the first-run ones (0.3 against 1, 0.8 against 0.5, 1 against 0),
        // so a control that shows them can only have read them from the store.
        var store = SettingsStore.InMemory();
        store.SetFloat("Volume", 0.3f);
        store.SetFloat("MouseSpeed", 0.8f);
        store.SetInt("InvertGrab", 1);
        using (var s = new MenuScene("practice", store: store))
        {
            Assert.Equal(0.3f, s.Pause.volumeSlider!.Value);
            Assert.Equal(0.3f, s.Runtime.Audio.ListenerVolume); // the settings component at start
            Assert.Equal(0.8f, s.Pause.mouseSpeedSlider!.Value);
            Assert.True(s.Pause.invertGrabToggle!.IsOn);
        }
    }

    [Fact]
    public void The_resolution_list_comes_from_the_platform_and_the_last_match_is_selected()
    {
        // Each size appears at two refresh rates. The current mode is 1920 x 1080 at 60, which is
        // index 2, yet index 3 is expected: the match looks at width and height only, and the
        // later entry replaces the earlier one.
        var modes = new Resolution[] { new(1280, 720, 60), new(1280, 720, 144), new(1920, 1080, 60), new(1920, 1080, 144) };
        var screen = new FakeScreen(modes, new Resolution(1920, 1080, 60));
        // The fake screen goes in through the setup callback because the menu has already filled
        // its list by the time the constructor returns.
        using var s = new MenuScene("practice", rt => rt.Service<ScreenSettings>().Backend = screen);
        var dd = s.Pause.resolutionDropdown!;
        Assert.Equal(["1280 x 720 @ 60", "1280 x 720 @ 144", "1920 x 1080 @ 60", "1920 x 1080 @ 144"], dd.Options);
        Assert.Equal(3, dd.Value);
        Assert.Equal("1920 x 1080 @ 144", dd.CaptionText);

        var menu = s.Pause;
        // Six calls follow and four reach the screen. Mode 3 is out of range and does nothing;
        // mode 1 applies a full-screen window at 1920 x 1080; resolution 0 changes the size to
        // 1280 x 720 and keeps that mode; resolution 9 is ignored; modes 0 and 2 then apply
        // exclusive full screen and windowed at the new size.
        menu.SetFullscreen(3);
        Assert.Empty(screen.Applied);
        menu.SetFullscreen(1);
        menu.SetResolution(0); // keeps the mode
        menu.SetResolution(9); // not in the list: nothing
        menu.SetFullscreen(0);
        menu.SetFullscreen(2);
        Assert.Equal(
            [(1920, 1080, FullScreenMode.FullScreenWindow), (1280, 720, FullScreenMode.FullScreenWindow),
             (1280, 720, FullScreenMode.ExclusiveFullScreen), (1280, 720, FullScreenMode.Windowed)],
            screen.Applied);

        // Changed outside the menu (F11, the window's border): the next pause shows it.
        screen.Apply(1920, 1080, FullScreenMode.FullScreenWindow);
        // Pausing makes the menu read the screen again. Its last own choice was windowed at 1280 x
        // 720, so both dropdowns have to move to match.
        s.Tap(Key.Escape);
        Assert.Equal((int)FullScreenMode.FullScreenWindow, menu.fullscreenDropdown!.Value);
        Assert.Equal(3, dd.Value);
    }

    [Fact]
    public void A_confirmed_new_game_goes_black_within_a_second_and_loads_scene_0_after_writing_a_new_game()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        s.Seconds(1.5f);
        Assert.False(Handhold.Game.GameFlow.SaveSystemJ.playerData!.isNewGame);
        s.Tap(Key.Escape);
        s.Pause.ConfirmNewGame();
        s.Tap(Key.Up); // from "Back" to the new game button
        Assert.Equal("Yes", s.Selected!.Name);
        s.Frame(new InputFrame().SetKey(Key.Enter)); // the click
        // The clock is read after the click's frame, so every delay below counts from the end of
        // that frame.
        var clickedAt = s.Runtime.Time.Now;
        Assert.False(PauseMenu.GameIsPaused);
        var fade = s.Runtime.FindFirst<FadeFromBlackScript>()!;
        var practice = s.SceneIndex("practice");
        float? blackAt = null, loadedAt = null;
        // The two-second limit ends the loop even if the scene never changes; the null checks
        // after it then report the failure instead of the test hanging.
        while (s.Runtime.Time.Now - clickedAt < 2f && loadedAt is null)
        {
            // Read from disk before the frame runs. In the round where the scene changes, this
            // holds the state before that frame and the read further down the state after it,
            // which pins the write to that single frame.
            var newGameSaved = SaveSystemJ.LoadPlayer(s.Save.Context)?.isNewGame ?? false;
            s.Frame();
            // Only the first frame that is practically opaque counts. The threshold of 0.999
            // allows for rounding in the fade.
            if (blackAt is null && fade.image!.Color.A >= 0.999f) blackAt = s.Runtime.Time.Now - clickedAt;
            if (s.Runtime.ActiveSceneIndex != practice)
            {
                loadedAt = s.Runtime.Time.Now - clickedAt;
                // The record on disk before the scene change is a new game.
                Assert.True(SaveSystemJ.LoadPlayer(s.Save.Context)!.isNewGame);
                Assert.False(newGameSaved, "the new-game record is written in the frame of the scene change, not before");
            }
        }
        Assert.NotNull(blackAt);
        // Time moves in steps of Dt, so an event due at one second may be seen up to one frame
        // late. The scene change is due at 1.2 seconds, which leaves the screen black for about
        // 0.2 seconds before loading.
        Assert.InRange(blackAt!.Value, 0.9f, 1f + MenuScene.Dt);
        Assert.NotNull(loadedAt);
        Assert.InRange(loadedAt!.Value, 1.2f - 0.001f, 1.2f + MenuScene.Dt + 0.001f);
        Assert.Equal(0, s.Runtime.ActiveSceneIndex);
        Assert.NotNull(s.Runtime.FindFirst<start>());
    }

    [Fact]
    public void Keys_reach_every_control_of_the_menu_and_the_view_keeps_the_selection_in_sight()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        s.Tap(Key.Escape);
        var view = s.Runtime.FindFirst<UiScrollView>()!;
        var kinds = new HashSet<Type>();
        var names = new List<string>();
        // Forty steps is only a stop for a selection that gets stuck or runs in a circle; normally
        // the walk ends at Quit.
        for (var i = 0; i < 40 && s.Selected?.Name != "Quit"; i++)
        {
            s.Tap(Key.Down);
            var sel = s.Events.CurrentSelectable!;
            kinds.Add(sel.GetType());
            names.Add(sel.Name);
            // Both boxes are computed for the same 1280 x 720 screen so they can be compared, with
            // one pixel of slack for rounding. The check runs after every step, so the view has to
            // follow the selection at once.
            var box = sel.ScreenBox(1280f, 720f);
            var clip = view.ScreenBox(1280f, 720f);
            Assert.True(box.Y >= clip.Y - 1f && box.Bottom <= clip.Bottom + 1f, $"{sel.Name} is in sight");
        }
        Assert.Equal("Quit", s.Selected!.Name);
        // No name may repeat, so Down passes each control once at most on the way to Quit.
        Assert.Equal(names.Count, names.Distinct().Count());
        // The walk must meet at least these five kinds of control; further kinds are allowed.
        Assert.Superset(new HashSet<Type> { typeof(UiButton), typeof(UiSlider), typeof(UiToggle), typeof(UiDropdown), typeof(UiCaptureButton) }, kinds);

        // Back up to the volume slider and turn it down with the keys: the value moves, the store follows.
        while (s.Selected!.Name != "Volume") s.Tap(Key.Up);
        // Two taps take the volume from 1 to 0.9, so one tap moves the slider by 0.05. Store and
        // listener have to follow without leaving the menu.
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        Assert.Equal(0.9f, s.Store.GetFloat("Volume"), 4);
        Assert.Equal(0.9f, s.Runtime.Audio.ListenerVolume, 4);
    }

    [Fact]
    public void The_link_opens_only_http_addresses()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        var opened = new List<Uri>();
        // The launcher is replaced by one that records the address, so the test starts no browser.
        s.Runtime.Service<LinkOpener>().Launcher = u => { opened.Add(u); return true; };
        s.Pause.OpenUrl("https://handhold.example/");
        // Capture begins after the accepted address, so the two warnings counted belong to the two
        // refused ones, one each.
        using var cap = Log.Capture();
        s.Pause.OpenUrl("file:///etc/passwd");
        s.Pause.OpenUrl("javascript:alert(1)");
        Assert.Equal([new Uri("https://handhold.example/")], opened);
        Assert.Equal(2, cap.Warnings.Count());
        // The menu's own link button opens what its content says.
        s.Tap(Key.Escape);
        // Submitting the button runs the binding from the scene's content, so this also checks
        // that its address passes the same filter.
        var website = s.Control<UiButton>("Website");
        website.Submit();
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void Quality_picked_in_the_menu_is_remembered_for_the_next_run()
    {
        // One store is handed to several scenes in turn. Each new scene has its own runtime, so
        // the store is the only thing that carries the level over, as it would between two runs.
        var store = SettingsStore.InMemory();
        using (var s = new MenuScene("practice", store: store))
        {
            var pools = s.Runtime.FindAll<Handhold.Game.Water.Water>();
            Assert.NotEmpty(pools);
            // Level 0 turns the water lines off and level 1 turns them on again, so both
            // directions are seen. The frame after each call gives the change time to reach the
            // pools.
            s.Pause.SetQuality(0);
            s.Frame();
            Assert.All(pools, w => Assert.False(w.smoothSurfaceLine!.lineRenderer!.Enabled));
            s.Pause.SetQuality(1);
            s.Frame();
            Assert.All(pools, w => Assert.True(w.smoothSurfaceLine!.lineRenderer!.Enabled));
            Assert.Equal(1, s.Runtime.Service<RenderSettings>().Quality);
            Assert.Equal(1, store.GetInt(GameSettings.QualityLevelKey));
        }
        using (var s = new MenuScene("start", store: store))
            Assert.Equal(1, s.Runtime.Service<RenderSettings>().Quality);
        using (var s = new MenuScene("practice", store: store))
        {
            s.Tap(Key.Escape);
            Assert.Equal(1, s.Pause.qualityDropdown!.Value);
            Assert.Equal("Medium", s.Pause.qualityDropdown.CaptionText);
        }
        // A remembered level switches the effects from the start, not only once the menu is used again.
        store.SetInt(GameSettings.QualityLevelKey, 0);
        using (var s = new MenuScene("practice", store: store))
        {
            s.Frame();
            var pools = s.Runtime.FindAll<Handhold.Game.Water.Water>();
            Assert.NotEmpty(pools);
            Assert.All(pools, w => Assert.False(w.smoothSurfaceLine!.lineRenderer!.Enabled));
        }
    }

    [Fact]
    public void Slider_values_wait_in_memory_and_reach_the_file_when_the_player_lets_go_or_leaves()
    {
        // A new folder name for each run keeps one run's settings from being read by another.
        var path = Path.Combine(Path.GetTempPath(), "handhold-menu-settings-" + Guid.NewGuid().ToString("N"), "settings.json");
        var store = new SettingsStore(path);
        using var s = new MenuScene("practice", store: store, saves: ContinuedClimb);
        s.Seconds(1.5f); // the climber is there: settings apply
        s.Tap(Key.Escape);
        s.Events.SetSelectedGameObject(s.Pause.volumeSlider!.GameObject);
        var held = new InputFrame().SetKey(Key.Left);
        for (var i = 0; i < 40; i++) s.Frame(held); // held: the value keeps moving, nothing is written
        Assert.True(store.HasUnwrittenChanges);
        // A second store opened on the same path sees only what is on disk. The fallback of -1
        // covers a file without a volume and cannot be mistaken for a slider value.
        Assert.NotEqual(store.GetFloat("Volume"), new SettingsStore(path).GetFloat("Volume", -1f));
        s.Frame(); // let go
        Assert.False(store.HasUnwrittenChanges);
        Assert.Equal(store.GetFloat("Volume"), new SettingsStore(path).GetFloat("Volume"));

        // The pointer speed waits until the menu closes; a scene change writes whatever still waits.
        s.Pause.SetMouseSpeed(0.7f);
        // A direct call has no release event behind it, so the value stays in memory until Escape
        // closes the menu.
        Assert.True(store.HasUnwrittenChanges);
        s.Tap(Key.Escape);
        Assert.Equal(0.7f, new SettingsStore(path).GetFloat("MouseSpeed"));
        // The menu is closed by now, so closing it cannot write this value. The scene change on
        // the next frame has to do it.
        s.Pause.SetMouseSpeed(0.8f);
        s.Runtime.LoadScene(0);
        s.Frame();
        Assert.Equal(0.8f, new SettingsStore(path).GetFloat("MouseSpeed"));
    }

    [Fact]
    public void The_mouse_alone_works_the_menu_scrolls_it_and_resumes()
    {
        using var s = new MenuScene("practice", saves: ContinuedClimb);
        s.Tap(Key.Escape);
        var view = s.Runtime.FindFirst<UiScrollView>()!;
        var auto = view.GetComponent<AutoScroll>()!;
        var inside = view.ScreenBox(1280f, 720f).Center;
        // Builds one frame with the pointer at p and its first button up or down. A click takes
        // two such frames at the same point, down and then up.
        InputFrame At(Vector2 p, bool down = false) => new InputFrame { PointerPosition = p }.SetPointer(0, down);

        // The wheel scrolls the view under the pointer, and the view stays where it was scrolled to.
        s.Frame(At(inside).SetAxis("Mouse ScrollWheel", -0.3f));
        s.Frame(At(inside));
        Assert.True(auto.mouseOver);
        var scrolled = view.NormalizedPosition.Y;
        Assert.True(scrolled < 1f);
        // Ten idle frames with the pointer over the view give automatic scrolling the chance to
        // move it back; the position has to hold.
        for (var i = 0; i < 10; i++) s.Frame(At(inside));
        Assert.Equal(scrolled, view.NormalizedPosition.Y, 4);

        // A click on a toggle in sight flips it; the view does not jump.
        var toggle = s.Control<UiToggle>("InvertControls");
        var at = toggle.HitBox(1280f, 720f);
        // A toggle scrolled out of the view would leave nothing to hit, so this fails with a clear
        // message before the click is tried.
        Assert.True(at.H > 0f, "the toggle is in sight");
        s.Frame(At(at.Center, down: true));
        s.Frame(At(at.Center));
        Assert.True(toggle.IsOn);
        Assert.Equal(scrolled, view.NormalizedPosition.Y, 4);

        // Back to the top and a click on Resume.
        s.Frame(At(inside).SetAxis("Mouse ScrollWheel", 5f));
        var resume = s.Pause.resumeButton!.HitBox(1280f, 720f).Center;
        s.Frame(At(resume, down: true));
        s.Frame(At(resume));
        Assert.False(PauseMenu.GameIsPaused);
    }
}
