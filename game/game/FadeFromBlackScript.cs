using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The black overlay that opens every climb (black to clear, eased) and closes it before a new game. It runs
/// only while enabled and switches itself and its image off when a fade to clear has finished.
/// </summary>
public sealed class FadeFromBlackScript : Component, IStart, IUpdate
{
    /// <summary>A single frame never moves the fade by more than this share of its length.</summary>
    public const float MaxStepPerFrame = 0.3f;

    public UiImage? image;
    public float timeStart;
    public float duration;
    public float step;
    public float target;

    public void Start() => image = FindImage();

    private UiImage? FindImage() => GetComponentInChildren<UiImage>(includeInactive: true);

    /// <summary>Black at once, then clear over the duration, starting after the delay.</summary>
    public void FadeFromBlack(float duration, float delay)
    {
        image ??= FindImage();
        if (image is not null)
        {
            image.Enabled = true;
            image.Color = new Color(0f, 0f, 0f, 1f);
        }
        timeStart = Time.Now + delay;
        this.duration = duration;
        step = 0f;
        target = 0f;
        Enabled = true;
    }

    /// <summary>Clear at once, then black over the duration, starting after the delay; it stays black.</summary>
    public void FadeToBlack(float duration, float delay)
    {
        image ??= FindImage();
        if (image is not null)
        {
            image.Enabled = true;
            image.Color = new Color(0f, 0f, 0f, 0f);
        }
        Enabled = true;
        timeStart = Time.Now + delay;
        this.duration = duration;
        step = 0f;
        target = 1f;
    }

    public void Update()
    {
        if (image is null) return;
        if (Time.Now - timeStart > 0f)
        {
            // A zero-length fade finishes in the fewest frames the per-frame cap allows.
            var advance = duration > 0f ? Time.FrameDelta / duration : (Time.FrameDelta > 0f ? MaxStepPerFrame : 0f);
            step += Mathx.Clamp(advance, 0f, MaxStepPerFrame);
            var s = Mathx.Clamp01(step);
            var e = 3f * s * s - 2f * s * s * s;
            var alpha = target * e + (1f - target) * (1f - e);
            image.Color = new Color(0f, 0f, 0f, alpha);
        }
        if (MathF.Abs(image.Color.A) < 0.01f && target == 0f)
        {
            image.Color = new Color(0f, 0f, 0f, 0f);
            Enabled = false;
            image.Enabled = false;
        }
    }
}
