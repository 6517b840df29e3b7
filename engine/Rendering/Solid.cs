using Handhold.Engine.Content;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Rendering;

/// <summary>
/// Makes the 2D collider on its object visible: its box, polygon or circle is extruded along z into a
/// solid, centred on the object's z, and drawn with a surface look made in the shader. Without a collider
/// the solid is a box of <see cref="Size"/>.
/// </summary>
public sealed class Solid : Component, IOnEnable, IOnDisable
{
    /// <summary>Surface look: "rock", "wood", "metal", "ice", "moss", "water", "foliage", "snow", ... (see <see cref="SolidLooks"/>).</summary>
    public string Look = "rock";

    /// <summary>Thickness along z.</summary>
    [ValueRange(0, 1e4)]
    public float Depth = 1f;

    public Color Tint = Color.White;

    /// <summary>The box drawn when the object has no 2D collider (local units).</summary>
    [ValueRange(0, 1e4)]
    public Vector2 Size = Vector2.One;

    /// <summary>Sides used to draw a circle collider.</summary>
    [ValueRange(3, 512)]
    public int CircleSegments = 28;

    /// <summary>The look's number for the shader.</summary>
    public int LookId => SolidLooks.Id(Look);

    /// <summary>
    /// Fills the outline (counter-clockwise, in the object's local units) of what this solid draws;
    /// returns false when the collider's shape is empty.
    /// </summary>
    public bool GetOutline(List<Vector2> outline) => SolidShape.GetOutline(this, outline);

    /// <summary>Whether the solid also stands as a box for 3D ray casts (the figure feels the wall's front face with them).</summary>
    public bool CastTarget = true;

    [NonSerializedState] private SolidBox3D? box;

    public void OnEnable()
    {
        RenderRegistry.Of(this).Add(this);
        if (CastTarget) RegisterBox();
    }

    public void OnDisable()
    {
        RenderRegistry.Of(this).Remove(this);
        if (box is not null) box.Enabled = false;
    }

    /// <summary>A 3D box around what the solid draws, registered with the physics world's 3D ray casts.</summary>
    private void RegisterBox()
    {
        var outline = new List<Vector2>();
        if (!GetOutline(outline)) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        box ??= GetComponent<SolidBox3D>() ?? GameObject.AddComponent<SolidBox3D>();
        var c = (min + max) * 0.5f;
        box.Center = new Vector3(c.X, c.Y, 0f);
        box.Size = new Vector3(max.X - min.X, max.Y - min.Y, Depth);
        box.Enabled = true;
    }
}

/// <summary>The surface looks the renderer knows, by name; unknown names fall back to rock.</summary>
public static class SolidLooks
{
    public static readonly string[] Names =
    [
        "rock", "wood", "metal", "ice", "moss", "water", "foliage", "snow", "cloth", "plank",
        "bone", "cloud", "mushroom", "concrete", "rubber", "wet", "metalstiff", "null", "skin", "plain",
        "sand", "dirt", "unlit",
    ];

    private static readonly Dictionary<string, int> ids = Build();

    private static Dictionary<string, int> Build()
    {
        var d = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < Names.Length; i++) d[Names[i]] = i;
        // Other spellings content may use.
        d["stone"] = 0;
        d["metalStiff"] = 16;
        d["metal_stiff"] = 16;
        d["planks"] = 9;
        d["leaves"] = 6;
        d["grass"] = 4;
        d["default"] = 19;
        d["none"] = 17;
        return d;
    }

    public static int Id(string? name) => name is not null && ids.TryGetValue(name, out var id) ? id : 0;
}
