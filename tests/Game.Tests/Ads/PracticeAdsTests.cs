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
        var content = GameContent.Create();
        using var runtime = new Runtime(1, content);
        runtime.Context.Settings = w.Settings;
        if (on) w.Settings.SetString(AdSettings.ServiceKey, AdSettings.HouseService);
        runtime.LoadSceneNow(content.SceneIndex("practice"));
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

        // Escape belongs to the pause menu, which resumes what it takes for its own pause: the card holds on,
        // and not a moment of game time passes under it.
        var gameTime = runtime.Time.Now;
        Frame(runtime, new InputFrame().SetKey(Key.Escape));
        Frame(runtime, new InputFrame());
        Assert.NotNull(house.Showing);
        Assert.Equal(gameTime, runtime.Time.Now);
        Assert.True(PauseMenu.GameIsPaused);

        // Once the close control is usable the menus' event system has it selected: Enter closes the card.
        for (var i = 0; i < HouseAdMediation.CloseDelay * 50; i++) Frame(runtime, new InputFrame());
        Frame(runtime, new InputFrame().SetKey(Key.Enter));
        Assert.Null(house.Showing);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.Equal(1f, runtime.Time.Scale);
        Frame(runtime, new InputFrame());
        Assert.True(runtime.Time.Now > gameTime);
    }

    private static void Frame(Runtime runtime, InputFrame input)
    {
        runtime.Input.BeginFrame(input);
        runtime.Frame(0.02f);
    }
}
