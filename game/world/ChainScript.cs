namespace Handhold.Game.World;

/// <summary>Builds a hinged chain of <see cref="chainCount"/> links below an anchor at start.</summary>
public sealed class ChainScript : Component, IStart
{
    public GameObject? anchor;
    public Template? chainLink;
    public int chainCount;
    public List<GameObject> chainLinks = new();

    public void Start() => chainLinks = ChainBuilder.Build(this, anchor, chainLink, chainCount, logEach: true, linkMass: null);
}
