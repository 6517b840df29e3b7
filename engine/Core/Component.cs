using System.Collections;

namespace Handhold.Engine;

/// <summary>Behaviour and data attached to a scene object. Public fields are configuration.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObject;
    private bool enabled = true;

    // Where the loop keeps this component; managed by the runtime.
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool liveEnabled;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, ikSlot = -1;

    // A component that throws from a callback every frame logs its stack trace once, then only counts.
    private int failures;

    /// <summary>Times a per-frame, per-step or event callback of this component has thrown.</summary>
    public int Failures => failures;

    /// <summary>
    /// Logs a failed callback: the first with its stack trace, later ones only at 10, 100, 1000... failures
    /// (with the latest message), so a component broken every frame neither floods the log nor goes unseen.
    /// </summary>
    internal void ReportFailure(Exception e)
    {
        failures++;
        if (failures == 1) Log.Error($"{this}: {Log.Describe(e)}");
        else if (IsPowerOfTen(failures)) Log.Error($"{this} has failed {failures} times; the latest: {e.GetType().Name}: {e.Message}");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>The runtime of the scene the component lives in.</summary>
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");
    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public GameRandom Random => Runtime.Random;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject?.Runtime is { } rt && !destroyed && gameObject.ActiveInHierarchy) rt.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine; its first part runs now. It ends when this component or its object is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the action after the delay in game time, unless this component is destroyed first.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(Delayed(action, delaySeconds));

    private static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public override string ToString() => $"{GetType().Name} on '{gameObject?.Name}'";
}
