namespace Handhold.Engine;

/// <summary>Where a run's per-frame input and frame time come from: devices, a recording, a script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the next frame's input; false when the source has run out.</summary>
    bool Next(InputFrame into, out float frameTime);
}

/// <summary>What a window adds to the loop: devices read before each frame, the frame drawn after it.</summary>
public interface IPresenter
{
    /// <summary>True once the player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Before the frame's input is taken (devices, window keys).</summary>
    void BeforeFrame();

    /// <summary>After the frame ran: draw it, hand its audio to the device.</summary>
    void Present(Runtime runtime);
}

/// <summary>Keeps every frame's input and frame time (an input recording).</summary>
public interface IFrameRecorder
{
    void Add(float frameTime, InputFrame frame);
}

/// <summary>How far a run goes: a number of frames, seconds of frame time, or both (whichever comes first).</summary>
public readonly record struct RunLimits(int? Frames = null, double? Seconds = null)
{
    public bool Reached(int frames, double frameTime) =>
        (Frames is { } n && frames >= n) || (Seconds is { } s && frameTime >= s - 1e-6);
}

/// <summary>Why a host loop ended.</summary>
public enum LoopEnd { Limit, Quit, Stopped, Closed, InputEnded }

/// <summary>
/// The one frame loop of every host: the window (with a presenter and device input), headless runs, the
/// benchmarks and the tests. Each frame: stop if a limit, the game, the host or the window says so; let
/// the presenter read its devices; take the input and frame time; record them; run the frame; present it.
/// </summary>
public sealed class HostLoop(Runtime runtime, IInputSource input)
{
    private readonly InputFrame frame = new();

    public Runtime Runtime => runtime;
    public RunLimits Limits { get; init; }
    public IPresenter? Presenter { get; init; }
    public IFrameRecorder? Recorder { get; init; }

    /// <summary>A stop asked for from outside the game (a signal), checked before each frame.</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Called after each frame with its frame time, before it is presented (a session's report).</summary>
    public Action<float>? AfterFrame { get; init; }

    public int Frames { get; private set; }

    /// <summary>Frame time handed to the runtime so far (unscaled seconds).</summary>
    public double ElapsedFrameTime { get; private set; }

    /// <summary>Runs frames until something ends the run; says what did. Runs again from where it stopped.</summary>
    public LoopEnd Run()
    {
        while (true)
        {
            if (Limits.Reached(Frames, ElapsedFrameTime)) return LoopEnd.Limit;
            if (runtime.QuitRequested) return LoopEnd.Quit;
            if (StopRequested?.Invoke() == true) return LoopEnd.Stopped;
            if (Presenter is { CloseRequested: true }) return LoopEnd.Closed;
            Presenter?.BeforeFrame();
            if (!input.Next(frame, out var dt)) return LoopEnd.InputEnded;
            Recorder?.Add(dt, frame);
            runtime.Input.BeginFrame(frame);
            runtime.Frame(dt);
            Frames++;
            ElapsedFrameTime += dt;
            AfterFrame?.Invoke(dt);
            Presenter?.Present(runtime);
        }
    }
}

/// <summary>No input at all, at a fixed frame time (headless runs without a replay).</summary>
public sealed class IdleInput(float frameTime = HeadlessRunner.DefaultFrameTime) : IInputSource
{
    public bool Next(InputFrame into, out float frameTime)
    {
        into.Clear();
        frameTime = this.frameTime;
        return true;
    }

    private readonly float frameTime = frameTime;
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
