using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Builds a chain of links of mass 1 below an anchor at start and hangs a ring from the last link.</summary>
public sealed class HangRingScript : Component, IStart
{
    public GameObject? anchor;
    public Template? chainLink;
    public int chainCount;
    public List<GameObject> chainLinks = new();
    public GameObject? ring;

    public void Start()
    {
        chainLinks = ChainBuilder.Build(this, anchor, chainLink, chainCount, logEach: false, linkMass: 1f);
        var hinge = ring.Alive() ? ring.GetComponent<HingeJoint2D>() : null;
        if (hinge is null) return;
        // With no links the ring hangs from the anchor itself rather than from a link that is not there.
        var last = chainLinks.Count > 0 ? chainLinks[^1] : anchor;
        hinge.ConnectedBody = last.Alive() ? last.GetComponent<Rigidbody2D>() : null;
    }
}
