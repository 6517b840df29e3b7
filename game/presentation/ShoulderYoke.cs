using Handhold.Engine.Physics;

namespace Handhold.Game.Presentation;

/// <summary>
/// The figure's shoulders as a little mannequin of their own: a kinematic yoke that rides along with the
/// torso each physics step and carries the two shoulder hinges <see cref="ShouldersScript"/> drives. It is
/// joined to nothing of the rig, so it follows the climber without steering it.
/// </summary>
public sealed class ShoulderYoke : Component, IStart, IFixedUpdate
{
    public Rigidbody2D? torso;
    public Rigidbody2D? rb;
    public Vector2 offset;

    public void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (torso is not null) offset = (Transform.Position - torso.Transform.Position).XY();
    }

    public void FixedUpdate()
    {
        if (rb is null || torso is null) return;
        var turn = Mathx.RotationZ(torso.Rotation);
        rb.MovePosition(torso.Position + Vector3.Transform(new Vector3(offset, 0f), turn).XY());
        rb.MoveRotation(torso.Rotation);
    }
}
