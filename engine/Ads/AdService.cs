namespace Handhold.Engine.Ads;

/// <summary>
/// The runtime's ad mediation service (<c>runtime.Service&lt;AdService&gt;()</c>): the offline service unless
/// the game chose another with <see cref="Use"/> before its first use. A small persistent object ticks it
/// once a frame, paused or not.
/// </summary>
public sealed class AdService : IRuntimeService
{
    private Runtime? runtime;
    private IAdMediation? mediation;

    public void Attach(Runtime runtime) => this.runtime = runtime;

    public IAdMediation Mediation
    {
        get
        {
            if (mediation is null) Use(new OfflineAdMediation());
            return mediation!;
        }
    }

    public bool HasMediation => mediation is not null;

    public void Use(IAdMediation service)
    {
        mediation = service;
        if (runtime is null || runtime.FindObject(TickerName) is { } existing && existing.GetComponent<AdServiceTicker>() is not null) return;
        var go = runtime.CreateObject(TickerName);
        runtime.DontDestroyOnLoad(go);
        go.AddComponent<AdServiceTicker>().Service = this;
    }

    public const string TickerName = "AdService";

    internal void Tick()
    {
        if (mediation is not null && runtime is not null) mediation.Tick(runtime);
    }
}

/// <summary>Ticks the runtime's ad service each frame.</summary>
public sealed class AdServiceTicker : Component, IUpdate
{
    internal AdService? Service;

    public void Update() => Service?.Tick();
}
