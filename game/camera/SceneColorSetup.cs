using Handhold.Engine.Rendering;

namespace Handhold.Game.Cameras;

/// <summary>
/// Gives shaders a copy of the camera's image after opaque geometry as the global texture
/// "_CameraOpaqueTexture": one command buffer copies the image after opaque geometry, another releases the
/// copy after everything. The buffers are built once and attached at every enabling, detached at every
/// disabling. The copy keeps the camera's size: the renderer sizes it from the camera each frame, so a
/// change of resolution never leaves it at the old size.
/// </summary>
public sealed class SceneColorSetup : Component, IOnEnable, IOnDisable
{
    public const string TextureName = "_CameraOpaqueTexture";

    public Camera? cam;
    public CommandBuffer? cmd;
    public CommandBuffer? cmd2;

    public void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam is null)
        {
            Log.Warning($"SceneColorSetup on '{GameObject.Name}' needs a camera on its object.");
            return;
        }
        if (cmd is null)
        {
            var size = Runtime.Service<ScreenSettings>().Current;
            cmd = new CommandBuffer { Name = "Setup Opaque Texture" };
            cmd.GetTemporary(TextureName, size.Width, size.Height, depth: false, followCamera: true);
            cmd.BlitCurrentTo(TextureName);
        }
        if (cmd2 is null)
        {
            cmd2 = new CommandBuffer { Name = "Release Opaque Texture" };
            cmd2.ReleaseTemporary(TextureName);
        }
        cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, cmd);
        cam.AddCommandBuffer(CameraEvent.AfterEverything, cmd2);
    }

    public void OnDisable()
    {
        if (cam is null) return;
        if (cmd is not null) cam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, cmd);
        if (cmd2 is not null) cam.RemoveCommandBuffer(CameraEvent.AfterEverything, cmd2);
    }
}
