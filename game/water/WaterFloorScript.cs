using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Audio;
using Handhold.Game.Climber;

namespace Handhold.Game.Water;

/// <summary>
/// A deep pool. While the climber's torso is inside its trigger box it is lifted toward the surface, braked
/// and turned upright; falling in makes a big splash with bubbles from the feet, and hands plunging in make
/// small splashes and bubbles of their own. Splash sounds share one gate.
/// </summary>
public sealed class WaterFloorScript : Component, IStart, IFixedUpdate, ITriggerEnter2D, ITriggerExit2D
{
    public Template? bubblesFollow;
    public BoxCollider3D? particleKillCol;
    public bool isHeaven;


    public BoxCollider2D? boxCollider;
    public float surfacePosY;
    public SoundManager? soundManager;
    public Rigidbody2D? body;
    public float splashTimer;

    public const string TorsoName = "Climber_Hero_Body_Prefab";
    public const string HandName = "Hand";

    private const float LiftHeight = 1.3f;
    private const float LiftStrength = 100f;
    private const float MaxLift = 500f;
    private const float Drag = 5f;
    private const float RightingTorque = 1.7f;
    private const float BubbleRate = 75f;

    public void Start()
    {
        boxCollider = GetComponent<BoxCollider2D>();
        surfacePosY = Transform.Position.Y + (boxCollider?.Size.Y ?? 0f) / 2f;
        soundManager = GetComponent<SoundManager>();
    }

    public void FixedUpdate()
    {
        if (!body.Alive() || !body.IsSimulated) return;
        var force = PoolForce(surfacePosY, body.WorldCenterOfMass.Y, body.Velocity, isHeaven);
        body.AddForce(force);
        body.GetComponent<Body>()?.ForceOnBody(force);
        body.AddTorque(RightingTorqueFor(body.Rotation));
    }

    /// <summary>
    /// Lift toward the surface (growing with the square of the depth under a point 1.3 above the top, capped at
    /// 500 while rising or in heaven) plus a drag against the velocity.
    /// </summary>
    public static Vector2 PoolForce(float surfaceY, float centreY, Vector2 velocity, bool heaven)
    {
        var d = surfaceY + LiftHeight - centreY;
        var f = new Vector2(0f, LiftStrength * d * d);
        if ((velocity.Y > 0f || heaven) && f.Length() > MaxLift) f = Vector2.Normalize(f) * MaxLift;
        return f - Drag * velocity.Length() * velocity;
    }

    /// <summary>The torque that turns a torso at the rotation (degrees) back upright the short way.</summary>
    public static float RightingTorqueFor(float rotationDegrees) => RightingTorque * -Mathx.WrapAngle(rotationDegrees);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.Alive()) return;
        var go = other.GameObject;
        if (go.Name == TorsoName) TorsoEntered(go);
        else if (go.Name == HandName) HandEntered(go);
    }

    private void TorsoEntered(GameObject torso)
    {
        body = torso.GetComponent<Rigidbody2D>();
        if (body is null) return;
        var v = body.Velocity;
        var s = -v.Y;
        var now = Time.Now;
        if (s > 0.5f && now - splashTimer > 1f)
        {
            if (s > 4f)
            {
                Play("splashBig1", 1f);
                Play("kallsup" + Random.Range(1, 6), 1f);
            }
            else Play("splashBig2", 1f);
            // Stamped half a second ahead: the next big splash waits 1.5 s, the next hand splash 0.7 s.
            splashTimer = now + 0.5f;
        }
        if (s > 2f)
        {
            var rate = v.Length() * BubbleRate;
            foreach (var foot in new[] { Foot(torso, HumanBodyBones.LeftFoot), Foot(torso, HumanBodyBones.RightFoot) })
            {
                var trail = SpawnBubbles(foot);
                if (trail is null) continue;
                foreach (var fx in trail.GetComponentsInChildren<ParticleEffect>(true))
                {
                    fx.RateMultiplier = rate;
                    AddKillCollider(fx);
                }
            }
        }
    }

    private void HandEntered(GameObject hand)
    {
        var rb = hand.GetComponent<Rigidbody2D>();
        if (rb is null) return;
        var h = rb.Velocity.Length();
        if (h <= 2f) return;
        var trail = SpawnBubbles(hand.Transform);
        if (trail is not null)
        {
            foreach (var fx in trail.GetComponentsInChildren<ParticleEffect>(true))
            {
                fx.Stop();
                fx.RateMultiplier = h * BubbleRate;
                fx.Duration *= MathF.Min(h / 10f, 1f);
                AddKillCollider(fx);
                fx.Play();
            }
        }
        var now = Time.Now;
        if (now - splashTimer > 0.2f)
        {
            splashTimer = now;
            Play("splashSmall" + Random.Range(1, 4), (h - 1f) / 7f);
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.Alive() && other.GameObject.Name == TorsoName) body = null;
    }

    private GameObject? SpawnBubbles(Transform parent) =>
        bubblesFollow is null ? null : Runtime.Instantiate(bubblesFollow, parent, parent.Position, parent.Rotation);

    private void AddKillCollider(ParticleEffect fx)
    {
        if (particleKillCol is not null && !fx.Triggers.Contains(particleKillCol)) fx.Triggers.Add(particleKillCol);
    }

    private void Play(string name, float volumeFactor) => soundManager?.PlaySound(name, volumeFactor);

    /// <summary>The foot bone of the torso's skeleton; the torso itself when it has no skeleton.</summary>
    private static Transform Foot(GameObject torso, HumanBodyBones bone) =>
        torso.GetComponent<Animator>()?.GetBoneTransform(bone) ?? torso.Transform;
}
