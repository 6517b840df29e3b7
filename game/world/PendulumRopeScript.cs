using Handhold.Engine.Rendering;

namespace Handhold.Game.World;

/// <summary>
/// Stretches a rope visual (a mesh two units long) between a top and a bottom point and turns a wheel by the
/// change of the rope's length, as if the rope were wound on it.
/// </summary>
public sealed class PendulumRopeScript : Component, IFixedUpdate, ILateUpdate
{
    public Transform? topAttachment;
    public Transform? bottomAttachment;
    public GameObject? wheel;
    public float speed;
    public float previousAngle;

    /// <summary>How far behind the climbing plane the rope is drawn.</summary>
    public float depth = 0.6f;

    public void FixedUpdate()
    {
        if (!Span(out var h)) return;
        if (wheel.Alive()) Turning.AboutOwn(wheel.Transform, Vector3.UnitX, speed * (previousAngle - h));
        previousAngle = h;
    }

    // Between steps the rope follows what is drawn; the wheel only turns with the steps.
    public void LateUpdate() => Span(out _);

    private bool Span(out float half)
    {
        half = 0f;
        if (topAttachment is null || bottomAttachment is null || !topAttachment.GameObject.Alive() || !bottomAttachment.GameObject.Alive()) return false;
        half = RopeSpan.Place(Transform, Drawn(topAttachment), Drawn(bottomAttachment), depth);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, half, s.Z);
        return true;
    }

    private Vector2 Drawn(Transform t)
    {
        if (Time.InFixedStep) return t.Position.XY();
        var m = SolidShape.DrawMatrix(t);
        return new Vector2(m.M41, m.M42);
    }
}
