namespace Handhold.Game.World;

/// <summary>A slider's motor settings: speed along the axis and the most force it may use.</summary>
public struct SliderMotor
{
    public float motorSpeed;
    public float maxMotorTorque;
}
