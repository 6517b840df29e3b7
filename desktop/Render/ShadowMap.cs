using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// The sun's shadow map: depth of the scene's solids and meshes seen along the sun over the part of the
/// world the camera shows, read by the lit shader. What stands still is drawn into a layer of its own, kept
/// from frame to frame while the map stays put and nothing in it changes; what moves (the figure, moving
/// solids and meshes) is drawn over a copy of that layer. The copy is kept too: each frame only the part
/// that the last frame's moving casters covered is copied back from the layer before they are drawn again
/// (the whole layer after it was drawn anew, or after a moving caster that could not say where it reaches).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D target, still;
    private bool ready, keepsStill, stillValid;
    private int stillKey;
    private Matrix4x4 view, proj;
    private FramebufferBlit? blit;

    // The texels the moving casters covered, last frame and so far this one (empty when x0 >= x1), and
    // whether the map holds anything but the still layer outside them.
    private (int x0, int y0, int x1, int y1) lastMoving, thisMoving;
    private bool restoreAll = true, thisUnbounded;

    /// <summary>Texels across the view's square: sets the size of a texel in the world.</summary>
    public int Size { get; private set; } = 1024;

    /// <summary>Texels across the map: the view's square and the margin a steady placement needs (an eighth more).</summary>
    public int TextureSize => Size + Size / 8;

    public uint DepthTexture => ready ? target.Depth.Id : 0u;
    public float Texel => 1f / TextureSize;

    /// <summary>Off: both sides of everything go into the map (the picture culling must keep).</summary>
    public bool CullFarSides { get; set; } = true;

    /// <summary>How many times the still layer was drawn (it is drawn again only when the map moves or a still caster changes).</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Off: the whole still layer is copied into the map every frame (the picture restoring a part must keep).</summary>
    public bool RestorePart { get; set; } = true;

    /// <summary>Texels copied back from the still layer in the last frame.</summary>
    public long RestoredTexels { get; private set; }

    /// <summary>View-projection of the sun (row-vector convention).</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Makes the map at this size (remade when the size changes).</summary>
    public void Ensure(int size)
    {
        size = Math.Clamp(size, 64, 8192) / 16 * 16;
        if (ready && size == Size) return;
        Dispose();
        Size = size;
        blit ??= FramebufferBlit.Find();
        if (!MakeTarget(out target)) return;
        // Without a framebuffer copy the still layer cannot be kept: all is drawn into the map every frame.
        keepsStill = blit is not null && MakeTarget(out still);
        stillValid = false;
        restoreAll = true;
        ready = true;
    }

    private bool MakeTarget(out RenderTexture2D made)
    {
        made = default;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        var depth = DepthTexture16(TextureSize);
        if (depth == 0) depth = Rlgl.LoadTextureDepth(TextureSize, TextureSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("Renderer: the shadow map framebuffer is not complete; drawing without shadows.");
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        made = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        return true;
    }

    public bool Ready => ready;

    // A 16-bit depth texture (half the bytes of the 24-bit one raylib makes: the map is cleared, copied and
    // read every frame). Its steps, a sixty-five-thousandth of the sun's depth range, are far finer than the
    // shadow test's bias. 0 where the GL entry points cannot be reached.
    private static unsafe uint DepthTexture16(int size)
    {
        var (gen, bind, image, param) = (GlEntry.Find("glGenTextures"), GlEntry.Find("glBindTexture"), GlEntry.Find("glTexImage2D"), GlEntry.Find("glTexParameteri"));
        if (gen == 0 || bind == 0 || image == 0 || param == 0) return 0;
        const int Texture2D = 0x0DE1, DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Nearest = 0x2600, ClampToEdge = 0x812F;
        uint id;
        ((delegate* unmanaged<int, uint*, void>)gen)(1, &id);
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, id);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image)(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        var setParam = (delegate* unmanaged<int, int, int, void>)param;
        setParam(Texture2D, MinFilter, Nearest);
        setParam(Texture2D, MagFilter, Nearest);
        setParam(Texture2D, WrapS, ClampToEdge);
        setParam(Texture2D, WrapT, ClampToEdge);
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// The sun's view-projection (row-vector convention) over the area around <paramref name="centre"/> of
    /// half-size <paramref name="extent"/>.
    /// </summary>
    internal static Matrix4x4 SunViewProjection(Vector3 centre, float extent, Vector3 sunDirection, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var (right, up, dir) = LightAxes(sunDirection);
        var range = extent * 3f + 40f;
        var eye = centre - dir * (range * 0.5f);
        // World to light view: rows are the light's axes (x right, y up, z along the light).
        view = new Matrix4x4(
            right.X, up.X, dir.X, 0,
            right.Y, up.Y, dir.Y, 0,
            right.Z, up.Z, dir.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(dir, eye), 1);
        proj = new Matrix4x4(
            1f / extent, 0, 0, 0,
            0, 1f / extent, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -1f, 1);
        return view * proj;
    }

    private static (Vector3 right, Vector3 up, Vector3 dir) LightAxes(Vector3 sunDirection)
    {
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : new Vector3(0.3f, -0.8f, 0.5f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        return (right, Vector3.Cross(dir, right), dir);
    }

    /// <summary>
    /// Where a steady map of the area around <paramref name="focus"/> (half-size <paramref name="radius"/>)
    /// lies: the radius rounded up to a quarter unit, the centre on a grid of an eighth of it across and
    /// along the light, and the half-size an eighth larger so the area stays inside wherever the focus is
    /// within its cell. The map then moves in whole cells (64 texels of a 1024 map: its texels never crawl)
    /// and stays put while the camera moves within one.
    /// </summary>
    internal static (Vector3 centre, float extent, (int x, int y, int z) cell) SteadyPlace(Vector3 focus, float radius, Vector3 sunDirection)
    {
        var (right, up, dir) = LightAxes(sunDirection);
        var r = MathF.Ceiling(MathF.Max(radius, 0.25f) * 4f) / 4f;
        var step = r / 8f;
        var cell = ((int)MathF.Round(Vector3.Dot(focus, right) / step), (int)MathF.Round(Vector3.Dot(focus, up) / step),
            (int)MathF.Round(Vector3.Dot(focus, dir) / step));
        var centre = right * (cell.Item1 * step) + up * (cell.Item2 * step) + dir * (cell.Item3 * step);
        return (centre, r + step, cell);
    }

    /// <summary>
    /// Aims the sun's view for this frame: steady (see <see cref="SteadyPlace"/>), or hugging the area around
    /// <paramref name="focus"/> (half-size <paramref name="radius"/>; its texels then crawl as the camera
    /// moves). True when the still layer must be drawn again (between <see cref="BeginStill"/> and
    /// <see cref="EndStill"/>): the map moved, <paramref name="stillCasters"/> (what the still casters are)
    /// changed, or the layer is not kept.
    /// </summary>
    public bool Aim(Vector3 focus, float radius, Vector3 sunDirection, bool steady, int stillCasters)
    {
        var lightDir = LightAxes(sunDirection).dir;
        int key;
        if (steady)
        {
            // The map's half-size is an eighth more than the area's and the texels keep their size.
            var (centre, extent, cell) = SteadyPlace(focus, radius, sunDirection);
            ViewProjection = SunViewProjection(centre, extent, sunDirection, out view, out proj);
            key = HashCode.Combine(cell, extent, lightDir, TextureSize, stillCasters);
        }
        else
        {
            ViewProjection = SunViewProjection(focus, radius * 1.125f, sunDirection, out view, out proj);
            key = HashCode.Combine(focus, radius, lightDir, TextureSize, stillCasters);
        }
        var redraw = !keepsStill || !stillValid || key != stillKey;
        stillKey = key;
        stillValid = keepsStill;
        return redraw;
    }

    /// <summary>Starts drawing the still casters' depth (matrices set); <see cref="EndStill"/> after.</summary>
    public void BeginStill()
    {
        StillRedraws++;
        restoreAll = true;
        BeginDepth(keepsStill ? still : target, clear: true);
    }

    public void EndStill()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Starts drawing what moves into the map, over the still layer (matrices set); call <see cref="End"/>
    /// after. Needs <see cref="Aim"/> this frame, and <see cref="BeginStill"/> when it asked for it.
    /// </summary>
    public void BeginMoving()
    {
        RestoredTexels = 0;
        if (keepsStill)
        {
            if (restoreAll || !RestorePart)
            {
                blit!.Depth(still.Id, target.Id, TextureSize, TextureSize);
                RestoredTexels = (long)TextureSize * TextureSize;
            }
            else if (lastMoving.x0 < lastMoving.x1 && lastMoving.y0 < lastMoving.y1)
            {
                var (x0, y0, x1, y1) = lastMoving;
                blit!.Depth(still.Id, target.Id, x0, y0, x1, y1);
                RestoredTexels = (long)(x1 - x0) * (y1 - y0);
            }
        }
        thisMoving = (0, 0, 0, 0);
        thisUnbounded = false;
        BeginDepth(target, clear: false);
    }

    /// <summary>
    /// Tells the map that a moving caster drawn this frame lies within this sphere (world space), so the
    /// next frame restores the still layer there before the casters are drawn again.
    /// </summary>
    public void MarkMoving(Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            thisUnbounded = true;
            return;
        }
        var p = Vector4.Transform(new Vector4(centre, 1f), ViewProjection);
        // Two texels more on each side for the rasteriser's rounding.
        var half = TextureSize * 0.5f;
        var clip = ClipRadii(ViewProjection, radius);
        var rx = clip.X * half + 2f;
        var ry = clip.Y * half + 2f;
        var cx = (p.X + 1f) * half;
        var cy = (p.Y + 1f) * half;
        var x0 = (int)Math.Clamp(MathF.Floor(cx - rx), 0f, TextureSize);
        var x1 = (int)Math.Clamp(MathF.Ceiling(cx + rx), 0f, TextureSize);
        var y0 = (int)Math.Clamp(MathF.Floor(cy - ry), 0f, TextureSize);
        var y1 = (int)Math.Clamp(MathF.Ceiling(cy + ry), 0f, TextureSize);
        if (x0 >= x1 || y0 >= y1) return;
        thisMoving = thisMoving.x0 >= thisMoving.x1
            ? (x0, y0, x1, y1)
            : (Math.Min(thisMoving.x0, x0), Math.Min(thisMoving.y0, y0), Math.Max(thisMoving.x1, x1), Math.Max(thisMoving.y1, y1));
    }

    /// <summary>Tells the map that a moving caster was drawn whose reach is unknown: the next frame restores the whole layer.</summary>
    public void MarkMovingUnbounded() => thisUnbounded = true;

    private void BeginDepth(RenderTexture2D into, bool clear)
    {
        Raylib.BeginTextureMode(into);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The sun's view is mirrored like the camera's (x right, y up, z along the light), so GL's "front"
        // faces are the ones turned away from the sun. A closed shape's nearest face along any ray of light
        // is turned towards it: culling the far side leaves every texel as it was and about halves the fill.
        // Open and mirrored meshes are drawn with culling off.
        if (CullFarSides)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        else Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
    }

    /// <summary>
    /// Whether a sphere (world space) can cast into the map as last aimed: the sun's view is a box, and what
    /// lies beside or beyond it is clipped away anyway, so leaving it out changes no texel.
    /// </summary>
    public bool Covers(Vector3 centre, float radius) => Covers(ViewProjection, centre, radius);

    /// <summary>Whether a sphere reaches into the box an orthographic view-projection shows.</summary>
    internal static bool Covers(Matrix4x4 viewProjection, Vector3 centre, float radius)
    {
        if (!float.IsFinite(radius)) return true;
        var p = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
        var r = ClipRadii(viewProjection, radius);
        return MathF.Abs(p.X) <= 1f + r.X && MathF.Abs(p.Y) <= 1f + r.Y && MathF.Abs(p.Z) <= 1f + r.Z;
    }

    // A sphere's half-extent along each clip axis: in an orthographic view one world unit is the same size
    // in clip space everywhere, so a sphere is the same box wherever it is.
    private static Vector3 ClipRadii(Matrix4x4 viewProjection, float radius) => radius * new Vector3(
        new Vector3(viewProjection.M11, viewProjection.M21, viewProjection.M31).Length(),
        new Vector3(viewProjection.M12, viewProjection.M22, viewProjection.M32).Length(),
        new Vector3(viewProjection.M13, viewProjection.M23, viewProjection.M33).Length());

    public void End()
    {
        lastMoving = thisMoving;
        restoreAll = thisUnbounded;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (!ready) return;
        Rlgl.UnloadFramebuffer(target.Id); // with its depth texture
        if (keepsStill) Rlgl.UnloadFramebuffer(still.Id);
        ready = keepsStill = stillValid = false;
    }
}
