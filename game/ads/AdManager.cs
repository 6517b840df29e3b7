namespace Handhold.Game.Ads;

public enum GameState { Wait = 0, Playing = 1, End = 2 }

/// <summary>
/// The ad scheduler: an interstitial at start and 5 s later, on request, and on a timer whose gaps are
/// drawn from <see cref="adsClamp"/> while playing. One per process; a second one removes itself.
/// </summary>
public sealed class AdManager : Component, IAwake, IStart, IUpdate, IOnDestroy
{
    public const float FirstInterstitialDelay = 5f;

    public AdDataRotator? adRotator;
    public AdController? adController;
    public bool useTimedAds;
    public Vector2 adsClamp = new(30f, 60f);
    public float offset;
    /// <summary>When the next timed interstitial is due, in game time.</summary>
    public float lastTimeAdsShown;
    public GameState currentGameState = GameState.Wait;

    private static AdManager? _Instance;
    private GameRandom? random;

    public static AdManager? Instance => _Instance.Alive() ? _Instance : null;

    /// <summary>Forgets the process-wide scheduler (tests, or a host that starts a new runtime).</summary>
    public static void ResetInstance() => _Instance = null;

    public void Awake()
    {
        if (_Instance.Alive() && _Instance != this)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        _Instance = this;
    }

    public void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    public void Start()
    {
        adRotator ??= GetComponentInChildren<AdDataRotator>();
        adController ??= GetComponentInChildren<AdController>();
        if (adController is not { AdsOn: true })
        {
            // Ads are off: the scheduler keeps still.
            Enabled = false;
            return;
        }
        offset = DrawGap();
        currentGameState = GameState.Playing;
        lastTimeAdsShown = lastTimeAdsShown + Time.Now + offset;
        TakeNextMiddleUnit();
        adController.InitializeRewardedInterstitialAds();
        adController.ShowInterstitial();
        Invoke(firstGameInvoke, FirstInterstitialDelay);
    }

    public void Update()
    {
        if (On is not { } controller) return;
        if (!useTimedAds || currentGameState != GameState.Playing || !(Time.Now > lastTimeAdsShown)) return;
        offset = DrawGap();
        lastTimeAdsShown = Time.Now + offset;
        controller.ShowInterstitial();
        TakeNextMiddleUnit();
        controller.InitializeRewardedInterstitialAds();
    }

    public void startPlay() => currentGameState = GameState.Playing;
    public void endPlaying() => currentGameState = GameState.End;
    public bool isPlaying() => currentGameState == GameState.Playing;

    public void firstGameInvoke() => On?.ShowInterstitial();

    /// <summary>Shows the interstitial loaded now; the unit drawn next is the one the next load uses.</summary>
    public void showMidInterAd()
    {
        if (On is not { } controller) return;
        controller.ShowInterstitial();
        TakeNextMiddleUnit();
        controller.InitializeRewardedInterstitialAds();
    }

    public void showLevelStartInter() => ShowLevelInter(getLevelStartInterData());
    public void showLevelWinInter() => ShowLevelInter(getLevelWinInterData());
    public void showLevelLooseInter() => ShowLevelInter(getLevelLooseInterData());

    public string? getMiddleInterData() => adRotator?.getMiddleInterData();
    public string getLevelStartInterData() => adRotator?._getLevelStartInter() ?? "";
    public string getLevelWinInterData() => adRotator?._getLevelWinInter() ?? "";
    public string getLevelLooseInterData() => adRotator?._getLevelLooseInter() ?? "";

    private void ShowLevelInter(string unit)
    {
        if (On is not { } controller) return;
        if (unit.Length > 0) controller._adUnitId = unit;
        controller.InitializeRewardedInterstitialAds();
        controller.ShowInterstitial();
    }

    // The controller while ads are on; with ads off the scheduler's operations do nothing.
    private AdController? On => adController is { AdsOn: true } c ? c : null;

    // A rotator with nothing to give leaves the controller on the unit it has.
    private void TakeNextMiddleUnit()
    {
        if (adController is not null && getMiddleInterData() is { Length: > 0 } unit) adController._adUnitId = unit;
    }

    private float DrawGap()
    {
        random ??= new GameRandom(Runtime.Random.Seed ^ 0xAD0D_A7A0_0000_0002UL);
        var lo = MathF.Min(adsClamp.X, adsClamp.Y);
        var hi = MathF.Max(adsClamp.X, adsClamp.Y);
        return random.Range(lo, hi);
    }
}
