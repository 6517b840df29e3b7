using System.Text.Json;

namespace Handhold.Engine.Animation;

/// <summary>
/// A pose: rotations of some bones, each relative to the bone's rest pose. A clip may hold several keyed
/// poses along a float parameter of the animator (a lean from −1 to 1, a wrist twist); the pose shown
/// blends the two keys around the parameter's value. The bones a clip names are the only ones it moves.
/// </summary>
[SharedAsset]
public sealed class PoseClip
{
    public PoseClip(string name) { Name = name; }

    public string Name { get; }

    /// <summary>The animator parameter the keys lie along; empty for a single pose.</summary>
    public string Parameter { get; set; } = "";

    /// <summary>Keys by ascending parameter value; each rotation array has one entry per bone (identity where unkeyed).</summary>
    public List<(float at, Quaternion[] rotations)> Keys { get; } = new();

    /// <summary>Which bones the clip moves.</summary>
    public bool[] Keyed { get; } = new bool[HumanSkeleton.BoneCount];

    /// <summary>Adds a key (kept in order of its parameter value).</summary>
    public PoseClip Key(float at, params (HumanBodyBones bone, Vector3 euler)[] rotations)
    {
        var r = new Quaternion[HumanSkeleton.BoneCount];
        Array.Fill(r, Quaternion.Identity);
        foreach (var (bone, euler) in rotations)
        {
            r[(int)bone] = Mathx.FromEuler(euler);
            Keyed[(int)bone] = true;
        }
        var i = 0;
        while (i < Keys.Count && Keys[i].at <= at) i++;
        Keys.Insert(i, (at, r));
        return this;
    }

    /// <summary>The clip's rotation of the bone at the parameter value.</summary>
    public Quaternion Sample(int bone, float parameter)
    {
        var n = Keys.Count;
        if (n == 0) return Quaternion.Identity;
        if (n == 1 || parameter <= Keys[0].at) return Keys[0].rotations[bone];
        if (parameter >= Keys[n - 1].at) return Keys[n - 1].rotations[bone];
        var i = 1;
        while (Keys[i].at < parameter) i++;
        var (a, ra) = Keys[i - 1];
        var (b, rb) = Keys[i];
        var t = b > a ? (parameter - a) / (b - a) : 0f;
        return Quaternion.Slerp(ra[bone], rb[bone], t);
    }

    /// <summary>
    /// Reads a clip: {"parameter": "Lean", "keys": [{"at": -1, "bones": {"Spine": [x, y, z], ...}}, ...]}
    /// or, for a single pose, {"bones": {...}}. Angles are degrees about x, y and z.
    /// </summary>
    public static PoseClip Parse(string json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a clip file holds one object");
        var clip = new PoseClip(name);
        if (root.TryGetProperty("parameter", out var p)) clip.Parameter = p.GetString() ?? "";
        if (root.TryGetProperty("keys", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Array) throw new FormatException("\"keys\" must be an array");
            foreach (var k in keys.EnumerateArray())
            {
                var at = k.TryGetProperty("at", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetSingle() : 0f;
                clip.Key(at, ReadBones(k));
            }
        }
        else clip.Key(0f, ReadBones(root));
        return clip;
    }

    private static (HumanBodyBones, Vector3)[] ReadBones(JsonElement e)
    {
        if (!e.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Object)
            throw new FormatException("a pose needs \"bones\": {name: [x, y, z]}");
        var list = new List<(HumanBodyBones, Vector3)>();
        foreach (var b in bones.EnumerateObject())
        {
            if (!Enum.TryParse<HumanBodyBones>(b.Name, false, out var bone)) throw new FormatException($"unknown bone '{b.Name}'");
            if (b.Value.ValueKind != JsonValueKind.Array || b.Value.GetArrayLength() != 3) throw new FormatException($"bone '{b.Name}': expected [x, y, z] degrees");
            var v = new float[3];
            var i = 0;
            foreach (var x in b.Value.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw new FormatException($"bone '{b.Name}': expected numbers");
                v[i++] = x.GetSingle();
            }
            list.Add((bone, new Vector3(v[0], v[1], v[2])));
        }
        return list.ToArray();
    }

    public override string ToString() => $"PoseClip '{Name}'";
}
