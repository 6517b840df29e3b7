namespace Handhold.Game.World;

/// <summary>Spins a scene object at constant rates (degrees per second) about the world's axes, or about its own up.</summary>
public sealed class RotateSceneObject : Component, IFixedUpdate
{
    public float rot_speed_x;
    public float rot_speed_y;
    public float rot_speed_z;
    public bool local;

    public void FixedUpdate()
    {
        var dt = Time.FixedDelta;
        if (local) Turning.AboutOwn(Transform, Vector3.UnitY, rot_speed_x * dt);
        else Turning.AboutWorld(Transform, new Vector3(rot_speed_x, rot_speed_y, rot_speed_z) * dt);
    }
}
