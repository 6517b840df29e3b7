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
    private static Runtime? lastRuntime;

    private string sdkKey = "";
    private IAdMediation? sdk;
    private readonly Routine?[] pendingRetry = new Routine?[3];

    public string RewardedAdUnitId { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "";
    public string MRecAdUnitId { get; private set; } = "";

    /// <summary>The settings turned ads on and the controller talks to a service.</summary>
    public bool AdsOn => sdk is not null;

    /// <summary>The service the controller talks to, or null while ads are off.</summary>
    public IAdMediation? Mediation => sdk;

    /// <summary>The remembered controller; without one, the first in the scene, remembered from then on.</summary>
    public static AdController? Instance
    {
        get
        {
            if (instance.Alive()) return instance;
            instance = lastRuntime?.FindFirst<AdController>();
            return instance;
        }
    }

    /// <summary>Forgets the process-wide controller (tests, or a host that starts a new runtime).</summary>
    public static void ResetInstance()
    {
        instance = null;
        lastRuntime = null;
    }

    // ------------------------------------------------------------------ creation and start

    public void Awake()
    {
        lastRuntime = Runtime;
        var settings = AdSettings.Read(SettingsStore.Shared);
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
        Unregister(sdk.Events(AdKind.Interstitial));
        Unregister(sdk.Events(AdKind.Rewarded));
        Unregister(sdk.Events(AdKind.RewardedInterstitial));
        Unregister(sdk.Events(AdKind.Banner));
        Unregister(sdk.Events(AdKind.MRec));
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
        var e = sdk.Events(AdKind.Interstitial);
        e.Loaded -= OnInterstitialLoaded; e.Loaded += OnInterstitialLoaded;
        e.LoadFailed -= OnInterstitialLoadFailed; e.LoadFailed += OnInterstitialLoadFailed;
        e.DisplayFailed -= OnInterstitialDisplayFailed; e.DisplayFailed += OnInterstitialDisplayFailed;
        e.Hidden -= OnInterstitialHidden; e.Hidden += OnInterstitialHidden;
        e.RevenuePaid -= OnInterstitialRevenuePaid; e.RevenuePaid += OnInterstitialRevenuePaid;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        if (sdk is null) return;
        var e = sdk.Events(AdKind.Rewarded);
        e.Loaded -= OnRewardedLoaded; e.Loaded += OnRewardedLoaded;
        e.LoadFailed -= OnRewardedLoadFailed; e.LoadFailed += OnRewardedLoadFailed;
        e.DisplayFailed -= OnRewardedDisplayFailed; e.DisplayFailed += OnRewardedDisplayFailed;
        e.Displayed -= OnRewardedDisplayed; e.Displayed += OnRewardedDisplayed;
        e.Clicked -= OnRewardedClicked; e.Clicked += OnRewardedClicked;
        e.Hidden -= OnRewardedHidden; e.Hidden += OnRewardedHidden;
        e.RewardReceived -= OnRewardedReward; e.RewardReceived += OnRewardedReward;
        e.RevenuePaid -= OnRewardedRevenuePaid; e.RevenuePaid += OnRewardedRevenuePaid;
        LoadRewardedAd();
    }

    public void InitializeRewardedInterstitialAds()
    {
        if (sdk is null) return;
        var e = sdk.Events(AdKind.RewardedInterstitial);
        e.Loaded -= OnRewardedInterLoaded; e.Loaded += OnRewardedInterLoaded;
        e.LoadFailed -= OnRewardedInterLoadFailed; e.LoadFailed += OnRewardedInterLoadFailed;
        e.DisplayFailed -= OnRewardedInterDisplayFailed; e.DisplayFailed += OnRewardedInterDisplayFailed;
        e.Displayed -= OnRewardedInterDisplayed; e.Displayed += OnRewardedInterDisplayed;
        e.Clicked -= OnRewardedInterClicked; e.Clicked += OnRewardedInterClicked;
        e.Hidden -= OnRewardedInterHidden; e.Hidden += OnRewardedInterHidden;
        e.RewardReceived -= OnRewardedInterReward; e.RewardReceived += OnRewardedInterReward;
        e.RevenuePaid -= OnRewardedInterRevenuePaid; e.RevenuePaid += OnRewardedInterRevenuePaid;
        LoadRewardedInterstitialAd();
    }

    public void InitializeBannerAds()
    {
        if (sdk is null) return;
        var e = sdk.Events(AdKind.Banner);
        e.Loaded -= OnBannerLoaded; e.Loaded += OnBannerLoaded;
        e.LoadFailed -= OnBannerLoadFailed; e.LoadFailed += OnBannerLoadFailed;
        e.Clicked -= OnBannerClicked; e.Clicked += OnBannerClicked;
        e.RevenuePaid -= OnBannerRevenuePaid; e.RevenuePaid += OnBannerRevenuePaid;
        sdk.CreateView(AdKind.Banner, BannerAdUnitId, AdViewPosition.TopCenter);
        sdk.SetViewBackground(AdKind.Banner, BannerAdUnitId, new Color(0f, 0f, 0f, 1f));
    }

    public void InitializeMRecAds()
    {
        if (sdk is null) return;
        var e = sdk.Events(AdKind.MRec);
        e.Loaded -= OnMRecLoaded; e.Loaded += OnMRecLoaded;
        e.LoadFailed -= OnMRecLoadFailed; e.LoadFailed += OnMRecLoadFailed;
        e.Clicked -= OnMRecClicked; e.Clicked += OnMRecClicked;
        e.RevenuePaid -= OnMRecRevenuePaid; e.RevenuePaid += OnMRecRevenuePaid;
        sdk.CreateView(AdKind.MRec, MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    private void Unregister(AdEvents e)
    {
        switch (e.Kind)
        {
            case AdKind.Interstitial:
                e.Loaded -= OnInterstitialLoaded; e.LoadFailed -= OnInterstitialLoadFailed;
                e.DisplayFailed -= OnInterstitialDisplayFailed; e.Hidden -= OnInterstitialHidden;
                e.RevenuePaid -= OnInterstitialRevenuePaid;
                break;
            case AdKind.Rewarded:
                e.Loaded -= OnRewardedLoaded; e.LoadFailed -= OnRewardedLoadFailed;
                e.DisplayFailed -= OnRewardedDisplayFailed; e.Displayed -= OnRewardedDisplayed;
                e.Clicked -= OnRewardedClicked; e.Hidden -= OnRewardedHidden;
                e.RewardReceived -= OnRewardedReward; e.RevenuePaid -= OnRewardedRevenuePaid;
                break;
            case AdKind.RewardedInterstitial:
                e.Loaded -= OnRewardedInterLoaded; e.LoadFailed -= OnRewardedInterLoadFailed;
                e.DisplayFailed -= OnRewardedInterDisplayFailed; e.Displayed -= OnRewardedInterDisplayed;
                e.Clicked -= OnRewardedInterClicked; e.Hidden -= OnRewardedInterHidden;
                e.RewardReceived -= OnRewardedInterReward; e.RevenuePaid -= OnRewardedInterRevenuePaid;
                break;
            case AdKind.Banner:
                e.Loaded -= OnBannerLoaded; e.LoadFailed -= OnBannerLoadFailed;
                e.Clicked -= OnBannerClicked; e.RevenuePaid -= OnBannerRevenuePaid;
                break;
            case AdKind.MRec:
                e.Loaded -= OnMRecLoaded; e.LoadFailed -= OnMRecLoadFailed;
                e.Clicked -= OnMRecClicked; e.RevenuePaid -= OnMRecRevenuePaid;
                break;
        }
    }

    // ------------------------------------------------------------------ retries

    /// <summary>Seconds before the next load after this many failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(attempt, 0)));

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

    // ------------------------------------------------------------------ interstitial events

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
        EndRetry(AdKind.Interstitial);
    }

    private void OnInterstitialLoadFailed(string unit, AdError error)
    {
        interstitialRetryAttempt++;
        Log.Info("Interstitial failed to load with error code: " + error.Code);
        ScheduleRetry(AdKind.Interstitial, LoadInterstitial, interstitialRetryAttempt);
    }

    private void OnInterstitialDisplayFailed(string unit, AdError error, AdInfo info)
    {
        Log.Info("Interstitial failed to display with error code: " + error.Code);
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        Log.Info("Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaid(string unit, AdInfo info) => Log.Info("Interstitial revenue paid");

    // ------------------------------------------------------------------ rewarded events

    private void OnRewardedLoaded(string unit, AdInfo info)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
        EndRetry(AdKind.Rewarded);
    }

    private void OnRewardedLoadFailed(string unit, AdError error)
    {
        rewardedRetryAttempt++;
        Log.Info("Rewarded ad failed to load with error code: " + error.Code);
        ScheduleRetry(AdKind.Rewarded, LoadRewardedAd, rewardedRetryAttempt);
    }

    private void OnRewardedDisplayFailed(string unit, AdError error, AdInfo info)
    {
        Log.Info("Rewarded ad failed to display with error code: " + error.Code);
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string unit, AdInfo info) => Log.Info("Rewarded ad displayed");
    private void OnRewardedClicked(string unit, AdInfo info) => Log.Info("Rewarded ad clicked");

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    // No reward is granted: nothing in the game depends on an ad.
    private void OnRewardedReward(string unit, AdReward reward, AdInfo info) => Log.Info("Rewarded ad received reward");
    private void OnRewardedRevenuePaid(string unit, AdInfo info) => Log.Info("Rewarded ad revenue paid");

    // ------------------------------------------------------------------ rewarded interstitial events

    private void OnRewardedInterLoaded(string unit, AdInfo info)
    {
        Log.Info("Rewarded interstitial ad loaded");
        rewardedInterstitialRetryAttempt = 0;
        EndRetry(AdKind.RewardedInterstitial);
    }

    private void OnRewardedInterLoadFailed(string unit, AdError error)
    {
        rewardedInterstitialRetryAttempt++;
        Log.Info("Rewarded interstitial ad failed to load with error code: " + error.Code);
        ScheduleRetry(AdKind.RewardedInterstitial, LoadRewardedInterstitialAd, rewardedInterstitialRetryAttempt);
    }

    private void OnRewardedInterDisplayFailed(string unit, AdError error, AdInfo info)
    {
        Log.Info("Rewarded interstitial ad failed to display with error code: " + error.Code);
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterDisplayed(string unit, AdInfo info) => Log.Info("Rewarded interstitial ad displayed");
    private void OnRewardedInterClicked(string unit, AdInfo info) => Log.Info("Rewarded interstitial ad clicked");

    private void OnRewardedInterHidden(string unit, AdInfo info)
    {
        Log.Info("Rewarded interstitial ad dismissed");
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterReward(string unit, AdReward reward, AdInfo info) => Log.Info("Rewarded interstitial ad received reward");
    private void OnRewardedInterRevenuePaid(string unit, AdInfo info) => Log.Info("Rewarded interstitial ad revenue paid");

    // ------------------------------------------------------------------ banner and medium rectangle events

    private void OnBannerLoaded(string unit, AdInfo info) => Log.Info("Banner ad loaded");
    private void OnBannerLoadFailed(string unit, AdError error) => Log.Info("Banner ad failed to load with error code: " + error.Code);
    private void OnBannerClicked(string unit, AdInfo info) => Log.Info("Banner ad clicked");
    private void OnBannerRevenuePaid(string unit, AdInfo info) => Log.Info("Banner ad revenue paid");

    private void OnMRecLoaded(string unit, AdInfo info) => Log.Info("MRec ad loaded");
    private void OnMRecLoadFailed(string unit, AdError error) => Log.Info("MRec ad failed to load with error code: " + error.Code);
    private void OnMRecClicked(string unit, AdInfo info) => Log.Info("MRec ad clicked");
    private void OnMRecRevenuePaid(string unit, AdInfo info) => Log.Info("MRec ad revenue paid");
}
