using Handhold.Engine.Rendering;

namespace Handhold.Game.Climber;

/// <summary>
/// Shows whether a hand is open or closed: open, the palm is full size with its fingers spread away from the
/// shoulder; closed, the fingers fold away and the palm shrinks and darkens into a fist. The change takes a
/// moment, so a quick grab still reads.
/// </summary>
public sealed class HandLook : Component, IStart, ILateUpdate
{
    public ArmScript_v2? arm;
    public MeshRenderer? palm;

    /// <summary>Holds the spread fingers; turned to point from the shoulder through the hand.</summary>
    public GameObject? fingers;

    public Color openColor = new(0.91f, 0.71f, 0.54f, 1f);
    public Color closedColor = new(0.62f, 0.42f, 0.3f, 1f);
    public float openScale = 0.24f;
    public float closedScale = 0.2f;

    /// <summary>Seconds the hand takes to close or open.</summary>
    public float closeTime = 0.08f;

    /// <summary>0 open, 1 closed.</summary>
    public float closedness;

    public void Start() => Apply();

    public void LateUpdate()
    {
        if (arm is null) return;
        var goal = arm.isGrabbing ? 1f : 0f;
        var step = closeTime > 0f ? Time.FrameDelta / closeTime : 1f;
        closedness = closedness < goal ? MathF.Min(goal, closedness + step) : MathF.Max(goal, closedness - step);
        Apply();
    }

    private void Apply()
    {
        if (palm is not null)
        {
            var s = openScale + (closedScale - openScale) * closedness;
            palm.Transform.LocalScale = new Vector3(s, s, s);
            palm.Color = Color.Lerp(openColor, closedColor, closedness);
        }
        if (fingers is null) return;
        var open = closedness < 0.5f;
        if (fingers.ActiveSelf != open) fingers.SetActive(open);
        if (!open) return;
        // Fingers curl in as the hand starts to close.
        var f = 1f - closedness * 1.6f;
        fingers.Transform.LocalScale = new Vector3(f, f, f);
        if (arm is null) return;
        var hand = Transform.Position;
        var away = new Vector2(hand.X, hand.Y) - arm.Transform.Position.XY();
        var angle = away.LengthSquared() > 1e-6f ? MathF.Atan2(away.Y, away.X) - MathF.PI / 2f : 0f;
        fingers.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
