/*
 * Keeps a list of boxes and finds the nearest one that a ray enters. Boxes join and leave through
 * Add and Remove as their components are enabled and disabled, and each stores its own index in
 * the list. Raycast reads every box's transform at the time of the call, rotates the ray into that
 * box's frame and leaves the slab test to RayBox.
 */
namespace Handhold.Engine.Physics;

/// <summary>
/// The 3D ray cast of a runtime: against the boxes of the visible solids (<see cref="SolidBox3D"/>), which
/// follow their objects' transforms. <c>runtime.Service&lt;SolidRaycaster&gt;()</c>.
/// </summary>
public sealed class SolidRaycaster : IRuntimeService
{
    private readonly List<SolidBox3D> solids = new();

    public int Count => solids.Count;

    internal void Add(SolidBox3D s)
    {
        if (s.listIndex >= 0) return;
        s.caster = this;
        s.listIndex = solids.Count;
        solids.Add(s);
    }

    internal void Remove(SolidBox3D s)
    {
        if (s.listIndex < 0) return;
        var last = solids.Count - 1;
        // The last box fills the gap, so nothing is searched or shifted, but list order changes.
        // The -1 comes last because s may itself be the last box.
        solids[s.listIndex] = solids[last];
        solids[s.listIndex].listIndex = s.listIndex;
        solids.RemoveAt(last);
        s.listIndex = -1;
    }

    /// <summary>Casts a ray against the registered 3D boxes; a box holding the origin is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit3D hit)
    {
        hit = default;
        var len = direction.Length();
        // The negated comparison also rejects a NaN length; positive infinity is allowed as an
        // unlimited range.
        if (!(len > 1e-9f) || !Mathx.IsFinite(origin) || !float.IsFinite(maxDistance) && !float.IsPositiveInfinity(maxDistance)) return false;
        var dir = direction / len;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            var t = s.Transform;
            var rot = t.Rotation;
            var scale = t.LossyScale;
            var center = t.TransformPoint(s.Center);
            var half = Vector3.Abs(s.Size * scale) * 0.5f;
            var inv = Quaternion.Inverse(rot);
            var o = Vector3.Transform(origin - center, inv);
            var d = Vector3.Transform(dir, inv);
            // Passing best as the limit drops farther boxes; at an equal distance the later box
            // wins.
            if (!RayBox(o, d, half, best, out var dist, out var normal)) continue;
            best = dist;
            found = true;
            hit.Distance = dist;
            hit.Point = origin + dir * dist;
            hit.Normal = Vector3.Normalize(Vector3.Transform(normal, rot));
            hit.Box = s;
        }
        return found;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0f;
        normal = default;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var tmin = 0f;
        var tmax = maxDist;
        var axis = -1;
        var sign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            // Entry and exit distances for this axis: oa = 5, da = -1, ha = 1 gives 6 and 4,
            // swapped to 4 and 6, and the entered face is the positive one.
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
            if (t2 < tmax) tmax = t2;
            // The latest entry lies beyond the earliest exit or the limit, so the slabs share no
            // stretch of the ray.
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        dist = tmin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
