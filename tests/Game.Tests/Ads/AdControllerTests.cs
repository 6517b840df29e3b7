/*
 * Checks how AdController loads, retries and reloads ads, using AdWorld to advance time and
 * collect log lines. The mediation passed to Build decides the outcome: an offline one wrapped in
 * a LoadRecorder that notes the loads, or a scripted one whose Fill chooses which loads succeed.
 * Failures are heard one frame after their load, so the tests subtract AdWorld.Dt from a gap to
 * get the pure retry delay.
 */
using Handhold.Engine.Ads;
using Handhold.Game.Ads;

namespace Handhold.Game.Tests.Ads;

public sealed class AdControllerTests
{
    /// <summary>
    /// Pairs each time with its successor: n times give n - 1 gaps, and fewer than two give none.
    /// </summary>
    private static float[] Gaps(float[] times) => times.Zip(times.Skip(1), (a, b) => b - a).ToArray();

    public static TheoryData<AdKind, string, string> FullScreenKinds => new()
    {
        { AdKind.Interstitial, AdWorld.InterUnit, "Interstitial failed to load with error code: NoFill" },
        { AdKind.Rewarded, AdWorld.RewardedUnit, "Rewarded ad failed to load with error code: NoFill" },
        // The placeholder unit never fills: its retries settle at one every 64 s from the sixth failure on.
        { AdKind.RewardedInterstitial, AdController.RewardedInterstitialAdUnitId, "Rewarded interstitial ad failed to load with error code: NoFill" },
    };

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void Offline_loads_fail_and_retry_after_a_doubling_delay_capped_at_64_s(AdKind kind, string unit, string failureLine)
    {
        using var w = new AdWorld();
        var recorder = new LoadRecorder(new OfflineAdMediation(), w.Runtime);
        w.Build(recorder);
        // The delays add up to 254 s. The extra 5 s leave room for the one-frame lag of each
        // failure, yet are too short for a tenth load.
        w.Seconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 + 5);

        var loads = recorder.Loads.Where(l => l.Kind == kind).ToArray();
        // One first load and eight retries.
        Assert.Equal(9, loads.Length);
        Assert.All(loads, l => Assert.Equal(unit, l.Unit));
        // A failure is heard on the frame after its load; the retry waits its delay from there.
        var waits = Gaps(loads.Select(l => l.Time).ToArray()).Select(g => g - AdWorld.Dt);
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64, 64 }, waits);
        Assert.Equal(9, w.Infos(failureLine).Length);
    }

    [Fact]
    public void One_filled_load_brings_the_next_delay_back_to_2_s()
    {
        using var w = new AdWorld();
        var sdk = new ScriptedAdMediation(w.Runtime);
        w.Build(sdk);
        var loads = 0;
        // The kind is tested before the increment, so loads of other kinds leave the count alone.
        // Only the fourth interstitial load fills; the fifth, after dismissal, fails again.
        sdk.Fill = k => k == AdKind.Interstitial && ++loads == 4; // three failures, then a fill
        w.Seconds(2 + 4 + 8 + 2);
        Assert.Equal(4, sdk.TimesOf("load", AdKind.Interstitial).Count());
        Assert.Equal(0, w.Controller.interstitialRetryAttempt);
        Assert.Single(w.Infos("Interstitial loaded"));

        // Shown and dismissed, it loads again; that load fails and waits 2 s, not 16.
        w.Controller.ShowInterstitial();
        // One second covers the dismissal, the reload and its failure but is shorter than the 2 s
        // retry, so the last load recorded is the one made on dismissal.
        w.Seconds(1);
        Assert.Single(w.Infos("Interstitial dismissed"));
        var dismissedLoad = sdk.TimesOf("load", AdKind.Interstitial).Last();
        // The count starts from 0 again after the fill, so this failure is number one. Without the
        // reset it would be the fourth, with a wait of 16 s.
        Assert.Equal(1, w.Controller.interstitialRetryAttempt);
        w.Seconds(2);
        var after = sdk.TimesOf("load", AdKind.Interstitial).SkipWhile(t => t < dismissedLoad).ToArray();
        // The array starts at the reload itself, so entry 1 is its first retry.
        Assert.Equal(2f, after[1] - after[0] - AdWorld.Dt);
    }

    [Fact]
    public void A_failed_rewarded_display_loads_again_at_once_and_leaves_the_counter_alone()
    {
        using var w = new AdWorld();
        var sdk = new ScriptedAdMediation(w.Runtime);
        w.Build(sdk);
        w.Seconds(3); // two failures: the next retry waits until 6.4 s
        Assert.Equal(2, w.Controller.rewardedRetryAttempt);

        w.Controller.showrewared();
        var shownAt = w.Now;
        w.Frames(1); // the display failure is heard on this frame, and the load is asked on it
        Assert.Single(w.Infos("Rewarded ad failed to display with error code: AdNotReady"));
        // One frame after showing is well before the scheduled retry, so this load can only come
        // from the display failure.
        Assert.Equal(shownAt + AdWorld.Dt, sdk.TimesOf("load", AdKind.Rewarded).Last());
        // Still 2: a failed display does not count as a failed load, and the new load's own
        // failure has not been heard yet.
        Assert.Equal(2, w.Controller.rewardedRetryAttempt);
    }

    [Fact]
    public void Repeated_set_up_registers_each_handler_once_and_retries_once_per_failure()
    {
        using var w = new AdWorld();
        var recorder = new LoadRecorder(new OfflineAdMediation(), w.Runtime);
        w.Build(recorder);
        w.Frames(2);
        // With the set-up done by Build, three more rounds make four.
        for (var i = 0; i < 3; i++)
        {
            w.Controller.InitializeInterstitialAds();
            w.Controller.InitializeRewardedAds();
            w.Controller.InitializeRewardedInterstitialAds();
            w.Controller.InitializeBannerAds();
            w.Controller.InitializeMRecAds();
        }

        // Held in a local so the handler counts can still be read once the controller is
        // destroyed.
        var sdk = w.Controller.Mediation!;
        // Handlers named here must be registered once and all others not at all, so interstitials,
        // for instance, must have nothing on Clicked.
        var expected = new Dictionary<AdKind, string[]>
        {
            [AdKind.Interstitial] = ["Loaded", "LoadFailed", "DisplayFailed", "Hidden", "RevenuePaid"],
            [AdKind.Rewarded] = ["Loaded", "LoadFailed", "DisplayFailed", "Displayed", "Clicked", "Hidden", "RewardReceived", "RevenuePaid"],
            [AdKind.RewardedInterstitial] = ["Loaded", "LoadFailed", "DisplayFailed", "Displayed", "Clicked", "Hidden", "RewardReceived", "RevenuePaid"],
            [AdKind.Banner] = ["Loaded", "LoadFailed", "Clicked", "RevenuePaid"],
            [AdKind.MRec] = ["Loaded", "LoadFailed", "Clicked", "RevenuePaid"],
        };
        foreach (var (kind, names) in expected)
            foreach (var (name, count) in sdk.Events(kind).HandlerCounts)
                Assert.True((names.Contains(name) ? 1 : 0) == count, $"{kind} {name}: {count} handlers");

        // The set-ups' loads fail together (four failures in a row, so the next wait is 16 s); from then on
        // one retry follows each failure, never two at once.
        var burstEnd = w.Now;
        w.Seconds(200);
        var later = recorder.TimesOf(AdKind.Interstitial).Where(t => t > burstEnd).ToArray();
        // The loads after the burst come about 16, 48, 112 and 176 s later, the next falling
        // beyond 200 s. The 16 s wait is missing because its starting load lies before burstEnd.
        Assert.Equal(new[] { 32f, 64f, 64f }, Gaps(later).Select(g => g - AdWorld.Dt));

        // A controller that is gone answers nothing.
        w.Runtime.Destroy(w.Controller.GameObject);
        w.Frames(1);
        Assert.All(expected.Keys, k => Assert.All(sdk.Events(k).HandlerCounts.Values, c => Assert.Equal(0, c)));
    }

    [Fact]
    public void Banner_and_rectangle_failures_are_logged_once_and_never_retried()
    {
        using var w = new AdWorld();
        w.Build();
        // In 300 s a full-screen kind would go through nine loads, so a single failure line shows
        // that no retry was scheduled.
        w.Seconds(300);
        Assert.Single(w.Infos("Banner ad failed to load with error code: NoFill"));
        Assert.Single(w.Infos("MRec ad failed to load with error code: NoFill"));
        Assert.Single(w.Infos("Ad mediation service initialised"));
    }
}
