using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Water;

namespace Handhold.Game.Tests.WaterTests;

/// <summary>Small water scenes on the real runtime: a box of water, bodies to drop in, steps to run.</summary>
internal static class WaterFixture
{
    public const float Step = 0.02f;

    /// <summary>A splash effect template whose copies are easy to count.</summary>
    public static Template SplashTemplate()
    {
        var proto = new GameObject("Splash");
        var fx = proto.AddComponent<ParticleEffect>();
        fx.Burst = 4;
        fx.Lifetime = 0.3f;
        return new Template("Splash", proto);
    }

    /// <summary>Water over a box of the size centred at the position; started (columns built) before it returns.</summary>
    public static Handhold.Game.Water.Water MakeWater(Runtime rt, Vector2 size, Vector2? at = null, Action<Handhold.Game.Water.Water>? configure = null)
    {
        var go = new GameObject("Pool");
        go.Transform.Position = (at ?? Vector2.Zero).WithZ(0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        var water = go.AddComponent<Handhold.Game.Water.Water>();
        water.mat = new Material("Line", "Unlit");
        water.underwater = new Material("Underwater", "Underwater");
        configure?.Invoke(water);
        rt.Add(go);
        rt.Frame(0f); // starts run before the first frame's callbacks
        return water;
    }

    public static void Steps(Runtime rt, int steps)
    {
        for (var i = 0; i < steps; i++) rt.Frame(Step);
    }

    /// <summary>A small dynamic box with its mass and velocity; the world has no gravity unless asked.</summary>
    public static Rigidbody2D Drop(Runtime rt, string name, Vector2 at, Vector2 velocity, float mass = 1f, float size = 0.1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at.WithZ(0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        rt.Add(go);
        rb.Velocity = velocity;
        return rb;
    }

    public static Runtime Weightless()
    {
        var rt = new Runtime(7);
        rt.Physics.Gravity = Vector2.Zero;
        return rt;
    }
}
