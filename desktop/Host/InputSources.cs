namespace Handhold.Desktop.Host;

/// <summary>Where a run's per-frame input and frame time come from: devices, a recording, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the next frame's input; false when the source has run out.</summary>
    bool Next(InputFrame into, out float frameTime);
}

/// <summary>No input at all, at a fixed frame time (headless runs without a replay).</summary>
public sealed class IdleInput(float frameTime = HeadlessRun.FrameTime) : IInputSource
{
    public bool Next(InputFrame into, out float frameTime)
    {
        into.Clear();
        frameTime = this.frameTime;
        return true;
    }

    private readonly float frameTime = frameTime;
}

/// <summary>Plays a recording back frame by frame, with the frame times it was recorded with.</summary>
public sealed class ReplayInput(IRecording recording) : IInputSource, IDisposable
{
    private readonly IRecordingPlayer player = recording.Play();
    private bool done;

    public int Position { get; private set; }

    public bool Next(InputFrame into, out float frameTime)
    {
        frameTime = 0f;
        if (done || !player.Next(into, out frameTime))
        {
            done = true;
            return false;
        }
        Position++;
        return true;
    }

    public void Dispose() => player.Dispose();
}

/// <summary>Input given frame by frame by code (tests): frame i gets the i-th entry, then nothing.</summary>
public sealed class ScriptedInput(float frameTime, Func<int, InputFrame?> script) : IInputSource
{
    private int frame;

    public bool Next(InputFrame into, out float frameTime)
    {
        var f = script(frame++);
        if (f is null) into.Clear(); else into.CopyFrom(f);
        frameTime = this.frameTime;
        return true;
    }

    private readonly float frameTime = frameTime;
}
