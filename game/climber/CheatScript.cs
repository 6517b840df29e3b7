using Handhold.Engine.Physics;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Climber;

/// <summary>
/// The developer's fly mode, on the climber's torso in a --debug run only. Left Control with W/S/A/D flies,
/// with Space hovers, with Q/E spins; P stops and starts time, O slows it; the digit keys put a fresh climber
/// at fixed points up the world (9 at the very bottom) and 0 removes it. It reads the keys directly and
/// ignores the pause menu and the arms' input switch.
/// </summary>
public sealed class CheatScript : Component, IStart, IUpdate, IFixedUpdate
{
    public const float FlyGain = 50f;
    public const float SpinTorque = 20000f;
    public static readonly Vector2 HoverLift = new(0f, 300f);

    /// <summary>Where each digit key puts the climber.</summary>
    public static readonly IReadOnlyList<(Key Key, Vector2 Point)> TeleportPoints =
    [
        (Key.Alpha1, new(2f, -6f)),
        (Key.Alpha2, new(4f, 31f)),
        (Key.Alpha3, new(-9f, 55f)),
        (Key.Alpha4, new(11f, 86f)),
        (Key.Alpha5, new(3f, 110f)),
        (Key.Alpha6, new(7f, 135f)),
        (Key.Alpha7, new(44f, 154f)),
        (Key.Alpha8, new(48f, 245f)),
        (Key.Alpha9, new(1.7f, -33f)),
    ];

    [NonSerializedState] public Rigidbody2D? rb;
    public float flySpeed = 10f;
    public bool hover;
    public Vector2 fly;

    /// <summary>Puts the fly mode on the rig's torso when the run is a developer's run; a player's rig never has it.</summary>
    public static CheatScript? AddForDebug(ClimberMain climber)
    {
        if (climber.Runtime.FindService<Common.DebugMode>() is not { Enabled: true }) return null;
        if (!climber.body.Alive() || climber.body!.GetComponent<Rigidbody2D>() is null) return null;
        return climber.body.GetComponent<CheatScript>() ?? climber.body.AddComponent<CheatScript>();
    }

    public void Start() => rb = GetComponent<Rigidbody2D>();

    public void Update()
    {
        fly = Vector2.Zero;
        var input = Input;
        if (input.GetKey(Key.LeftControl))
        {
            if (input.GetKey(Key.W)) fly += new Vector2(0f, 1f);
            if (input.GetKey(Key.S)) fly += new Vector2(0f, -1f);
            if (input.GetKey(Key.A)) fly += new Vector2(-0.5f, 0f);
            if (input.GetKey(Key.D)) fly += new Vector2(0.5f, 0f);
            if (input.GetKey(Key.Space)) hover = true;
            if (rb is not null && input.GetKey(Key.Q)) rb.AddTorque(SpinTorque * Time.Delta);
            if (rb is not null && input.GetKey(Key.E)) rb.AddTorque(-SpinTorque * Time.Delta);
        }
        if (input.GetKeyUp(Key.LeftControl)) hover = false;
        if (input.GetKey(Key.P)) Time.Scale = Time.Scale == 0f ? 1f : 0f;
        if (input.GetKey(Key.O)) Time.Scale = Time.Scale == 0.1f ? 1f : 0.1f;

        if (input.GetKey(Key.Alpha0))
        {
            Spawn()?.Despawn();
            return;
        }
        foreach (var (key, point) in TeleportPoints)
        {
            if (!input.GetKey(key)) continue;
            Spawn()?.Respawn(point);
            break;
        }
    }

    private PlayerSpawn? Spawn()
    {
        var spawn = Runtime.FindFirst<PlayerSpawn>();
        if (spawn is null) Log.Warning("Fly mode: the scene has no player spawn to move the climber with.");
        return spawn;
    }

    public void FixedUpdate()
    {
        if (rb is null) return;
        if (fly != Vector2.Zero)
        {
            rb.AddForce((flySpeed * fly - rb.Velocity) * FlyGain);
            rb.FreezeRotation = true;
        }
        else rb.FreezeRotation = false;
        if (hover)
        {
            rb.AddForce(-FlyGain * rb.Velocity);
            rb.AddForce(HoverLift);
            rb.FreezeRotation = true;
        }
    }
}
