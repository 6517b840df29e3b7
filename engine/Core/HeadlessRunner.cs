namespace Handhold.Engine;

/// <summary>Runs a runtime without a window: N frames at a fixed frame time, with input from a callback.</summary>
public static class HeadlessRunner
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>
    /// Runs the frames; input (if given) fills each frame's values before it runs. Stops early when the
    /// game asks to quit. Returns the number of frames run.
    /// </summary>
    public static int Run(Runtime runtime, int frames, float frameTime = DefaultFrameTime, Action<int, InputFrame>? input = null)
    {
        var frame = new InputFrame();
        for (var i = 0; i < frames; i++)
        {
            if (runtime.QuitRequested) return i;
            frame.Clear();
            input?.Invoke(i, frame);
            runtime.Input.BeginFrame(frame);
            runtime.Frame(frameTime);
        }
        return frames;
    }
}
