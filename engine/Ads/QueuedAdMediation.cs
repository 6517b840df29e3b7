namespace Handhold.Engine.Ads;

/// <summary>
/// The common part of a mediation service: the per-kind events, initialisation, and a queue that delivers
/// events on the next frame's tick, in the order they were posted.
/// </summary>
public abstract class QueuedAdMediation : IAdMediation
{
    private readonly AdEvents[] events;
    private readonly Queue<Action> due = new();
    private bool initRequested;

    protected QueuedAdMediation()
    {
        events = new AdEvents[Enum.GetValues<AdKind>().Length];
        for (var i = 0; i < events.Length; i++) events[i] = new AdEvents((AdKind)i);
    }

    public abstract string Name { get; }

    /// <summary>The key set last (the service keeps it; nothing else sees it).</summary>
    protected string SdkKey { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;

    public AdEvents Events(AdKind kind) => events[(int)kind];

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        // Later requests change nothing: the service initialises once.
        if (initRequested) return;
        initRequested = true;
        Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    public abstract void Load(AdKind kind, string adUnitId);
    public abstract bool IsReady(AdKind kind, string adUnitId);
    public abstract void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null);
    public abstract void CreateView(AdKind kind, string adUnitId, AdViewPosition position);
    public abstract void SetViewBackground(AdKind kind, string adUnitId, Color color);
    public abstract void ShowView(AdKind kind, string adUnitId);
    public abstract void HideView(AdKind kind, string adUnitId);

    public void Tick(Runtime runtime)
    {
        // Only what was due when the tick began: handlers that ask for more hear back next frame.
        for (var n = due.Count; n > 0 && due.Count > 0; n--)
        {
            var next = due.Dequeue();
            try { next(); }
            catch (Exception e) { Log.Error($"An ad event handler failed: {e}"); }
        }
        Run(runtime);
    }

    /// <summary>What the service does each frame besides delivering events (drawing, input).</summary>
    protected virtual void Run(Runtime runtime) { }

    protected void Post(Action action) => due.Enqueue(action);

    protected AdInfo Info(AdKind kind, string unit) => new(kind, unit, Name);

    protected void PostLoaded(AdKind kind, string unit) => Post(() => Events(kind).RaiseLoaded(unit, Info(kind, unit)));
    protected void PostLoadFailed(AdKind kind, string unit, AdError error) => Post(() => Events(kind).RaiseLoadFailed(unit, error));
    protected void PostDisplayFailed(AdKind kind, string unit, AdError error) => Post(() => Events(kind).RaiseDisplayFailed(unit, error, Info(kind, unit)));
    protected void PostDisplayed(AdKind kind, string unit) => Post(() => Events(kind).RaiseDisplayed(unit, Info(kind, unit)));
    protected void PostClicked(AdKind kind, string unit) => Post(() => Events(kind).RaiseClicked(unit, Info(kind, unit)));
    protected void PostHidden(AdKind kind, string unit) => Post(() => Events(kind).RaiseHidden(unit, Info(kind, unit)));
    protected void PostReward(AdKind kind, string unit, AdReward reward) => Post(() => Events(kind).RaiseRewardReceived(unit, reward, Info(kind, unit)));
    protected void PostRevenuePaid(AdKind kind, string unit) => Post(() => Events(kind).RaiseRevenuePaid(unit, Info(kind, unit)));
}
