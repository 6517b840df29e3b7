using Handhold.Engine.Content;
namespace Handhold.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Spin;
}

/// <summary>
/// Emits particles from its object: a burst when played and a steady rate while playing, thrown along the
/// object's up direction within a spread, falling with gravity. Simulated each frame on game time (it
/// stops while the game is paused), the same with or without a window; drawn as camera-facing quads.
/// </summary>
public sealed class ParticleEffect : Component, IAwake, IUpdate, IOnEnable, IOnDisable
{
    [ValueRange(0, 10000)]
    public int Burst = 10;

    /// <summary>Particles per second while playing.</summary>
    [ValueRange(0, 10000)]
    public float Rate;

    /// <summary>Scales <see cref="Rate"/> (set at run time, e.g. by how fast something plunged in).</summary>
    public float RateMultiplier = 1f;

    /// <summary>Seconds one emission cycle lasts; a looping effect repeats it, another stops emitting after it.</summary>
    [ValueRange(0, 3600)]
    public float Duration = 1f;

    [ValueRange(0, 3600)]
    public float Lifetime = 1f;

    /// <summary>Random share taken off each particle's lifetime (0..1).</summary>
    public float LifetimeVariation = 0.3f;

    public float Speed = 2f;
    public float SpeedVariation = 0.3f;

    /// <summary>Full angle of the cone of directions around the object's up, in degrees (360 = every way).</summary>
    public float Spread = 45f;

    /// <summary>Radius of the disc particles start from.</summary>
    public float Radius;

    [ValueRange(0, 1e3)]
    public float Size = 0.1f;

    /// <summary>Size at the end of life as a share of the start size.</summary>
    [ValueRange(0, 1e3)]
    public float EndSize = 0.5f;

    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies <see cref="Gravity"/>.</summary>
    public float GravityScale = 1f;
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Share of velocity lost per second to air.</summary>
    public float Drag = 0.5f;

    public bool Loop;
    public bool PlayOnAwake = true;
    [ValueRange(0, 100000)]
    public int MaxParticles = 256;

    /// <summary>Soft round sprites (true) or hard squares.</summary>
    public bool Soft = true;

    /// <summary>Removes the effect's object once it has played and its last particle is gone.</summary>
    public bool DestroyWhenDone;

    /// <summary>Boxes that kill the particles that come inside them.</summary>
    public List<BoxCollider3D> Triggers = new();

    [NonSerializedState] private Particle[] particles = [];
    [NonSerializedState] private int count;
    [NonSerializedState] private bool emitting;
    [NonSerializedState] private float cycleTime;
    [NonSerializedState] private float rateCarry;
    [NonSerializedState] private bool played;

    /// <summary>Live particles (the first <see cref="ParticleCount"/> entries).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int ParticleCount => count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;
    public bool IsEmitting => emitting;

    public void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts a cycle: the burst now, then the rate.</summary>
    public void Play()
    {
        played = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; particles in the air live out their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        emitting = false;
        count = 0;
    }

    /// <summary>Throws out the number of particles now, playing or not.</summary>
    public void Emit(int number)
    {
        if (number <= 0 || MaxParticles <= 0) return;
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        var random = Runtime.Service<EffectsRandom>().Random;
        var origin = Transform.Position;
        var up = Transform.Up;
        var baseAngle = MathF.Atan2(up.Y, up.X);
        for (var i = 0; i < number; i++)
        {
            if (count >= MaxParticles) break;
            var half = Spread * 0.5f * MathF.PI / 180f;
            var a = baseAngle + random.Range(-half, half);
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var speed = Speed * (1f - SpeedVariation * random.Value);
            var start = origin;
            if (Radius > 0f)
            {
                var ra = random.Range(0f, MathF.Tau);
                var rr = Radius * MathF.Sqrt(random.Value);
                start += new Vector3(MathF.Cos(ra) * rr, MathF.Sin(ra) * rr, 0f);
            }
            particles[count++] = new Particle
            {
                Position = start,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Lifetime * (1f - Mathx.Clamp01(LifetimeVariation) * random.Value)),
                Size = Size,
                Spin = random.Range(0f, MathF.Tau),
            };
        }
    }

    public void Update() => Simulate(Time.FrameDelta);

    /// <summary>Advances the particles and the emission by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            cycleTime += dt;
            var rate = Rate * RateMultiplier;
            if (rate > 0f)
            {
                rateCarry += rate * dt;
                var n = (int)rateCarry;
                rateCarry -= n;
                Emit(n);
            }
            if (cycleTime >= Duration)
            {
                if (Loop)
                {
                    cycleTime -= Duration;
                    Emit(Burst);
                }
                else emitting = false;
            }
        }
        var g = Gravity * GravityScale * dt;
        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = p.Velocity * keep + g;
            p.Position += p.Velocity * dt;
            if (InsideTrigger(p.Position))
            {
                particles[i] = particles[--count];
                continue;
            }
            i++;
        }
        if (DestroyWhenDone && played && !emitting && count == 0 && gameObject?.Runtime is { } rt) rt.Destroy(GameObject);
    }

    private bool InsideTrigger(Vector3 position)
    {
        var list = Triggers;
        for (var t = 0; t < list.Count; t++)
            if (list[t] is { } box && box.Alive() && box.Contains(position)) return true;
        return false;
    }

    /// <summary>The particle's colour and size at its age.</summary>
    public (Color color, float size) Appearance(in Particle p)
    {
        var t = p.Lifetime > 0f ? Mathx.Clamp01(p.Age / p.Lifetime) : 1f;
        return (Color.Lerp(StartColor, EndColor, t), p.Size * (1f + (EndSize - 1f) * t));
    }

    public void OnEnable() => RenderRegistry.Of(this).Add(this);

    public void OnDisable() => RenderRegistry.Of(this).Remove(this);
}
