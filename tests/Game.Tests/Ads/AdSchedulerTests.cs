/*
 * Drives the ad scheduler, controller and rotator inside AdWorld, a headless runtime whose frames
 * last an eighth of a second, and checks what they draw, show and log. The rotator is called
 * directly, while the timed tests pass Build a ScriptedAdMediation that fills interstitials only,
 * step game time, and read the recorded calls back with their times. Build has to come first,
 * because it sets Controller, and Manager and Rotator only when the scheduler is asked for.
 * Disposing the world resets the process-wide ad instances for the next test.
 */
using Handhold.Engine.Ads;
using Handhold.Game.Ads;

namespace Handhold.Game.Tests.Ads;

public sealed class AdSchedulerTests
{
    public static TheoryData<string[], string> RotatorCases => new()
    {
        { ["A", "B", "C"], "three entries: never the last one again, and never A first" },
        { ["A", "B"], "two entries: they alternate" },
        { ["A"], "one entry: nothing to rotate, it comes every time" },
        { [], "none: no unit, and the caller keeps its own" },
    };

    [Theory]
    [MemberData(nameof(RotatorCases))]
    public void The_rotator_never_gives_the_same_unit_twice_in_a_row(string[] entries, string why)
    {
        using var w = new AdWorld();
        w.Build(scheduler: true);
        var rotator = w.Rotator!;
        // Replaces the entries after Build and sets the last index to 0, so "A" counts as just
        // drawn and the first draw has to avoid it.
        rotator.interRotatedData = entries.ToList();
        rotator.lastIndex = 0;
        using var log = Engine.Log.Capture();

        var drawn = Enumerable.Range(0, 300).Select(_ => rotator.getMiddleInterData()).ToArray();

        if (entries.Length == 0)
        {
            Assert.All(drawn, d => Assert.Null(d));
            // 300 empty draws may leave one warning in all, not one each.
            Assert.Single(log.Warnings);
            return;
        }
        if (entries.Length == 1)
        {
            Assert.All(drawn, d => Assert.Equal("A", d));
            return;
        }
        Assert.NotEqual("A", drawn[0]);
        for (var i = 1; i < drawn.Length; i++) Assert.True(drawn[i] != drawn[i - 1], $"{why}: draw {i} repeats {drawn[i]}");
        // A rotator that swung between two of three units would pass the loop above, but it fails
        // here because each entry has to turn up.
        Assert.Equal(entries.OrderBy(e => e), drawn.Distinct().OrderBy(e => e));
        // Each draw has to log its index once and in order; the number is whatever follows the
        // prefix.
        var indices = log.Infos.Where(l => l.StartsWith("current Ad Placement Index")).Select(l => int.Parse(l["current Ad Placement Index".Length..]));
        Assert.Equal(drawn.Select(d => Array.IndexOf(entries, d)), indices);
    }

    [Fact]
    public void Timed_interstitials_come_30_to_60_s_apart_while_playing_and_none_after_the_end()
    {
        using var w = new AdWorld();
        var sdk = new ScriptedAdMediation(w.Runtime) { Fill = k => k == AdKind.Interstitial };
        w.Build(sdk, scheduler: true);
        w.Seconds(1000);

        var shows = sdk.TimesOf("show", AdKind.Interstitial).ToArray();
        // One 5 s after the start (the one at the start finds nothing loaded yet), then the timed ones.
        Assert.Equal(5f, shows[0], 0.2f);
        var timed = shows.Skip(1).ToArray();
        // Integer division gives the bounds 16 - 1 = 15 and 33: the number of 60 s and 30 s gaps
        // that fit in 1000 s, with one fewer allowed for the start.
        Assert.InRange(timed.Length, 1000 / 60 - 1, 1000 / 30);
        // Measured from time zero, not from the show at 5 s. A timer can only run out on a frame,
        // hence the slack of one Dt.
        Assert.InRange(timed[0], 30f, 60f + AdWorld.Dt);
        Assert.All(timed.Zip(timed.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 30f, 60f + AdWorld.Dt));
        // The scripted service hides a filled ad at once, so a show without a dismissal would be
        // one that failed to display.
        Assert.Equal(shows.Length, w.Infos("Interstitial dismissed").Length);
        // Each timed interstitial moves the controller on to the next rotated unit, for the next load.
        Assert.Contains(w.Controller._adUnitId, AdWorld.Rotation);
        var loadedUnits = sdk.Calls.Where(c => c.Call == "load" && c.Kind == AdKind.Interstitial).Select(c => c.Unit).Distinct();
        Assert.All(loadedUnits, u => Assert.Contains(u, AdWorld.Rotation));

        w.Manager!.endPlaying();
        Assert.False(w.Manager.isPlaying());
        var ended = w.Now;
        w.Seconds(600);
        Assert.DoesNotContain(sdk.TimesOf("show", AdKind.Interstitial), t => t > ended);

        w.Manager.startPlay();
        // One second more than the longest gap, so at least one timed show has to fall inside it.
        w.Seconds(61);
        Assert.Contains(sdk.TimesOf("show", AdKind.Interstitial), t => t > ended);
    }

    [Fact]
    public void Without_timed_ads_only_the_start_interstitials_come()
    {
        using var w = new AdWorld();
        var sdk = new ScriptedAdMediation(w.Runtime) { Fill = k => k == AdKind.Interstitial };
        w.Build(sdk, scheduler: true, timedAds: false);
        w.Seconds(300);
        Assert.Single(sdk.TimesOf("show", AdKind.Interstitial));
        Assert.Equal(GameState.Playing, w.Manager!.currentGameState);
    }

    [Fact]
    public void A_second_scheduler_removes_itself_and_the_first_is_remembered()
    {
        using var w = new AdWorld();
        w.Build(scheduler: true);
        var first = w.Manager!;
        var second = new GameObject("Ads again").AddComponent<AdManager>();
        w.Runtime.Add(second.GameObject);
        w.Frames(1);
        Assert.False(second.Alive());
        Assert.Same(first, AdManager.Instance);
        Assert.Null(AdController.Instance);
        // The order matters: Instance is still null above, and this lookup by runtime is what
        // fills it for the next line.
        Assert.Same(w.Controller, AdController.InstanceIn(w.Runtime));
        Assert.Same(w.Controller, AdController.Instance);
        Assert.Equal("AdController", w.Controller.GameObject.Name);
    }
}
