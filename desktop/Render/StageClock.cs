using System.Diagnostics;
using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// Times the parts of a frame for the render benchmark: at each mark it flushes raylib's batch and waits
/// for the GL to finish (glFinish), so each part's time is its own drawing, not the next one's. That wait
/// makes frames slower: use it to see where the time goes, never to time the frame itself.
/// </summary>
public sealed unsafe class StageClock
{
    private readonly delegate* unmanaged<void> finish;
    private readonly Stopwatch clock = new();
    private readonly List<string> names = new();
    private readonly List<double> totals = new();
    private int frames;

    private StageClock(nint finish) => this.finish = (delegate* unmanaged<void>)finish;

    /// <summary>A clock for the current GL context, or null where glFinish cannot be reached.</summary>
    public static StageClock? Find()
    {
        var entry = GlEntry.Find("glFinish");
        return entry == 0 ? null : new StageClock(entry);
    }

    public void Start()
    {
        Rlgl.DrawRenderBatchActive();
        finish();
        clock.Restart();
        frames++;
    }

    public void Mark(string stage)
    {
        Rlgl.DrawRenderBatchActive();
        finish();
        var t = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var i = names.IndexOf(stage);
        if (i < 0) { names.Add(stage); totals.Add(0); i = names.Count - 1; }
        totals[i] += t;
    }

    /// <summary>Each part's mean time a frame since the last reset, in the order first seen.</summary>
    public IEnumerable<(string stage, double ms)> Means()
    {
        for (var i = 0; i < names.Count; i++) yield return (names[i], frames == 0 ? 0 : totals[i] / frames);
    }

    public void Reset()
    {
        names.Clear();
        totals.Clear();
        frames = 0;
    }
}
