/*
 * Gives the physics tests a Runtime of their own, helpers that fill it with objects, and a way to
 * advance it by whole physics steps. Tests build bodies with Box and fixed colliders with
 * StaticBox, both of which go through Object, and then call Step. EventLog is a component to put
 * on an object whose trigger and contact events a test wants to read back as text.
 */
using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

/// <summary>A small stepped scene for physics tests.</summary>
internal sealed class PhysicsScene
{
    public readonly Runtime Runtime = new(seed: 1);

    public PhysicsScene(Vector2? gravity = null)
    {
        // Starts from a fresh layer table, so no test here depends on layers read from a file.
        Runtime.Physics.Layers = new PhysicsLayers();
        // With no gravity given, the world keeps its own default; Vector2.Zero is a real value and
        // switches gravity off.
        if (gravity is { } g) Runtime.Physics.Gravity = g;
    }

    public PhysicsWorld World => Runtime.Physics;

    public GameObject Object(string name, Vector2 position, Transform? parent = null, float rotation = 0f)
    {
        var go = Runtime.CreateObject(name, parent);
        // Only X and Y are placed; the depth the object was created with is kept.
        go.Transform.Position = new Vector3(position, go.Transform.Position.Z);
        if (rotation != 0f) go.Transform.Rotation = Mathx.RotationZ(rotation);
        return go;
    }

    /// <summary>A dynamic (or other) body with a box collider.</summary>
    public Rigidbody2D Box(string name, Vector2 position, Vector2 size, RigidbodyType2D type = RigidbodyType2D.Dynamic, bool trigger = false)
    {
        var go = Object(name, position);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return rb;
    }

    /// <summary>A collider fixed in the world.</summary>
    public BoxCollider2D StaticBox(string name, Vector2 position, Vector2 size, bool trigger = false)
    {
        // No Rigidbody2D is added, which is what makes this collider part of the fixed world.
        var go = Object(name, position);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public void Step(int steps = 1)
    {
        // Each frame lasts exactly one fixed interval, so that a frame runs one physics step.
        for (var i = 0; i < steps; i++) Runtime.Frame(Runtime.Time.FixedDelta);
    }
}

/// <summary>Records the trigger and contact events its object receives.</summary>
internal sealed class EventLog : Component, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D, ICollisionExit2D
{
    public readonly List<string> Events = new();
    public readonly List<Collision2D> Contacts = new();
    public Action<EventLog, string, Collider2D>? OnEvent { get; set; }

    public void OnTriggerEnter2D(Collider2D other) => Add("enter", other);
    public void OnTriggerExit2D(Collider2D other) => Add("exit", other);

    public void OnCollisionEnter2D(Collision2D c)
    {
        // Stored before Add runs, so an OnEvent callback already finds the contact in the list.
        Contacts.Add(c);
        Add("contact", c.Collider);
    }

    public void OnCollisionExit2D(Collision2D c) => Add("contact-end", c.Collider);

    private void Add(string what, Collider2D other)
    {
        Events.Add($"{what} {other.Name}");
        OnEvent?.Invoke(this, what, other);
    }

    /// <summary>
    /// Matches the whole entry, name included: "enter crate", not "enter".
    /// </summary>
    public int Count(string what) => Events.Count(e => e == what);
}
