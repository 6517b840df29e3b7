/*
 * Components that the engine tests attach to objects to observe the runtime from inside. They
 * record callbacks in a journal and counters, number the order of creation, run routines that
 * wait, or carry fields of many kinds for copying and content loading. They assert nothing
 * themselves: a test sets their public fields, runs frames and reads the fields back.
 */
using System.Collections;

namespace Handhold.Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public sealed class Probe : Component, IAwake, IStart, IOnEnable, IOnDisable, IOnDestroy, IUpdate, ILateUpdate, IFixedUpdate
{
    public string label = "";
    public List<string>? journal;
    /// <summary>
    /// These two references let tests see whether copying an object redirects links inside it and
    /// keeps links to the outside.
    /// </summary>
    public Probe? partner;
    public GameObject? target;
    public int updates, fixedUpdates;

    /// <summary>
    /// Without a journal nothing is written, so a test that needs only the counters can leave it
    /// null.
    /// </summary>
    private void Note(string what) => journal?.Add($"{label}.{what}");

    public void Awake() => Note("awake");
    public void Start() => Note("start");
    public void OnEnable() => Note("enable");
    public void OnDisable() => Note("disable");
    public void OnDestroy() => Note("destroy");
    public void Update() { updates++; Note("update"); }
    public void LateUpdate() => Note("late");
    public void FixedUpdate() { fixedUpdates++; Note("step"); }
}

/// <summary>Reads its partner's state at start, to show creation of all comes before any start.</summary>
public sealed class StartReader : Component, IAwake, IStart
{
    /// <summary>
    /// Shared by all instances in the process, so a test that relies on the numbers resets it
    /// first.
    /// </summary>
    public static int Counter;
    public StartReader? partner;
    public int createdValue;
    /// <summary>
    /// Stays -1 until Start runs, and also afterwards if there is no partner; 0 would mean the
    /// partner had not yet been through Awake.
    /// </summary>
    public int seenAtStart = -1;

    /// <summary>
    /// Incremented before use, so the first value is 1 and 0 is left to mean "not created yet".
    /// </summary>
    public void Awake() => createdValue = ++Counter;
    public void Start() => seenAtStart = partner?.createdValue ?? -1;
}

public sealed class Waiter : Component
{
    public double resumedAt = -1;
    public bool finished;

    public IEnumerator WaitGameSecond()
    {
        yield return new WaitForSeconds(1f);
        resumedAt = Time.NowPrecise;
        finished = true;
    }

    /// <summary>
    /// Has no end of its own, so it can only become done when something stops it, such as the
    /// destruction of its object.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

/// <summary>A component with one field of each kind content can set.</summary>
public sealed class AllKinds : Component
{
    public enum Mood { Calm, Angry }

    public float f;
    public int i;
    public bool b;
    public string? s;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Color color;
    public Curve? curve;
    /// <summary>
    /// Starts as an empty list rather than null, so a test can add to it straight away.
    /// </summary>
    public List<float> numbers = new();
    public GameObject? other;
    public Probe? probe;
    public Template? template;
    public Record? record;
    public List<Record> records = new();
    /// <summary>
    /// Private but marked for serialization, so content can reach it; the property below gives
    /// tests a way to read it.
    /// </summary>
    [SerializeField] private float hidden = 0f;
    public float Hidden => hidden;
    public float Property { get; set; }

    public sealed class Record
    {
        public string name = "";
        public float volume = 1f;
    }
}
