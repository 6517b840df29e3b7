namespace Handhold.Engine.UI;

/// <summary>The live menu elements of a runtime, in the order the screen draws them (for the event system and the renderer).</summary>
public sealed class UiRegistry : IRuntimeService
{
    private readonly List<UiElement> elements = new();
    private readonly List<UiElement> ordered = new();
    private readonly HashSet<UiElement> placed = new();
    private readonly List<EventSystem> eventSystems = new();
    private bool dirty;

    /// <summary>Menu input runs first in the frame, before any component's frame callback, so a component
    /// that reads a key the menus used (back, confirm) sees that they used it.</summary>
    public UiRegistry(Runtime runtime) => runtime.Loop.Add(FramePhase.Frame, "menu input", RunMenuInput, order: -1);

    public void Attach(Runtime runtime) => _ = runtime;

    /// <summary>The scene's event system: the first one enabled.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    internal void Add(EventSystem e)
    {
        if (!eventSystems.Contains(e)) eventSystems.Add(e);
    }

    internal void Remove(EventSystem e) => eventSystems.Remove(e);

    private void RunMenuInput()
    {
        if (eventSystems.Count > 0) eventSystems[0].Process();
    }

    public static UiRegistry Of(Component c) => c.Runtime.Service<UiRegistry>();

    internal void Add(UiElement e)
    {
        if (elements.Contains(e)) return;
        elements.Add(e);
        dirty = true;
    }

    internal void Remove(UiElement e)
    {
        if (elements.Remove(e)) dirty = true;
    }

    /// <summary>Live elements only (enabled, on active objects).</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>
    /// Live elements in drawing order: top elements by sort order (then by when they came), each followed by its
    /// descendants depth first in hierarchy order. Later entries draw on top and take the pointer first.
    /// </summary>
    public IReadOnlyList<UiElement> InDrawOrder()
    {
        if (!dirty && !HierarchyMoved()) return ordered;
        dirty = false;
        ordered.Clear();
        placed.Clear();
        var tops = new List<(int Order, int Seq, UiElement E)>();
        for (var i = 0; i < elements.Count; i++)
            if (elements[i].ParentElement is null) tops.Add((elements[i].SortOrder, i, elements[i]));
        tops.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, top) in tops) AddTree(top.GameObject);
        // Live elements below a dead element still draw, after the rest (rare: a disabled holder).
        foreach (var e in elements) if (placed.Add(e)) ordered.Add(e);
        snapshotCount = elements.Count;
        return ordered;
    }

    private int snapshotCount;

    private bool HierarchyMoved() => snapshotCount != elements.Count;

    /// <summary>Asks for the drawing order to be worked out again (after moving elements between parents).</summary>
    public void Invalidate() => dirty = true;

    private void AddTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.IsActiveAndEnabled && elements.Contains(e) && placed.Add(e)) ordered.Add(e);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) AddTree(children[i].GameObject);
    }
}
