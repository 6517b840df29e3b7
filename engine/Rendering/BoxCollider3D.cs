namespace Handhold.Engine.Rendering;

/// <summary>
/// A 3D box on its object (centre and size in the object's frame, following its transform). Particle effects
/// list such boxes as their triggers: a particle that comes inside one dies there. It takes no part in the
/// 2D physics or the 3D ray casts.
/// </summary>
public sealed class BoxCollider3D : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>Whether the world point lies inside the box.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var t = Transform;
        var local = Vector3.Transform(worldPoint - t.Position, Quaternion.Inverse(t.Rotation));
        var scale = t.LossyScale;
        var half = Vector3.Abs(Size * scale) * 0.5f;
        var d = Vector3.Abs(local - Center * scale);
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }
}
