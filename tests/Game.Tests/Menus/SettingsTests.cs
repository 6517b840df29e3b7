/*
 * Checks the settings, quality and frame-counter components one at a time in small hand-built
 * runtimes, without loading a scene. The settings tests compare three places a value can be: the
 * live object, the store in memory and the file, which they read through a second store on the
 * same path. The quality tests set a level on the render settings and then have the manager carry
 * it to the scene's objects. The counter tests feed frames of a fixed length, so the expected text
 * follows from simple division.
 */
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Menus;

public sealed class SettingsManagerTests
{
    [Fact]
    public void Without_a_climber_no_setting_is_applied_or_stored()
    {
        var store = SettingsStore.InMemory();
        using var rt = new Runtime();
        rt.Context.Settings = store;
        var settings = rt.CreateObject("Settings").AddComponent<SettingsManager>();
        // One frame runs first so that the component has started before its methods are called.
        rt.Frame(0.02f);
        // The volume is set by hand to a value no call below passes. If SetVolume acted without a
        // climber, 0.8 would become 0.3.
        rt.Audio.ListenerVolume = 0.8f;
        settings.SetVolume(0.3f);
        settings.SetMouseSpeed(0.9f);
        settings.SetInvertGrab(true);
        settings.SetInvertControls(true);
        settings.ResumeGame();
        foreach (var key in new[] { "Volume", "MouseSpeed", "InvertGrab", "InvertControls" }) Assert.False(store.HasKey(key), key);
        Assert.Equal(0.8f, rt.Audio.ListenerVolume);
    }

    [Fact]
    public void With_a_climber_settings_apply_at_once_and_a_dragged_slider_writes_the_file_once()
    {
        using var rig = new ClimberRig(Vector2.Zero);
        var path = Path.Combine(Path.GetTempPath(), "handhold-menus-" + Guid.NewGuid().ToString("N"), "settings.json");
        var store = new SettingsStore(path);
        rig.Runtime.Context.Settings = store;
        try
        {
            var settings = rig.Runtime.CreateObject("Settings").AddComponent<SettingsManager>();
            // This reference is what the settings depend on. The test above leaves it unset, and
            // there the same calls change nothing.
            settings.player = rig.Main;
            var slider = rig.Runtime.CreateObject("Volume").AddComponent<UiSlider>();
            // The bindings find their methods by name. Value changes go to SetVolume and the
            // release goes to SaveSettings, and this split is why a long drag causes only one
            // write.
            slider.onValueChanged.Add(new UiBinding { target = settings.GameObject, method = "SetVolume" });
            slider.onRelease.Add(new UiBinding { target = settings.GameObject, method = "SaveSettings" });
            // Set without notifying, so SetVolume does not run and the starting value reaches
            // neither the listener nor the store.
            slider.SetValueWithoutNotify(1f);
            // A second of dragging: sixty values, every one heard at once, none on disk yet.
            for (var i = 1; i <= 60; i++)
            {
                // Moves evenly from 1 down to 0.3: step 30 gives 0.65 and step 60 gives 0.3.
                slider.SetValue(1f - i * 0.7f / 60f);
                Assert.Equal(slider.Value, rig.Runtime.Audio.ListenerVolume, 5);
            }
            // The file must not exist at all yet, while the store already holds the last value.
            // Only the release brings the two together.
            Assert.False(File.Exists(path));
            Assert.Equal(0.3f, store.GetFloat("Volume"), 4);
            slider.Release();
            Assert.Equal(0.3f, new SettingsStore(path).GetFloat("Volume"), 4);

            settings.SetMouseSpeed(0.9f);
            Assert.Equal(0.9f, rig.Left.mouseSpeed);
            Assert.Equal(0.9f, rig.Right.mouseSpeed);
            settings.SetInvertGrab(true);
            Assert.True(rig.Left.invertGrab);
            // Switches write at once; the pointer speed waits for the menu to close (or the scene to end).
            var onDisk = new SettingsStore(path);
            Assert.Equal(1, onDisk.GetInt("InvertGrab"));
            // Nothing has closed the menu, yet the pointer speed is on disk: the write caused by
            // SetInvertGrab saves the whole store, including values that were still waiting.
            Assert.Equal(0.9f, onDisk.GetFloat("MouseSpeed"));
            settings.SetInvertControls(false);
            Assert.Equal(0, new SettingsStore(path).GetInt("InvertControls"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}

public sealed class QualityManagerTests
{
    /// <summary>
    /// An empty component is enough here, because the manager only switches Enabled on whatever it
    /// is given.
    /// </summary>
    private sealed class LatePass : Component;

    /// <summary>
    /// The switches come on at different levels: water lines from 1, fog from 2, the late pass only
    /// at 3. The layer 7 distance works the other way, set to 1 at levels 0 and 1 and cleared
    /// above.
    /// </summary>
    [Theory]
    // level, water lines, fog, layer 7 shadow distance (null: cleared), late pass
    [InlineData(0, false, false, 1f, false)]
    [InlineData(1, true, false, 1f, false)]
    [InlineData(2, true, true, null, false)]
    [InlineData(3, true, true, null, true)]
    public void Every_level_sets_its_switches(int level, bool lines, bool fog, float? layer7, bool late)
    {
        var rt = new Runtime();
        var pool = new GameObject("Water");
        pool.AddComponent<Handhold.Engine.Physics.BoxCollider2D>().Size = new Vector2(2f, 1f);
        var water = pool.AddComponent<Handhold.Game.Water.Water>();
        rt.Add(pool);
        rt.Frame(0f); // the pool builds its line at start
        var fx = rt.CreateObject("Fog").AddComponent<VolumetricFog>();
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        var pass = rt.CreateObject("Camera").AddComponent<LatePass>();
        var q = rt.CreateObject("Quality").AddComponent<QualityManager>();
        q.volumetricFog = fx;
        q.dirLight = sun;
        q.cameraLatePostProcess = pass;
        // Start from the opposite of what the level wants, so each switch is seen to move.
        fx.Enabled = !fog;
        pass.Enabled = !late;
        // Where the level should clear the distances, the light starts with 32 entries; where it
        // should set them, it starts with none.
        sun.LayerShadowCullDistances = layer7 is null ? new float[32] : [];
        water.UseSurfaceLine = !lines;
        // Choosing the level does not touch the objects by itself; UpdateQuality carries it over
        // to them.
        rt.Service<RenderSettings>().SetQualityLevel(level);
        q.UpdateQuality();

        Assert.Equal(lines, water.UseSurfaceLine);
        Assert.Equal(lines, water.smoothSurfaceLine!.lineRenderer!.Enabled);
        Assert.Equal(fog, fx.Enabled);
        Assert.Equal(fog, rt.Service<RenderSettings>().Fog);
        if (layer7 is { } d)
        {
            Assert.Equal(32, sun.LayerShadowCullDistances.Length);
            Assert.Equal(d, sun.ShadowCullDistance(7));
            // The other 31 entries have to stay zero, so the shorter distance applies to layer 7
            // alone.
            Assert.Equal(31, sun.LayerShadowCullDistances.Count(x => x == 0f));
        }
        else Assert.Empty(sun.LayerShadowCullDistances);
        Assert.Equal(late, pass.Enabled);

        // A disabled manager never turns the late pass on.
        q.Enabled = false;
        // At level 3 the pass was on a moment ago, so there this shows it being turned off, not
        // merely left alone.
        q.UpdateQuality();
        Assert.False(pass.Enabled);
    }

    [Fact]
    public void A_level_above_the_highest_is_the_highest_and_nothing_switches_at_scene_start()
    {
        var rt = new Runtime();
        var fx = rt.CreateObject("Fog").AddComponent<VolumetricFog>();
        rt.CreateObject("Quality").AddComponent<QualityManager>().volumetricFog = fx;
        // Level 0 wants the fog off, so fog that is still on after the first frame shows that
        // starting up applied nothing.
        rt.Service<RenderSettings>().SetQualityLevel(0);
        rt.Frame(0.02f);
        Assert.True(fx.Enabled); // the authored state until a level is picked
        // Level 12 is cut down to the last index of the names. The final check guarantees at least
        // four names, so levels 0 to 3 used above all exist.
        rt.Service<RenderSettings>().SetQualityLevel(12);
        Assert.Equal(RenderSettings.QualityNames.Count - 1, rt.Service<RenderSettings>().Quality);
        Assert.True(RenderSettings.QualityNames.Count >= 4);
    }
}

public sealed class FrameCounterTests
{
    [Fact]
    public void The_counter_shows_whole_frames_a_second_at_most_five_times_a_second_also_paused()
    {
        var rt = new Runtime();
        var label = rt.CreateObject("Fps").AddComponent<UiLabel>();
        var counter = rt.CreateObject("Overlay").AddComponent<DebugUIScript>();
        counter.fps_Text = label;
        counter.visible = true;
        // Refreshes are counted by watching the counter's timer field, which serves here as the
        // sign that the text was renewed.
        var refreshes = 0;
        var lastTimer = counter.timer;
        // A hundred frames of 0.02 seconds make two seconds at 50 frames a second. Five refreshes
        // a second allow ten at most, and the lower bound of eight leaves room for rounding to
        // whole frames.
        for (var i = 0; i < 100; i++)
        {
            rt.Input.BeginFrame(new InputFrame());
            rt.Frame(0.02f);
            if (counter.timer != lastTimer) { refreshes++; lastTimer = counter.timer; }
        }
        Assert.Equal("50", label.Text);
        Assert.InRange(refreshes, 8, 10); // two seconds

        // Paused, at 25 frames a second: the counter runs on unscaled time.
        rt.Time.Scale = 0f;
        // Six frames of 0.04 seconds make 0.24 seconds, just over one refresh interval of 0.2, so
        // the text must have changed to 1 / 0.04 = 25.
        for (var i = 0; i < 6; i++)
        {
            rt.Input.BeginFrame(new InputFrame());
            rt.Frame(0.04f);
        }
        Assert.Equal("25", label.Text);

        Assert.True(label.GameObject.ActiveSelf);
        rt.Input.BeginFrame(new InputFrame().SetKey(Key.F3));
        rt.Frame(0.02f);
        Assert.False(label.GameObject.ActiveSelf);
        // An empty frame lets go of F3, so that the next one is a new press and switches the label
        // back on.
        rt.Input.BeginFrame(new InputFrame());
        rt.Frame(0.02f);
        rt.Input.BeginFrame(new InputFrame().SetKey(Key.F3));
        rt.Frame(0.02f);
        Assert.True(label.GameObject.ActiveSelf);
    }
}
