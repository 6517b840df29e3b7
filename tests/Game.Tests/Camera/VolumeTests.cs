/*
 * Drives the camera and activation volumes by calling their trigger handlers directly, so the
 * order of entries and exits is exact and nothing has to move or overlap. Each test builds its own
 * Runtime, sets up one kind of volume, passes it colliders from the shared helper, then reads the
 * state of the camera, renderers, lights or particles it controls. Volumes are told apart from one
 * another by their filter: the particle activator goes by object name, the others go by the Player
 * tag. The cloud test has no colliders and instead compares a position with a sine of the
 * runtime's clock.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;

namespace Handhold.Game.Tests.Cameras;

/// <summary>The camera and activation volumes, fed entries and exits of colliders as the physics reports them.</summary>
public sealed class VolumeTests
{
    /// <summary>
    /// The tag decides whether most volumes respond, and y matters to the freeze box, which
    /// compares heights. No test runs a frame after making one of these, so the handlers see them
    /// only through the direct calls.
    /// </summary>
    private static Collider2D Collider(Runtime rt, string name, string tag, float y = 0f)
    {
        var go = rt.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(0f, y, 0f);
        return go.AddComponent<BoxCollider2D>();
    }

    /// <summary>
    /// The camera has been through one frame when this returns. The caller owns the runtime and has
    /// to dispose of it, which the tests do with a using on the returned rt.
    /// </summary>
    private static (Runtime rt, CameraScript cam) WithCamera()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Camera").AddComponent<CameraScript>();
        rt.Frame(0.02f);
        return (rt, cam);
    }

    [Fact]
    public void An_offset_volume_sets_the_offset_for_player_colliders_and_any_one_leaving_resets_it()
    {
        var (rt, cam) = WithCamera();
        using var _ = rt;
        var volume = rt.CreateObject("Offset").AddComponent<CameraOffsetVolumeScript>();
        volume.offset = new Vector3(2f, 3f, 0f);
        rt.Frame(0.02f);
        var hand = Collider(rt, "Hand", "Player");
        var torso = Collider(rt, "Torso", "Player");
        var rock = Collider(rt, "Rock", "Untagged");
        volume.OnTriggerEnter2D(rock);
        Assert.Equal(CameraScript.defaultOffset, cam.offsetTarget);
        volume.OnTriggerEnter2D(hand);
        volume.OnTriggerEnter2D(torso);
        Assert.Equal(volume.offset, cam.offsetTarget);
        // Exits are filtered by tag just as entries are. Without that, a rock rolling out would
        // reset the offset under a climber who is still inside.
        volume.OnTriggerExit2D(rock);
        Assert.Equal(volume.offset, cam.offsetTarget);
        volume.OnTriggerExit2D(hand); // the torso is still inside
        Assert.Equal(CameraScript.defaultOffset, cam.offsetTarget);
    }

    [Fact]
    public void An_offset_volume_finds_a_camera_that_came_after_it()
    {
        using var rt = new Runtime();
        var volume = rt.CreateObject("Offset").AddComponent<CameraOffsetVolumeScript>();
        volume.offset = Vector3.UnitY * 4f;
        rt.Frame(0.02f);
        // A frame without a camera leaves the reference null rather than failing, so the volume
        // has to look again later.
        Assert.Null(volume.cameraScript);
        var cam = rt.CreateObject("Camera").AddComponent<CameraScript>();
        rt.Frame(0.02f);
        // The reference is checked only after this entry, so the test holds whether the camera is
        // found in the frame above or in the handler.
        volume.OnTriggerEnter2D(Collider(rt, "Hand", "Player"));
        Assert.Same(cam, volume.cameraScript);
        Assert.Equal(volume.offset, cam.offsetTarget);
    }

    // (box height, collider height, freezes at entry, release is upward)
    [Theory]
    [InlineData(5f, 4.4f, true, false)]   // from below: frozen; leaving lower still is downward
    [InlineData(5f, 4.5f, false, true)]   // 4.5 + 0.5 is not below the box: no freeze
    [InlineData(5f, 6f, false, true)]     // from above
    public void A_freeze_box_freezes_only_a_climber_coming_from_below(float box, float collider, bool freezes, bool upward)
    {
        var (rt, cam) = WithCamera();
        using var _ = rt;
        var go = rt.CreateObject("Freeze");
        go.Transform.Position = new Vector3(0f, box, 0f);
        var f = go.AddComponent<FreezeCameraYBox>();
        f.freeze = true;
        var c = Collider(rt, "Hand", "Player", collider);
        // The box freezes when the collider's height plus 0.5 is below its own: 4.4 gives 4.9,
        // under 5, so it freezes; 4.5 gives exactly 5 and 6 gives 6.5, so neither does.
        f.OnTriggerEnter2D(c);
        Assert.Equal(freezes, cam.freezeY);
        // Set by hand so that the exit has something to clear; otherwise false afterwards would
        // prove nothing.
        cam.superSmooth = true;
        // The collider has not moved since it entered, so in the first row it leaves at 4.4, under
        // the box at 5, which counts as downward.
        f.OnTriggerExit2D(c);
        Assert.False(cam.freezeY);
        // A downward release of a frozen camera also ends super-smooth mode; an upward one starts the ramp.
        Assert.Equal(!(freezes && !upward), cam.superSmooth);
        // This works out as 1 for the three rows, since the one that freezes is released downward.
        Assert.Equal(freezes && upward ? 0f : 1f, cam.returnSmoothing);
    }

    [Fact]
    public void A_freeze_box_ignores_untagged_colliders_and_its_switch_off_runs_last()
    {
        var (rt, cam) = WithCamera();
        using var _ = rt;
        var go = rt.CreateObject("Box");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var f = go.AddComponent<FreezeCameraYBox>();
        (f.freeze, f.superSmoothMode, f.stopSuperSmoothMode) = (true, true, false);
        // At height 0 the rock is far enough below the box at 5 to freeze the camera, so only its
        // tag can be what stops it.
        f.OnTriggerEnter2D(Collider(rt, "Rock", "Untagged", 0f));
        Assert.False(cam.freezeY);
        Assert.False(cam.superSmooth);
        var hand = Collider(rt, "Hand", "Player", 0f);
        f.OnTriggerEnter2D(hand);
        Assert.True(cam.freezeY && cam.superSmooth);
        var stored = cam.freezeYpos;
        // The torso at 1 would also qualify by height. An unchanged freezeYpos shows that the
        // stored height is not taken again while the camera is frozen.
        f.OnTriggerEnter2D(Collider(rt, "Torso", "Player", 1f)); // a second collider changes nothing
        Assert.Equal(stored, cam.freezeYpos);
        // superSmoothMode is still true, so the next entry asks for both on and off. It ends off
        // only because the switch-off is applied after the switch-on.
        f.stopSuperSmoothMode = true;
        f.OnTriggerEnter2D(hand);
        Assert.False(cam.superSmooth);
    }

    [Fact]
    public void A_mesh_culler_hides_its_renderers_from_the_start_and_shows_them_while_a_player_collider_is_inside()
    {
        using var rt = new Runtime();
        var root = rt.CreateObject("Culled");
        root.AddComponent<BoxCollider2D>().IsTrigger = true;
        var culler = root.AddComponent<MeshCuller>();
        var solid = rt.CreateObject("Rock", root.Transform).AddComponent<Solid>();
        var asleep = rt.CreateObject("Asleep", root.Transform);
        var hidden = rt.CreateObject("Inner", asleep.Transform).AddComponent<MeshRenderer>();
        asleep.SetActive(false);
        // The children were added after the culler, so it is this frame that lets it find and hide
        // them.
        rt.Frame(0.02f);
        Assert.False(culler.isOn);
        Assert.False(solid.Enabled);
        Assert.True(hidden.Enabled); // under an inactive object: left as it is
        culler.OnTriggerEnter2D(Collider(rt, "Foot", "Untagged"));
        Assert.False(solid.Enabled);
        var hand = Collider(rt, "Hand", "Player");
        culler.OnTriggerEnter2D(hand);
        culler.OnTriggerEnter2D(Collider(rt, "Torso", "Player"));
        Assert.True(solid.Enabled);
        culler.OnTriggerExit2D(hand); // the first exit hides them, the torso still inside
        Assert.False(solid.Enabled);
        // Hiding early is not final: the next player entry shows the renderers again, even from a
        // collider that has been in before.
        culler.OnTriggerEnter2D(hand);
        Assert.True(solid.Enabled && culler.isOn);
    }

    [Fact]
    public void A_disabler_switches_its_objects_by_player_colliders_or_warns_when_switched_off()
    {
        using var rt = new Runtime();
        var a = rt.CreateObject("A");
        var go = rt.CreateObject("Disabler");
        // The objects are set before the component is added because it acts on being added: A is
        // already inactive below with no frame run. The null entry must be passed over without an
        // error.
        var d = new DisablerScript { objects = [a, null] };
        go.AddComponent(d);
        Assert.False(a.ActiveSelf);
        d.OnTriggerEnter2D(Collider(rt, "Rock", "Untagged"));
        Assert.False(a.ActiveSelf);
        var hand = Collider(rt, "Hand", "Player");
        d.OnTriggerEnter2D(hand);
        Assert.True(a.ActiveSelf);
        d.OnTriggerExit2D(hand);
        Assert.False(a.ActiveSelf);

        var b = rt.CreateObject("B");
        // Capture has to start before the next disabler is added, since the warning is written
        // during AddComponent and ends with the object's name, Open.
        using var log = Log.Capture(echo: false);
        rt.CreateObject("Open").AddComponent(new DisablerScript { objects = [b], disableObjects = false });
        Assert.True(b.ActiveSelf);
        Assert.Contains(log.Warnings, l => l.Contains("Warning: Object disabler disabled. Objects are NOT culling. Open"));
    }

    [Fact]
    public void A_light_fader_fades_in_and_out_snapping_within_a_twentieth_and_switching_off_at_zero()
    {
        using var rt = new Runtime();
        var light = rt.CreateObject("Lamp").AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Intensity = 0f;
        var f = new LightFader { lights = [light], intensity = 2f };
        rt.CreateObject("Fader").AddComponent(f);
        // Adding the fader is enough to switch the lamp off; no frame has run.
        Assert.False(light.Enabled);
        var hand = Collider(rt, "Hand", "Player");
        f.OnTriggerEnter2D(hand);
        Assert.True(light.Enabled && f.Enabled);
        // Half a second from 0 towards a target of 2 gives 1.
        f.Fade(0.5f);
        Assert.Equal(1f, light.Intensity, 4);
        light.Intensity = 1.96f;
        f.Fade(0.01f); // within 0.05 of the target: snaps and stays on
        Assert.Equal(2f, light.Intensity);
        Assert.True(light.Enabled);
        // Having reached its target the fader switches itself off, and an entry or exit gives it a
        // new one.
        Assert.False(f.Enabled);
        f.OnTriggerExit2D(hand);
        f.Fade(3f); // a frame over a second goes straight to the target
        Assert.Equal(0f, light.Intensity);
        Assert.False(light.Enabled);
        Assert.False(f.Enabled);
    }

    [Fact]
    public void A_light_fader_with_a_missing_light_stops_that_frame_after_the_ones_before_it()
    {
        using var rt = new Runtime();
        var first = rt.CreateObject("L1").AddComponent<Light>();
        var last = rt.CreateObject("L2").AddComponent<Light>();
        var f = new LightFader { lights = [first, null, last], intensity = 1f };
        rt.CreateObject("Fader").AddComponent(f);
        // Zeroed after the fader is added, so the figures below start from a known value.
        first.Intensity = last.Intensity = 0f;
        f.OnTriggerEnter2D(Collider(rt, "Hand", "Player"));
        using var log = Log.Capture(echo: false);
        f.Fade(0.5f);
        Assert.Equal(0.5f, first.Intensity, 4);
        Assert.Equal(0f, last.Intensity);
        // The pass broke off at the null entry, so the fade does not count as finished and the
        // fader stays on.
        Assert.True(f.Enabled);
        Assert.Contains(log.Warnings, l => l.Contains("No light in Light Fader: Fader"));
    }

    [Fact]
    public void A_particle_activator_answers_only_the_torso_by_name_whatever_the_tag()
    {
        using var rt = new Runtime();
        var fx = rt.CreateObject("Mist").AddComponent<ParticleEffect>();
        var holder = rt.CreateObject("FG").AddComponent<FGParticlesScript>();
        holder.particles = [null, fx];
        var act = rt.CreateObject("Act").AddComponent<FGParticleActivator>();
        (act.fgParticleScript, act.particleIndex) = (holder, 1);
        rt.Frame(0.02f);
        // Stopped by hand so that emission seen later can only come from the activator.
        fx.Stop();
        act.OnTriggerEnter2D(Collider(rt, "Hand", "Player"));
        Assert.False(fx.IsEmitting);
        // Name right and tag wrong, the reverse of the hand above, which had the tag but not the
        // name.
        var torso = Collider(rt, Volumes.TorsoName, "Untagged");
        act.OnTriggerEnter2D(torso);
        Assert.True(fx.IsEmitting);
        act.OnTriggerExit2D(torso);
        Assert.False(fx.IsEmitting);
        holder.EnableParticles(0); // a missing entry or index is skipped
        holder.EnableParticles(7);
    }

    [Fact]
    public void A_cloud_sways_sideways_on_a_sine_of_game_time()
    {
        using var rt = new Runtime();
        var go = rt.CreateObject("Cloud");
        go.Transform.Position = new Vector3(3f, 8f, 20f);
        var w = go.AddComponent<CloudWiggleScript>();
        (w.speed, w.amplitude, w.timeOffset) = (2f, 0.5f, 0.3f);
        for (var i = 0; i < 30; i++) rt.Frame(0.02f);
        var t = rt.Time.Now;
        // Called directly so that the position is worked out from the same time as t. With t at
        // 0.6 the angle is 1.5 and x is about 3.499, measured from the starting x of 3 and not
        // added to the last position.
        w.FixedUpdate();
        Assert.Equal(3f + 0.5f * MathF.Sin(t * 2f + 0.3f), go.Transform.Position.X, 4);
        Assert.Equal(8f, go.Transform.Position.Y);
        Assert.Equal(20f, go.Transform.Position.Z);
    }
}
