using System.Collections;
using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The gift box's handle. Pulled by a hand below half of its travel, it pops the lid off in confetti and,
/// five seconds later, puts the hat on the climber; the saved record keeps the gift claimed, so a claimed box
/// starts open. The handle re-arms once it is back above half. The end of the climb rebuilds the lid.
/// </summary>
public sealed class ConfettiHandleScript : Component, IStart, IFixedUpdate
{
    public const float SwitchRatio = 0.5f;
    public const float HatDelay = 5f;
    public static readonly Vector2 LidImpulse = new(2f, 6f);
    public const float LidSpin = -5f;

    [NonSerializedState] public SliderJoint2D? slider;
    [NonSerializedState] public ClimbingSurface? surface;
    public bool handleActivated;
    public bool popped;
    public List<ParticleEffect> confettiParticles = new();
    public Rigidbody2D? activeLid;
    public Template? lidAsset;
    public Vector3 lidPos;
    public Vector3 lidEulers;
    public Vector3 lidScale = Vector3.One;

    public void Start()
    {
        slider = GetComponent<SliderJoint2D>();
        surface = GetComponent<ClimbingSurface>();
        if (slider is null) Log.Warning($"Gift handle '{Name}' has no slider joint; it cannot be pulled.");
        if (activeLid.Alive())
        {
            var t = activeLid!.Transform;
            lidPos = t.Position;
            lidEulers = t.EulerAngles;
            lidScale = t.LocalScale;
        }
        if (SaveSystemJ.playerData is { giftClaimed: 1 })
        {
            DestroyLid();
            popped = true;
        }
    }

    /// <summary>How far down the handle is, as a share of its upper translation limit.</summary>
    public float Ratio => slider is { UpperTranslation: not 0f } s ? s.JointTranslation / s.UpperTranslation : 1f;

    public void FixedUpdate()
    {
        if (slider is null) return;
        if (Ratio < SwitchRatio && !handleActivated && surface is { isGrabbed: not 0 })
        {
            handleActivated = true;
            if (!popped)
            {
                popped = true;
                ClaimGift();
            }
        }
        if (Ratio > SwitchRatio && handleActivated) handleActivated = false;
    }

    public void ClaimGift()
    {
        if (SaveSystemJ.playerData is not { giftClaimed: not 0 }) StartRoutine(SpawnGift());
        SaveSystemJ.IncrementItemCount(Runtime.Context);
        foreach (var effect in confettiParticles)
            if (effect.Alive()) effect.Play();
        if (activeLid.Alive() && activeLid!.BodyType == RigidbodyType2D.Kinematic)
        {
            activeLid.BodyType = RigidbodyType2D.Dynamic;
            activeLid.AddForce(LidImpulse, ForceMode2D.Impulse);
            activeLid.AddTorque(LidSpin, ForceMode2D.Impulse);
        }
        if (GetComponent<AudioSource>() is { } sound) sound.Play();
    }

    public IEnumerator SpawnGift()
    {
        yield return new WaitForSeconds(HatDelay);
        Runtime.FindFirst<ClimberMain>()?.SpawnHat(true);
        DestroyLid();
    }

    /// <summary>Puts a fresh lid where the first one sat and closes the box; a closed box is left as it is.</summary>
    public void ResetGiftBox()
    {
        if (!popped) return;
        DestroyLid();
        if (lidAsset is null) Log.Warning($"Gift handle '{Name}' has no lid template; the box stays open.");
        else
        {
            var lid = Runtime.Instantiate(lidAsset, Transform.Parent);
            lid.Transform.Position = lidPos;
            lid.Transform.EulerAngles = lidEulers;
            lid.Transform.LocalScale = lidScale;
            var body = lid.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Kinematic;
            activeLid = body;
        }
        popped = false;
    }

    private void DestroyLid()
    {
        if (activeLid.Alive()) Runtime.Destroy(activeLid!.GameObject);
        activeLid = null;
    }
}
