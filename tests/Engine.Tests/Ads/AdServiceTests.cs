/*
 * Checks the offline ad mediation that a Runtime's AdService hands out. A request only puts an
 * answer on its way: the answer arrives through the events of that ad kind once a frame has run,
 * so each test subscribes, makes its calls, runs frames and then reads what the handlers recorded.
 */
using Handhold.Engine.Ads;

namespace Handhold.Engine.Tests.Ads;

public sealed class AdServiceTests
{
    [Fact]
    public void The_offline_service_answers_on_a_later_frame_initialises_once_and_never_fills()
    {
        var runtime = new Runtime();
        var service = runtime.Service<AdService>();
        var sdk = service.Mediation;
        Assert.IsType<OfflineAdMediation>(sdk);
        Assert.NotNull(runtime.FindObject(AdService.TickerName));

        var heard = new List<string>();
        sdk.Initialized += () => heard.Add("initialised");
        sdk.Events(AdKind.Interstitial).LoadFailed += (unit, e) => heard.Add($"load failed {unit} {e.Code}");
        sdk.Events(AdKind.Rewarded).DisplayFailed += (unit, e, _) => heard.Add($"display failed {unit} {e.Code}");
        sdk.Events(AdKind.Banner).LoadFailed += (unit, e) => heard.Add($"banner failed {e.Code}");

        // The second call must add nothing: two initialisations would put the word in the list
        // twice and break the comparison after the two frames.
        sdk.InitializeSdk();
        sdk.InitializeSdk();
        Assert.Empty(heard); // nothing answers inside the call
        runtime.Frame(0.02f);
        runtime.Frame(0.02f);
        Assert.Equal(["initialised"], heard);
        Assert.True(sdk.IsInitialized);

        sdk.Load(AdKind.Interstitial, "u1");
        sdk.Show(AdKind.Rewarded, "u2");
        sdk.CreateView(AdKind.Banner, "u3", AdViewPosition.TopCenter);
        Assert.False(sdk.IsReady(AdKind.Interstitial, "u1"));
        runtime.Time.Scale = 0f; // the service answers while the game is paused too
        runtime.Frame(0.02f);
        Assert.Equal(["initialised", "load failed u1 NoFill", "display failed u2 AdNotReady", "banner failed NoFill"], heard);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_events_still_arrive()
    {
        var runtime = new Runtime();
        var sdk = runtime.Service<AdService>().Mediation;
        var heard = 0;
        // The throwing handler belongs to the request made first, so the rewarded answer is
        // counted only if the exception is caught around that one event and delivery goes on.
        sdk.Events(AdKind.Interstitial).LoadFailed += (_, _) => throw new InvalidOperationException("boom");
        sdk.Events(AdKind.Rewarded).LoadFailed += (_, _) => heard++;
        // Capturing starts before the requests, so the error logged during the frames lands in
        // this list.
        using var log = Log.Capture();
        sdk.Load(AdKind.Interstitial, "a");
        sdk.Load(AdKind.Rewarded, "b");
        runtime.Frame(0.02f);
        runtime.Frame(0.02f);
        Assert.Equal(1, heard);
        Assert.Single(log.Errors, e => e.Contains("boom"));
    }
}
