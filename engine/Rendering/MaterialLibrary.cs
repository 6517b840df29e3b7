/*
 * Turns a material name found in content into one Material object, read from a JSON file in a
 * folder. RenderingContentSetup registers the lookup with the content library; from there a name
 * goes through Get, which answers from its cache or calls Load, and Load hands the file's text to
 * Parse. Parse and its helpers report bad data by throwing, and Load turns those exceptions into a
 * log line and null. Parse touches neither the cache nor the folder, so it can be called alone,
 * but then the caller gets the exceptions.
 */
using System.Text.Json;
using Handhold.Engine.Content;

namespace Handhold.Engine.Rendering;

/// <summary>
/// Materials authored as JSON files (materials/NAME.json under the content root), loaded once each by name
/// and shared by everything that names them:
/// {"shader":"Grading","colors":{"_Lift":[0,0,0,1],"_FGColorTint":"#FFFFFF"},"floats":{"_Exposure":1},"textureOffset":[0,0]}.
/// </summary>
public sealed class MaterialLibrary
{
    /// <summary>
    /// Keyed by the requested name, case-sensitively. A null value records a failed load, so a
    /// broken name logs its error once and its file is not tried again.
    /// </summary>
    private readonly Dictionary<string, Material?> loaded = new(StringComparer.Ordinal);

    public MaterialLibrary(string folder) { Folder = folder; }

    public string Folder { get; }

    /// <summary>The material of the name, or null (with an error line) when its file is missing or broken.</summary>
    public Material? Get(string name)
    {
        if (loaded.TryGetValue(name, out var m)) return m;
        m = Load(name);
        loaded[name] = m;
        return m;
    }

    private Material? Load(string name)
    {
        // The name becomes part of a path, so separators and ".." are refused before Path.Combine:
        // "sky" passes, "sky/day" and "../sky" do not.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Error($"Material name '{name}' is not a plain name.");
            return null;
        }
        var path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path))
        {
            Log.Error($"Material '{name}' not found: no file {path}.");
            return null;
        }
        try { return Parse(File.ReadAllText(path), name); }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException)
        {
            Log.Error($"{path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a material from its JSON text.</summary>
    public static Material Parse(string json, string name)
    {
        // The elements read below belong to this document and die with it, so values are copied
        // into the material before returning.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material file holds one object");
        var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "Lit";
        // A "name" in the file changes only the material's Name; the cache still goes by the name
        // asked for.
        var m = new Material(root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name, shader);
        if (root.TryGetProperty("colors", out var colors))
        {
            if (colors.ValueKind != JsonValueKind.Object) throw new FormatException("\"colors\" must be an object of name: colour");
            // A key given twice is set twice, so the later value wins.
            foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value, p.Name));
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) throw new FormatException("\"floats\" must be an object of name: number");
            foreach (var p in floats.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"float '{p.Name}' must be a number");
                m.SetFloat(p.Name, Number(p.Value, $"float '{p.Name}'"));
            }
        }
        if (root.TryGetProperty("textureOffset", out var off))
        {
            if (off.ValueKind != JsonValueKind.Array || off.GetArrayLength() != 2) throw new FormatException("\"textureOffset\" must be [x, y]");
            m.TextureOffset = new Vector2(Number(off[0], "textureOffset"), Number(off[1], "textureOffset"));
        }
        return m;
    }

    /// <summary>A number of the file: finite and within the content files' bound.</summary>
    private static float Number(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} must be a number");
        var d = e.GetDouble();
        // Checked as a double, before narrowing to float, so an oversized number is refused
        // instead of becoming infinity.
        if (!double.IsFinite(d) || Math.Abs(d) > Content.ContentLibrary.MaxMagnitude)
            throw new FormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}: {d} is out of range"));
        return e.GetSingle();
    }

    private static Color ReadColor(JsonElement v, string name)
    {
        // A string that is not a valid hex colour falls through to the exception at the end.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var hex)) return hex;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = v.EnumerateArray().Select(e => Number(e, $"colour '{name}'")).ToArray();
            // Without a fourth number the colour is opaque: [0.5,0,0] gives alpha 1. Components
            // above 1 are kept, not clamped.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw new FormatException($"colour '{name}' must be [r,g,b], [r,g,b,a] or \"#RRGGBB\"");
    }
}

/// <summary>Lets content name materials (by file) and primitive meshes (by shape) with a string.</summary>
public sealed class RenderingContentSetup : IContentSetup
{
    public void Setup(ContentLibrary library)
    {
        // Both the cache and the folder live in this one instance, which the resolver below
        // captures.
        var materials = new MaterialLibrary(Path.Combine(library.Root, "materials"));
        library.AddAssetResolver(typeof(Material), name => materials.Get(name));
        // Calls Primitive directly because the string conversion on Mesh would turn an unknown
        // name into the cube; here it gives null.
        library.AddAssetResolver(typeof(Mesh), name => Mesh.Primitive(name));
    }
}
