using Handhold.Engine.Content;
namespace Handhold.Engine.Rendering;

/// <summary>When an image pass runs in a camera's frame.</summary>
public enum ImagePassStage
{
    /// <summary>After opaque geometry, before lines, particles and other see-through things; the depth texture is bound.</summary>
    AfterOpaque,

    /// <summary>After everything of the scene, before the UI.</summary>
    End,
}

/// <summary>A full-screen material pass of a camera. Its uniforms come from the material's named properties.</summary>
public sealed class ImagePass
{
    public ImagePassStage Stage = ImagePassStage.End;

    /// <summary>The pass's material; none makes the pass a plain copy.</summary>
    public Material? Material;

    /// <summary>Off skips the pass.</summary>
    public bool Enabled = true;

    public ImagePass() { }

    public ImagePass(ImagePassStage stage, Material? material)
    {
        Stage = stage;
        Material = material;
    }
}

/// <summary>
/// A perspective view from its object's transform, looking along the transform's forward (+z unrotated),
/// y up. The renderer draws the main camera.
/// </summary>
public sealed class Camera : Component, IOnEnable, IOnDisable
{
    /// <summary>Vertical field of view in degrees.</summary>
    [ValueRange(1, 179)]
    public float FieldOfView = 40f;
    [ValueRange(0, 1e4, AboveMin = true)]
    public float Near = 0.3f;
    [ValueRange(0, 1e6, AboveMin = true)]
    public float Far = 1000f;

    /// <summary>Shown where nothing is drawn, when there is no sky material.</summary>
    public Color ClearColor = new(0.45f, 0.6f, 0.78f, 1f);

    /// <summary>Draw order among cameras (lower first).</summary>
    public int Depth;

    /// <summary>The camera the game looks through.</summary>
    public bool IsMain = true;

    /// <summary>Image passes, run in list order within each stage (components on the camera add and remove their own).</summary>
    public List<ImagePass> Passes = new();

    /// <summary>Depth renders a depth texture for the camera's passes (the renderer always has one; this records the wish).</summary>
    public DepthTextureMode DepthTextureMode;

    private readonly List<CommandBuffer> afterOpaque = new(), afterEverything = new();

    private List<CommandBuffer> BuffersAt(CameraEvent at) => at == CameraEvent.AfterForwardOpaque ? afterOpaque : afterEverything;

    /// <summary>Attaches a command buffer at a point of the frame (again if already attached: it then runs twice).</summary>
    public void AddCommandBuffer(CameraEvent at, CommandBuffer buffer) => BuffersAt(at).Add(buffer);

    /// <summary>Detaches every attachment of the buffer at that point.</summary>
    public void RemoveCommandBuffer(CameraEvent at, CommandBuffer buffer) => BuffersAt(at).RemoveAll(b => ReferenceEquals(b, buffer));

    /// <summary>The buffers attached at a point, in attachment order.</summary>
    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent at) => BuffersAt(at);

    /// <summary>Adds a pass; returns it so its material can be changed later.</summary>
    public ImagePass AddPass(ImagePassStage stage, Material? material)
    {
        var pass = new ImagePass(stage, material);
        Passes.Add(pass);
        return pass;
    }

    /// <summary>The enabled main camera with the lowest depth, else any enabled camera, else null.</summary>
    public static Camera? Main(Runtime runtime)
    {
        Camera? best = null, any = null;
        foreach (var cam in runtime.Service<RenderRegistry>().Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (any is null || cam.Depth < any.Depth) any = cam;
            if (cam.IsMain && (best is null || cam.Depth < best.Depth)) best = cam;
        }
        return best ?? any;
    }

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);

    /// <summary>The view matrix (world to view; view space looks along +z with x right and y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>Where a world point lands on a screen of the aspect, in normalised coordinates (0..1, y down); z is the view depth.</summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        if (v.Z <= 1e-5f) return new Vector3(float.NaN, float.NaN, v.Z);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = v.X / (v.Z * t * aspect);
        var y = v.Y / (v.Z * t);
        return new Vector3(0.5f + 0.5f * x, 0.5f - 0.5f * y, v.Z);
    }
}
