/*
 * Checks how presets placed at different heights blend into the ambient colours, sun, sky and
 * grading materials, and how render components attach their work to a camera. The nested World
 * builds a runtime with a sky controller and one preset per height, and its At method moves the
 * controller and updates it directly. A preset carries one number throughout, so a blend can be
 * compared as a single value wherever it lands. The second class toggles camera components or
 * calls their render callbacks by hand, then reads the camera's buffers and passes or the shared
 * render settings.
 */
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;

namespace Handhold.Game.Tests.Cameras;

public sealed class EnvironmentGradingTests
{
    private sealed class World : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly SkyController Sky;
        public readonly Light Sun;
        public readonly Material Bg = new("bg", "BackgroundGrading");
        public readonly Material Fg = new("fg", "Grading");

        public World(params (float height, float value)[] presets)
        {
            Sun = Rt.CreateObject("Sun").AddComponent<Light>();
            // The controller is given no light of its own here; the sun's colour is reached
            // through the render settings, so the light must be registered there before an update.
            Rt.Service<RenderSettings>().Sun = Sun;
            Sky = Rt.CreateObject("Sky").AddComponent<SkyController>();
            Sky.bgMat = Bg;
            Sky.fgMat = Fg;
            // Presets keep the order given and are not sorted by height, which the test with the
            // unordered list depends on.
            foreach (var (height, value) in presets) Sky.envs.Add(Preset(height, value));
        }

        // A preset whose every field carries the value (colours grey at it), so a blend reads as one number.
        public EnvironmentData Preset(float height, float v)
        {
            var go = Rt.CreateObject($"Env {height}");
            // A preset's height is the Y position of its object, not a field of its data.
            go.Transform.Position = new Vector3(0f, height, 0f);
            var e = go.AddComponent<EnvironmentData>();
            var c = new Color(v, v, v, 1f);
            (e.top, e.center, e.bottom, e.sun, e.bgTop, e.bgBottom, e.depthTint, e.lift, e.fgTint) = (c, c, c, c, c, c, c, c, c);
            (e.hazeStart, e.hazeEnd, e.hazeOpacityEnd, e.skyOpacity, e.bgCavity) = (v, v, v, v, v);
            (e.contrast, e.saturation, e.pow, e.fgCavity, e.exposure) = (v, v, v, v, v);
            return e;
        }

        /// <summary>
        /// Updates by a direct call, so a single write happens from exactly this height without a
        /// frame running.
        /// </summary>
        public void At(float height)
        {
            Sky.Transform.Position = new Vector3(0f, height, 0f);
            Sky.UpdateEnvironment();
        }

        public void Dispose() => Rt.Dispose();
    }

    // (height, value written): presets at 0 (value 0.2), 10 (0.6), 20 (1.0); bands of 4 below each upper preset.
    [Theory]
    [InlineData(-5f, 0.2f)]    // below the lowest: the lowest holds
    [InlineData(0f, 0.2f)]     // exactly at the lowest: nothing below it, the lowest holds
    [InlineData(5f, 0.2f)]     // under the band of the preset at 10
    [InlineData(6f, 0.2f)]     // the band's foot
    [InlineData(8f, 0.4f)]     // half way through the band
    [InlineData(10f, 0.6f)]    // exactly at a preset: it is the upper one, fully in force
    [InlineData(17f, 0.7f)]    // a quarter into the top preset's band
    public void The_look_is_the_blend_of_the_presets_around_the_height(float height, float expected)
    {
        // The blend share is the distance above the band's foot divided by 4. At 8 the foot is 6,
        // so the share is 0.5 and the value 0.2 + 0.4 × 0.5 = 0.4. At 17 the foot is 16, the share
        // 0.25 and the value 0.6 + 0.4 × 0.25 = 0.7.
        using var w = new World((0f, 0.2f), (10f, 0.6f), (20f, 1.0f));
        w.At(height);
        var s = w.Rt.Service<RenderSettings>();
        // The preset colours are grey, so the red channel stands for the whole colour.
        foreach (var c in new[] { s.AmbientSky, s.AmbientEquator, s.AmbientGround, w.Sun.Color, s.SkyMaterial!.GetColor("_Color1"),
                     s.SkyMaterial.GetColor("_Color2"), s.SkyMaterial.GetColor("_Color3"), w.Bg.GetColor("_BGTop"), w.Bg.GetColor("_BGBottom"),
                     w.Bg.GetColor("_DepthTint"), w.Fg.GetColor("_Lift"), w.Fg.GetColor("_FGColorTint") })
            Assert.Equal(expected, c.R, 4);
        foreach (var name in new[] { "_BlackPoint", "_WhitePoint", "_WhitePointOpacity", "_SkyOpacity", "_BgCavity" })
            Assert.Equal(expected, w.Bg.GetFloat(name), 4);
        foreach (var name in new[] { "_Contrast", "_Saturation", "_Pow", "_FGCavity", "_Exposure" })
            Assert.Equal(expected, w.Fg.GetFloat(name), 4);
    }

    [Fact]
    public void Above_the_highest_preset_nothing_is_written_and_the_top_look_stays()
    {
        using var w = new World((0f, 0.2f), (10f, 0.6f));
        w.At(10f);
        // Equal values alone would not reveal that the same look had been written again. The
        // material's version and the black ambient colour set below would both change on a write.
        var version = w.Fg.Version;
        w.Rt.Service<RenderSettings>().AmbientSky = Color.Black;
        w.At(30f);
        Assert.Equal(version, w.Fg.Version);
        Assert.Equal(0.6f, w.Fg.GetFloat("_Exposure"), 4);
        Assert.Equal(Color.Black, w.Rt.Service<RenderSettings>().AmbientSky);
    }

    [Fact]
    public void In_an_unordered_list_the_lower_preset_is_the_last_below_the_height_in_list_order()
    {
        // Heights 10, 0, 20: at 15 the last one below is index 1 (height 0), so the upper is index 2 (20),
        // and 15 is under its band (16..20): index 1's value holds, not the nearer preset at 10.
        using var w = new World((10f, 0.6f), (0f, 0.2f), (20f, 1.0f));
        // The result is the lower index, the upper index and the blend share. The upper preset is
        // the next one in the list, whatever its height, so sorting the list or choosing the
        // nearest preset would change the outcome.
        Assert.Equal((1, 2, 0f), SkyController.Bracket(w.Sky.envs, 15f));
        w.At(15f);
        Assert.Equal(0.2f, w.Fg.GetFloat("_Exposure"), 4);
        // At 5 only index 1 is below: the blend runs toward index 2 as well.
        Assert.Equal((1, 2, 0f), SkyController.Bracket(w.Sky.envs, 5f));
    }

    [Fact]
    public void With_fewer_than_two_presets_nothing_is_ever_written()
    {
        using var w = new World((0f, 0.5f));
        var before = w.Rt.Service<RenderSettings>().AmbientSky;
        w.At(0f);
        w.At(-3f);
        Assert.Equal(before, w.Rt.Service<RenderSettings>().AmbientSky);
        // The property is missing altogether, which shows that the material was not touched, not
        // even with a default value.
        Assert.False(w.Fg.HasProperty("_Exposure"));
    }

    [Fact]
    public void At_start_the_grading_hands_its_materials_to_the_two_passes()
    {
        using var w = new World((0f, 0.2f), (10f, 0.6f));
        var camObject = w.Rt.CreateObject("Camera");
        camObject.AddComponent<Camera>();
        w.Sky.bgCamera = camObject.AddComponent<CameraOpaquePostProcess>();
        w.Sky.fgCamera = camObject.AddComponent<CameraLatePostProcess>();
        // The cameras must be assigned before this first frame, because the controller hands over
        // its materials when it starts.
        w.Rt.Frame(0.02f);
        Assert.Same(w.Bg, w.Sky.bgCamera.Pass!.Material);
        Assert.Same(w.Fg, w.Sky.fgCamera.Pass!.Material);
        Assert.Equal(DepthTextureMode.Depth, camObject.GetComponent<Camera>()!.DepthTextureMode);
    }

    [Fact]
    public void The_preview_writes_its_one_preset_unblended()
    {
        // Without presets the sky controller has nothing to write, so the values read below come
        // from the preview alone. The preset made next is not added to the controller's list.
        using var w = new World();
        var look = w.Rt.CreateObject("LookDev").AddComponent<EnvironmentLookDevScript>();
        look.data = w.Preset(100f, 0.3f);
        // A top colour unlike the other fields shows that it reaches the ambient sky and the first
        // sky colour, and that nothing else is written there.
        look.data.top = new Color(0.9f, 0, 0);
        look.bgMat = w.Bg;
        look.fgMat = w.Fg;
        look.Update();
        var s = w.Rt.Service<RenderSettings>();
        Assert.Equal(new Color(0.9f, 0, 0), s.AmbientSky);
        Assert.Equal(new Color(0.9f, 0, 0), s.SkyMaterial!.GetColor("_Color1"));
        Assert.Equal(0.3f, w.Sun.Color.R, 4);
        Assert.Equal(0.3f, w.Bg.GetFloat("_WhitePoint"), 4);
        Assert.Equal(0.3f, w.Fg.GetFloat("_Pow"), 4);
    }
}

public sealed class RenderPassComponentTests
{
    /// <summary>
    /// The caller owns the returned runtime and has to dispose it.
    /// </summary>
    private static (Runtime rt, GameObject cam) CameraWorld()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("Camera");
        go.AddComponent<Camera>();
        return (rt, go);
    }

    [Fact]
    public void Scene_colour_setup_attaches_its_two_buffers_once_per_enabling_and_reuses_them()
    {
        var (rt, go) = CameraWorld();
        // In a using declaration the underscore is a real variable and not a discard, so the
        // runtime is disposed when the test ends.
        using var _ = rt;
        var cam = go.GetComponent<Camera>()!;
        var setup = go.AddComponent<SceneColorSetup>();
        var (cmd, cmd2) = (setup.cmd!, setup.cmd2!);
        Assert.Equal("Setup Opaque Texture", cmd.Name);
        Assert.Equal("Release Opaque Texture", cmd2.Name);
        // Order matters: the temporary texture has to exist before the current image is copied
        // into it.
        Assert.Equal([RenderCommandKind.GetTemporary, RenderCommandKind.BlitCurrentTo], cmd.Commands.Select(c => c.Kind));
        Assert.All(cmd.Commands, c => Assert.Equal(SceneColorSetup.TextureName, c.Name));
        Assert.False(cmd.Commands[0].Depth);
        // The second round starts from a component that was switched off and on, so a buffer
        // attached twice or left behind would break the exact lists.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal([cmd], cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
            Assert.Equal([cmd2], cam.GetCommandBuffers(CameraEvent.AfterEverything));
            setup.Enabled = false;
            Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
            Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterEverything));
            setup.Enabled = true;
            Assert.Same(cmd, setup.cmd);
            Assert.Same(cmd2, setup.cmd2);
        }
    }

    [Fact]
    public void Post_process_components_keep_their_passes_on_the_camera_while_enabled()
    {
        var (rt, go) = CameraWorld();
        using var _ = rt;
        var cam = go.GetComponent<Camera>()!;
        var opaque = go.AddComponent<CameraOpaquePostProcess>();
        var late = go.AddComponent<CameraLatePostProcess>();
        var two = go.AddComponent<CameraPostProcess>();
        Assert.Equal(ImagePassStage.AfterOpaque, opaque.Pass!.Stage);
        Assert.Equal(ImagePassStage.End, late.Pass!.Stage);
        Assert.Null(opaque.Pass.Material); // no material: the renderer copies the image
        Assert.False(two.Pass2!.Enabled);
        two.material2 = new Material("b", "Grading");
        // The component brings its passes in line with its material fields during a frame, so each
        // change is followed by one.
        rt.Frame(0.02f);
        Assert.False(two.Pass2.Enabled); // a second material alone does nothing: the first pass copies
        two.material = new Material("a", "Grading");
        rt.Frame(0.02f);
        Assert.True(two.Pass2.Enabled);
        // Where keeps the camera's own order, so this also proves that the first pass comes before
        // the second.
        Assert.Equal([two.Pass, two.Pass2], cam.Passes.Where(p => p == two.Pass || p == two.Pass2));
        // Held in a local so that the check below does not depend on what the component returns
        // once it is disabled.
        var latePass = late.Pass;
        late.Enabled = false;
        Assert.DoesNotContain(latePass, cam.Passes);
        // The opaque pass and the two passes of the double component remain; enabling the late one
        // again makes four.
        Assert.Equal(3, cam.Passes.Count);
        late.Enabled = true;
        Assert.Equal(4, cam.Passes.Count);
    }

    [Theory]
    [InlineData(0, null, null, null, null)]
    [InlineData(1, ShadowProjection.StableFit, ShadowResolution.Medium, ShadowProjection.StableFit, ShadowResolution.Low)]
    [InlineData(2, ShadowProjection.StableFit, ShadowResolution.High, ShadowProjection.StableFit, ShadowResolution.Low)]
    [InlineData(3, ShadowProjection.CloseFit, ShadowResolution.High, ShadowProjection.StableFit, ShadowResolution.Low)]
    public void Shadow_settings_switch_around_the_camera_render_by_quality(int level, ShadowProjection? p1, ShadowResolution? r1, ShadowProjection? p2, ShadowResolution? r2)
    {
        var (rt, go) = CameraWorld();
        using var _ = rt;
        var s = rt.Service<RenderSettings>();
        s.SetQualityLevel(level);
        // These values are set after the quality level, so nothing the level does can replace
        // them. VeryHigh is not expected by any row, so it survives only where a null means that
        // the setting is left alone.
        s.ShadowProjection = ShadowProjection.CloseFit;
        s.ShadowResolution = ShadowResolution.VeryHigh;
        var script = go.AddComponent<ShadowSettingsScript>();
        script.OnPreRender(go.GetComponent<Camera>()!);
        Assert.Equal(p1 ?? ShadowProjection.CloseFit, s.ShadowProjection);
        Assert.Equal(r1 ?? ShadowResolution.VeryHigh, s.ShadowResolution);
        // The second callback writes fixed values for the level and does not bring back what it
        // found: level 1 ends at StableFit and Low, not at the CloseFit and VeryHigh set above.
        script.OnPostRender(go.GetComponent<Camera>()!);
        Assert.Equal(p2 ?? ShadowProjection.CloseFit, s.ShadowProjection);
        Assert.Equal(r2 ?? ShadowResolution.VeryHigh, s.ShadowResolution);
    }

    [Fact]
    public void The_highest_level_keeps_close_fit_shadows_sharp_for_the_other_cameras_too()
    {
        Assert.Equal((ShadowProjection.CloseFit, ShadowResolution.High), ShadowSettingsScript.Before(4));
        // After the render level 4 goes to StableFit like level 3, but its resolution stays High
        // where level 3 drops to Low.
        Assert.Equal((ShadowProjection.StableFit, ShadowResolution.High), ShadowSettingsScript.After(4));
        // Levels outside the known range give null, which means no change.
        Assert.Null(ShadowSettingsScript.Before(5));
        Assert.Null(ShadowSettingsScript.After(-1));
    }
}
