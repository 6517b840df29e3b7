using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Builds a hinged chain of links from a link template below an anchor, top first.</summary>
public static class ChainBuilder
{
    /// <summary>
    /// Makes the links as children of the anchor: each takes the template's place under the anchor and is
    /// moved down by one link length (the template's y scale) per link; link 0 is hinged to the anchor's
    /// body, every other link to the one above. Returns the links (empty for a count of 0 or less).
    /// </summary>
    public static List<GameObject> Build(Component owner, GameObject? anchor, Template? link, int count, bool logEach, float? linkMass)
    {
        var links = new List<GameObject>(Math.Max(count, 0));
        if (count <= 0) return links;
        if (!anchor.Alive() || link is null)
        {
            Log.Warning($"{owner}: a chain needs an anchor and a link template; none built.");
            return links;
        }
        var anchorBody = anchor.GetComponent<Rigidbody2D>();
        if (anchorBody is null) Log.Warning($"{owner}: the chain's anchor '{anchor.Name}' has no Rigidbody2D; the first link hangs from the world.");
        var length = link.Prototype.Transform.LocalScale.Y;
        Rigidbody2D? above = anchorBody;
        for (var i = 0; i < count; i++)
        {
            if (logEach) Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var copy = owner.Runtime.Instantiate(link, anchor.Transform);
            copy.Transform.Position -= new Vector3(0f, length * (i + 1), 0f);
            var body = copy.GetComponent<Rigidbody2D>();
            if (linkMass is { } m && body is not null) body.Mass = m;
            var hinge = copy.GetComponent<HingeJoint2D>();
            if (hinge is not null) hinge.ConnectedBody = above;
            links.Add(copy);
            above = body;
        }
        return links;
    }
}
