namespace Handhold.Engine.Animation;

/// <summary>
/// Analytic inverse kinematics for a limb of two bones (upper arm and forearm, thigh and shin): the law of
/// cosines gives the bend at the middle joint, the pole chooses the plane it bends in.
/// </summary>
public static class TwoBoneIk
{
    /// <summary>
    /// Turns the upper and middle bones so the end bone lands on <paramref name="target"/>, bending the middle
    /// joint toward <paramref name="pole"/> (a world point). A target beyond reach gets a straight limb
    /// pointing at it; one nearer than the bones allow gets the tightest bend.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 pole, Vector3 fallbackBend)
    {
        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        var la = Vector3.Distance(a, b);
        var lb = Vector3.Distance(b, c);
        if (la < 1e-6f || lb < 1e-6f) return;

        var toTarget = target - a;
        var dist = toTarget.Length();
        if (!(dist > 1e-6f) || !float.IsFinite(dist)) return;
        var dir = toTarget / dist;
        var reach = la + lb;
        var d = Math.Clamp(dist, MathF.Abs(la - lb) + 1e-5f, reach);

        // The bend direction: the pole's offset square to the limb's line, else the limb's own bend, else the fallback.
        var bend = Perpendicular(pole - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(b - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(fallbackBend, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitY, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitX, dir);
        bend = Vector3.Normalize(bend);

        var cosA = Math.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
        var sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var elbow = a + dir * (la * cosA) + bend * (la * sinA);

        upper.Rotation = FromTo(b - a, elbow - a) * upper.Rotation;
        var cNow = end.Position;
        var bNow = middle.Position;
        var reached = a + dir * d;
        middle.Rotation = FromTo(cNow - bNow, reached - bNow) * middle.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = from.LengthSquared();
        var t = to.LengthSquared();
        if (f < 1e-14f || t < 1e-14f) return Quaternion.Identity;
        from /= MathF.Sqrt(f);
        to /= MathF.Sqrt(t);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
