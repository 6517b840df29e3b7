namespace Handhold.Engine.Rendering;

/// <summary>Where in a camera's frame its attached command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After opaque geometry (and the sky), before the image passes that follow it.</summary>
    AfterForwardOpaque,

    /// <summary>After everything of the camera's frame.</summary>
    AfterEverything,
}

/// <summary>Whether a camera also renders a depth texture its passes can read.</summary>
public enum DepthTextureMode { None, Depth }

/// <summary>What one recorded step of a command buffer does.</summary>
public enum RenderCommandKind
{
    /// <summary>Gets a temporary colour texture bound to a global texture name.</summary>
    GetTemporary,

    /// <summary>Copies the camera's current colour image into a named temporary texture.</summary>
    BlitCurrentTo,

    /// <summary>Releases a named temporary texture.</summary>
    ReleaseTemporary,
}

/// <summary>
/// One recorded step. A temporary texture's size is the camera's pixel size when <see cref="FollowCamera"/>
/// is set (the renderer reallocates it when the window changes), else <see cref="Width"/> x <see cref="Height"/>.
/// </summary>
public readonly record struct RenderCommand(RenderCommandKind Kind, string Name, int Width = 0, int Height = 0, bool Depth = false, bool FollowCamera = true);

/// <summary>A named list of render steps a camera runs at a point of its frame (see <see cref="Camera.AddCommandBuffer"/>).</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = new();

    public string Name { get; set; } = "";

    public IReadOnlyList<RenderCommand> Commands => commands;

    public void GetTemporary(string name, int width, int height, bool depth = false, bool followCamera = true) =>
        commands.Add(new RenderCommand(RenderCommandKind.GetTemporary, name, width, height, depth, followCamera));

    /// <summary>Copies the camera's current colour target (no source texture) into the named temporary texture.</summary>
    public void BlitCurrentTo(string name) => commands.Add(new RenderCommand(RenderCommandKind.BlitCurrentTo, name));

    public void ReleaseTemporary(string name) => commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary, name));

    public void Clear() => commands.Clear();

    public override string ToString() => $"CommandBuffer '{Name}' ({commands.Count} steps)";
}

/// <summary>A component on a camera's object told just before and just after that camera renders.</summary>
public interface ICameraRenderHook
{
    void OnPreRender(Camera camera);
    void OnPostRender(Camera camera);
}
