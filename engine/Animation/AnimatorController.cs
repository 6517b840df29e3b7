using System.Text.Json;
using Handhold.Engine.Content;

namespace Handhold.Engine.Animation;

/// <summary>One layer of an animator controller: its clip, starting weight, blending and the bones it may touch.</summary>
public sealed class AnimatorLayerDefinition
{
    public string Name = "";
    public PoseClip? Clip;
    public float Weight;
    public AnimatorLayerBlending Blending = AnimatorLayerBlending.Override;

    /// <summary>The bones the layer may move (null: every bone its clip keys).</summary>
    public bool[]? Mask;
}

/// <summary>
/// The layers and parameters of an animated figure, authored as animations/NAME.controller.json:
/// {"parameters": {"Lean": 0}, "layers": [{"name": "Base", "clip": "Hang", "weight": 1,
/// "blending": "override", "mask": ["RightArm", "Head", "Spine"]}, ...]}. Mask entries are bone names
/// or the groups "LeftArm", "RightArm", "LeftHand", "RightHand", "LeftLeg", "RightLeg", "Head", "Body".
/// </summary>
[SharedAsset]
public sealed class AnimatorController
{
    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    public List<AnimatorLayerDefinition> Layers { get; } = new();
    public Dictionary<string, float> Parameters { get; } = new(StringComparer.Ordinal);

    public static AnimatorController Parse(string json, string name, Func<string, PoseClip?> clips)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a controller file holds one object");
        var c = new AnimatorController(name);
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject()) c.Parameters[p.Name] = p.Value.GetSingle();
        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            throw new FormatException("a controller needs \"layers\": [...]");
        var index = 0;
        foreach (var l in layers.EnumerateArray())
        {
            var def = new AnimatorLayerDefinition { Name = l.TryGetProperty("name", out var n) ? n.GetString() ?? "" : $"Layer {index}" };
            if (l.TryGetProperty("clip", out var clipName) && clipName.ValueKind == JsonValueKind.String)
                def.Clip = clips(clipName.GetString()!) ?? throw new FormatException($"layer {index}: unknown clip '{clipName.GetString()}'");
            if (l.TryGetProperty("weight", out var w)) def.Weight = w.GetSingle();
            if (l.TryGetProperty("blending", out var b))
            {
                if (!Enum.TryParse<AnimatorLayerBlending>(b.GetString(), true, out var mode)) throw new FormatException($"layer {index}: blending is \"override\" or \"additive\"");
                def.Blending = mode;
            }
            if (l.TryGetProperty("mask", out var mask) && mask.ValueKind == JsonValueKind.Array)
            {
                def.Mask = new bool[HumanSkeleton.BoneCount];
                foreach (var m in mask.EnumerateArray())
                {
                    var entry = m.GetString() ?? "";
                    if (!MaskGroup(entry, def.Mask)) throw new FormatException($"layer {index}: unknown mask entry '{entry}'");
                }
            }
            c.Layers.Add(def);
            index++;
        }
        return c;
    }

    /// <summary>
    /// Marks the bones of a group or a single bone; false for an unknown name. A group wins over the bone of
    /// the same name: "RightHand" is the hand with its fingers, "Head" the neck with the head.
    /// </summary>
    public static bool MaskGroup(string name, bool[] mask)
    {
        HumanBodyBones[]? group = name switch
        {
            "LeftArm" or "RightArm" => [HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
                HumanBodyBones.LeftMiddleProximal, HumanBodyBones.LeftMiddleIntermediate, HumanBodyBones.LeftThumbProximal],
            "LeftHand" or "RightHand" => [HumanBodyBones.LeftHand, HumanBodyBones.LeftMiddleProximal, HumanBodyBones.LeftMiddleIntermediate, HumanBodyBones.LeftThumbProximal],
            "LeftLeg" or "RightLeg" => [HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot],
            "Head" => [HumanBodyBones.Neck, HumanBodyBones.Head],
            "Body" => [HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest],
            _ => null,
        };
        if (group is null)
        {
            if (!Enum.TryParse<HumanBodyBones>(name, false, out var one)) return false;
            mask[(int)one] = true;
            return true;
        }
        var right = name.StartsWith("Right", StringComparison.Ordinal);
        foreach (var b in group) mask[(int)(right ? HumanSkeleton.Side(true, b) : b)] = true;
        return true;
    }
}

/// <summary>Clips and controllers from the content's animations/ folder, by name.</summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, PoseClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController?> controllers = new(StringComparer.Ordinal);

    public AnimationLibrary(string folder) { Folder = folder; }

    public string Folder { get; }

    public PoseClip? Clip(string name) => Cached(clips, name, ".json", text => PoseClip.Parse(text, name));

    public AnimatorController? Controller(string name) =>
        Cached(controllers, name, ".controller.json", text => AnimatorController.Parse(text, name, Clip));

    private T? Cached<T>(Dictionary<string, T?> cache, string name, string extension, Func<string, T> parse) where T : class
    {
        if (cache.TryGetValue(name, out var found)) return found;
        cache[name] = null;
        T? made = null;
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            Log.Error($"Animation name '{name}' is not a plain name.");
        else
        {
            var path = Path.Combine(Folder, name + extension);
            if (!File.Exists(path)) Log.Error($"Animation '{name}' not found: no file {path}.");
            else
            {
                try { made = parse(File.ReadAllText(path)); }
                catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    Log.Error($"{path}: {e.Message}");
                }
            }
        }
        cache[name] = made;
        return made;
    }
}

/// <summary>Lets content name clips and controllers by their file names.</summary>
public sealed class AnimationContentSetup : IContentSetup
{
    public void Setup(ContentLibrary library)
    {
        var lib = new AnimationLibrary(Path.Combine(library.Root, "animations"));
        library.AddAssetResolver(typeof(PoseClip), name => lib.Clip(name));
        library.AddAssetResolver(typeof(AnimatorController), name => lib.Controller(name));
    }
}
