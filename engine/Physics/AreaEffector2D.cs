using Handhold.Engine.Content;
namespace Handhold.Engine.Physics;

/// <summary>
/// Pushes every dynamic body whose collider overlaps the trigger collider on the same object, each step,
/// along the force angle (degrees, relative to the object's rotation unless global) with the force magnitude.
/// </summary>
public sealed class AreaEffector2D : Component, IOnEnable, IOnDisable
{
    [SerializeField] private float forceAngle;
    [SerializeField] private float forceMagnitude;
    [SerializeField] private bool useGlobalAngle;
    [SerializeField] private bool applyAtCollider;

    internal PhysicsWorld? world;
    internal Collider2D? trigger;
    internal int listIndex = -1;

    public float ForceAngle { get => forceAngle; set => forceAngle = float.IsFinite(value) ? value : 0f; }
    public float ForceMagnitude { get => forceMagnitude; set => forceMagnitude = float.IsFinite(value) ? value : 0f; }
    public bool UseGlobalAngle { get => useGlobalAngle; set => useGlobalAngle = value; }

    /// <summary>
    /// Push each overlapping collider at its own centre (bodies with several colliders inside get one push
    /// each, and turn) instead of each body once at its centre of mass.
    /// </summary>
    public bool ApplyAtCollider { get => applyAtCollider; set => applyAtCollider = value; }

    public void OnEnable() => Runtime.Physics.AddEffector(this);

    public void OnDisable() => world?.RemoveEffector(this);
}
