/*
 * Exercises the house ad service through the controller: full-screen cards that stop the game
 * until they are closed, and the banner and rectangle views. HouseWorld selects the service in the
 * settings, builds the world and runs the frames in which the service starts and the first loads
 * finish. The tests then show an ad, step frames with or without scripted input, and check the
 * time scale, the pause flag, the selection and what is registered for drawing. Seconds counts
 * frames rather than game time, so a card's delay runs on while the time scale is 0.
 */
using Handhold.Engine.Ads;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;
using Handhold.Game.Ads;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Ads;

public sealed class HouseAdTests
{
    /// <summary>
    /// The service setting goes in before Build, so that the controller comes up with the house
    /// service; with any other one the cast throws. The caller owns the returned world and has to
    /// dispose it.
    /// </summary>
    private static (AdWorld World, HouseAdMediation House) HouseWorld()
    {
        var w = new AdWorld();
        w.Settings.SetString(AdSettings.ServiceKey, AdSettings.HouseService);
        w.Build();
        w.Frames(3);
        return (w, (HouseAdMediation)w.Controller.Mediation!);
    }

    /// <summary>
    /// Searches the texts registered for drawing by substring, so a card counts as gone once its
    /// text has left the registry.
    /// </summary>
    private static bool Drawn(AdWorld w, string text) => w.Runtime.Service<RenderRegistry>().All<Handhold.Engine.UI.UiText>().Any(t => t.Text.Contains(text));

    [Fact]
    public void A_house_interstitial_holds_the_game_still_until_its_close_control_is_used()
    {
        var (w, house) = HouseWorld();
        using var _ = w;
        Assert.Equal("house", house.Name);
        Assert.Single(w.Infos("Interstitial loaded"));
        Assert.Single(w.Infos("Rewarded ad loaded"));
        // The placeholder unit is no unit at all: it never fills.
        Assert.Single(w.Infos("Rewarded interstitial ad failed to load with error code: InvalidAdUnitId"));

        w.Controller.ShowInterstitial();
        Assert.Equal((AdKind.Interstitial, AdWorld.InterUnit), house.Showing);
        Assert.True(Drawn(w, "Grip tip"));
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.True(w.Runtime.Audio.ListenerPaused);
        // Taken while the card is up, to prove later that no game time passed under it.
        var gameTime = w.Now;

        // Enter does nothing before the delay; the countdown shows instead of the control.
        var enter = new InputFrame().SetKey(Key.Enter);
        w.FramesWith(enter, 1);
        // An empty frame releases Enter, so that the press that closes the card later is a new
        // one.
        w.FramesWith(new InputFrame(), 1);
        Assert.NotNull(house.Showing);
        // Two frames, a quarter of a second, have passed, so the countdown still reads 3.
        Assert.Equal("Close in 3", house.CloseControl!.Text);
        Assert.False(house.CloseControl.Interactable);
        // The whole delay on top of those two frames, so the control is certain to be past it.
        w.Seconds(HouseAdMediation.CloseDelay);
        Assert.Equal(gameTime, w.Now);   // game time stood still under the card
        Assert.Equal("Close  x", house.CloseControl.Text);
        Assert.True(house.CloseControl.Interactable);

        // Something meant for the pause menu lets the game go: the card takes it back on its next frame.
        w.Runtime.Time.Scale = 1f;
        PauseMenu.GameIsPaused = false;
        w.Frames(1);
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.True(PauseMenu.GameIsPaused);

        w.FramesWith(enter, 1);
        Assert.Null(house.Showing);
        Assert.False(Drawn(w, "Grip tip"));
        // The game was running before the card, so closing it brings back scale 1 and clears both
        // pauses.
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(w.Runtime.Audio.ListenerPaused);
        // Leaves time for the dismissal to be reported and for the load it sets off to finish.
        w.Frames(2);
        Assert.Single(w.Infos("Interstitial dismissed"));
        Assert.Equal(2, w.Infos("Interstitial loaded").Length); // loaded again for next time
        Assert.Empty(w.Log.Warnings);
    }

    [Fact]
    public void A_click_on_the_close_control_closes_a_rewarded_card_and_a_paused_game_stays_paused()
    {
        var (w, house) = HouseWorld();
        using var _ = w;
        // Pauses the game before the card comes up. Closing the card has to give back this state,
        // not simply set the scale to 1 and clear the flag.
        PauseMenu.GameIsPaused = true;
        w.Runtime.Time.Scale = 0f;

        w.Controller.ShowRewardedAd();
        Assert.Equal(AdKind.Rewarded, house.Showing?.Kind);
        w.Seconds(HouseAdMediation.CloseDelay + 0.5f);
        // The headless screen is 1280 x 720; the close control sits near the top right corner.
        var click = new InputFrame { PointerPosition = new Vector2(0.9f * 1280f, 0.085f * 720f) }.SetPointer(0);
        // An empty frame first, so that the pointer goes from up to down on the next one.
        w.FramesWith(new InputFrame(), 1);
        w.FramesWith(click, 1);
        Assert.Null(house.Showing);
        w.FramesWith(new InputFrame(), 2);

        Assert.True(PauseMenu.GameIsPaused);
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.Single(w.Infos("Rewarded ad displayed"));
        Assert.Single(w.Infos("Rewarded ad received reward"));
        Assert.Single(w.Infos("Rewarded ad dismissed"));
        // A house card grants its reward but reports no revenue.
        Assert.Empty(w.Infos("Rewarded ad revenue paid"));
    }

    [Fact]
    public void With_the_menus_event_system_the_close_control_is_selected_once_usable_and_worked_like_any_button()
    {
        var (w, house) = HouseWorld();
        using var _ = w;
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        w.Runtime.Add(events.GameObject);
        var other = new GameObject("Some button").AddComponent<UiButton>();
        w.Runtime.Add(other.GameObject);
        w.Frames(1);
        // Gives the event system a selection that the card has to borrow and later hand back.
        events.SetSelectedGameObject(other.GameObject);

        w.Controller.ShowInterstitial();
        w.Seconds(1);
        // The delay is still running, so the card must not have taken the selection yet.
        Assert.Same(other.GameObject, events.CurrentSelectedGameObject);
        w.Seconds(HouseAdMediation.CloseDelay);
        Assert.Same(house.CloseControl!.GameObject, events.CurrentSelectedGameObject);

        w.FramesWith(new InputFrame().SetKey(Key.Enter), 1);
        Assert.Null(house.Showing);
        // Closing returns the selection to the button that had it before the card.
        Assert.Same(other.GameObject, events.CurrentSelectedGameObject);
        Assert.False(PauseMenu.GameIsPaused);
    }

    [Fact]
    public void A_second_show_while_a_card_is_up_fails_to_display_and_loads_again()
    {
        var (w, house) = HouseWorld();
        using var _ = w;
        w.Controller.ShowRewardedAd();
        w.Controller.showinters();
        // The refusal reaches the controller as a queued event, so it is logged only after a
        // frame.
        w.Frames(1);
        Assert.Single(w.Infos("Interstitial failed to display with error code: AdAlreadyShowing"));
        Assert.Equal(AdKind.Rewarded, house.Showing?.Kind);
    }

    [Fact]
    public void The_banner_and_the_rectangle_appear_and_hide()
    {
        var (w, house) = HouseWorld();
        using var _ = w;
        Assert.Single(w.Infos("Banner ad loaded"));
        Assert.Single(w.Infos("MRec ad loaded"));
        // Loading alone does not show a view; it stays hidden until the controller asks for it.
        Assert.False(house.IsViewVisible(AdKind.Banner));
        var images = w.Runtime.Service<RenderRegistry>().All<Handhold.Engine.UI.UiImage>();
        // The same list is counted again below without being fetched anew, so it has to follow the
        // registry; this count is the baseline.
        var before = images.Count;

        w.Controller.showbanner();
        w.Controller.showmrec();
        Assert.True(house.IsViewVisible(AdKind.Banner));
        Assert.True(house.IsViewVisible(AdKind.MRec));
        // One image for each of the two views.
        Assert.Equal(before + 2, images.Count);
        var banner = house.ViewRect(AdKind.Banner)!.Value;
        var mrec = house.ViewRect(AdKind.MRec)!.Value;
        // Rectangles are in fractions of the screen with Y running down from the top: the banner
        // touches the top edge, the rectangle ends at the bottom edge (Y + H = 1), and both are
        // centred on X = 0.5.
        Assert.Equal(0f, banner.Y);
        Assert.Equal(0.5f, banner.X + banner.W / 2f, 4);
        Assert.Equal(1f, mrec.Y + mrec.H, 4);
        Assert.Equal(0.5f, mrec.X + mrec.W / 2f, 4);
        Assert.Contains(images, i => i.Rect.Y == 0f && i.Color == Color.Black);

        w.Controller.hidebanner();
        Assert.False(house.IsViewVisible(AdKind.Banner));
        Assert.True(house.IsViewVisible(AdKind.MRec));
        w.Controller.hidemrec();
        // Hidden views have to leave the registry, not merely turn invisible.
        Assert.Equal(before, images.Count);
    }

    [Fact]
    public void A_banner_asked_for_before_it_exists_appears_once_it_has_loaded()
    {
        // Builds the world by hand, because the three frames in HouseWorld would start the service
        // before the banner is asked for.
        using var w = new AdWorld();
        w.Settings.SetString(AdSettings.ServiceKey, AdSettings.HouseService);
        w.Build();
        w.Controller.showbanner(); // at creation, before the service is initialised
        var house = (HouseAdMediation)w.Controller.Mediation!;
        Assert.False(house.IsViewVisible(AdKind.Banner));
        // No second showbanner call is made, so the early request has to be remembered until the
        // banner has loaded.
        w.Frames(3);
        Assert.True(house.IsViewVisible(AdKind.Banner));
    }
}
