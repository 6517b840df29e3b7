namespace Handhold.Engine;

/// <summary>Supplies the scenes of the build list by index.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);

    /// <summary>Builds the scene's root objects, detached; the runtime brings them in.</summary>
    IReadOnlyList<GameObject> BuildScene(int buildIndex);

    /// <summary>Called once for a runtime made on these scenes: content puts what it defines into the runtime's context.</summary>
    void Configure(Runtime runtime) { }
}

/// <summary>
/// A per-runtime service that subsystems attach without the runtime knowing them (render settings, UI, the 3D
/// ray cast...). <see cref="Attach"/> runs once when the service joins a runtime; most need nothing there.
/// </summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime) { }
}

/// <summary>
/// The engine instance: the scene, the loop and the clocks. One thread drives it: a host (the desktop window,
/// a headless run or a test) calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<Component> pendingDestroyComponents = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly CallbackList<IUpdate> updates = new();
    private readonly CallbackList<ILateUpdate> lateUpdates = new();
    private readonly CallbackList<IFixedUpdate> fixedUpdates = new();
    private readonly CallbackList<IIkPass> ikPasses = new();
    private readonly Dictionary<Type, IRuntimeService> services = new();
    private readonly Action<Component, int> movedUpdate, movedLate, movedFixed, movedIk;
    private int pendingScene = -1;

    private readonly bool ownsContext;

    /// <summary>A runtime on an isolated context of its own (settings in memory, scratch folders made when first asked for).</summary>
    public Runtime(ulong seed = 0, ISceneSource? scenes = null) : this(new RuntimeContext(), seed, scenes) => ownsContext = true;

    /// <summary>A runtime on the context its host made (the run's folders, settings store...).</summary>
    public Runtime(RuntimeContext context, ulong seed = 0, ISceneSource? scenes = null)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        Random = new GameRandom(seed);
        Scenes = scenes;
        Routines = new RoutineScheduler(this);
        movedUpdate = static (c, s) => c.updateSlot = s;
        movedLate = static (c, s) => c.lateSlot = s;
        movedFixed = static (c, s) => c.fixedSlot = s;
        movedIk = static (c, s) => c.ikSlot = s;
        updates.SetMovedCallback(movedUpdate);
        lateUpdates.SetMovedCallback(movedLate);
        fixedUpdates.SetMovedCallback(movedFixed);
        ikPasses.SetMovedCallback(movedIk);
        DeclareLoop();
        scenes?.Configure(this);
    }

    /// <summary>The folders, settings, layer table, sound bank and counters of this runtime's world.</summary>
    public RuntimeContext Context { get; }

    /// <summary>Removes the scratch folders of a context the runtime made for itself.</summary>
    public void Dispose()
    {
        if (ownsContext) Context.Dispose();
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }

    /// <summary>The phases of the frame and the step, with what each subsystem registered into them.</summary>
    public RuntimeLoop Loop { get; } = new();
    public ISceneSource? Scenes { get; set; }

    /// <summary>Build index of the scene now loaded, or −1 for a scene built by code.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Called once a frame after late frame callbacks, for the host to draw the frame.</summary>
    public Action<Runtime>? RenderHook { get; set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// The service of the type; made on first use (with the runtime when it has a constructor taking one),
    /// then attached. Physics (<c>runtime.Physics</c>) and audio (<c>runtime.Audio</c>) are services too.
    /// </summary>
    public T Service<T>() where T : class, IRuntimeService
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var made = typeof(T).GetConstructor(flags, [typeof(Runtime)]) is { } withRuntime
            ? (T)withRuntime.Invoke([this])
            : (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        return AddService(made);
    }

    /// <summary>Adds a service its host made with its own arguments; it replaces one of the same type.</summary>
    public T AddService<T>(T service) where T : class, IRuntimeService
    {
        services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        service.Attach(this);
        return service;
    }

    /// <summary>The service of the type if one has joined this runtime; makes none.</summary>
    public T? FindService<T>() where T : class, IRuntimeService => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- objects

    /// <summary>Makes an empty object in the scene, optionally under a parent.</summary>
    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        Add(go);
        return go;
    }

    /// <summary>
    /// Brings a detached object tree into the scene: every object of it is created (awake, enabled)
    /// before any of them starts.
    /// </summary>
    public GameObject Add(GameObject root)
    {
        AddMany([root]);
        return root;
    }

    public void AddMany(IReadOnlyList<GameObject> newRoots)
    {
        foreach (var root in newRoots)
        {
            if (root.Transform.Parent is null) roots.Add(root);
            Attach(root);
        }
        foreach (var root in newRoots) if (root.ActiveInHierarchy) AwakenTree(root);
    }

    private void Attach(GameObject go)
    {
        go.Runtime = this;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Attach(children[i].GameObject);
    }

    private void AwakenTree(GameObject go)
    {
        if (!go.ActiveSelf || go.destroyed) return;
        // Copy: an awake may add components or children.
        var comps = go.components.ToArray();
        foreach (var c in comps) Awaken(c);
        var children = go.Transform.Children.ToArray();
        foreach (var t in children) AwakenTree(t.GameObject);
    }

    internal void Awaken(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is IAwake a) Safe(c, a.Awake, "creation");
        }
        if (c.Enabled && !c.destroyed && c.GameObject.ActiveInHierarchy) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.liveEnabled) return;
        c.liveEnabled = true;
        if (c is IOnEnable e) Safe(c, e.OnEnable, "enable");
        if (!c.liveEnabled || c.destroyed) return;
        if (c is IUpdate u) c.updateSlot = updates.Add(u, c);
        if (c is ILateUpdate l) c.lateSlot = lateUpdates.Add(l, c);
        if (c is IFixedUpdate f) c.fixedSlot = fixedUpdates.Add(f, c);
        if (c is IIkPass k) c.ikSlot = ikPasses.Add(k, c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void GoDormant(Component c)
    {
        if (!c.liveEnabled) return;
        c.liveEnabled = false;
        if (c.updateSlot >= 0) { updates.RemoveAt(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { lateUpdates.RemoveAt(c.lateSlot); c.lateSlot = -1; }
        if (c.fixedSlot >= 0) { fixedUpdates.RemoveAt(c.fixedSlot); c.fixedSlot = -1; }
        if (c.ikSlot >= 0) { ikPasses.RemoveAt(c.ikSlot); c.ikSlot = -1; }
        if (c is IOnDisable d) Safe(c, d.OnDisable, "disable");
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) Awaken(c);
        else GoDormant(c);
    }

    internal void ActivationChanged(GameObject go, bool nowActive)
    {
        if (nowActive) AwakenTree(go);
        else DeactivateTree(go);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.components.ToArray()) GoDormant(c);
        foreach (var t in go.Transform.Children.ToArray())
            if (t.GameObject.ActiveSelf) DeactivateTree(t.GameObject);
    }

    /// <summary>Destroys the object (with its children) or component at the end of this frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        if (obj is GameObject go) pendingDestroy.Add(go);
        else if (obj is Component c) pendingDestroyComponents.Add(c);
    }

    /// <summary>Destroys after a delay of game time.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        var host = obj as GameObject ?? ((Component)obj).GameObject;
        var timer = host.GetComponent<DestroyTimer>() ?? host.AddComponent<DestroyTimer>();
        timer.Schedule(obj, delaySeconds);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.persistent = true;

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        if (go.ActiveInHierarchy) DeactivateTree(go);
        DestroyTreeFinal(go);
        go.Transform.Parent?.DetachChild(go.Transform);
        roots.Remove(go);
    }

    private void DestroyTreeFinal(GameObject go)
    {
        foreach (var t in go.Transform.Children.ToArray()) DestroyTreeFinal(t.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponentFinal(c);
        go.destroyed = true;
    }

    private void DestroyComponentFinal(Component c)
    {
        if (c.destroyed) return;
        GoDormant(c);
        Routines.RemoveOwnedBy(c);
        if (c.awoken && c is IOnDestroy d) Safe(c, d.OnDestroy, "destroy");
        c.destroyed = true;
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>The first component of the type on an active object of the scene, in scene order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root.destroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots)
            if (!root.destroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first live object of the name, depth first in scene order (allocates nothing).</summary>
    public GameObject? FindObject(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var f = FindByName(roots[i], name);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (go.destroyed) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindByName(children[i].GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Makes a copy of the template in the scene, optionally under a parent and at a world position.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Instantiate(template.Prototype, parent, position, rotation);

    /// <summary>Deep-copies an object tree into the scene; references inside the tree point at the copies.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var copy = ObjectCloner.Clone(original);
        if (parent is not null) copy.Transform.SetParent(parent, false);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        Add(copy);
        return copy;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads the scene of the build index at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (Scenes is null || buildIndex < 0 || buildIndex >= Scenes.SceneCount)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build list.");
            return;
        }
        pendingScene = buildIndex;
    }

    /// <summary>Loads a scene at once (used by hosts before the first frame).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (Scenes is null || buildIndex < 0 || buildIndex >= Scenes.SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not in the build list.");
        foreach (var root in roots.ToArray())
            if (!root.persistent) DestroyNow(root);
        var built = Scenes.BuildScene(buildIndex);
        ActiveSceneIndex = buildIndex;
        AddMany(built);
    }

    // ---------------------------------------------------------------- the loop

    // The runtime's own work, in the phases every subsystem registers into (physics adds its step to
    // Simulate, the mixer its mix to Audio).
    private void DeclareLoop()
    {
        Loop.Add(FramePhase.Steps, "physics steps", RunSteps);
        Loop.Add(StepPhase.FixedUpdate, "starts, step callbacks", () =>
        {
            RunStarts();
            Walk(fixedUpdates, movedFixed, static f => f.FixedUpdate());
        });
        Loop.Add(StepPhase.AfterStep, "routines waiting for the step", Routines.RunAfterStep);
        Loop.Add(FramePhase.Frame, "starts, frame callbacks", () =>
        {
            RunStarts();
            Walk(updates, movedUpdate, static u => u.Update());
        });
        Loop.Add(FramePhase.Routines, "timed routines", Routines.RunFrame);
        Loop.Add(FramePhase.IkPass, "IK pass", () => Walk(ikPasses, movedIk, static k => k.OnIkPass()));
        Loop.Add(FramePhase.Late, "late frame callbacks", () => Walk(lateUpdates, movedLate, static l => l.LateUpdate()));
        Loop.Add(FramePhase.Render, "render hook", () => RenderHook?.Invoke(this));
        Loop.Add(FramePhase.EndOfFrame, "destruction, scene load", EndOfFrame);
        Loop.Add(FramePhase.Audio, "audio clock", () => Time.AdvanceAudioClock(Time.UnscaledDelta), order: -1);
    }

    /// <summary>
    /// One frame: the phases of <see cref="FramePhase"/> in order: the physics steps the frame's scaled time
    /// owes, frame callbacks, timed routines, the IK pass, late frame callbacks, the render hook, destruction
    /// and scene loads, and audio.
    /// </summary>
    public void Frame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        Time.UnscaledDelta = realDelta;
        Time.unscaledTime += realDelta;
        for (var phase = FramePhase.Steps; phase <= FramePhase.Audio; phase++) Loop.RunFrame(phase);
        Time.FrameCount++;
    }

    private void RunSteps()
    {
        var dt = MathF.Min(Time.UnscaledDelta * Time.Scale, Time.MaximumDelta);
        var targetTime = Time.frameTime + dt;

        var fixedDt = (double)Time.FixedDelta;
        while (Time.fixedTime + fixedDt <= targetTime + 1e-7)
            Step();

        Time.frameTime = targetTime;
        Time.FrameDelta = dt;
        Time.StepFraction = (float)Math.Clamp((targetTime - Time.fixedTime) / fixedDt, 0.0, 1.0);
    }

    private void Step()
    {
        Time.fixedTime += Time.FixedDelta;
        Time.InFixedStep = true;
        try
        {
            Loop.RunStep(StepPhase.FixedUpdate);
            Loop.RunStep(StepPhase.Simulate);
            Loop.RunStep(StepPhase.AfterStep);
            Time.StepCount++;
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may queue more starts (objects made in a start): run until the queue is dry.
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.startQueued = false;
                if (c.started || c.destroyed || !c.liveEnabled) continue;
                c.started = true;
                if (c is IStart s) Safe(c, s.Start, "start");
            }
            startBatch.Clear();
        }
    }

    private static void Walk<T>(CallbackList<T> list, Action<Component, int> moved, Action<T> call) where T : class
    {
        list.BeginWalk();
        try
        {
            var n = list.Length;
            for (var i = 0; i < n; i++)
            {
                var item = list[i];
                if (item is null) continue;
                var owner = list.Owner(i)!;
                if (!owner.started || owner.destroyed) continue;
                try { call(item); }
                catch (Exception e) { owner.ReportFailure(e); }
            }
        }
        finally
        {
            list.EndWalk(moved);
        }
    }

    private void EndOfFrame()
    {
        // Destroying may call disables that destroy more: drain until quiet.
        while (pendingDestroy.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            if (pendingDestroyComponents.Count > 0)
            {
                var comps = pendingDestroyComponents.ToArray();
                pendingDestroyComponents.Clear();
                foreach (var c in comps)
                {
                    DestroyComponentFinal(c);
                    c.gameObject?.components.Remove(c);
                }
            }
            if (pendingDestroy.Count > 0)
            {
                var gos = pendingDestroy.ToArray();
                pendingDestroy.Clear();
                foreach (var go in gos) DestroyNow(go);
            }
        }
        if (pendingScene >= 0)
        {
            var index = pendingScene;
            pendingScene = -1;
            LoadSceneNow(index);
        }
    }

    private static void Safe(Component c, Action call, string moment)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{c} failed at {moment}: {Log.Describe(e)}"); }
    }
}

/// <summary>Destroys objects or components after a delay of game time (<see cref="Runtime.Destroy(EngineObject, float)"/>).</summary>
public sealed class DestroyTimer : Component, IUpdate
{
    private readonly List<(EngineObject Target, double At)> due = new();

    internal void Schedule(EngineObject target, float delay) => due.Add((target, Time.NowPrecise + delay));

    public void Update()
    {
        for (var i = due.Count - 1; i >= 0; i--)
        {
            if (Time.NowPrecise + 1e-9 < due[i].At) continue;
            Runtime.Destroy(due[i].Target);
            due.RemoveAt(i);
        }
    }
}
