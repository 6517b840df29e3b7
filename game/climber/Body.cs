using Handhold.Engine.Physics;

namespace Handhold.Game.Climber;

/// <summary>
/// The torso: fixes its centre of mass and inertia, notices water, lightens gravity while the climber moves
/// down, caps the falling speed and collects the pushes of water floors.
/// </summary>
public sealed class Body : Component, IStart, IFixedUpdate, ITriggerEnter2D, ITriggerExit2D
{
    public bool isInWater;
    public float maxVelocity = 25f;
    public float inertia = 1.45f;
    public ClimberMain? climberMain;
    public Template? particlesExitWater;
    public Vector2 storedForceOnBody;
    public Vector2 forceOnBody;
    public Rigidbody2D? rb;

    public const string WaterTag = "Water";
    public static readonly Vector2 CentreOfMass = new(0f, 0.69f);
    private const float InertiaInWater = 1.7f;
    private const float AngularDragInWater = 5f;
    private const float AngularDragInAir = 2f;

    public void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb is null)
        {
            Log.Warning($"{this}: the torso has no rigid body.");
            return;
        }
        rb.CenterOfMass = CentreOfMass;
        rb.Inertia = inertia;
    }

    /// <summary>A water floor pushes the torso; the pushes of one step are summed.</summary>
    public void ForceOnBody(Vector2 f) => storedForceOnBody += f;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(WaterTag)) return;
        isInWater = true;
        var body = rb ??= GetComponent<Rigidbody2D>();
        if (body is null) return;
        body.Inertia = InertiaInWater;
        body.AngularDrag = AngularDragInWater;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(WaterTag)) return;
        // Several overlapping water triggers are not counted: leaving any one of them leaves the water.
        isInWater = false;
        var body = rb ??= GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.Inertia = inertia;
            body.AngularDrag = AngularDragInAir;
        }
        if (particlesExitWater is not null) Runtime.Instantiate(particlesExitWater, Transform);
    }

    public void FixedUpdate()
    {
        forceOnBody = storedForceOnBody;
        storedForceOnBody = Vector2.Zero;
        if (rb is null) return;

        rb.GravityScale = GravityScaleFor(rb.Velocity.Y, isInWater, AnyHandHolding());

        // The impulse takes the whole excess off whatever the torso weighs, so the cap holds.
        var vy = rb.Velocity.Y;
        if (-vy > maxVelocity) rb.AddForce(new Vector2(0f, (-vy - maxVelocity) * rb.Mass), ForceMode2D.Impulse);
    }

    private bool AnyHandHolding() =>
        climberMain is not null
        && (climberMain.arm_Right?.grabbedSurface is not null || climberMain.arm_Left?.grabbedSurface is not null);

    /// <summary>Lighter gravity on the way down: 0.5 to 0.75 falling free, 0.75 while a hand holds.</summary>
    public static float GravityScaleFor(float vy, bool inWater, bool anyHandHolding)
    {
        if (vy >= 0f || inWater) return 1f;
        if (!anyHandHolding) return Mathx.Clamp(vy / -5f, 0.5f, 0.75f);
        return 0.75f;
    }
}
