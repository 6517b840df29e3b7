namespace Handhold.Engine;

/// <summary>The clocks: game time (scaled), frame and step lengths, unscaled time and the time scale.</summary>
public sealed class GameTime
{
    internal double frameTime, fixedTime, unscaledTime;

    /// <summary>Game time in seconds: the frame's time during frames, the step's time during physics steps.</summary>
    public float Now => (float)(InFixedStep ? fixedTime : frameTime);
    public double NowPrecise => InFixedStep ? fixedTime : frameTime;

    /// <summary>Length of the current frame in game time, or of the step during physics steps.</summary>
    public float Delta => InFixedStep ? FixedDelta : FrameDelta;

    /// <summary>Length of the current frame in game time (0 while the time scale is 0).</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>The fixed physics step.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    public float UnscaledNow => (float)unscaledTime;
    public double UnscaledNowPrecise => unscaledTime;
    public float UnscaledDelta { get; internal set; }

    /// <summary>0 stops game time and physics; unscaled time goes on.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }
    private float scale = 1f;

    /// <summary>The most game time one frame may advance (and so the most steps it may run).</summary>
    public float MaximumDelta { get; set; } = 0.1f;

    public int FrameCount { get; internal set; }
    public long StepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>How far game time has gone past the last step, as a share of a step (for drawing interpolated bodies).</summary>
    public float StepFraction { get; internal set; }
}
