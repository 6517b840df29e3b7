using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;

namespace Handhold.Game.Cameras;

/// <summary>
/// Shows the renderers under its object only while a climber's collider is inside its box (hidden from
/// the start). Only renderers on active objects are switched, looked up afresh each time.
/// </summary>
public sealed class MeshCuller : Component, IStart, ITriggerEnter2D, ITriggerExit2D
{
    public bool isOn = true;

    private readonly List<Component> found = new();

    public void Start()
    {
        if (GetComponent<BoxCollider2D>() is null) Log.Warning($"MeshCuller on '{GameObject.Name}' has no box collider: it never sees the climber.");
        DisableObjects();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Volumes.PlayerTag)) EnableObjects();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag(Volumes.PlayerTag)) DisableObjects();
    }

    public void EnableObjects() => Switch(true);

    public void DisableObjects() => Switch(false);

    private void Switch(bool on)
    {
        if (isOn == on) return;
        isOn = on;
        found.Clear();
        Collect<MeshRenderer>();
        Collect<SkinnedMeshRenderer>();
        Collect<Solid>();
        Collect<LineRenderer>();
        Collect<WorldLabel>();
        foreach (var r in found) r.Enabled = on;
    }

    private void Collect<T>() where T : Component
    {
        foreach (var c in GameObject.GetComponentsInChildren<T>(includeInactive: false)) found.Add(c);
    }
}

/// <summary>Activates its listed objects while a climber's collider is inside and deactivates them when one leaves.</summary>
public sealed class DisablerScript : Component, IAwake, ITriggerEnter2D, ITriggerExit2D
{
    public List<GameObject?> objects = new();
    public bool disableObjects = true;

    public void Awake()
    {
        if (disableObjects) DisableObjects();
        else Log.Warning("Warning: Object disabler disabled. Objects are NOT culling. " + GameObject.Name);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Volumes.PlayerTag)) EnableObjects();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(Volumes.PlayerTag)) return;
        if (disableObjects) DisableObjects();
        else Log.Warning("Warning: Object disabler disabled. Objects are NOT culling.");
    }

    public void EnableObjects()
    {
        foreach (var o in objects) if (o.Alive() && !o!.ActiveSelf) o.SetActive(true);
    }

    public void DisableObjects()
    {
        foreach (var o in objects) if (o.Alive() && o!.ActiveSelf) o.SetActive(false);
    }
}

/// <summary>
/// Switches its lights on and fades them up to <see cref="intensity"/> while a climber's collider is inside;
/// fades them down and switches them off when one leaves. Its per-frame update runs only while fading.
/// </summary>
public sealed class LightFader : Component, IAwake, IUpdate, ITriggerEnter2D, ITriggerExit2D
{
    public List<Light?> lights = new();
    public float target;
    public float intensity = 1f;

    public void Awake() => EnableLights(false);

    public void EnableLights(bool enable)
    {
        foreach (var l in lights) if (l.Alive()) l!.Enabled = enable;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Volumes.PlayerTag)) return;
        EnableLights(true);
        target = intensity;
        Enabled = true;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(Volumes.PlayerTag)) return;
        target = 0f;
        Enabled = true;
    }

    public void Update() => Fade(Time.FrameDelta);

    /// <summary>One frame of the fade; the update switches itself off once every light is at the target.</summary>
    public void Fade(float delta)
    {
        var done = true;
        var k = Math.Clamp(delta, 0f, 1f);
        foreach (var l in lights)
        {
            if (!l.Alive())
            {
                Log.Warning("No light in Light Fader: " + GameObject.Name);
                return;
            }
            l!.Intensity += (target - l.Intensity) * k;
            if (MathF.Abs(l.Intensity - target) < 0.05f)
            {
                l.Intensity = target;
                if (target == 0f) l.Enabled = false;
            }
            if (l.Intensity != target) done = false;
        }
        if (done) Enabled = false;
    }
}

/// <summary>Holds the foreground particle effects the activators start and stop.</summary>
public sealed class FGParticlesScript : Component
{
    public List<ParticleEffect?> particles = new();

    public void EnableParticles(int index)
    {
        if (index >= 0 && index < particles.Count && particles[index].Alive()) particles[index]!.Play();
    }

    public void DisableParticles(int index)
    {
        if (index >= 0 && index < particles.Count && particles[index].Alive()) particles[index]!.Stop();
    }
}

/// <summary>Starts one foreground particle effect while the climber's torso is inside, stops it when it leaves.</summary>
public sealed class FGParticleActivator : Component, ITriggerEnter2D, ITriggerExit2D
{
    public int particleIndex;
    public FGParticlesScript? fgParticleScript;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name == Volumes.TorsoName && fgParticleScript.Alive()) fgParticleScript!.EnableParticles(particleIndex);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.Name == Volumes.TorsoName && fgParticleScript.Alive()) fgParticleScript!.DisableParticles(particleIndex);
    }
}

/// <summary>Sways a background object sideways on a sine of game time, each physics step.</summary>
public sealed class CloudWiggleScript : Component, IStart, IFixedUpdate
{
    public float speed = 1f;
    public float amplitude = 1f;
    public float timeOffset;
    public Vector3 initPos;

    public void Start() => initPos = Transform.Position;

    public void FixedUpdate() =>
        Transform.Position = initPos + new Vector3(amplitude * MathF.Sin(Time.Now * speed + timeOffset), 0f, 0f);
}
