using Handhold.Engine.Physics;

namespace Handhold.Game.Presentation;

/// <summary>Builds a chain of hinged links under an anchor and turns the tie's bones with them.</summary>
public sealed class TieScript : Component, IStart, IFixedUpdate
{
    public GameObject? anchor;
    public Template? chainLink;
    public int chainCount = 5;
    public List<Transform> bones = new();
    public List<GameObject> chainLinks = new();

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    public void Start()
    {
        chainLinks.Clear();
        if (anchor is null || chainLink is null) return;
        var step = chainLink.Prototype.Transform.LocalScale.Y;
        var previous = anchor.GetComponent<Rigidbody2D>();
        for (var i = 0; i < chainCount; i++)
        {
            var link = Runtime.Instantiate(chainLink, anchor.Transform);
            link.Transform.Position -= new Vector3(0f, step * (i + 1), 0f);
            // The body takes the link's new place: it was made where the template put it.
            if (link.GetComponent<Rigidbody2D>() is { } body) body.Position = link.Transform.Position.XY();
            if (link.GetComponent<HingeJoint2D>() is { } hinge) hinge.ConnectedBody = previous;
            previous = link.GetComponent<Rigidbody2D>();
            chainLinks.Add(link);
        }
    }

    public void FixedUpdate()
    {
        for (var i = 0; i < bones.Count && i < chainLinks.Count; i++)
        {
            if (bones[i] is not { } bone || chainLinks[i].IsDestroyed) continue;
            bone.Rotation = chainLinks[i].Transform.Rotation;
            bone.LocalRotation *= HalfTurn;
        }
    }
}
