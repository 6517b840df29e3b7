using System.Collections;
using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The spawn point of the climbing scene. It loads the save when the scene is created, makes the climber rig
/// from its template and either starts a new game at the bottom or puts the climber back where the record
/// left it, hands the rig to the camera and the settings, and fades the screen in. Respawns replace the rig.
/// </summary>
public sealed class PlayerSpawn : Component, IAwake, IStart
{
    public const float Depth = -0.5f;
    public static readonly Vector3 NewGameCameraPosition = new(1.7f, 0.3f, -10f);

    public Template? player;
    public CameraScript? cameraRef;
    public SettingsManager? settingsManager;
    public GameObject? p;
    public ParticleEffect? spawnBubbles;
    public FadeFromBlackScript? fadeFromBlackScript;

    // Runs before any component of the scene starts, so every reader of the record at start sees the loaded one.
    public void Awake() => SaveSystemJ.InitSaveSystem(Runtime.Context);

    public void Start()
    {
        // Every collider of the scene is in the world by now: a record that lies outside it is not played.
        if (WorldBounds.Of(Runtime) is { } world) SaveSystemJ.HoldToWorld(Runtime.Context, world);
        var record = SaveSystemJ.playerData ?? new PlayerData();
        if (record.isNewGame)
        {
            NewGame(record);
            return;
        }
        MoveTo(record.position[0], record.position[1]);
        SpawnPlayer(record);
        if (fadeFromBlackScript.Alive()) fadeFromBlackScript!.FadeFromBlack(1f, 0.2f);
    }

    private void MoveTo(float x, float y) => Transform.Position = new Vector3(x, y, Depth);

    public void NewGame(PlayerData record)
    {
        MoveTo(record.position[0], record.position[1]);
        if (cameraRef.Alive())
        {
            cameraRef!.Transform.Position = NewGameCameraPosition;
            cameraRef.clampBottomPosition = true;
        }
        SpawnPlayer(record);
        if (fadeFromBlackScript.Alive()) fadeFromBlackScript!.FadeFromBlack(3f, 1f);
        StartRoutine(SpawnNewGameParticles());
    }

    public IEnumerator SpawnNewGameParticles()
    {
        yield return new WaitForSeconds(4f);
        if (spawnBubbles.Alive()) spawnBubbles!.Play();
        var sound = GetComponent<AudioSource>();
        if (sound.Alive()) sound!.Play();
    }

    /// <summary>Makes the rig, frozen, and places torso and hands from the record.</summary>
    public void SpawnPlayer(PlayerData record)
    {
        var climber = CreateRig();
        if (climber is null) return;
        climber.FreezeBody();
        var torso = climber.body.Alive() ? climber.body!.GetComponent<Rigidbody2D>() : null;
        if (torso is not null)
        {
            torso.Rotation = record.rotation;
            torso.MovePosition(new Vector2(record.position[0], record.position[1]));
        }
        climber.arm_Left?.SetHandPosition(new Vector2(record.hand_l_pos[0], record.hand_l_pos[1]));
        climber.arm_Right?.SetHandPosition(new Vector2(record.hand_r_pos[0], record.hand_r_pos[1]));
        climber.FireCoroutine(record.isNewGame);
        if (cameraRef.Alive()) cameraRef!.player = climber;
        HandToSettings(climber);
    }

    /// <summary>Replaces the rig with a fresh, unplaced one at the point; the view jumps there.</summary>
    public void Respawn(Vector2 position)
    {
        if (p.Alive()) Runtime.Destroy(p);
        MoveTo(position.X, position.Y);
        var climber = CreateRig();
        if (climber is null) return;
        var r = climber.Transform.Position;
        climber.arm_Left?.SetHandPosition(new Vector2(r.X - 0.2f, r.Y + 0.5f));
        climber.arm_Right?.SetHandPosition(new Vector2(r.X + 0.2f, r.Y + 0.5f));
        if (cameraRef.Alive())
        {
            cameraRef!.player = climber;
            cameraRef.SetCameraPosition(position);
        }
        climber.FireCoroutine(false);
        HandToSettings(climber);
        if (spawnBubbles.Alive()) spawnBubbles!.Play();
    }

    public void Despawn()
    {
        if (p.Alive()) Runtime.Destroy(p);
        p = null;
    }

    private ClimberMain? CreateRig()
    {
        if (player is null)
        {
            Log.Error("Player spawn has no climber template.");
            return null;
        }
        p = Runtime.Instantiate(player, Transform);
        var climber = p.GetComponent<ClimberMain>();
        if (climber is null) Log.Error($"Climber template '{player.Name}' has no ClimberMain at its root.");
        else CheatScript.AddForDebug(climber);
        return climber;
    }

    private void HandToSettings(ClimberMain climber)
    {
        if (!settingsManager.Alive()) settingsManager = Runtime.FindFirst<SettingsManager>();
        if (settingsManager.Alive()) settingsManager!.player = climber;
    }
}
