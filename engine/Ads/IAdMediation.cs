namespace Handhold.Engine.Ads;

/// <summary>
/// An ad mediation service: the SDK key and initialisation, loading, readiness and showing of the three
/// full-screen kinds, the banner and the medium rectangle, and the events each kind reports. Events arrive
/// later on the game's thread (never inside the call that caused them), the way a service answers.
/// </summary>
public interface IAdMediation
{
    /// <summary>A short name for log lines ("offline", "house").</summary>
    string Name { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Asks for initialisation; <see cref="Initialized"/> fires once, on a later frame.</summary>
    void InitializeSdk();

    bool IsInitialized { get; }

    event Action? Initialized;

    AdEvents Events(AdKind kind);

    // Interstitial, rewarded and rewarded interstitial.
    void Load(AdKind kind, string adUnitId);
    bool IsReady(AdKind kind, string adUnitId);
    void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null);

    // Banner and medium rectangle.
    void CreateView(AdKind kind, string adUnitId, AdViewPosition position);
    void SetViewBackground(AdKind kind, string adUnitId, Color color);
    void ShowView(AdKind kind, string adUnitId);
    void HideView(AdKind kind, string adUnitId);

    /// <summary>Once a frame, paused or not: delivers the events that are due and runs what is on screen.</summary>
    void Tick(Runtime runtime);
}
