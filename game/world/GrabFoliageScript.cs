using Handhold.Engine.Rendering;

namespace Handhold.Game.World;

/// <summary>
/// Makes one foliage mesh wiggle when its surface is grabbed: a random strength written to the material's
/// "_Grab", easing back to nothing; idle (no per-frame work) in between. Also tints the leaves a grab throws.
/// </summary>
public sealed class GrabFoliageScript : Component, IStart, IUpdate
{
    public float m;
    public GameObject? foliage;
    public Color particleColor = new(1f, 1f, 1f, 1f);
    public Material? mat;

    public const string GrabProperty = "_Grab";

    public void Start()
    {
        if (foliage is not null) mat = foliage.GetComponent<MeshRenderer>()?.MaterialInstance;
        else Log.Warning("Foliage missing in: " + Name);
        Enabled = false;
    }

    public void GrabFoliage()
    {
        Enabled = true;
        m = Runtime.Service<EffectsRandom>().Random.Range(1f, 1.5f);
    }

    public void Update()
    {
        if (m > 0f && foliage is not null)
        {
            m += (0f - m) * Math.Clamp(5f * Time.FrameDelta, 0f, 1f);
            mat?.SetFloat(GrabProperty, m);
        }
        if (m < 0.01f)
        {
            m = 0f;
            Enabled = false;
        }
    }
}
