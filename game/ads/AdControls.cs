using Handhold.Engine.Storage;

namespace Handhold.Game.Ads;

/// <summary>
/// Binds the ad controller's banner and rectangle to the desk: F6 shows or hides the banner, F7 the medium
/// rectangle. The settings "AdBannerShown" and "AdMRecShown" (1) show them from the start.
/// </summary>
public sealed class AdControls : Component, IStart, IUpdate
{
    public const string BannerShownKey = "AdBannerShown";
    public const string MRecShownKey = "AdMRecShown";

    public AdController? adController;

    private bool bannerShown, mrecShown;

    public void Start()
    {
        adController ??= GetComponentInChildren<AdController>() ?? Runtime.FindFirst<AdController>();
        if (adController is not { AdsOn: true }) { Enabled = false; return; }
        var store = Runtime.Context.Settings;
        SetBanner(store.GetInt(BannerShownKey) == 1);
        SetMRec(store.GetInt(MRecShownKey) == 1);
    }

    public void Update()
    {
        if (Input.GetKeyDown(Key.F6)) SetBanner(!bannerShown);
        if (Input.GetKeyDown(Key.F7)) SetMRec(!mrecShown);
    }

    private void SetBanner(bool shown)
    {
        bannerShown = shown;
        if (shown) adController!.showbanner(); else adController!.hidebanner();
    }

    private void SetMRec(bool shown)
    {
        mrecShown = shown;
        if (shown) adController!.showmrec(); else adController!.hidemrec();
    }
}
