/*
 * Checks a particle effect's emission, motion, ending and repeatability by driving a Runtime frame
 * by frame. Make builds an effect, lets the test configure it and only then adds it to the
 * runtime, which starts it. Counts follow from rate × time, mostly in frames of 0.1 s.
 */
using Handhold.Engine.Rendering;

namespace Handhold.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static (Runtime rt, ParticleEffect fx) Make(Action<ParticleEffect> configure, ulong seed = 1)
    {
        var rt = new Runtime(seed);
        var go = new GameObject("fx");
        var fx = go.AddComponent<ParticleEffect>();
        // Must come before rt.Add: an effect that plays on awake throws its burst as it is added,
        // and later settings would miss it.
        configure(fx);
        rt.Add(go);
        return (rt, fx);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_effect_stops()
    {
        var (rt, fx) = Make(f => { f.Burst = 12; f.Lifetime = 0.5f; f.LifetimeVariation = 0f; f.Duration = 0.2f; });
        // The burst is there before any frame has run.
        Assert.Equal(12, fx.ParticleCount);
        rt.Frame(0.1f);
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        // This brings the total to 0.6 s, one frame past the 0.5 s lifetime, so rounding in the
        // summed frame times cannot leave a particle alive.
        for (var i = 0; i < 5; i++) rt.Frame(0.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Particles_rise_along_up_within_the_spread_and_fall_back_under_gravity()
    {
        var (rt, fx) = Make(f => { f.Burst = 50; f.Spread = 30f; f.Speed = 5f; f.SpeedVariation = 0f; f.Lifetime = 5f; f.Drag = 0f; });
        // Spread is the full opening, so a spread of 30 allows 15 degrees to either side of up.
        // Atan2 with X first measures the angle from the Y axis, and the extra 0.01 absorbs
        // rounding.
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
        // A rate of 100 over 0.1 s gives 10 particles.
        Assert.Equal(10, fx.ParticleCount);
        var before = fx.Particles[0].Position;
        rt.Time.Scale = 0f;
        rt.Frame(0.1f);
        Assert.Equal(10, fx.ParticleCount);
        Assert.Equal(before, fx.Particles[0].Position);
        rt.Time.Scale = 1f;
        // One more second would bring 100 particles, and with a 10 s lifetime none make room, so
        // the count stops at MaxParticles.
        for (var i = 0; i < 10; i++) rt.Frame(0.1f);
        Assert.Equal(40, fx.ParticleCount);
        fx.Stop();
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void The_same_seed_throws_the_same_particles()
    {
        // Each call builds a new runtime from the same seed, so equal positions mean that the
        // random draws depend on the seed alone.
        Vector3[] Run()
        {
            var (rt, fx) = Make(f => { f.Burst = 8; f.Radius = 0.5f; }, seed: 42);
            rt.Frame(0.05f);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_rate_multiplier_scales_emission_and_a_trigger_box_kills_what_enters_it()
    {
        // Particles start at rest and the negative gravity scale lifts them, so they reach the lid
        // by gravity alone.
        var (rt, fx) = Make(f => { f.Burst = 0; f.Rate = 10f; f.Loop = true; f.Lifetime = 10f; f.Speed = 0f; f.GravityScale = -1f; f.Drag = 0f; });
        fx.RateMultiplier = 3f;
        rt.Frame(0.1f);
        // 10 per second × 3 × 0.1 s.
        Assert.Equal(3, fx.ParticleCount);
        var lid = rt.CreateObject("lid");
        lid.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = lid.AddComponent<BoxCollider3D>();
        box.Size = new Vector3(4f, 0.5f, 4f);
        fx.Triggers.Add(box);
        for (var i = 0; i < 4; i++) rt.Frame(0.1f);
        Assert.True(fx.ParticleCount > 3); // rising, not yet at the lid
        for (var i = 0; i < 6; i++) rt.Frame(0.1f);
        // The lid's underside is at 1 - 0.25 = 0.75. Asking for all to be below it also catches a
        // particle that slipped through and went on above.
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Position.Y < 0.75f));
    }

    [Fact]
    public void An_effect_that_removes_itself_goes_once_played_out()
    {
        var (rt, fx) = Make(f => { f.Burst = 5; f.Lifetime = 0.2f; f.Duration = 0.1f; f.DestroyWhenDone = true; });
        rt.Frame(0.1f);
        Assert.True(fx.GameObject.InScene);
        for (var i = 0; i < 4; i++) rt.Frame(0.1f);
        Assert.False(fx.GameObject.InScene);

        // Having no particles is not the same as being done: an effect that has not played yet
        // must stay, or it would vanish before its first use.
        var (rt2, idle) = Make(f => { f.PlayOnAwake = false; f.DestroyWhenDone = true; });
        for (var i = 0; i < 4; i++) rt2.Frame(0.1f);
        Assert.True(idle.GameObject.InScene); // never played: waits for its play
    }
}
