using Handhold.Engine.Rendering;

namespace Handhold.Game.Water;

/// <summary>
/// Draws a smooth line through a row of points (a water surface): a curve through the points, sampled
/// <see cref="subSegments"/> times per gap, so the line passes exactly through every point. Keys and points
/// are made once and rewritten in place.
/// </summary>
public sealed class SmoothLineRenderer : Component
{
    public LineRenderer? lineRenderer;
    public Curve curveY = new();
    [NonSerializedState] public CurveKey[]? keys;
    public int subSegments = 5;

    private const float LineWidth = 0.033f;

    [NonSerializedState] private Vector3[] points = [];

    /// <summary>Adds the line renderer, sized for the nodes.</summary>
    public void InitLineRenderer(int nodecount, Material? material)
    {
        lineRenderer = GameObject.AddComponent<LineRenderer>();
        lineRenderer.Material = material;
        lineRenderer.Width = LineWidth;
        lineRenderer.EndWidthScale = 1f;
        lineRenderer.UseWorldSpace = true;
        points = new Vector3[Math.Max(1, subSegments * (nodecount - 1) + 1)];
        lineRenderer.SetPositions(points);
    }

    public void EnableLineRenderer(bool enabled)
    {
        if (lineRenderer is not null) lineRenderer.Enabled = enabled;
    }

    /// <summary>Runs the line through the points (posX, posY) at depth posZ.</summary>
    public void UpdatePoints(float[] posX, float[] posY, float posZ)
    {
        var n = posX.Length;
        if (n == 0 || posY.Length != n) return;
        if (keys is null || keys.Length == 0)
        {
            keys = new CurveKey[n];
            for (var i = 0; i < n; i++) keys[i] = new CurveKey(posX[i], posY[i]);
        }
        else
        {
            for (var i = 0; i < keys.Length && i < n; i++) keys[i] = keys[i] with { Time = posX[i], Value = posY[i] };
        }
        curveY.SetKeys(keys);
        for (var i = 0; i < curveY.Length; i++) curveY.SmoothTangents(i);

        var count = subSegments * (n - 1) + 1;
        if (points.Length != count) points = new Vector3[count];
        for (var i = 0; i < n - 1; i++)
        {
            var dx = posX[i + 1] - posX[i];
            for (var s = 0; s < subSegments; s++)
            {
                var t = posX[i] + s / (float)subSegments * dx;
                points[s + subSegments * i] = new Vector3(t, curveY.Evaluate(t), posZ);
            }
        }
        points[(n - 1) * subSegments] = new Vector3(posX[n - 1], posY[n - 1], posZ);
        lineRenderer?.SetPositions(points);
    }
}
