using Handhold.Engine.Content;

namespace Handhold.Game.Common;

/// <summary>Makes the content library of the game: the authored data beside the executable.</summary>
public static class GameContent
{
    /// <summary>The content folder shipped next to the assemblies.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static ContentLibrary Create(string? root = null) =>
        new(root ?? DefaultRoot, typeof(GameContent).Assembly);
}
