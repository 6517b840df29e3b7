using System.Text.RegularExpressions;
using Handhold.Engine.Ads;
using Handhold.Engine.Storage;
using Handhold.Game.Ads;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Ads;

public sealed class PracticeAdsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_practice_scene_carries_the_ads_off_unless_the_settings_turn_the_house_cards_on(bool on)
    {
        using var w = new AdWorld(adsOn: on);
        using var runtime = new Runtime(1, GameContent.Create());
        runtime.Context.Settings = w.Settings;
        if (on) w.Settings.SetString(AdSettings.ServiceKey, AdSettings.HouseService);
        runtime.LoadSceneNow(0);
        for (var i = 0; i < 6 * 50; i++) runtime.Frame(0.02f);

        var controller = runtime.FindFirst<AdController>();
        Assert.NotNull(controller);
        Assert.Equal(on, controller.AdsOn);
        Assert.Equal(on, runtime.FindFirst<AdManager>()!.Enabled);
        Assert.Equal(on, runtime.Service<AdService>().HasMediation);
        if (!on)
        {
            Assert.DoesNotContain(w.Log.Lines, l => Regex.IsMatch(l.Message, @"\b(Ads?|ad|Interstitial|Rewarded|Banner|MRec)\b"));
            Assert.False(PauseMenu.GameIsPaused);
            return;
        }
        // Five seconds in, the first interstitial is up and the climb holds still under it.
        var house = (HouseAdMediation)controller.Mediation!;
        Assert.Equal(AdKind.Interstitial, house.Showing?.Kind);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.Equal(0f, runtime.Time.Scale);
        Assert.Contains(AdWorld.Rotation, u => u == house.Showing?.Unit);
    }
}
