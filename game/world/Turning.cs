namespace Handhold.Game.World;

/// <summary>Turns scene objects by degrees about one of their own axes or about the world's.</summary>
public static class Turning
{
    /// <summary>About the object's own axis (the axis in its local frame).</summary>
    public static void AboutOwn(Transform t, Vector3 localAxis, float degrees)
    {
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(localAxis, degrees * Mathx.Deg2Rad);
    }

    /// <summary>By Euler angles about the world's axes (z, then x, then y).</summary>
    public static void AboutWorld(Transform t, Vector3 degrees)
    {
        if (!Mathx.IsFinite(degrees) || degrees == Vector3.Zero) return;
        t.Rotation = Mathx.FromEuler(degrees) * t.Rotation;
    }
}
