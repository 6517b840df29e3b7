using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// Keeps a rope visual between the two anchors of the distance joint that holds a bag. It is placed each
/// physics step, and again each frame from the drawn poses so it stays on the bag between steps.
/// </summary>
public sealed class ScaleBagRopeScript : Component, IFixedUpdate, ILateUpdate
{
    public DistanceJoint2D? distanceJoint;

    /// <summary>How far behind the climbing plane the rope is drawn.</summary>
    public float depth = 0.6f;

    public void FixedUpdate() => Follow(false);

    public void LateUpdate() => Follow(true);

    private void Follow(bool drawn)
    {
        if (!distanceJoint.Alive()) return;
        var p1 = RopeSpan.WorldAnchor(distanceJoint.ConnectedBody, distanceJoint.ConnectedAnchor, drawn);
        var p2 = RopeSpan.WorldAnchor(distanceJoint.AttachedBody, distanceJoint.Anchor, drawn);
        RopeSpan.Place(Transform, p1, p2, depth);
    }
}
