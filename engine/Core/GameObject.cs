/*
 * Ties a list of components to a transform, whose parent and child links form the hierarchy that
 * the activity checks, searches and path walk. An object counts as active only if it and all its
 * ancestors have their own flag set. Activation changes and newly added components are passed to
 * the runtime only when the object is in a scene and not destroyed. Component lookups skip
 * destroyed components, which may still be in the list.
 */
namespace Handhold.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>A detached object: it joins a scene through <see cref="Runtime.Add"/>, a template or a parent.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        // The transform is made with its object and can't be replaced, so code here uses it
        // without a null check.
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The runtime whose scene holds the object; null while detached (a template's prototype).</summary>
    public Runtime? Runtime { get; internal set; }

    public bool InScene => Runtime is not null && !destroyed;
    internal bool persistent;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag changes, because OnHierarchyChanged compares it with the
        // state afterwards.
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>
    /// Tells the runtime only when the effective state flipped. Activating a child under an
    /// inactive parent gives false before and false after, so nothing is reported; the caller must
    /// pass the state from before its change.
    /// </summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (Runtime is null || destroyed || now == wasActiveInHierarchy) return;
        Runtime.ActivationChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (content loading, copies); runs its creation if the object is live.</summary>
    public Component AddComponent(Component component)
    {
        // A component belongs to one object at most; sharing one would leave it in two lists with
        // a single back reference.
        if (component.gameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.gameObject = this;
        components.Add(component);
        // Runs after the back reference and list entry are set, so the component is already
        // attached when the runtime awakens it. On a detached or inactive object nothing is
        // awakened here.
        if (Runtime is not null && !destroyed && ActiveInHierarchy) Runtime.Awaken(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, and
    /// neither the component's enabled flag nor the object's active state is considered.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which CollectInChildren relies on to gather a whole
    /// subtree into one list; a caller reusing a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants, depth first; inactive ones only if asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ancestors are checked once here, so the recursion needs to test only each object's own
        // flag. An inactive parent above this object therefore gives null even if this object's
        // flag is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // An inactive object hides its whole subtree, not just its own components.
        if (!includeInactive && !go.activeSelf) return null;
        var own = go.GetComponent<T>();
        // The object itself is tried before its children, and the first child's whole subtree
        // before the second child.
        if (own is not null) return own;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // When this object is inactive in the hierarchy and inactive ones weren't asked for, the
        // result is an empty list, never null.
        if (includeInactive || ActiveInHierarchy) CollectInChildren(this, includeInactive, list);
        return list;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        go.GetComponents(into);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectInChildren(children[i].GameObject, includeInactive, into);
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // The climb starts at this object and ignores active flags, so a component on an inactive
        // ancestor can be returned.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Path of names from the root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
            // Names are gathered from this object upwards, so they are reversed to put the root
            // first: Hand, Arm, Body becomes "Body/Arm/Hand".
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public override string ToString() => $"GameObject '{Name}'";
}
