/*
 * Drives the black and white screen fades frame by frame in a small runtime and checks alpha,
 * progress and on/off state at chosen moments. Each test gets a started fade and its child image
 * from Overlay, begins a fade by a direct call or by moving a body into a trigger, then advances
 * time with Run. Nothing moves between those calls, so an assertion placed straight after a fade
 * call checks what the call itself set. Each test builds its own runtime.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Spawn;

public class FadeTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The image must be a child of the fade's object before the first frame runs, because that
    /// frame is when the fade looks for it. Callers therefore receive a fade that has already
    /// started.
    /// </summary>
    private static (Runtime Runtime, T Fade, UiImage Image) Overlay<T>() where T : Component, new()
    {
        var runtime = new Runtime(seed: 1);
        var root = runtime.CreateObject("Overlay");
        var fade = root.AddComponent<T>();
        var image = runtime.CreateObject("Image", root.Transform).AddComponent<UiImage>();
        image.FullScreen = true;
        runtime.Frame(Frame); // starts: the fade finds its image
        return (runtime, fade, image);
    }

    /// <summary>
    /// Runs whole frames, rounding a partial one up. The small tolerance keeps accumulated float
    /// error from adding a frame: 0.1 s at 1/60 is 6 frames, not 7.
    /// </summary>
    private static void Run(Runtime runtime, float seconds, float frame = Frame)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame) runtime.Frame(frame);
    }

    [Fact]
    public void Fade_from_black_holds_through_the_delay_then_eases_to_clear_and_switches_off()
    {
        var (runtime, fade, image) = Overlay<FadeFromBlackScript>();
        fade.FadeFromBlack(3f, 1f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
        Assert.True(image.Enabled && fade.Enabled);

        (float After, float Alpha, bool On)[] timeline =
        [
            (0.95f, 1f, true),     // still inside the delay
            (2.5f, 0.5f, true),    // 1.5 s into the 3 s fade: half way along the ease
            (3.7f, 0.013f, true),  // nearly clear, not yet below the switch-off threshold
            (3.9f, 0f, false),     // switched off about 2.8 s after the delay
        ];
        // Timeline times count from the start of the fade, so each pass runs only the difference,
        // for example 2.5 - 0.95 = 1.55 s, or 93 frames.
        var elapsed = 0f;
        foreach (var (after, alpha, on) in timeline)
        {
            Run(runtime, after - elapsed);
            elapsed = after;
            Assert.True(MathF.Abs(image.Color.A - alpha) < 0.02f, $"alpha {image.Color.A} at {after} s, expected {alpha}");
            Assert.Equal(on, fade.Enabled);
            Assert.Equal(on, image.Enabled);
        }
    }

    [Fact]
    public void A_long_frame_advances_the_fade_by_at_most_three_tenths()
    {
        var (runtime, fade, image) = Overlay<FadeFromBlackScript>();
        // Lets the half-second frame through whole, so the limit seen below is the fade's own.
        // Unlimited, 0.5 s of a 0.1 s fade would finish it in one frame.
        runtime.Time.MaximumDelta = 1f;
        fade.FadeFromBlack(0.1f, 0f);
        float[] expectedSteps = [0.3f, 0.6f, 0.9f];
        foreach (var expected in expectedSteps)
        {
            runtime.Frame(0.5f);
            Assert.Equal(expected, fade.step, 4);
            // Smoothstep of the progress: at 0.3 it is 0.27 - 0.054 = 0.216, leaving an alpha of
            // 0.784.
            var e = 3f * expected * expected - 2f * expected * expected * expected;
            Assert.Equal(1f - e, image.Color.A, 4);
        }
    }

    [Fact]
    public void Fade_to_black_ends_black_and_stays_on()
    {
        var (runtime, fade, image) = Overlay<FadeFromBlackScript>();
        // Switched off first, so the final check shows that FadeToBlack turns the component on
        // again.
        fade.Enabled = false;
        fade.FadeToBlack(1f, 0f);
        Assert.Equal(0f, image.Color.A);
        Run(runtime, 1.05f);
        Assert.Equal(1f, image.Color.A, 3);
        // Runs well past the end, since a finished fade to black must keep covering the screen
        // instead of switching off.
        Run(runtime, 2f);
        Assert.True(fade.Enabled && image.Enabled);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
    }

    [Fact]
    public void White_fade_goes_white_in_a_second_and_back_in_about_three_with_a_squared_alpha()
    {
        var (runtime, fade, image) = Overlay<FadeToWhiteScript>();
        fade.mat = new Material("FadeWhite", "Unlit");
        image.Enabled = false;
        Assert.False(fade.Enabled);

        fade.FadeToWhite(1f);
        Assert.True(image.Enabled);
        Run(runtime, 0.5f);
        Assert.Equal(0.5f, fade.t, 3);
        // The material's alpha is t squared, so half way gives 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, fade.mat.GetColor("_Color").A, 3);
        Run(runtime, 0.55f);
        // At full white the component stops but the image stays on to hold the screen.
        Assert.Equal((1f, false, true), (fade.t, fade.Enabled, image.Enabled));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), fade.mat.GetColor("_Color"));

        // The argument is a rate per second, not a duration: 1 / 0.33 is about 3.03 s, between the
        // checks at 2.9 s and 3.1 s.
        fade.FadeFromWhite(0.33f);
        Run(runtime, 2.9f);
        Assert.True(fade.Enabled && image.Enabled, "still fading after 2.9 s");
        Run(runtime, 0.2f);
        Assert.Equal((0f, false, false), (fade.t, fade.Enabled, image.Enabled));
        Assert.Equal(new Color(1f, 1f, 1f, 0f), fade.mat.GetColor("_Color"));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void Only_the_climber_entering_the_white_trigger_starts_the_fade(string tag, bool fades)
    {
        var (runtime, fade, image) = Overlay<FadeToWhiteScript>();
        runtime.Physics.Layers = new PhysicsLayers();
        var trigger = fade.GameObject.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(4f, 4f);
        trigger.IsTrigger = true;
        image.Enabled = false;

        var visitor = runtime.CreateObject("Visitor");
        visitor.Tag = tag;
        // Starts well outside the trigger, which reaches 2 units from the origin, so the later
        // move counts as an entry. A kinematic body stays where the test puts it.
        visitor.Transform.Position = new Vector3(10f, 0f, 0f);
        var rb = visitor.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        visitor.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        Run(runtime, 0.1f);
        Assert.False(fade.Enabled);

        rb.Position = Vector2.Zero;
        Run(runtime, 0.1f);
        Assert.Equal(fades, fade.Enabled);
        Assert.Equal(fades, fade.fadeToWhite);
        Assert.Equal(fades, image.Enabled);
    }

    [Theory]
    [InlineData(-5f, false)] // dropped out of the bottom: the picture comes back
    [InlineData(5f, true)]   // went on up through the band toward the end: stays white
    public void A_torso_leaving_the_white_band_downward_gets_its_picture_back(float leaveToY, bool staysWhite)
    {
        var (runtime, fade, image) = Overlay<FadeToWhiteScript>();
        runtime.Physics.Layers = new PhysicsLayers();
        var trigger = fade.GameObject.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(4f, 1f);
        trigger.IsTrigger = true;

        var torso = runtime.CreateObject(PauseSaveActivateScript.TorsoName);
        torso.Tag = "Player";
        torso.Transform.Position = new Vector3(0f, -3f, 0f);
        var rb = torso.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        torso.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        Run(runtime, 0.1f);
        // Moves the torso into the band and waits longer than the one second or so needed to reach
        // full white, so the exit starts from t = 1.
        rb.Position = Vector2.Zero;
        Run(runtime, 1.2f);
        Assert.Equal(1f, fade.t);

        rb.Position = new Vector2(0f, leaveToY);
        // Long enough for the downward case to clear completely and switch the image off, which a
        // return at 0.33 per second would not manage.
        Run(runtime, 1.2f);
        Assert.Equal(staysWhite, fade.t == 1f);
        Assert.Equal(staysWhite, image.Enabled);
    }
}
