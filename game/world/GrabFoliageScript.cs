namespace Handhold.Game.World;

// Placeholder so foliage surfaces can wiggle when grabbed; the foliage mechanism replaces it and does nothing yet.
public sealed class GrabFoliageScript : Component
{
    public Color particleColor = new(0.35f, 0.6f, 0.25f, 1f);

    public void GrabFoliage() { }
}
