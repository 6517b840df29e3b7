using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// The letters of labels and menus: DejaVu Sans from the game's content (regular and bold), or Raylib's
/// pixel font with an error line when the files are missing. Texts are encoded into one reused buffer,
/// so drawing makes no garbage, even for a text that changes every frame (a timer, a height).
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string Folder = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private byte[] utf8 = new byte[256];
    private readonly bool ownRegular, ownBold;

    public Font Regular { get; }
    public Font Bold { get; }

    public UiFont(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, Folder);
        (Regular, ownRegular) = Load(Path.Combine(dir, RegularFile));
        (Bold, ownBold) = Load(Path.Combine(dir, BoldFile));
        if (!ownBold && ownRegular) Bold = Regular;
        if (!ownRegular && ownBold) Regular = Bold;
    }

    private static (Font, bool) Load(string path)
    {
        if (File.Exists(path))
        {
            // Latin-1: the menus' texts and the accented letters of names.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            var f = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        Log.Error($"The font {path} could not be loaded; texts use the built-in pixel font.");
        return (Raylib.GetFontDefault(), false);
    }

    // The text's UTF-8 bytes with a closing zero, valid until the next call.
    private byte[] Utf8(string text)
    {
        var need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public unsafe Vector2 Measure(Font font, string text, float size, float spacing)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    public unsafe void Draw(Font font, string text, Vector2 pos, float size, float spacing, Color color)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
    }

    public void Dispose()
    {
        if (ownBold && !(ownRegular && Bold.Texture.Id == Regular.Texture.Id)) Raylib.UnloadFont(Bold);
        if (ownRegular) Raylib.UnloadFont(Regular);
    }
}
