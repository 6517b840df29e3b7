using Handhold.Engine.Ads;
using Handhold.Engine.Storage;
using Handhold.Game.Ads;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Ads;

/// <summary>
/// The ad objects as the practice scene has them (the scheduler with the controller and the rotator under
/// it, or the controller alone) in a small headless runtime whose frames are an exact eighth of a second.
/// Settings live in memory; the log of the test's own flow is captured. The ads keep process-wide instances
/// and set the pause flag: the world holds the game's process-wide state while it lives.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const float Dt = 0.125f;

    public static readonly string SdkKey = new string('k', 40) + "-_" + new string('Q', 24) + "0123456789abcdefghij";
    public const string InterUnit = "0123456789abcdef";
    public const string RewardedUnit = "fedcba9876543210";
    public const string BannerUnit = "00112233aabbccdd";
    public const string MRecUnit = "a1b2c3d4e5f60789";
    public static readonly string[] Rotation = ["1111111111111111", "2222222222222222", "3333333333333333"];

    private readonly SharedGameState.Turn turn = SharedGameState.Take();
    public readonly Runtime Runtime = new(seed: 7);
    public readonly LogCapture Log;
    public readonly SettingsStore Settings = SettingsStore.InMemory();
    public AdController Controller = null!;
    public AdManager? Manager;
    public AdDataRotator? Rotator;

    public AdWorld(bool adsOn = true)
    {
        AdController.ResetInstance();
        AdManager.ResetInstance();
        PauseMenu.GameIsPaused = false;
        Log = Engine.Log.Capture();
        Runtime.Time.MaximumDelta = 0.25f;
        if (adsOn)
        {
            Settings.SetInt(AdSettings.EnabledKey, 1);
            Settings.SetString(AdSettings.SdkKeyKey, SdkKey);
            Settings.SetString(AdSettings.InterstitialUnitKey, InterUnit);
            Settings.SetString(AdSettings.RewardedUnitKey, RewardedUnit);
            Settings.SetString(AdSettings.BannerUnitKey, BannerUnit);
            Settings.SetString(AdSettings.MRecUnitKey, MRecUnit);
            Settings.SetString(AdSettings.RotationKey, string.Join(",", Rotation));
        }
        Runtime.Context.Settings = Settings;
    }

    /// <summary>Builds the objects; a mediation given here serves them instead of the offline one.</summary>
    public AdWorld Build(IAdMediation? mediation = null, bool scheduler = false, bool timedAds = true)
    {
        if (mediation is not null) Runtime.Service<AdService>().Use(mediation);
        var root = new GameObject(scheduler ? "Ads" : "AdController");
        if (scheduler)
        {
            Manager = root.AddComponent<AdManager>();
            Manager.useTimedAds = timedAds;
            Manager.adsClamp = new Vector2(30f, 60f);
            var c = new GameObject("AdController");
            c.Transform.SetParent(root.Transform, false);
            Controller = c.AddComponent<AdController>();
            var r = new GameObject("AdDataRotator");
            r.Transform.SetParent(root.Transform, false);
            Rotator = r.AddComponent<AdDataRotator>();
        }
        else Controller = root.AddComponent<AdController>();
        Runtime.Add(root);
        return this;
    }

    public float Now => Runtime.Time.Now;

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void FramesWith(InputFrame input, int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.Input.BeginFrame(input);
            Runtime.Frame(Dt);
        }
    }

    public string[] Infos(string startingWith) => Log.Infos.Where(l => l.StartsWith(startingWith, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        AdController.ResetInstance();
        AdManager.ResetInstance();
        PauseMenu.GameIsPaused = false;
        Runtime.Dispose();
        turn.Dispose();
    }
}

/// <summary>
/// A service for tests: it answers like the offline one, except that loads fill while <see cref="Fill"/>
/// says so, and a filled full-screen ad shown is displayed and hidden at once. Every call is written down
/// with the game time it came at.
/// </summary>
internal sealed class ScriptedAdMediation(Runtime runtime) : QueuedAdMediation
{
    public readonly List<(float Time, string Call, AdKind Kind, string Unit)> Calls = new();
    private readonly HashSet<(AdKind, string)> ready = new();

    /// <summary>Whether the next load of the kind fills; by default nothing does.</summary>
    public Func<AdKind, bool> Fill = _ => false;

    public override string Name => "scripted";

    public IEnumerable<float> TimesOf(string call, AdKind kind) => Calls.Where(c => c.Call == call && c.Kind == kind).Select(c => c.Time);

    private void Note(string call, AdKind kind, string unit) => Calls.Add((runtime.Time.Now, call, kind, unit));

    public override void Load(AdKind kind, string adUnitId)
    {
        Note("load", kind, adUnitId);
        if (Fill(kind))
        {
            Post(() => ready.Add((kind, adUnitId)));
            PostLoaded(kind, adUnitId);
        }
        else PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.NoFill));
    }

    public override bool IsReady(AdKind kind, string adUnitId)
    {
        Note("ready?", kind, adUnitId);
        return ready.Contains((kind, adUnitId));
    }

    public override void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null)
    {
        Note("show", kind, adUnitId);
        if (!ready.Remove((kind, adUnitId)))
        {
            PostDisplayFailed(kind, adUnitId, new AdError(AdErrorCode.AdNotReady));
            return;
        }
        PostDisplayed(kind, adUnitId);
        PostHidden(kind, adUnitId);
    }

    public override void CreateView(AdKind kind, string adUnitId, AdViewPosition position) => Note("create", kind, adUnitId);
    public override void SetViewBackground(AdKind kind, string adUnitId, Color color) { }
    public override void ShowView(AdKind kind, string adUnitId) => Note("showview", kind, adUnitId);
    public override void HideView(AdKind kind, string adUnitId) => Note("hideview", kind, adUnitId);
}

/// <summary>Passes every call to another service and writes down the loads with their game time.</summary>
internal sealed class LoadRecorder(IAdMediation inner, Runtime runtime) : IAdMediation
{
    public readonly List<(float Time, AdKind Kind, string Unit)> Loads = new();

    public string Name => inner.Name;
    public bool IsInitialized => inner.IsInitialized;
    public event Action? Initialized { add => inner.Initialized += value; remove => inner.Initialized -= value; }
    public void SetSdkKey(string sdkKey) => inner.SetSdkKey(sdkKey);
    public void InitializeSdk() => inner.InitializeSdk();
    public AdEvents Events(AdKind kind) => inner.Events(kind);

    public void Load(AdKind kind, string adUnitId)
    {
        Loads.Add((runtime.Time.Now, kind, adUnitId));
        inner.Load(kind, adUnitId);
    }

    public bool IsReady(AdKind kind, string adUnitId) => inner.IsReady(kind, adUnitId);
    public void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null) => inner.Show(kind, adUnitId, placement, customData);
    public void CreateView(AdKind kind, string adUnitId, AdViewPosition position) => inner.CreateView(kind, adUnitId, position);
    public void SetViewBackground(AdKind kind, string adUnitId, Color color) => inner.SetViewBackground(kind, adUnitId, color);
    public void ShowView(AdKind kind, string adUnitId) => inner.ShowView(kind, adUnitId);
    public void HideView(AdKind kind, string adUnitId) => inner.HideView(kind, adUnitId);
    public void Tick(Runtime rt) => inner.Tick(rt);

    public float[] TimesOf(AdKind kind) => Loads.Where(l => l.Kind == kind).Select(l => l.Time).ToArray();
}
