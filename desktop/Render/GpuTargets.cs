using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// Off-screen targets: the scene (colour + sampleable depth) and two colour ping-pong targets at the internal
/// render size, and the finished frame at the window's size (the scene is scaled up into it).
/// </summary>
internal sealed class GpuTargets : IDisposable
{
    public RenderTexture2D Scene;
    public RenderTexture2D PingA;
    public RenderTexture2D PingB;
    public RenderTexture2D Final;
    /// <summary>The internal render size (scene and ping-pong targets).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The finished frame's size (the window's).</summary>
    public int FinalWidth { get; private set; }
    public int FinalHeight { get; private set; }
    public bool Ready { get; private set; }

    /// <summary>Makes the targets for a window of width x height drawn at scale (0..1] of it inside.</summary>
    public void Ensure(int width, int height, float scale)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.1f, 1f) : 1f;
        var sw = Math.Max(1, (int)MathF.Round(width * scale));
        var sh = Math.Max(1, (int)MathF.Round(height * scale));
        if (Ready && width == FinalWidth && height == FinalHeight && sw == Width && sh == Height) return;
        Release();
        Width = sw;
        Height = sh;
        FinalWidth = width;
        FinalHeight = height;
        Scene = LoadWithDepthTexture(sw, sh);
        PingA = Raylib.LoadRenderTexture(sw, sh);
        PingB = Raylib.LoadRenderTexture(sw, sh);
        Final = Raylib.LoadRenderTexture(width, height);
        foreach (var t in (ReadOnlySpan<Texture2D>)[Scene.Texture, PingA.Texture, PingB.Texture, Final.Texture])
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Ready = true;
    }

    private static unsafe RenderTexture2D LoadWithDepthTexture(int w, int h)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) throw new InvalidOperationException("Could not create the scene framebuffer.");
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        rt.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(w, h, false),
            Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The scene framebuffer is not complete.");
        return rt;
    }

    /// <summary>
    /// Lends the scene's depth to a colour target that now holds the scene's image, so see-through things
    /// can be drawn over it depth-tested without copying the image back.
    /// </summary>
    public void LendSceneDepth(RenderTexture2D to)
    {
        Rlgl.FramebufferAttach(to.Id, Scene.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
    }

    /// <summary>Gives the target its own depth buffer back (before anything samples the scene depth while drawing into it).</summary>
    public void ReturnSceneDepth(RenderTexture2D from)
    {
        Rlgl.FramebufferAttach(from.Id, from.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
    }

    private void Release()
    {
        if (!Ready) return;
        Raylib.UnloadRenderTexture(Scene); // frees the colour and depth textures and the framebuffer
        Raylib.UnloadRenderTexture(PingA);
        Raylib.UnloadRenderTexture(PingB);
        Raylib.UnloadRenderTexture(Final);
        Ready = false;
    }

    public void Dispose() => Release();
}
