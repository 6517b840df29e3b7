namespace Handhold.Engine;

/// <summary>
/// Player-chosen controls on top of the input map: a named button is held this frame while any of its keys
/// or any of its source buttons (the map's pad buttons, "PadSouth" and so on) is held. The runtime applies
/// them as each frame's input arrives, so the game reads only the named buttons; a recording keeps the raw
/// frame and a replay, made with the default bindings, sees the same buttons.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, (Key[] Keys, string[] Buttons)> table = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    /// <summary>Sets what holds the named button (replacing what held it before).</summary>
    public void Set(string name, IEnumerable<Key> keys, IEnumerable<string> buttons)
    {
        if (!table.ContainsKey(name)) names.Add(name);
        table[name] = (keys.Where(k => k != Key.None && k != Key.Count).ToArray(), buttons.Where(b => b.Length > 0).ToArray());
    }

    public void Remove(string name)
    {
        if (table.Remove(name)) names.Remove(name);
    }

    public void Clear()
    {
        table.Clear();
        names.Clear();
    }

    public IReadOnlyList<string> Names => names;

    public bool TryGet(string name, out Key[] keys, out string[] buttons)
    {
        if (table.TryGetValue(name, out var b)) { keys = b.Keys; buttons = b.Buttons; return true; }
        keys = [];
        buttons = [];
        return false;
    }

    /// <summary>Adds to the frame the named buttons whose keys or source buttons it holds.</summary>
    public void Apply(InputFrame frame)
    {
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var (keys, buttons) = table[name];
            var held = false;
            for (var k = 0; k < keys.Length && !held; k++) held = frame.Keys[(int)keys[k]];
            for (var b = 0; b < buttons.Length && !held; b++) held = frame.Buttons.Contains(buttons[b]);
            if (held) frame.Buttons.Add(name);
        }
    }
}
