/*
 * Start jumps straight to the torso, and LateUpdate then closes part of the remaining gap each
 * frame.
 */
namespace Handhold.Game.Climber;

/// <summary>A plain follow of the torso for the practice scene: eases toward it, keeping its own depth.</summary>
public sealed class PracticeCameraFollow : Component, IStart, ILateUpdate
{
    public Transform? target;
    public Vector2 offset = new(0f, 0.8f);
    public float sharpness = 4f;
    public string targetName = "Climber_Hero_Body_Prefab";

    public void Start()
    {
        target ??= Runtime.FindObject(targetName)?.Transform;
        if (target is null) return;
        var t = target.Position;
        Transform.Position = new Vector3(t.X + offset.X, t.Y + offset.Y, Transform.Position.Z);
    }

    public void LateUpdate()
    {
        // A destroyed target is looked up again by name; until one is found the camera stays put.
        if (target is null || target.GameObject.IsDestroyed)
        {
            target = Runtime.FindObject(targetName)?.Transform;
            if (target is null) return;
        }
        var p = Transform.Position;
        var t = target.Position;
        // At sharpness 4, a 0.05 s frame covers 0.2 of the gap; frames of 0.25 s or longer clamp
        // to 1, landing on the target without overshoot.
        var k = Mathx.Clamp01(sharpness * Time.UnscaledDelta);
        var x = p.X + (t.X + offset.X - p.X) * k;
        var y = p.Y + (t.Y + offset.Y - p.Y) * k;
        Transform.Position = new Vector3(x, y, p.Z);
    }
}
