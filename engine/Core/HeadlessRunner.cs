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
        var loop = new HostLoop(runtime, new CallbackInput(frameTime, input)) { Limits = new RunLimits(frames) };
        loop.Run();
        return loop.Frames;
    }

    private sealed class CallbackInput(float frameTime, Action<int, InputFrame>? fill) : IInputSource
    {
        private int index;

        public bool Next(InputFrame into, out float dt)
        {
            into.Clear();
            fill?.Invoke(index++, into);
            dt = frameTime;
            return true;
        }
    }
}
