using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>
/// A short card over the frozen start that says which control does what, for the mouse or the pad, whichever
/// the player touched last. It fades out once the climber comes alive; <see cref="Show"/> (the pause menu)
/// brings it back, and it fades again a few seconds into play.
/// </summary>
public sealed class ControlsCard : Component, IStart, IUpdate
{
    public UiImage? panel;
    public UiText? title;
    public UiText? body;

    public string titleText = "How to climb";

    /// <summary>
    /// "{left}" and "{right}" name the mouse buttons of the left and right hand (swapped by the InvertGrab
    /// setting); in both texts "{Hold}" and "{close}" follow the grab mode ("Hold", "close" or, when a press
    /// toggles the hand, "Press", "close or open").
    /// </summary>
    public string mouseText = "";
    public string padText = "";

    public Color panelColor = new(0f, 0f, 0f, 0.55f);
    public Color textColor = Color.White;

    /// <summary>Seconds the card takes to fade out.</summary>
    public float fadeTime = 1.5f;

    /// <summary>Seconds of play the card stays after <see cref="Show"/> before it fades.</summary>
    public float holdAfterShow = 4f;

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float visibility;

    /// <summary>The pad was the last device the player used.</summary>
    public bool padLast;

    private enum Phase { AtStart, Held, Fading, Hidden }

    private Phase phase = Phase.AtStart;
    private float heldFor;
    private ClimberMain? climber;
    private bool lastPadShown;
    private bool lastInverted;
    private bool lastToggles;

    public void Start()
    {
        visibility = 1f;
        Apply(force: true);
    }

    /// <summary>Brings the card back (from the pause menu); it stays while paused and fades a little into play.</summary>
    public void Show()
    {
        phase = Phase.Held;
        heldFor = 0f;
        visibility = 1f;
        Apply(force: true);
    }

    public void Update()
    {
        NoteDevice();
        var dt = Time.UnscaledDelta;
        switch (phase)
        {
            case Phase.AtStart:
                if (!climber.Alive()) climber = Runtime.FindFirst<ClimberMain>();
                if (climber?.arm_Right is { listenToInput: true }) phase = Phase.Fading;
                break;
            case Phase.Held:
                if (!PauseMenu.GameIsPaused) heldFor += dt;
                if (heldFor >= holdAfterShow) phase = Phase.Fading;
                break;
            case Phase.Fading:
                visibility = fadeTime > 0f ? MathF.Max(0f, visibility - dt / fadeTime) : 0f;
                if (visibility <= 0f) phase = Phase.Hidden;
                break;
        }
        Apply(force: false);
    }

    /// <summary>Pad sticks, triggers and shoulder buttons count as the pad; the mouse, its buttons and the keys as the mouse.</summary>
    private void NoteDevice()
    {
        var input = Input;
        if (MathF.Abs(input.GetAxis("HorizontalL")) > 0.3f || MathF.Abs(input.GetAxis("VerticalL")) > 0.3f
            || MathF.Abs(input.GetAxis("HorizontalR")) > 0.3f || MathF.Abs(input.GetAxis("VerticalR")) > 0.3f
            || input.GetAxis("GrabLt") > 0.3f || input.GetAxis("GrabRt") > 0.3f
            || input.GetButton("GrabL") || input.GetButton("GrabR"))
            padLast = true;
        else if (input.GetAxis("Mouse X") != 0f || input.GetAxis("Mouse Y") != 0f || input.Current.PointerButtons != 0
            || input.GetKey(Key.W) || input.GetKey(Key.Space))
            padLast = false;
    }

    private void Apply(bool force)
    {
        var inverted = Runtime.Context.Settings.GetInt(ArmScript_v2.InvertGrabKey) == 1;
        var toggles = PlayerControls.Of(Runtime).GrabToggles;
        if (force || padLast != lastPadShown || inverted != lastInverted || toggles != lastToggles)
        {
            lastPadShown = padLast;
            lastInverted = inverted;
            lastToggles = toggles;
            if (title is not null) title.Text = titleText;
            if (body is not null) body.Text = Words(padLast ? padText : mouseText, inverted, toggles);
        }
        var shown = visibility > 0f;
        if (panel is not null)
        {
            if (panel.Enabled != shown) panel.Enabled = shown;
            panel.Color = panelColor with { A = panelColor.A * visibility };
        }
        foreach (var text in (ReadOnlySpan<UiText?>)[title, body])
        {
            if (text is null) continue;
            if (text.Enabled != shown) text.Enabled = shown;
            text.Color = textColor with { A = textColor.A * visibility };
        }
    }

    private static string Words(string text, bool inverted, bool toggles) =>
        text.Replace("{left}", inverted ? "right" : "left", StringComparison.Ordinal)
            .Replace("{right}", inverted ? "left" : "right", StringComparison.Ordinal)
            .Replace("{Hold}", toggles ? "Press" : "Hold", StringComparison.Ordinal)
            .Replace("{close}", toggles ? "close or open" : "close", StringComparison.Ordinal);
}
