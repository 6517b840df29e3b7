using Handhold.Engine.Rendering;

namespace Handhold.Game.World;

/// <summary>Makes several foliage meshes wiggle together with one strength, each through its own material copy.</summary>
public sealed class GrabFoliageMultipleScript : Component, IStart, IUpdate
{
    public float m;
    public List<GameObject>? foliage;
    public List<Material> mat = new();

    public void Start()
    {
        if (foliage is null)
        {
            Log.Warning(Name + " is missing foliage rederence.");
            return;
        }
        mat = new List<Material>(foliage.Count);
        foreach (var f in foliage)
        {
            var r = f.Alive() ? f.GetComponent<MeshRenderer>() : null;
            // A slot without a mesh keeps its place with a material nobody draws, so the order still matches.
            mat.Add(r?.MaterialInstance ?? new Material("Foliage (missing)"));
            if (r is null) Log.Warning($"{this}: foliage entry '{f?.Name}' has no mesh renderer.");
        }
    }

    public void GrabFoliage() => m = Runtime.Service<EffectsRandom>().Random.Range(1f, 1.5f);

    public void Update()
    {
        if (!(m > 0f)) return;
        m += (0f - m) * Math.Clamp(5f * Time.FrameDelta, 0f, 1f);
        for (var i = 0; i < mat.Count; i++) mat[i].SetFloat(GrabFoliageScript.GrabProperty, m);
    }
}
