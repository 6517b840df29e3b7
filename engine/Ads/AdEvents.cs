namespace Handhold.Engine.Ads;

/// <summary>
/// The events of one kind of ad. Handlers are plain delegates, as a mediation service offers them: adding
/// the same handler twice makes it run twice, so callers that set up more than once must take care.
/// </summary>
public sealed class AdEvents(AdKind kind)
{
    public AdKind Kind { get; } = kind;

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdReward, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? RevenuePaid;

    /// <summary>How many handlers each event has, by event name (for checks and tests).</summary>
    public IReadOnlyDictionary<string, int> HandlerCounts => new Dictionary<string, int>
    {
        [nameof(Loaded)] = Count(Loaded),
        [nameof(LoadFailed)] = Count(LoadFailed),
        [nameof(DisplayFailed)] = Count(DisplayFailed),
        [nameof(Displayed)] = Count(Displayed),
        [nameof(Clicked)] = Count(Clicked),
        [nameof(Hidden)] = Count(Hidden),
        [nameof(RewardReceived)] = Count(RewardReceived),
        [nameof(RevenuePaid)] = Count(RevenuePaid),
    };

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
}
