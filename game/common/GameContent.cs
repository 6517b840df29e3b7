using Handhold.Engine.Content;

namespace Handhold.Game.Common;

/// <summary>Makes the content library of the game: the authored data beside the executable.</summary>
public static class GameContent
{
    /// <summary>The content folder shipped next to the assemblies.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="root">The content folder; the shipped one by default.</param>
    /// <param name="cachePath">Where the synthesized sound bank is kept between runs (a context's cache folder); null keeps none.</param>
    public static ContentLibrary Create(string? root = null, string? cachePath = null) =>
        new(root ?? DefaultRoot, cachePath, typeof(GameContent).Assembly);
}
