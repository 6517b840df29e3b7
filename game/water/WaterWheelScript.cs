using Handhold.Engine.Physics;

namespace Handhold.Game.Water;

/// <summary>Turns a wheel's picture with the angle of the hinge the water turns.</summary>
public sealed class WaterWheelScript : Component, IStart, IUpdate
{
    public HingeJoint2D? wheel;
    public Vector3 init;

    public void Start() => init = Transform.EulerAngles;

    public void Update()
    {
        if (!wheel.Alive()) return;
        Transform.EulerAngles = new Vector3(init.X, init.Y, init.Z - wheel.JointAngle);
    }
}
