using System.Text.Json;
using Handhold.Engine.Storage;

namespace Handhold.Desktop.Host;

/// <summary>
/// Turns the devices of a frame into the game's input names (game/content/input.json): mouse motion into
/// axes, the two pad sticks into axis pairs with a dead zone (y up), the analogue triggers into 0..1 axes,
/// keys and pad buttons into named buttons, and pad buttons into keys (Start as Escape, say). Keys and
/// pointer buttons pass through as they are.
/// </summary>
public sealed class InputMap
{
    public enum MouseMotion { X, Y, Wheel }

    public sealed record MouseAxis(string Name, MouseMotion Motion, float Scale);
    public sealed record StickAxes(bool Left, string X, string Y, float DeadZone);
    public sealed record TriggerAxis(bool Left, string Name);
    public sealed record ButtonBinding(string Name, Key[] Keys, PadButton[] PadButtons);
    public sealed record PadKeyBinding(Key Key, PadButton[] PadButtons);

    public List<MouseAxis> MouseAxes { get; } = new();
    public List<StickAxes> Sticks { get; } = new();
    public List<TriggerAxis> Triggers { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();
    public List<PadKeyBinding> PadKeys { get; } = new();

    public const string FileName = "input.json";

    /// <summary>The map the game ships with, for when the content file is missing or broken.</summary>
    public static InputMap Default()
    {
        var m = new InputMap();
        m.MouseAxes.Add(new MouseAxis("Mouse X", MouseMotion.X, 0.1f));
        m.MouseAxes.Add(new MouseAxis("Mouse Y", MouseMotion.Y, -0.1f));
        m.MouseAxes.Add(new MouseAxis("Mouse ScrollWheel", MouseMotion.Wheel, 0.1f));
        m.Sticks.Add(new StickAxes(true, "HorizontalL", "VerticalL", 0.2f));
        m.Sticks.Add(new StickAxes(false, "HorizontalR", "VerticalR", 0.2f));
        m.Triggers.Add(new TriggerAxis(true, "GrabLt"));
        m.Triggers.Add(new TriggerAxis(false, "GrabRt"));
        m.Buttons.Add(new ButtonBinding("Submit", [Key.Enter], [PadButton.South]));
        m.Buttons.Add(new ButtonBinding("Cancel", [Key.Escape], [PadButton.East]));
        m.PadKeys.Add(new PadKeyBinding(Key.Up, [PadButton.DPadUp]));
        m.PadKeys.Add(new PadKeyBinding(Key.Down, [PadButton.DPadDown]));
        m.PadKeys.Add(new PadKeyBinding(Key.Left, [PadButton.DPadLeft]));
        m.PadKeys.Add(new PadKeyBinding(Key.Right, [PadButton.DPadRight]));
        return m;
    }

    /// <summary>Loads the map from the content folder; a missing or broken file logs an error and gives the default map.</summary>
    public static InputMap Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!SafeFile.TryReadAllText(path, out var text, out var readError))
        {
            Log.Error($"{path}: the input map cannot be read ({readError}); using the built-in map.");
            return Default();
        }
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"{path}: {e.Message}; using the built-in map.");
            return Default();
        }
    }

    public static InputMap Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the input map must be a JSON object");
        var m = new InputMap();
        foreach (var e in Items(root, "mouseAxes"))
        {
            var motion = Text(e, "motion") switch
            {
                "x" => MouseMotion.X,
                "y" => MouseMotion.Y,
                "wheel" => MouseMotion.Wheel,
                var other => throw new FormatException($"mouse axis '{Name(e)}': motion must be \"x\", \"y\" or \"wheel\", not \"{other}\""),
            };
            m.MouseAxes.Add(new MouseAxis(Name(e), motion, Number(e, "scale", 1f)));
        }
        foreach (var e in Items(root, "sticks"))
        {
            var dz = Number(e, "deadZone", 0.2f);
            if (dz is < 0f or >= 1f) throw new FormatException($"stick '{Text(e, "stick")}': deadZone must be in [0, 1)");
            m.Sticks.Add(new StickAxes(Side(e, "stick"), CheckedName(Text(e, "x")), CheckedName(Text(e, "y")), dz));
        }
        foreach (var e in Items(root, "triggers"))
            m.Triggers.Add(new TriggerAxis(Side(e, "trigger"), Name(e)));
        foreach (var e in Items(root, "buttons"))
            m.Buttons.Add(new ButtonBinding(Name(e), Names<Key>(e, "keys"), Names<PadButton>(e, "pad")));
        foreach (var e in Items(root, "padKeys"))
            m.PadKeys.Add(new PadKeyBinding(Enum<Key>(Text(e, "key")), Names<PadButton>(e, "pad")));
        return m;
    }

    /// <summary>Every pad button held also arrives as a named button of this prefix and its name ("PadSouth"), for the player's bindings.</summary>
    public const string PadButtonPrefix = "Pad";

    private static readonly string[] PadButtonNames =
        Enumerable.Range(0, (int)PadButton.Count).Select(i => PadButtonPrefix + (PadButton)i).ToArray();

    /// <summary>Fills the frame with this frame's devices, in the game's names.</summary>
    /// <param name="deadZone">The player's stick dead zone, or null for the map's own.</param>
    public void Apply(DeviceSnapshot devices, InputFrame frame, float? deadZone = null)
    {
        frame.Clear();
        frame.PointerButtons = devices.MouseButtons;
        frame.PointerPosition = devices.MousePosition;
        System.Array.Copy(devices.Keys, frame.Keys, frame.Keys.Length);

        foreach (var a in MouseAxes)
            AddAxis(frame, a.Name, a.Motion switch
            {
                MouseMotion.X => devices.MouseDelta.X,
                MouseMotion.Y => devices.MouseDelta.Y,
                _ => devices.MouseWheel,
            } * a.Scale);

        foreach (var pad in devices.Pads)
        {
            foreach (var s in Sticks)
            {
                var x = pad.Axes[s.Left ? (int)PadAxis.LeftX : (int)PadAxis.RightX];
                var y = -pad.Axes[s.Left ? (int)PadAxis.LeftY : (int)PadAxis.RightY];
                var v = ApplyDeadZone(new Vector2(x, y), deadZone ?? s.DeadZone);
                StrongestAxis(frame, s.X, v.X);
                StrongestAxis(frame, s.Y, v.Y);
            }
            foreach (var t in Triggers) StrongestAxis(frame, t.Name, pad.Trigger(t.Left));
            foreach (var k in PadKeys)
                if (AnyHeld(pad, k.PadButtons)) frame.Keys[(int)k.Key] = true;
            for (var b = 0; b < (int)PadButton.Count; b++)
                if (pad.Buttons[b]) frame.Buttons.Add(PadButtonNames[b]);
        }

        foreach (var b in Buttons)
        {
            var held = false;
            foreach (var k in b.Keys) held |= frame.Keys[(int)k];
            foreach (var pad in devices.Pads) held |= AnyHeld(pad, b.PadButtons);
            if (held) frame.Buttons.Add(b.Name);
        }
    }

    /// <summary>
    /// A radial dead zone: inside it the stick rests at zero; outside, the rest of the travel is stretched
    /// back to 0..1 so small deflections still start from nothing. Never longer than 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 v, float deadZone)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        var len = v.Length();
        if (len <= deadZone || len == 0f) return Vector2.Zero;
        var scaled = MathF.Min((len - deadZone) / (1f - deadZone), 1f);
        return v / len * scaled;
    }

    private static bool AnyHeld(PadState pad, PadButton[] buttons)
    {
        foreach (var b in buttons) if (pad.Buttons[(int)b]) return true;
        return false;
    }

    private static void AddAxis(InputFrame frame, string name, float value)
    {
        if (value == 0f || !float.IsFinite(value)) return;
        frame.Axes[name] = frame.Axes.TryGetValue(name, out var v) ? v + value : value;
    }

    // Several pads on the same axis: the one pushed furthest counts, so a resting pad cannot cancel another.
    private static void StrongestAxis(InputFrame frame, string name, float value)
    {
        if (value == 0f || !float.IsFinite(value)) return;
        if (!frame.Axes.TryGetValue(name, out var v) || MathF.Abs(value) > MathF.Abs(v)) frame.Axes[name] = value;
    }

    // ------------------------------------------------------------------ reading the file

    private static IEnumerable<JsonElement> Items(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be an array");
        return a.EnumerateArray().ToArray();
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Name(JsonElement e) => CheckedName(Text(e, "name"));

    private static string CheckedName(string? name)
    {
        if (name is null || !InputRecording.IsWritableName(name))
            throw new FormatException($"bad input name \"{name}\" (names need at least one character and no tab, comma or '=')");
        return name;
    }

    /// <summary>No scale or dead zone of the map is larger than this.</summary>
    private const float MaxMagnitude = 1e4f;

    private static float Number(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new FormatException($"\"{name}\" must be a number");
        if (Math.Abs(v.GetDouble()) > MaxMagnitude) throw new FormatException($"\"{name}\": {v.GetDouble()} is out of range (-{MaxMagnitude} to {MaxMagnitude})");
        return v.GetSingle();
    }

    private static bool Side(JsonElement e, string name) => Text(e, name) switch
    {
        "left" => true,
        "right" => false,
        var other => throw new FormatException($"\"{name}\" must be \"left\" or \"right\", not \"{other}\""),
    };

    private static T[] Names<T>(JsonElement e, string name) where T : struct, Enum
    {
        if (!e.TryGetProperty(name, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be an array of names");
        return a.EnumerateArray().Select(x => Enum<T>(x.ValueKind == JsonValueKind.String ? x.GetString() : null)).ToArray();
    }

    private static T Enum<T>(string? name) where T : struct, Enum
    {
        if (!string.IsNullOrEmpty(name) && !char.IsDigit(name[0]) && System.Enum.TryParse<T>(name, false, out var v) && System.Enum.IsDefined(v) && v.ToString() is not ("Count" or "None"))
            return v;
        throw new FormatException($"unknown {typeof(T).Name} \"{name}\"");
    }
}
