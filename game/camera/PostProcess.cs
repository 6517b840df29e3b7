using Handhold.Engine.Rendering;

namespace Handhold.Game.Cameras;

/// <summary>
/// A full-screen material pass of the camera on this object, drawn right after opaque geometry (before
/// see-through things). No material: the image is copied unchanged. The sky grading hands it its
/// background material and rewrites that every frame.
/// </summary>
public sealed class CameraOpaquePostProcess : Component, IOnEnable, IOnDisable, ILateUpdate
{
    public Material? material;

    private readonly CameraPasses passes = new(1);

    /// <summary>The pass on the camera while this is enabled (for checks).</summary>
    public ImagePass? Pass => passes.First;

    public void OnEnable() => passes.Attach(this, ImagePassStage.AfterOpaque, material, null);

    public void OnDisable() => passes.Detach();

    public void LateUpdate() => passes.Sync(material, null);
}

/// <summary>
/// A full-screen material pass in the camera's last image pass, after everything. The camera renders a
/// depth texture for it. No material: the image is copied unchanged.
/// </summary>
public sealed class CameraLatePostProcess : Component, IAwake, IOnEnable, IOnDisable, ILateUpdate
{
    public Material? material;

    private readonly CameraPasses passes = new(1);

    public ImagePass? Pass => passes.First;

    public void Awake()
    {
        if (GetComponent<Camera>() is { } cam) cam.DepthTextureMode = DepthTextureMode.Depth;
    }

    public void OnEnable() => passes.Attach(this, ImagePassStage.End, material, null);

    public void OnDisable() => passes.Detach();

    public void LateUpdate() => passes.Sync(material, null);
}

/// <summary>
/// One or two full-screen materials after opaque geometry: none set copies the image; only the first draws
/// with it; both draw the first into a temporary image and that with the second into the camera's image.
/// </summary>
public sealed class CameraPostProcess : Component, IOnEnable, IOnDisable, ILateUpdate
{
    public Material? material;
    public Material? material2;

    private readonly CameraPasses passes = new(2);

    public ImagePass? Pass => passes.First;
    public ImagePass? Pass2 => passes.Second;

    public void OnEnable() => passes.Attach(this, ImagePassStage.AfterOpaque, material, material2);

    public void OnDisable() => passes.Detach();

    public void LateUpdate() => passes.Sync(material, material2);
}

/// <summary>The image passes one component keeps on its camera: added when it is enabled, removed when it is not.</summary>
internal sealed class CameraPasses(int count)
{
    private Camera? camera;
    public ImagePass? First { get; private set; }
    public ImagePass? Second { get; private set; }

    public void Attach(Component owner, ImagePassStage stage, Material? a, Material? b)
    {
        Detach();
        camera = owner.GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.GameObject.Name}' needs a camera on its object; it draws nothing.");
            return;
        }
        First = camera.AddPass(stage, a);
        if (count > 1) Second = camera.AddPass(stage, b);
        Sync(a, b);
    }

    public void Detach()
    {
        if (camera is not null)
        {
            if (First is not null) camera.Passes.Remove(First);
            if (Second is not null) camera.Passes.Remove(Second);
        }
        camera = null;
        First = Second = null;
    }

    /// <summary>The passes draw with the materials as they are now (a second pass only when both are set).</summary>
    public void Sync(Material? a, Material? b)
    {
        if (First is not null) First.Material = a;
        if (Second is not null)
        {
            Second.Material = b;
            Second.Enabled = a is not null && b is not null;
        }
    }
}
