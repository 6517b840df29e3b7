/*
 * Carries the climber rig from placement to play. A caller freezes the torso and both hands with
 * FreezeBody, then calls FireCoroutine, which waits, makes the bodies dynamic again and then lets
 * the arms listen to input. A continued climb also closes the hands on their active surfaces,
 * through the same CloseOnSurface that ToggleGrabs uses. Meanwhile Update hands this object to the
 * save system on a timer, and the loaded player data decides at start whether the hat shows. Arms,
 * torso and items may be unassigned; steps that need a missing one are skipped.
 */
using System.Collections;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Audio;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Climber;

/// <summary>
/// The root of the climber rig: freezes and releases it after it is placed, saves the climb every half
/// second, shows the reward items and hands the player's control settings to both arms.
/// </summary>
public sealed class ClimberMain : Component, IStart, IUpdate
{
    public ArmScript_v2? arm_Right;
    public ArmScript_v2? arm_Left;
    public GameObject? body;
    public Body? bodyScript;
    public bool saveAllowed = true;
    public GameObject? hat;
    public GameObject? cape;
    public Template? confetti;
    public float lastSave;

    public const float SaveInterval = 0.5f;
    public const float ReleaseDelay = 1f;
    public const float NewGameReleaseDelay = 5f;

    public void Start()
    {
        // Passing false brings the hat back quietly: the confetti and sound belong to the moment
        // an item is won.
        if (SaveSystemJ.playerData is { items: >= 1 }) SpawnHat(false);
    }

    public void Update()
    {
        // The gap must exceed 0.5 s and is counted from the last save, so a late frame pushes
        // later saves back. While saveAllowed is false, lastSave stands still, and a save can
        // follow at once when it is set again.
        if (!saveAllowed || Time.Now - lastSave <= SaveInterval) return;
        lastSave = Time.Now;
        SaveSystemJ.SavePlayer(this);
    }

    public void FreezeBody() => SetBodyTypes(RigidbodyType2D.Kinematic);

    public void UnfreezeBody() => SetBodyTypes(RigidbodyType2D.Dynamic);

    private void SetBodyTypes(RigidbodyType2D type)
    {
        var torso = body?.GetComponent<Rigidbody2D>();
        if (torso is not null) torso.BodyType = type;
        if (arm_Right?.hand is { } right) right.BodyType = type;
        if (arm_Left?.hand is { } left) left.BodyType = type;
    }

    public void FireCoroutine(bool newGame) => StartRoutine(newGame ? ReleasePlayerNewGame() : ReleasePlayer());

    public void SetMouseSpeed(float f)
    {
        if (arm_Right is not null) arm_Right.mouseSpeed = f;
        if (arm_Left is not null) arm_Left.mouseSpeed = f;
    }

    public void SetInvertControls(bool invert)
    {
        if (arm_Right is not null) arm_Right.invertControls = invert;
        if (arm_Left is not null) arm_Left.invertControls = invert;
    }

    public void SetInvertGrab(bool invert)
    {
        if (arm_Right is not null) arm_Right.invertGrab = invert;
        if (arm_Left is not null) arm_Left.invertGrab = invert;
    }

    public void SpawnHat(bool spawnConfetti)
    {
        // A hat already on ends the call, so its confetti and sound can't repeat.
        if (hat is null || hat.ActiveSelf) return;
        ShowItem(hat, spawnConfetti);
    }

    /// <summary>Unlike the hat, the cape is shown (with confetti and sound) on every call.</summary>
    public void SpawnCape(bool spawnConfetti)
    {
        if (cape is null) return;
        ShowItem(cape, spawnConfetti);
    }

    private void ShowItem(GameObject item, bool spawnConfetti)
    {
        item.SetActive(true);
        // Returning here skips the sound too, whereas a missing confetti template skips only the
        // burst.
        if (!spawnConfetti) return;
        if (confetti is not null)
        {
            var burst = Runtime.Instantiate(confetti, null, item.Transform.Position, Quaternion.Identity);
            burst.GetComponentInChildren<ParticleEffect>()?.Play();
        }
        arm_Right?.GetComponent<PlayerSoundManager>()?.PlaySound("ItemUnlock", false, 1f, 0f);
    }

    /// <summary>Brings a saved or respawned climber to life; hands placed on something grabbable close at once.</summary>
    public IEnumerator ReleasePlayer()
    {
        yield return new WaitForSeconds(ReleaseDelay);
        UnfreezeBody();
        Listen();
        // Checked after the delay, so the torso's state at release counts: in water the arms
        // already listen, but neither hand is closed.
        if (bodyScript is not null && bodyScript.isInWater) yield break;
        CloseOnSurface(arm_Left, clearTrigger: false);
        CloseOnSurface(arm_Right, clearTrigger: false);
    }

    public IEnumerator ReleasePlayerNewGame()
    {
        yield return new WaitForSeconds(NewGameReleaseDelay);
        UnfreezeBody();
        Listen();
    }

    private void Listen()
    {
        if (arm_Right is not null) arm_Right.listenToInput = true;
        if (arm_Left is not null) arm_Left.listenToInput = true;
    }

    /// <summary>After the pause menu: hands that were closed let go and close again on their surfaces.</summary>
    public void ToggleGrabs()
    {
        if (bodyScript is not null && bodyScript.isInWater) return;
        if (arm_Left is { isGrabbing: true }) CloseOnSurface(arm_Left, clearTrigger: true);
        if (arm_Right is { isGrabbing: true }) CloseOnSurface(arm_Right, clearTrigger: true);
    }

    private static void CloseOnSurface(ArmScript_v2? arm, bool clearTrigger)
    {
        // With no active surface, or a water one, the arm is left untouched, so a hand closed on
        // nothing keeps its isGrabbing.
        if (arm?.activeSurface is not { } surface) return;
        if (surface.surfaceType is SurfaceType.Water or SurfaceType.RunningWater) return;
        arm.isGrabbing = true;
        arm.GrabActiveSurface(true);
        arm.toggledThisFrame = true;
        if (clearTrigger) arm.controllerTriggerDown = false;
    }
}
