using Handhold.Engine.Content;

namespace Handhold.Engine.Physics;

/// <summary>A 3D box the visible solids register for 3D ray casts; it follows its object's transform.</summary>
public sealed class SolidBox3D : Component, IOnEnable, IOnDisable
{
    public Vector3 Center;
    [ValueRange(0, 1e4)]
    public Vector3 Size = Vector3.One;

    internal int listIndex = -1;
    internal SolidRaycaster? caster;

    public void OnEnable() => Runtime.Service<SolidRaycaster>().Add(this);

    public void OnDisable() => caster?.Remove(this);
}
