using Handhold.Engine.Storage;
using Handhold.Engine.UI;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>What the player can bind a key and a pad button to.</summary>
public enum ControlAction { GrabLeft, GrabRight, Pull, Pause }

/// <summary>
/// The player's own controls, kept in the settings store under keys of their own: a key and a pad button for
/// each of grab left, grab right, pull and pause (on top of the fixed ones: the mouse buttons, W and Space,
/// Escape), the stick dead zone, and whether a grab button holds or toggles. They reach the input layer as
/// bindings of the named buttons the climber reads ("GrabL", "GrabR", "Pull", "Pause"). A key or button
/// already used elsewhere is refused with a message naming its use.
/// </summary>
public sealed class PlayerControls : IRuntimeService
{
    public const string DeadZoneKey = "StickDeadZone";
    public const string GrabToggleKey = "GrabToggle";
    public const float DefaultDeadZone = 0.2f;
    public const float MaxDeadZone = 0.6f;

    /// <summary>Keys that already mean something fixed: menu keys, the pull keys, the debug and window keys.</summary>
    public static readonly IReadOnlyDictionary<Key, string> ReservedKeys = BuildReservedKeys();

    private static Dictionary<Key, string> BuildReservedKeys()
    {
        var d = new Dictionary<Key, string>
        {
            [Key.Escape] = "the menus", [Key.Enter] = "the menus", [Key.Up] = "the menus", [Key.Down] = "the menus",
            [Key.Left] = "the menus", [Key.Right] = "the menus", [Key.W] = "Pull", [Key.Space] = "Pull",
            [Key.F3] = "the frame counter", [Key.F11] = "full screen", [Key.LeftAlt] = "full screen", [Key.RightAlt] = "full screen",
            [Key.LeftControl] = "the debug keys", [Key.P] = "the debug keys", [Key.O] = "the debug keys",
        };
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) d[k] = "the debug keys";
        return d;
    }

    /// <summary>Pad buttons the menus move with.</summary>
    public static readonly IReadOnlyDictionary<string, string> ReservedPadButtons = new Dictionary<string, string>
    {
        ["DPadUp"] = "the menus", ["DPadDown"] = "the menus", ["DPadLeft"] = "the menus", ["DPadRight"] = "the menus",
    };

    private static readonly (ControlAction Action, string Button, string Label, Key Key, string Pad)[] Defaults =
    [
        (ControlAction.GrabLeft, "GrabL", "Grab left", Key.None, "LeftShoulder"),
        (ControlAction.GrabRight, "GrabR", "Grab right", Key.None, "RightShoulder"),
        (ControlAction.Pull, "Pull", "Pull", Key.None, "South"),
        (ControlAction.Pause, "Pause", "Pause", Key.None, "Start"),
    ];

    private readonly Key[] keys = new Key[Defaults.Length];
    private readonly string[] pads = new string[Defaults.Length];
    private Runtime? runtime;

    /// <summary>The controls of the runtime, read from the store on first use.</summary>
    public static PlayerControls Of(Runtime runtime) => runtime.Service<PlayerControls>();

    public event Action? Changed;

    public void Attach(Runtime rt)
    {
        runtime = rt;
        Load();
    }

    private SettingsStore Store => (runtime ?? throw new InvalidOperationException("The controls are not attached to a runtime.")).Context.Settings;

    public static string ButtonName(ControlAction a) => Defaults[(int)a].Button;
    public static string Label(ControlAction a) => Defaults[(int)a].Label;
    private static string KeySetting(ControlAction a) => "Key" + a;
    private static string PadSetting(ControlAction a) => "Pad" + a;

    public Key KeyOf(ControlAction a) => keys[(int)a];
    public string PadOf(ControlAction a) => pads[(int)a];

    public float DeadZone { get; private set; } = DefaultDeadZone;
    public bool GrabToggles { get; private set; }

    private void Load()
    {
        for (var i = 0; i < Defaults.Length; i++)
        {
            var a = (ControlAction)i;
            keys[i] = Defaults[i].Key;
            pads[i] = Defaults[i].Pad;
            if (Store.HasKey(KeySetting(a)))
            {
                var text = Store.GetString(KeySetting(a));
                if (text.Length == 0) keys[i] = Key.None;
                else if (Enum.TryParse<Key>(text, false, out var k) && k is > Key.None and < Key.Count) keys[i] = k;
                else Log.Warning($"Setting {KeySetting(a)}: '{text}' is not a key; using {Describe(keys[i])}.");
            }
            if (Store.HasKey(PadSetting(a))) pads[i] = Store.GetString(PadSetting(a));
        }
        var dz = Store.GetFloat(DeadZoneKey, DefaultDeadZone);
        DeadZone = float.IsFinite(dz) ? Math.Clamp(dz, 0f, MaxDeadZone) : DefaultDeadZone;
        GrabToggles = Store.GetInt(GrabToggleKey, 0) == 1;
        Apply();
    }

    private void Apply()
    {
        if (runtime is null) return;
        for (var i = 0; i < Defaults.Length; i++)
        {
            var padButtons = pads[i].Length > 0 ? new[] { UiCaptureButton.PadButtonPrefix + pads[i] } : [];
            runtime.Input.Bindings.Set(Defaults[i].Button, keys[i] == Key.None ? [] : [keys[i]], padButtons);
        }
        runtime.Input.StickDeadZone = DeadZone;
        foreach (var arm in runtime.FindAll<ArmScript_v2>(includeInactive: true)) arm.toggleGrab = GrabToggles;
        Changed?.Invoke();
    }

    /// <summary>Binds a key; false with the reason when it is in use (nothing changes then).</summary>
    public bool TryBindKey(ControlAction a, Key key, out string conflict) =>
        TryBind(a, key, keys, ReservedKeys, Describe(key), KeySetting(a), key.ToString(), out conflict);

    /// <summary>Binds a pad button (its name without the "Pad" prefix); false with the reason when it is in use.</summary>
    public bool TryBindPad(ControlAction a, string button, out string conflict) =>
        TryBind(a, button, pads, ReservedPadButtons, button, PadSetting(a), button, out conflict);

    private bool TryBind<T>(ControlAction a, T value, T[] bound, IReadOnlyDictionary<T, string> reserved, string shown,
        string setting, string stored, out string conflict) where T : notnull
    {
        conflict = "";
        if (reserved.TryGetValue(value, out var use))
        {
            conflict = $"{shown} is used by {use}";
            return false;
        }
        for (var i = 0; i < bound.Length; i++)
        {
            if (i == (int)a || !EqualityComparer<T>.Default.Equals(bound[i], value)) continue;
            conflict = $"{shown} is used by {Defaults[i].Label}";
            return false;
        }
        bound[(int)a] = value;
        Store.SetString(setting, stored);
        Apply();
        return true;
    }

    public void RestoreDefaults()
    {
        for (var i = 0; i < Defaults.Length; i++)
        {
            Store.DeleteKey(KeySetting((ControlAction)i));
            Store.DeleteKey(PadSetting((ControlAction)i));
        }
        Store.DeleteKey(DeadZoneKey);
        Store.DeleteKey(GrabToggleKey);
        Load();
    }

    /// <summary>The stick dead zone, 0..0.6; written when the slider is let go.</summary>
    public void SetDeadZone(float deadZone)
    {
        DeadZone = float.IsFinite(deadZone) ? Math.Clamp(deadZone, 0f, MaxDeadZone) : DefaultDeadZone;
        Store.SetFloat(DeadZoneKey, DeadZone, writeNow: false);
        Apply();
    }

    public void SetGrabToggles(bool toggles)
    {
        GrabToggles = toggles;
        Store.SetInt(GrabToggleKey, toggles ? 1 : 0);
        Apply();
    }

    public static string Describe(Key key) => key switch
    {
        Key.None => "none",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string DescribePad(string pad) => pad.Length == 0 ? "none" : pad;
}
