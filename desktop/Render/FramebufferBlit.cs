using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// A filtered copy from one framebuffer to another (glBlitFramebuffer), through the GL entry point raylib
/// loaded for its own context. Raylib's own blit always filters to the nearest texel, and the binding
/// offers no way to pass the rectangles, so the entry point is called directly where the library exports
/// it; elsewhere <see cref="Find"/> gives null and the caller draws a textured quad instead.
/// </summary>
internal sealed unsafe class FramebufferBlit
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100, LinearFilter = 0x2601, NearestFilter = 0x2600;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blit;

    private FramebufferBlit(nint entry) => blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)entry;

    /// <summary>The blit of the current GL context, or null where it cannot be reached.</summary>
    public static FramebufferBlit? Find()
    {
        var entry = GlEntry.Find("glBlitFramebuffer");
        return entry == 0 ? null : new FramebufferBlit(entry);
    }

    /// <summary>Copies the w x h colour of framebuffer <paramref name="from"/> over the dw x dh of <paramref name="to"/> (0: the window), bilinear.</summary>
    public void Linear(uint from, uint to, int w, int h, int dw, int dh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blit(0, 0, w, h, 0, 0, dw, dh, ColorBufferBit, LinearFilter);
        Rlgl.BindFramebuffer(Framebuffer, to);
    }

    /// <summary>Copies the w x h depth of framebuffer <paramref name="from"/> into <paramref name="to"/>, texel for texel.</summary>
    public void Depth(uint from, uint to, int w, int h) => Depth(from, to, 0, 0, w, h);

    /// <summary>Copies the depth texels from (x0, y0) up to (x1, y1) of framebuffer <paramref name="from"/> into the same texels of <paramref name="to"/>.</summary>
    public void Depth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blit(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, NearestFilter);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
