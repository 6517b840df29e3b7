using Handhold.Engine.Ads;
using Handhold.Engine.Storage;

namespace Handhold.Game.Ads;

/// <summary>
/// Wraps the runtime's ad mediation service: initialises it, sets up the five kinds, keeps the three
/// full-screen kinds loaded and retries a failed load after 2, 4, 8, 16, 32 and then 64 s of game time.
/// Nothing in the game depends on an ad; rewards are only logged. Ads are off unless the settings turn
/// them on with well-formed keys; then every operation here does nothing.
/// </summary>
public sealed class AdController : Component, IAwake, IStart, IOnDestroy
{
    /// <summary>The rewarded interstitial unit was never filled in: its loads always fail.</summary>
    public const string RewardedInterstitialAdUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";

    public const float LongestRetryDelay = 64f;

    /// <summary>Interstitial unit shown by <see cref="showinters"/>; from the settings at creation.</summary>
    public string InterstitialAdUnitId = "";

    /// <summary>Interstitial unit loaded, checked and shown by <see cref="ShowInterstitial"/>; set by the scheduler.</summary>
    public string _adUnitId = "";

    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    private static AdController? instance;

    private string sdkKey = "";
    private IAdMediation? sdk;
    private readonly Routine?[] pendingRetry = new Routine?[3];
    private readonly KindHandlers interstitial, rewarded, rewardedInterstitial, banner, mrec;

    public AdController()
    {
        interstitial = new KindHandlers(this, AdKind.Interstitial, "Interstitial", LoadInterstitial);
        rewarded = new KindHandlers(this, AdKind.Rewarded, "Rewarded ad", LoadRewardedAd);
        rewardedInterstitial = new KindHandlers(this, AdKind.RewardedInterstitial, "Rewarded interstitial ad", LoadRewardedInterstitialAd);
        banner = new KindHandlers(this, AdKind.Banner, "Banner ad", null);
        mrec = new KindHandlers(this, AdKind.MRec, "MRec ad", null);
    }

    public string RewardedAdUnitId { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "";
    public string MRecAdUnitId { get; private set; } = "";

    /// <summary>The settings turned ads on and the controller talks to a service.</summary>
    public bool AdsOn => sdk is not null;

    /// <summary>The service the controller talks to, or null while ads are off.</summary>
    public IAdMediation? Mediation => sdk;

    /// <summary>The remembered controller, if it is still alive.</summary>
    public static AdController? Instance => instance.Alive() ? instance : null;

    /// <summary>The remembered controller; without one, the first in the scene, remembered from then on.</summary>
    public static AdController? InstanceIn(Runtime scene)
    {
        if (!instance.Alive()) instance = scene.FindFirst<AdController>();
        return instance;
    }

    /// <summary>Forgets the process-wide controller (tests, or a host that starts a new runtime).</summary>
    public static void ResetInstance() => instance = null;

    // ------------------------------------------------------------------ creation and start

    public void Awake()
    {
        var settings = AdSettings.Read(Runtime.Context.Settings);
        if (!settings.Requested) return;
        if (!settings.On)
        {
            foreach (var p in settings.Problems) Log.Warning(p);
            Log.Warning("Ads are off: fix the ad settings above to turn them on.");
            return;
        }
        InterstitialAdUnitId = settings.InterstitialUnit;
        if (_adUnitId.Length == 0) _adUnitId = settings.InterstitialUnit;
        RewardedAdUnitId = settings.RewardedUnit;
        BannerAdUnitId = settings.BannerUnit;
        MRecAdUnitId = settings.MRecUnit;
        sdkKey = settings.SdkKey;

        var service = Runtime.Service<AdService>();
        if (!service.HasMediation && settings.Service == AdSettings.HouseService) service.Use(new HouseAdMediation(Runtime));
        sdk = service.Mediation;
        Log.Info($"Ads on through the {sdk.Name} service, SDK key {AdSettings.Mask(sdkKey)}.");

        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
        GameObject.Name = nameof(AdController);
        Runtime.DontDestroyOnLoad(GameObject);
    }

    public void Start()
    {
        if (sdk is null) return;
        sdk.Initialized -= OnSdkInitialized;
        sdk.Initialized += OnSdkInitialized;
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
    }

    public void OnDestroy()
    {
        if (instance == this) instance = null;
        if (sdk is null) return;
        // A destroyed controller must not answer the service's events any more.
        sdk.Initialized -= OnSdkInitialized;
        interstitial.Unregister(sdk.Events(AdKind.Interstitial));
        rewarded.Unregister(sdk.Events(AdKind.Rewarded));
        rewardedInterstitial.Unregister(sdk.Events(AdKind.RewardedInterstitial));
        banner.Unregister(sdk.Events(AdKind.Banner));
        mrec.Unregister(sdk.Events(AdKind.MRec));
    }

    private void OnSdkInitialized()
    {
        Log.Info($"Ad mediation service initialised ({sdk?.Name}).");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeRewardedInterstitialAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    // ------------------------------------------------------------------ operations

    public void setMidInterAdUnitId(string adUnit) => _adUnitId = adUnit;

    public void LoadInterstitial() => sdk?.Load(AdKind.Interstitial, _adUnitId);

    public void ShowInterstitial()
    {
        if (sdk is not null && sdk.IsReady(AdKind.Interstitial, _adUnitId)) sdk.Show(AdKind.Interstitial, _adUnitId);
    }

    public void LoadRewardedAd() => sdk?.Load(AdKind.Rewarded, RewardedAdUnitId);

    public void ShowRewardedAd()
    {
        if (sdk is not null && sdk.IsReady(AdKind.Rewarded, RewardedAdUnitId)) sdk.Show(AdKind.Rewarded, RewardedAdUnitId);
    }

    public void LoadRewardedInterstitialAd() => sdk?.Load(AdKind.RewardedInterstitial, RewardedInterstitialAdUnitId);

    public void ShowRewardedInterstitialAd()
    {
        if (sdk is not null && sdk.IsReady(AdKind.RewardedInterstitial, RewardedInterstitialAdUnitId))
            sdk.Show(AdKind.RewardedInterstitial, RewardedInterstitialAdUnitId);
    }

    public void showbanner() => sdk?.ShowView(AdKind.Banner, BannerAdUnitId);
    public void hidebanner() => sdk?.HideView(AdKind.Banner, BannerAdUnitId);
    public void showmrec() => sdk?.ShowView(AdKind.MRec, MRecAdUnitId);
    public void hidemrec() => sdk?.HideView(AdKind.MRec, MRecAdUnitId);

    /// <summary>Shows the interstitial of <see cref="InterstitialAdUnitId"/> at once, ready or not.</summary>
    public void showinters() => sdk?.Show(AdKind.Interstitial, InterstitialAdUnitId);

    /// <summary>Shows the rewarded unit at once, ready or not.</summary>
    public void showrewared() => sdk?.Show(AdKind.Rewarded, RewardedAdUnitId);

    // ------------------------------------------------------------------ set-up of each kind

    // Each set-up may run many times (the scheduler repeats the rewarded interstitial's after every change of
    // unit): a handler is taken off before it is added, so it is registered once and a failure retries once.

    public void InitializeInterstitialAds()
    {
        if (sdk is null) return;
        interstitial.Register(sdk.Events(AdKind.Interstitial));
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        if (sdk is null) return;
        rewarded.Register(sdk.Events(AdKind.Rewarded));
        LoadRewardedAd();
    }

    public void InitializeRewardedInterstitialAds()
    {
        if (sdk is null) return;
        rewardedInterstitial.Register(sdk.Events(AdKind.RewardedInterstitial));
        LoadRewardedInterstitialAd();
    }

    public void InitializeBannerAds()
    {
        if (sdk is null) return;
        banner.Register(sdk.Events(AdKind.Banner));
        sdk.CreateView(AdKind.Banner, BannerAdUnitId, AdViewPosition.TopCenter);
        sdk.SetViewBackground(AdKind.Banner, BannerAdUnitId, new Color(0f, 0f, 0f, 1f));
    }

    public void InitializeMRecAds()
    {
        if (sdk is null) return;
        mrec.Register(sdk.Events(AdKind.MRec));
        sdk.CreateView(AdKind.MRec, MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    // ------------------------------------------------------------------ retries

    /// <summary>Seconds before the next load after this many failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(attempt, 0)));

    private ref int RetryAttempt(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.Interstitial: return ref interstitialRetryAttempt;
            case AdKind.Rewarded: return ref rewardedRetryAttempt;
            default: return ref rewardedInterstitialRetryAttempt;
        }
    }

    // One retry waits per kind: a newer failure replaces it, a load that succeeds ends it.
    private void ScheduleRetry(AdKind kind, Action load, int attempt)
    {
        var slot = (int)kind;
        StopRoutine(pendingRetry[slot]);
        pendingRetry[slot] = Invoke(load, RetryDelay(attempt));
    }

    private void EndRetry(AdKind kind)
    {
        var slot = (int)kind;
        StopRoutine(pendingRetry[slot]);
        pendingRetry[slot] = null;
    }

    // ------------------------------------------------------------------ the handlers of one kind

    /// <summary>
    /// The event handlers of one kind; their log lines are the kind's name followed by what happened
    /// ("Rewarded ad dismissed"). Full-screen kinds retry failed loads and load again after a display
    /// failure or a dismissal; the banner and the rectangle only log. A reward is only logged.
    /// </summary>
    private sealed class KindHandlers(AdController owner, AdKind kind, string name, Action? load)
    {
        public void Register(AdEvents e)
        {
            Unregister(e);
            e.Loaded += OnLoaded;
            e.LoadFailed += OnLoadFailed;
            e.RevenuePaid += OnRevenuePaid;
            if (kind.IsView()) e.Clicked += OnClicked;
            if (!kind.IsFullScreen()) return;
            e.DisplayFailed += OnDisplayFailed;
            e.Hidden += OnHidden;
            if (!kind.IsRewarded()) return;
            e.Displayed += OnDisplayed;
            e.Clicked += OnClicked;
            e.RewardReceived += OnReward;
        }

        public void Unregister(AdEvents e)
        {
            e.Loaded -= OnLoaded;
            e.LoadFailed -= OnLoadFailed;
            e.RevenuePaid -= OnRevenuePaid;
            e.Clicked -= OnClicked;
            e.DisplayFailed -= OnDisplayFailed;
            e.Hidden -= OnHidden;
            e.Displayed -= OnDisplayed;
            e.RewardReceived -= OnReward;
        }

        private void OnLoaded(string unit, AdInfo info)
        {
            Log.Info(name + " loaded");
            if (load is null) return;
            owner.RetryAttempt(kind) = 0;
            owner.EndRetry(kind);
        }

        private void OnLoadFailed(string unit, AdError error)
        {
            if (load is null)
            {
                Log.Info(name + " failed to load with error code: " + error.Code);
                return;
            }
            var attempt = ++owner.RetryAttempt(kind);
            Log.Info(name + " failed to load with error code: " + error.Code);
            owner.ScheduleRetry(kind, load, attempt);
        }

        private void OnDisplayFailed(string unit, AdError error, AdInfo info)
        {
            Log.Info(name + " failed to display with error code: " + error.Code);
            load?.Invoke();
        }

        private void OnHidden(string unit, AdInfo info)
        {
            Log.Info(name + " dismissed");
            load?.Invoke();
        }

        private void OnDisplayed(string unit, AdInfo info) => Log.Info(name + " displayed");
        private void OnClicked(string unit, AdInfo info) => Log.Info(name + " clicked");
        private void OnReward(string unit, AdReward reward, AdInfo info) => Log.Info(name + " received reward");
        private void OnRevenuePaid(string unit, AdInfo info) => Log.Info(name + " revenue paid");
    }
}
