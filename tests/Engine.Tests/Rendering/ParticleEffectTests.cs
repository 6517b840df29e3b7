using Handhold.Engine.Rendering;

namespace Handhold.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static (Runtime rt, ParticleEffect fx) Make(Action<ParticleEffect> configure, ulong seed = 1)
    {
        var rt = new Runtime(seed);
        var go = new GameObject("fx");
        var fx = go.AddComponent<ParticleEffect>();
        configure(fx);
        rt.Add(go);
        return (rt, fx);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_effect_stops()
    {
        var (rt, fx) = Make(f => { f.Burst = 12; f.Lifetime = 0.5f; f.LifetimeVariation = 0f; f.Duration = 0.2f; });
        Assert.Equal(12, fx.ParticleCount);
        rt.Frame(0.1f);
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        for (var i = 0; i < 5; i++) rt.Frame(0.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Particles_rise_along_up_within_the_spread_and_fall_back_under_gravity()
    {
        var (rt, fx) = Make(f => { f.Burst = 50; f.Spread = 30f; f.Speed = 5f; f.SpeedVariation = 0f; f.Lifetime = 5f; f.Drag = 0f; });
        foreach (var p in fx.Particles)
            Assert.True(MathF.Abs(MathF.Atan2(p.Velocity.X, p.Velocity.Y)) <= 15.01f * MathF.PI / 180f);
        rt.Frame(0.1f);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Position.Y > 0.3f));
        for (var i = 0; i < 15; i++) rt.Frame(0.1f);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f));
    }

    [Fact]
    public void Pausing_the_game_freezes_particles_and_a_looping_rate_is_capped()
    {
        var (rt, fx) = Make(f => { f.Burst = 0; f.Rate = 100f; f.Loop = true; f.Lifetime = 10f; f.MaxParticles = 40; });
        rt.Frame(0.1f);
        Assert.Equal(10, fx.ParticleCount);
        var before = fx.Particles[0].Position;
        rt.Time.Scale = 0f;
        rt.Frame(0.1f);
        Assert.Equal(10, fx.ParticleCount);
        Assert.Equal(before, fx.Particles[0].Position);
        rt.Time.Scale = 1f;
        for (var i = 0; i < 10; i++) rt.Frame(0.1f);
        Assert.Equal(40, fx.ParticleCount);
        fx.Stop();
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void The_same_seed_throws_the_same_particles()
    {
        Vector3[] Run()
        {
            var (rt, fx) = Make(f => { f.Burst = 8; f.Radius = 0.5f; }, seed: 42);
            rt.Frame(0.05f);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
