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

    /// <summary>The rate of the audio clock: frames of audio a second.</summary>
    public const int AudioRate = 48000;

    /// <summary>One frame owes at most this much audio; a longer hitch drops the rest instead of stalling.</summary>
    public const float MaxAudioFrameSeconds = 0.25f;

    internal double audioOwed;

    /// <summary>
    /// The audio clock: frames of audio the frames so far owe (the runtime keeps it, so a mixer that joins
    /// later mixes on the same clock as one there from the start).
    /// </summary>
    public long AudioFrames { get; private set; }

    /// <summary>The part of an audio frame owed beyond <see cref="AudioFrames"/>.</summary>
    public double AudioFramesOwed => audioOwed;

    /// <summary>Frames of audio this frame owes (set in the loop's Audio phase, before the mixer mixes them).</summary>
    public int AudioFramesThisFrame { get; private set; }

    internal void AdvanceAudioClock(float unscaledDelta)
    {
        AudioFramesThisFrame = 0;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta <= 0f) return;
        audioOwed += Math.Min(unscaledDelta, MaxAudioFrameSeconds) * (double)AudioRate;
        var frames = (int)audioOwed;
        audioOwed -= frames;
        AudioFrames += frames;
        AudioFramesThisFrame = frames;
    }

    /// <summary>How far game time has gone past the last step, as a share of a step (for drawing interpolated bodies).</summary>
    public float StepFraction { get; internal set; }
}
