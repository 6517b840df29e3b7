using Handhold.Engine.Physics;

namespace Handhold.Game.Cameras;

/// <summary>While a climber's collider is inside, the follow camera aims at this offset from the climber.</summary>
public sealed class CameraOffsetVolumeScript : Component, IStart, ITriggerEnter2D, ITriggerExit2D
{
    public CameraScript? cameraScript;
    public Vector3 offset;

    public void Start() => InitCameraScriptRef();

    public void InitCameraScriptRef() => cameraScript = Runtime.FindFirst<CameraScript>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!cameraScript.Alive()) InitCameraScriptRef();
        if (other.CompareTag(Volumes.PlayerTag) && cameraScript.Alive()) cameraScript!.OverrideOffset(offset);
    }

    /// <summary>Any one of the climber's colliders leaving resets the offset, even while others are still inside.</summary>
    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(Volumes.PlayerTag)) return;
        if (!cameraScript.Alive()) InitCameraScriptRef();
        cameraScript?.ResetOffset();
    }
}

/// <summary>
/// Freezes the camera's vertical follow when the climber comes in from below and releases it when the
/// climber leaves (upward or level: the gentle return; downward: at once); can switch the super-smooth
/// follow on or off at entry (off wins when both are set).
/// </summary>
public sealed class FreezeCameraYBox : Component, ITriggerEnter2D, ITriggerExit2D
{
    public bool freeze;
    public bool superSmoothMode;
    public bool stopSuperSmoothMode;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Volumes.PlayerTag)) return;
        var cam = Runtime.FindFirst<CameraScript>();
        if (cam is null) return;
        var height = other.Transform.Position.Y;
        if (freeze && Transform.Position.Y > height + 0.5f) cam.StopYMovement();
        if (superSmoothMode) cam.ActivateSuperSmooth();
        if (stopSuperSmoothMode) cam.DeactivateSuperSmooth();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!freeze || !other.CompareTag(Volumes.PlayerTag)) return;
        var cam = Runtime.FindFirst<CameraScript>();
        cam?.StartYMovement(other.Transform.Position.Y + 0.5f > Transform.Position.Y);
    }
}

/// <summary>What the activation volumes react to.</summary>
public static class Volumes
{
    /// <summary>The tag of the climber's colliders.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The name of the climber torso's object.</summary>
    public const string TorsoName = "Climber_Hero_Body_Prefab";
}
