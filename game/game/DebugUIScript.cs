using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The frame-rate counter: whole frames per second of the last frame's real duration, refreshed every
/// <see cref="hudRefreshRate"/> seconds of unscaled time (so it runs on in the pause menu). F3 shows and
/// hides it.
/// </summary>
public sealed class DebugUIScript : Component, IStart, IUpdate
{
    public UiLabel? fps_Text;
    public float timer;
    public float hudRefreshRate = 0.2f;

    /// <summary>Shown at start.</summary>
    public bool visible;

    public void Start() => Show(visible);

    public void Update()
    {
        if (Input.GetKeyDown(Key.F3)) Show(!visible);
        var now = Time.UnscaledNow;
        if (now > timer)
        {
            var dt = Time.UnscaledDelta;
            if (visible && fps_Text.Alive() && dt > 0f) fps_Text.Text = ((int)(1f / dt)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            timer = now + hudRefreshRate;
        }
    }

    private void Show(bool on)
    {
        visible = on;
        if (fps_Text.Alive() && fps_Text.GameObject != GameObject) fps_Text.GameObject.SetActive(on);
        else if (fps_Text.Alive()) fps_Text.Enabled = on;
    }
}
