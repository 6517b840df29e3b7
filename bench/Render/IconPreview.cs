using Handhold.Desktop.Host;
using Raylib_cs;

namespace Handhold.Bench.Render;

/// <summary>Writes the window icon (drawn in code) to a PNG, eight times enlarged, to look at.</summary>
public sealed class IconPreview : IBenchmark
{
    public string Name => "icon";
    public string Description => "writes the window icon to a PNG to look at [PNG path, default icon.png]";

    public int Run(string[] args)
    {
        var path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "icon.png";
        var img = WindowIcon.Draw();
        Raylib.ImageResizeNN(ref img, WindowIcon.Size * 8, WindowIcon.Size * 8);
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Console.WriteLine(ok ? $"icon written to {path}" : $"the icon could not be written to {path}");
        return ok ? 0 : 1;
    }
}
