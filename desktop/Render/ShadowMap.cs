using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// The sun's shadow map: depth of the scene's solids and meshes seen along the sun over the part of the
/// world the camera shows, read by the lit shader.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D target;
    private bool ready;

    /// <summary>Edge length of the map in texels.</summary>
    public int Size { get; private set; } = 1024;

    public uint DepthTexture => ready ? target.Depth.Id : 0u;
    public float Texel => 1f / Size;

    /// <summary>View-projection of the sun (row-vector convention).</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Makes the map at this size (remade when the size changes).</summary>
    public void Ensure(int size)
    {
        size = Math.Clamp(size, 64, 8192);
        if (ready && size == Size) return;
        Dispose();
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!ok)
        {
            Log.Warning("Renderer: the shadow map framebuffer is not complete; drawing without shadows.");
            Rlgl.UnloadFramebuffer(fbo);
            return;
        }
        ready = true;
    }

    public bool Ready => ready;

    /// <summary>
    /// The sun's view-projection (row-vector convention) over the area around <paramref name="focus"/> of
    /// half-size <paramref name="radius"/>, for a map of <paramref name="size"/> texels.
    /// </summary>
    internal static Matrix4x4 SunViewProjection(Vector3 focus, float radius, Vector3 sunDirection, int size, bool snap,
        out Matrix4x4 view, out Matrix4x4 proj)
    {
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : new Vector3(0.3f, -0.8f, 0.5f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var trueUp = Vector3.Cross(dir, right);
        // Snap the centre to whole texels so shadow edges do not crawl as the camera moves.
        var texelWorld = radius * 2f / size;
        var cx = Vector3.Dot(focus, right);
        var cy = Vector3.Dot(focus, trueUp);
        if (snap)
        {
            cx = MathF.Round(cx / texelWorld) * texelWorld;
            cy = MathF.Round(cy / texelWorld) * texelWorld;
        }
        var cz = Vector3.Dot(focus, dir);
        var range = radius * 3f + 40f;
        var eye = right * cx + trueUp * cy + dir * (cz - range * 0.5f);
        // World to light view: rows are the light's axes (x right, y up, z along the light).
        view = new Matrix4x4(
            right.X, trueUp.X, dir.X, 0,
            right.Y, trueUp.Y, dir.Y, 0,
            right.Z, trueUp.Z, dir.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(trueUp, eye), -Vector3.Dot(dir, eye), 1);
        proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -1f, 1);
        return view * proj;
    }

    /// <summary>
    /// Aims the sun's view at the area around <paramref name="focus"/> (half-size <paramref name="radius"/>)
    /// and starts drawing depth into the map with the given matrices set; call <see cref="End"/> after.
    /// </summary>
    public void Begin(Vector3 focus, float radius, Vector3 sunDirection, bool snap = true)
    {
        ViewProjection = SunViewProjection(focus, radius, sunDirection, Size, snap, out var view, out var proj);

        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The sun's view is mirrored like the camera's (x right, y up, z along the light), so GL's "front"
        // faces are the ones turned away from the sun. A closed shape's nearest face along any ray of light
        // is turned towards it: culling the far side leaves every texel as it was and halves the fill.
        // Open and mirrored meshes are drawn with culling off.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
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
        // An orthographic view: one world unit is the same size in clip space everywhere.
        var rx = radius * new Vector3(viewProjection.M11, viewProjection.M21, viewProjection.M31).Length();
        var ry = radius * new Vector3(viewProjection.M12, viewProjection.M22, viewProjection.M32).Length();
        var rz = radius * new Vector3(viewProjection.M13, viewProjection.M23, viewProjection.M33).Length();
        return MathF.Abs(p.X) <= 1f + rx && MathF.Abs(p.Y) <= 1f + ry && MathF.Abs(p.Z) <= 1f + rz;
    }

    public void End()
    {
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
        ready = false;
    }
}
