namespace Handhold.Game.Common;

/// <summary>Small stateless helpers shared by the game's components.</summary>
public static class HelperFunctions
{
    /// <summary>a if it is strictly closer to the target than b, otherwise b (a tie gives b).</summary>
    public static float ClosestTo(float a, float b, float target) => MathF.Abs(a - target) < MathF.Abs(b - target) ? a : b;

    public static Vector2 RadianToVector2(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    public static Vector2 DegreeToVector2(float degrees) => RadianToVector2(degrees * 0.017453292f);

    public static float Hypotenuse(float a, float b) => MathF.Sqrt(a * a + b * b);
}
