using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Presentation;

/// <summary>A grabbable sneaker on a hinge: a hand pulling hard on it tears its holder loose, for good.</summary>
public sealed class SneakerScript : Component, IStart, IFixedUpdate
{
    public HingeJoint2D? hj;
    public ClimbingSurface? cs;

    /// <summary>The pull (reaction force of the hinge) a held sneaker stands.</summary>
    public float breakForce = 700f;

    public void Start()
    {
        hj = GetComponent<HingeJoint2D>();
        cs = GetComponent<ClimbingSurface>();
    }

    public void FixedUpdate()
    {
        if (hj is null || cs is null || cs.isGrabbed < 1) return;
        if (hj.ReactionForce.Length() > breakForce && hj.ConnectedBody is { } holder && holder.BodyType != RigidbodyType2D.Dynamic)
            holder.BodyType = RigidbodyType2D.Dynamic;
    }
}
