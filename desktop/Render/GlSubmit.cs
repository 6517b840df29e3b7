using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// Hands what has been drawn so far to the GL at once (glFlush), through the entry point raylib loaded for
/// its own context. A software rasteriser only starts filling pixels when its queue is handed over: handed
/// over after each stage of the frame, one stage's pixels are filled while the next stage is set up, instead
/// of all of them after the last.
/// </summary>
internal sealed unsafe class GlSubmit
{
    private readonly delegate* unmanaged<void> flush;

    private GlSubmit(nint flush) => this.flush = (delegate* unmanaged<void>)flush;

    /// <summary>The flush of the current GL context, or null where it cannot be reached.</summary>
    public static GlSubmit? Find()
    {
        var entry = GlEntry.Find("glFlush");
        return entry == 0 ? null : new GlSubmit(entry);
    }

    /// <summary>Raylib's pending batch, then everything queued, handed over.</summary>
    public void Now()
    {
        Rlgl.DrawRenderBatchActive();
        flush();
    }
}
