using Handhold.Engine.Content;
namespace Handhold.Engine.Rendering;

/// <summary>A ribbon through a list of points, turned to face the camera, drawn unlit.</summary>
public sealed class LineRenderer : Component, IOnEnable, IOnDisable
{
    public List<Vector3> Positions = new();
    [ValueRange(0, 1e3)]
    public float Width = 0.1f;

    /// <summary>Width at the last point as a share of <see cref="Width"/> (1 = even).</summary>
    public float EndWidthScale = 1f;

    public Color Color = Color.White;
    public Color EndColor = Color.White;

    /// <summary>True: positions are world points; false: they are local to the object's transform.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public Material? Material;

    /// <summary>Replaces the points with the span (reusing the list).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Positions.Clear();
        foreach (var p in points) Positions.Add(p);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
