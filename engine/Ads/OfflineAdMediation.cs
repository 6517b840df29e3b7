namespace Handhold.Engine.Ads;

/// <summary>
/// The service of a build with no ad network: it initialises, and every load fails with "no fill", so the
/// game's retries and log lines run as they would with a network that has nothing to serve. Nothing is
/// ever ready and nothing is ever shown.
/// </summary>
public sealed class OfflineAdMediation : QueuedAdMediation
{
    public const string NoFillMessage = "no ad network in this build";

    public override string Name => "offline";

    public override void Load(AdKind kind, string adUnitId) =>
        PostLoadFailed(kind, adUnitId, !IsInitialized
            ? new AdError(AdErrorCode.NotInitialized, "the service is not initialised")
            : new AdError(AdErrorCode.NoFill, NoFillMessage));

    public override bool IsReady(AdKind kind, string adUnitId) => false;

    public override void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null) =>
        PostDisplayFailed(kind, adUnitId, new AdError(AdErrorCode.AdNotReady, "nothing was loaded"));

    public override void CreateView(AdKind kind, string adUnitId, AdViewPosition position) =>
        PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.NoFill, NoFillMessage));

    public override void SetViewBackground(AdKind kind, string adUnitId, Color color) { }
    public override void ShowView(AdKind kind, string adUnitId) { }
    public override void HideView(AdKind kind, string adUnitId) { }
}
