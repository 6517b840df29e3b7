/*
 * Checks that the settings alone decide whether ads run, and that the log gives no key or unit
 * away. AdWorld fills an in-memory store with well-formed values, and a test changes one of them
 * or leaves them all out before Build creates the controller. The outcome is then read from the
 * controller's AdsOn, from whether AdService has a mediation, and from the captured log.
 */
using Handhold.Engine.Ads;
using Handhold.Game.Ads;

namespace Handhold.Game.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Each row holds a setting, its bad value and the reason. The good SDK key has 86 characters
    /// (40 + 2 + 24 + 20), so cutting it to 85 and adding one keeps the length right and leaves
    /// only the character at fault. The rows with a line break matter because a .NET pattern ending
    /// in $ also matches before a final newline.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { AdSettings.SdkKeyKey, AdWorld.SdkKey[..85], "one character short" },
        { AdSettings.SdkKeyKey, AdWorld.SdkKey + "x", "one too many" },
        { AdSettings.SdkKeyKey, AdWorld.SdkKey[..85] + ".", "a character outside the form" },
        { AdSettings.SdkKeyKey, AdWorld.SdkKey[..85] + "\n", "a trailing line break" },
        { AdSettings.SdkKeyKey, "", "missing" },
        { AdSettings.InterstitialUnitKey, "0123456789ABCDEF", "upper-case hex" },
        { AdSettings.RewardedUnitKey, "0123456789abcde", "fifteen digits" },
        { AdSettings.BannerUnitKey, "0123456789abcdef0", "seventeen digits" },
        { AdSettings.MRecUnitKey, "0123456789abcdeg", "not hexadecimal" },
        { AdSettings.MRecUnitKey, "0123456789abcdef\n", "a trailing line break" },
        { AdSettings.RotationKey, "1111111111111111,22222222222222", "a short unit in the rotation" },
        { AdSettings.LevelWinUnitKey, "zzzzzzzzzzzzzzzz", "a bad optional unit" },
        { AdSettings.ServiceKey, "network", "an unknown service" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_key_or_unit_turns_ads_off_with_a_warning_that_hides_the_value(string key, string value, string why)
    {
        using var w = new AdWorld();
        // Changes a single setting, so the others stay well formed and the warning can only be
        // about this one.
        w.Settings.SetString(key, value);
        w.Build();
        w.Seconds(5);

        Assert.False(w.Controller.AdsOn, why);
        Assert.False(w.Runtime.Service<AdService>().HasMediation);
        var warnings = w.Log.Warnings.ToArray();
        // The warning has to quote the setting's name; the wording differs between a malformed
        // value, a missing one and an unknown service.
        Assert.Contains(warnings, l => l.Contains($"'{key}") && (l.Contains("malformed") || l.Contains("missing") || l.Contains("service")));
        Assert.Contains("Ads are off: fix the ad settings above to turn them on.", warnings);
        // Looks for the first eight characters only, so a partly printed value is caught too. The
        // empty value and "network", with seven characters, are too short for this.
        if (value.Length >= 8)
            Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains(value[..8]));
        Assert.Empty(w.Log.Infos);
    }

    [Fact]
    public void Ads_are_off_unless_a_setting_turns_them_on()
    {
        using var w = new AdWorld(adsOn: false);
        w.Build(scheduler: true);
        w.Seconds(120);
        Assert.False(w.Controller.AdsOn);
        Assert.False(w.Manager!.Enabled);
        Assert.False(w.Runtime.Service<AdService>().HasMediation);
        Assert.Empty(w.Log.Lines);
        // With ads off these calls have to do nothing and log nothing; the two frames give
        // anything queued time to surface.
        w.Controller.showinters();
        w.Controller.showbanner();
        w.Manager.showMidInterAd();
        w.Frames(2);
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void Well_formed_settings_turn_ads_on_and_no_log_line_shows_a_key_or_unit_in_full()
    {
        using var w = new AdWorld();
        w.Build(scheduler: true);
        // Long enough for several rounds of the 30 to 60 s timer, so whatever they log is checked
        // as well.
        w.Seconds(200);
        Assert.True(w.Controller.AdsOn);
        Assert.Equal("offline", w.Controller.Mediation!.Name);
        Assert.Equal(AdWorld.InterUnit, w.Controller.InterstitialAdUnitId);
        Assert.Equal(AdWorld.BannerUnit, w.Controller.BannerAdUnitId);
        // The key may appear only as its first four characters and its length.
        Assert.Contains(w.Log.Infos, l => l.StartsWith("Ads on through the offline service, SDK key kkkk… (86 characters)"));
        string[] secrets = [AdWorld.SdkKey, AdWorld.InterUnit, AdWorld.RewardedUnit, AdWorld.BannerUnit, AdWorld.MRecUnit, .. AdWorld.Rotation];
        Assert.DoesNotContain(w.Log.Lines, l => secrets.Any(s => l.Message.Contains(s)));
        Assert.Empty(w.Log.Warnings);
    }
}
