namespace Handhold.Engine;

/// <summary>
/// An object tree to instantiate: a prototype that never lives in a scene. Copies are deep; references
/// inside the tree point at the copy's own objects.
/// </summary>
[SharedAsset]
public sealed class Template
{
    private GameObject? prototype;
    private readonly Func<GameObject>? load;

    public Template(string name, GameObject prototype)
    {
        Name = name;
        this.prototype = prototype;
    }

    /// <summary>A template whose prototype is built on first use (content templates may refer to each other).</summary>
    public Template(string name, Func<GameObject> load)
    {
        Name = name;
        this.load = load;
    }

    public string Name { get; }

    private readonly object gate = new();

    public GameObject Prototype
    {
        get
        {
            if (prototype is not null) return prototype;
            lock (gate) return prototype ??= load!();
        }
    }

    public override string ToString() => $"Template '{Name}'";
}
