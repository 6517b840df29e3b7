using System.Text.RegularExpressions;
using Handhold.Engine.Storage;

namespace Handhold.Game.Ads;

/// <summary>
/// The ads' settings: whether ads run at all, which service serves them, the SDK key and the unit ids.
/// None of these live in code or content; a malformed key or id turns ads off with a warning that shows
/// only its length, never the value.
/// </summary>
public sealed partial class AdSettings
{
    public const string EnabledKey = "AdsEnabled";
    public const string ServiceKey = "AdService";
    public const string SdkKeyKey = "AdSdkKey";
    public const string InterstitialUnitKey = "AdInterstitialUnit";
    public const string RewardedUnitKey = "AdRewardedUnit";
    public const string BannerUnitKey = "AdBannerUnit";
    public const string MRecUnitKey = "AdMRecUnit";
    /// <summary>Interstitial units the rotator draws from, separated by commas.</summary>
    public const string RotationKey = "AdInterstitialRotation";
    public const string LevelStartUnitKey = "AdLevelStartUnit";
    public const string LevelWinUnitKey = "AdLevelWinUnit";
    public const string LevelLoseUnitKey = "AdLevelLoseUnit";

    /// <summary>The service that fills loads with the game's own cards.</summary>
    public const string HouseService = "house";
    public const string OfflineService = "offline";

    public const int SdkKeyLength = 86;
    public const int UnitIdLength = 16;

    private readonly List<string> problems = new();

    /// <summary>The setting turns ads on (it is off unless set to 1).</summary>
    public bool Requested { get; private init; }

    /// <summary>Ads run: asked for, and every key and id is well formed.</summary>
    public bool On => Requested && problems.Count == 0;

    public string Service { get; private init; } = OfflineService;
    public string SdkKey { get; private init; } = "";
    public string InterstitialUnit { get; private init; } = "";
    public string RewardedUnit { get; private init; } = "";
    public string BannerUnit { get; private init; } = "";
    public string MRecUnit { get; private init; } = "";
    public IReadOnlyList<string> Rotation { get; private init; } = [];
    public string LevelStartUnit { get; private init; } = "";
    public string LevelWinUnit { get; private init; } = "";
    public string LevelLoseUnit { get; private init; } = "";

    /// <summary>What is wrong with the settings, one line each (values masked).</summary>
    public IReadOnlyList<string> Problems => problems;

    public static AdSettings Read(SettingsStore store)
    {
        var requested = store.GetInt(EnabledKey) == 1;
        var s = new AdSettings
        {
            Requested = requested,
            Service = store.GetString(ServiceKey, OfflineService).Trim().ToLowerInvariant(),
            SdkKey = store.GetString(SdkKeyKey),
            InterstitialUnit = store.GetString(InterstitialUnitKey),
            RewardedUnit = store.GetString(RewardedUnitKey),
            BannerUnit = store.GetString(BannerUnitKey),
            MRecUnit = store.GetString(MRecUnitKey),
            Rotation = SplitList(store.GetString(RotationKey)),
            LevelStartUnit = store.GetString(LevelStartUnitKey),
            LevelWinUnit = store.GetString(LevelWinUnitKey),
            LevelLoseUnit = store.GetString(LevelLoseUnitKey),
        };
        if (!requested) return s;

        if (!IsSdkKey(s.SdkKey)) s.Bad(SdkKeyKey, s.SdkKey, $"{SdkKeyLength} letters, digits, '-' or '_'");
        s.RequireUnit(InterstitialUnitKey, s.InterstitialUnit);
        s.RequireUnit(RewardedUnitKey, s.RewardedUnit);
        s.RequireUnit(BannerUnitKey, s.BannerUnit);
        s.RequireUnit(MRecUnitKey, s.MRecUnit);
        for (var i = 0; i < s.Rotation.Count; i++) s.RequireUnit($"{RotationKey}[{i}]", s.Rotation[i]);
        // The level units are optional; when given they must be well formed too.
        if (s.LevelStartUnit.Length > 0) s.RequireUnit(LevelStartUnitKey, s.LevelStartUnit);
        if (s.LevelWinUnit.Length > 0) s.RequireUnit(LevelWinUnitKey, s.LevelWinUnit);
        if (s.LevelLoseUnit.Length > 0) s.RequireUnit(LevelLoseUnitKey, s.LevelLoseUnit);
        if (s.Service is not (OfflineService or HouseService))
            s.problems.Add($"Ad setting '{ServiceKey}' names no known service (expected '{OfflineService}' or '{HouseService}').");
        return s;
    }

    public static bool IsSdkKey(string? value) => value is not null && SdkKeyForm().IsMatch(value);

    public static bool IsUnitId(string? value) => value is not null && UnitIdForm().IsMatch(value);

    /// <summary>A key or id as a log line may show it: its first four characters and its length.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(empty)";
        if (value.Length <= 8) return $"**** ({value.Length} characters)";
        return $"{value[..4]}… ({value.Length} characters)";
    }

    private void RequireUnit(string key, string value)
    {
        if (!IsUnitId(value)) Bad(key, value, $"{UnitIdLength} lower-case hexadecimal digits");
    }

    private void Bad(string key, string value, string form) =>
        problems.Add(value.Length == 0
            ? $"Ad setting '{key}' is missing (expected {form})."
            : $"Ad setting '{key}' is malformed: {value.Length} characters, expected {form}.");

    private static string[] SplitList(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [GeneratedRegex(@"^[A-Za-z0-9_-]{86}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex(@"^[0-9a-f]{16}\z", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdForm();
}
