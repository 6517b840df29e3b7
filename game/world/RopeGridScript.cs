using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Keeps a set of hanging ropes swaying sideways, each with its own phase.</summary>
public sealed class RopeGridScript : Component, IStart, IFixedUpdate
{
    public const float SwayForce = 2f, SwayRate = 3f;

    public List<Rigidbody2D> rbs = new();
    public List<float> randoms = new();

    public void Start()
    {
        randoms = new List<float>(rbs.Count);
        for (var i = 0; i < rbs.Count; i++) randoms.Add(Random.Range(-10f, 10f));
    }

    // Pushed once a physics step, so the sway is the same at every frame rate.
    public void FixedUpdate()
    {
        var t = Time.Now;
        for (var i = 0; i < rbs.Count && i < randoms.Count; i++)
            if (rbs[i].Alive()) rbs[i].AddForce(new Vector2(SwayForce * MathF.Sin(SwayRate * t + randoms[i]), 0f));
    }
}
