using Handhold.Engine.Physics;
using Handhold.Engine.Storage;
using Handhold.Game.Audio;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Climber;

/// <summary>
/// One arm of the climber: collects the player's input each frame, and each physics step turns it into a
/// target inside the arm's reach, moves the cursor there and drives the hand with an equal and opposite
/// force pair on hand and shoulder. The grip (Grip file) and the voice cues (Voice file) are its other halves.
/// </summary>
public sealed partial class ArmScript_v2 : Component, IStart, IUpdate, IFixedUpdate
{
    // ---- configuration (the rig template)
    public bool isLeft;
    public ArmScript_v2? otherArm;
    public GameObject? gameCursor;
    public Rigidbody2D? hand;
    public Curve horizontalStrengthCurve = Curve.Constant(1f);
    public GameObject? mainBody;
    public float armDistance = 1f;
    public float cursorDistance = 1.2f;
    public float maxTargetVelocity = 12f;
    public float strength = 6f;
    public bool invertControls = true;
    public bool listenToInput;

    // ---- looked up at start
    public DistanceJoint2D? distanceJoint;
    public Rigidbody2D? body;
    public Rigidbody2D? gameCursorRB;
    public FrictionJoint2D? frictionJoint;
    public FixedJoint2D? fixedJoint;
    public ParticleSpawner? particleSpawner;
    public PlayerSoundManager? soundManager;
    public Body? bodyScript;

    // ---- input and drive state
    public Vector2 mouseAxis;
    public Vector2 mouseInput;
    public float cursorDirection = 1f;
    public bool controllerTriggerDown;
    public float controllerSmoothingH;
    public float controllerSmoothingV;
    public bool toggledThisFrame;
    public float mouseSpeed = 0.5f;
    public bool invertGrab;

    /// <summary>A grab button press closes the hand and the next press opens it (the player's choice), instead of holding.</summary>
    public bool toggleGrab;
    public bool isGrabbing;
    public Vector2 handTargetPrevious;
    public Vector2 force;

    /// <summary>The target of the last physics step, inside the reach (for drawing and tests).</summary>
    public Vector2 LastTarget { get; private set; }

    public const string MouseSpeedKey = "MouseSpeed";
    public const string InvertGrabKey = "InvertGrab";
    private const float TriggerThreshold = 0.3f;

    /// <summary>Holding a fixed surface: the player wants the hand closed and it is on something that is not a loose object.</summary>
    public bool HoldCondition => isGrabbing && activeSurface is not null && !activeSurface.isPickup;

    private int PointerButton => isLeft ^ invertGrab ? 0 : 1;
    private string GrabButtonName => isLeft ? "GrabL" : "GrabR";
    private const string PullButtonName = "Pull";
    private string GrabTriggerName => isLeft ? "GrabLt" : "GrabRt";

    public void Start()
    {
        Runtime.Physics.Gravity = new Vector2(0f, -30f);
        Input.CursorVisible = false;
        Input.CursorLocked = true;
        mouseInput = Vector2.Zero;
        if (gameCursor is not null && hand is not null)
        {
            var p = hand.Position;
            gameCursor.Transform.Position = new Vector3(p.X, p.Y, gameCursor.Transform.Position.Z);
            if (gameCursor.GetComponent<Rigidbody2D>() is { } cursorBody) cursorBody.Position = p;
        }
        else Log.Warning($"{this}: the arm has no cursor or no hand.");

        distanceJoint = GetComponent<DistanceJoint2D>();
        if (distanceJoint is not null) distanceJoint.Distance = armDistance;
        body = GetComponent<Rigidbody2D>();
        frictionJoint = hand?.GetComponent<FrictionJoint2D>();
        fixedJoint = hand?.GetComponent<FixedJoint2D>();
        if (fixedJoint is not null) fixedJoint.Enabled = false;
        gameCursorRB = gameCursor?.GetComponent<Rigidbody2D>();
        particleSpawner = GetComponent<ParticleSpawner>();
        soundManager = GetComponent<PlayerSoundManager>();
        bodyScript = mainBody?.GetComponent<Body>();

        var settings = Runtime.Context.Settings;
        if (settings.HasKey(MouseSpeedKey)) mouseSpeed = settings.GetFloat(MouseSpeedKey);
        else settings.SetFloat(MouseSpeedKey, 0.5f);
        if (!settings.HasKey(InvertGrabKey)) settings.SetInt(InvertGrabKey, 0);
        else invertGrab = settings.GetInt(InvertGrabKey) == 1;
        toggleGrab = PlayerControls.Of(Runtime).GrabToggles;
    }

    // ------------------------------------------------------------------ each frame: input

    public void Update()
    {
        if (listenToInput && !PauseMenu.GameIsPaused) ReadFrameInput(Time.Delta);
        toggledThisFrame = false;
    }

    private void ReadFrameInput(float dt)
    {
        var input = Input;
        var pointer = new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"));
        var pull = input.GetKey(Key.W) || input.GetKey(Key.Space) || input.GetButton(PullButtonName);
        if (HoldCondition && !invertControls)
        {
            mouseAxis -= pointer;
            if (otherArm is null || (!otherArm.isGrabbing && otherArm.grabbedSurface is null))
            {
                var vx = body?.Velocity.X ?? 0f;
                cursorDirection = 1f - 1.5f * MathF.Min(MathF.Abs(vx) / 3f, 1f);
            }
            if (pull) mouseAxis += new Vector2(0f, -1f);
        }
        else
        {
            mouseAxis += pointer;
            if (pull) mouseAxis += new Vector2(0f, 1f);
        }

        cursorDirection += (1f - cursorDirection) * Mathx.Clamp01(8f * dt);

        var triggerPressed = false;
        var triggerReleased = false;
        if (!controllerTriggerDown && input.GetAxis(GrabTriggerName) > TriggerThreshold)
        {
            controllerTriggerDown = true;
            triggerPressed = true;
        }
        if (controllerTriggerDown && input.GetAxis(GrabTriggerName) < TriggerThreshold)
        {
            controllerTriggerDown = false;
            triggerReleased = true;
        }

        var button = PointerButton;
        var named = GrabButtonName;
        if (toggleGrab)
        {
            if (!toggledThisFrame && (input.GetPointerButtonDown(button) || input.GetButtonDown(named) || triggerPressed))
            {
                isGrabbing = !isGrabbing;
                if (isGrabbing) GrabActiveSurface(true);
                else ReleaseSurface(true, false);
            }
            return;
        }
        if (!isGrabbing && (input.GetPointerButtonDown(button) || input.GetButtonDown(named) || triggerPressed))
        {
            isGrabbing = true;
            GrabActiveSurface(true);
        }

        if ((input.GetPointerButtonUp(button) || input.GetButtonUp(named) || triggerReleased)
            && !toggledThisFrame && !input.GetPointerButton(button) && !input.GetButton(named) && !controllerTriggerDown)
        {
            isGrabbing = false;
            ReleaseSurface(true, false);
        }
    }

    // ------------------------------------------------------------------ each physics step: target and drive

    public void FixedUpdate()
    {
        if (hand is null || body is null || gameCursor is null) return;
        var fdt = Time.FixedDelta;
        if (grabbedSurface is not null && !grabbedSurface.Alive()) ForgetDestroyedSurfaces();

        if (mouseAxis != Vector2.Zero) mouseInput = mouseAxis * 0.1f * mouseSpeed;
        else mouseInput *= 0.5f;
        mouseAxis = Vector2.Zero;

        var input = Input;
        var hR = input.GetAxis("HorizontalR");
        var vR = input.GetAxis("VerticalR");
        var hL = input.GetAxis("HorizontalL");
        var vL = input.GetAxis("VerticalL");
        var h = hR + hL;
        var v = vR + vL;
        var sq = h * h + v * v;
        if (sq > 1f)
        {
            var len = MathF.Sqrt(sq);
            h /= len;
            v /= len;
        }

        controllerSmoothingH += (h - controllerSmoothingH) * Mathx.Clamp01(7f * fdt);
        controllerSmoothingV += (v - controllerSmoothingV) * Mathx.Clamp01(7f * fdt);
        var m = MathF.Min(controllerSmoothingH * controllerSmoothingH + controllerSmoothingV * controllerSmoothingV, 1f);

        if (HoldCondition)
        {
            var s = m * 0.02f + 0.02f;
            mouseInput -= new Vector2(h, v) * s;
            mouseInput.Y -= 0.015f * MathF.Abs(controllerSmoothingH);
        }
        else
        {
            var s = m * 0.03f + 0.01f;
            mouseInput += new Vector2(h, v) * s;
        }

        if (grabbedSurface is null) mouseInput *= cursorDirection;

        var root = Transform.Position.XY();
        var target = gameCursor.Transform.Position.XY() + mouseInput;
        if ((target - root).Length() > cursorDistance)
            target = root + Mathx.Normalized(target - root) * cursorDistance;

        LastTarget = target;

        var handPos = hand.Position;
        var cursorPos = (target + handPos + mouseInput) / 2f;
        if (OnMovingSurface()) cursorPos += body.Velocity * fdt;
        gameCursorRB?.MovePosition(cursorPos);

        JointPhysics((target - handPos) / fdt);

        PlayVoiceSounds();
        Friction();

        var otherHolds = otherArm is not null && otherArm.isGrabbing && otherArm.activeSurface is not null;
        var brake = SingleHandBrake(isGrabbing && activeSurface is not null, otherHolds, body.Velocity.Y, (target.Y - handPos.Y) / fdt, fdt);
        if (brake != 0f) body.AddForce(new Vector2(0f, brake));
    }

    /// <summary>
    /// The vertical force that stops a climber hanging from one hand from flying up past it: while this hand
    /// holds alone, the body rises faster than 1 and the target does not pull down faster than 1, the body's
    /// rise is taken back twice over within the step. 0 otherwise.
    /// </summary>
    public static float SingleHandBrake(bool holds, bool otherHolds, float bodyVerticalVelocity, float targetVerticalVelocity, float fixedDelta) =>
        holds && !otherHolds && bodyVerticalVelocity > 1f && targetVerticalVelocity > -1f ? -2f * bodyVerticalVelocity / fixedDelta : 0f;

    private bool OnMovingSurface() =>
        (grabbedSurface is not null && grabbedSurface.isDynamic)
        || (otherArm?.grabbedSurface is not null && otherArm.grabbedSurface.isDynamic);

    /// <summary>The force pair of this physics step: the hand toward the target, and while holding, the lift.</summary>
    public void JointPhysics(Vector2 targetVelocity)
    {
        if (hand is null || body is null) return;
        var fdt = Time.FixedDelta;
        var p = hand.Position;
        var r = Transform.Position.XY();
        var hold = HoldCondition;

        var a = ((p.Y - r.Y) / armDistance + 1f) * 0.5f;
        var c = horizontalStrengthCurve.Evaluate(Mathx.Clamp(1f - MathF.Abs((p.X - r.X) / armDistance), 0.025f, 1f));
        var e = Mathx.ClampMagnitude(targetVelocity, maxTargetVelocity);

        if (hold || collisions >= 1)
        {
            var w = new Vector2(targetVelocity.X * (2f * (1f - a) + 1f) * 0.8f, targetVelocity.Y * 0.9f * 0.8f);
            w = Mathx.ClampMagnitude(w, maxTargetVelocity);
            if (otherArm is { hand: not null })
            {
                var otherHand = otherArm.hand.Position;
                var otherRoot = otherArm.Transform.Position.XY();
                w.Y *= Mathx.Clamp01((otherHand.Y - otherRoot.Y) / armDistance + 1f);
            }
            var l = w.Length();
            var d = l > 0.00001f ? w / l : Vector2.Zero;
            var shaped = d * maxTargetVelocity * (l / maxTargetVelocity) * (l / maxTargetVelocity);
            var prev = handTargetPrevious;
            e.X = HelperFunctions.ClosestTo(prev.X + (shaped.X - prev.X) * Mathx.Clamp01(3f * fdt), shaped.X, 0f);
            e.Y = HelperFunctions.ClosestTo(prev.Y + (shaped.Y - prev.Y) * Mathx.Clamp01(10f * fdt), shaped.Y, 0f);
            handTargetPrevious = e;
            // A free hand lifting off what it rests on (both hands on the ground after a wait) rises like a free
            // hand: the touch shaping above would scale a slow push below the hand's own weight, and fade it
            // to nothing by the other hand resting at the bottom of its reach.
            if (!hold && targetVelocity.Y > 0f) e.Y = Mathx.ClampMagnitude(targetVelocity, maxTargetVelocity).Y;
        }

        e -= hand.Velocity - body.Velocity;

        if (!hold)
        {
            var free = strength * e;
            body.AddForce(-free);
            hand.AddForce(free);
            force = free;
            return;
        }

        var reachLift = a * c;
        var f = strength * e;
        var otherGrabbing = otherArm is not null && otherArm.isGrabbing;
        var otherHolding = otherGrabbing && otherArm!.grabbedSurface is not null;
        var bothHold = isGrabbing && grabbedSurface is not null && otherHolding;
        if (!bothHold)
        {
            f.X *= c < 0f ? 0.1f : MathF.Min(c, 1f) * 0.9f + 0.1f;
            f.Y *= reachLift < 0f ? 0.1f : MathF.Min(reachLift, 1f) * 0.9f + 0.1f;
        }

        var g = LiftGain(otherGrabbing, otherHolding, body.Velocity.Y, bodyScript is not null && bodyScript.isInWater);
        var lift = reachLift * g * Runtime.Physics.Gravity;
        body.AddForce(-f - lift);
        force = f + lift;
        hand.AddForce(force);
    }

    /// <summary>How strongly a holding hand lifts: most when it holds alone, least when both hands hold.</summary>
    public static float LiftGain(bool otherGrabbing, bool otherHolding, float bodyVerticalVelocity, bool inWater)
    {
        var g = !otherGrabbing ? 10f : !otherHolding ? 8f : 3.3333333f;
        g *= bodyVerticalVelocity < 0f ? 0.85f : 0.95f;
        if (inWater) g *= 0.5f;
        return g;
    }

    // ------------------------------------------------------------------ operations for other parts of the game

    public void SetHandPosition(Vector2 v)
    {
        gameCursorRB?.MovePosition(v);
        hand?.MovePosition(v);
    }

    public void SetMouseSpeed(float f) => mouseSpeed = f;

    public void SetInvertGrab(bool invert) => invertGrab = invert;

    /// <summary>Closes the hand from code; the next input check does not undo it.</summary>
    public void ToggleGrab()
    {
        isGrabbing = true;
        GrabActiveSurface(true);
        toggledThisFrame = true;
    }

    public void ClearTrigger() => controllerTriggerDown = false;
}
