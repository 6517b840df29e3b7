using Handhold.Engine.Physics;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The box the climb can take place in: everything the scene can collide with, widened by a margin for a
/// climber who has jumped or fallen past the last hold. A save record outside it cannot be played.
/// </summary>
public readonly record struct WorldBounds(Vector2 Min, Vector2 Max)
{
    /// <summary>How far past the scene's outermost collider a climber may still be.</summary>
    public const float Margin = 10f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Why the record does not fit this world, or null when torso and both hands lie inside.</summary>
    public string? Check(PlayerData d)
    {
        foreach (var (name, v) in new[] { ("position", d.position), ("hand_r_pos", d.hand_r_pos), ("hand_l_pos", d.hand_l_pos) })
        {
            if (v is not { Length: >= 2 }) return $"{name} does not hold two numbers";
            var p = new Vector2(v[0], v[1]);
            if (!Contains(p))
                return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{name} ({p.X}, {p.Y}) lies outside the world ({Min.X}, {Min.Y}) to ({Max.X}, {Max.Y})");
        }
        return null;
    }

    /// <summary>The bounds of the scene's colliders, widened by the margin; null when the scene has none.</summary>
    public static WorldBounds? Of(Runtime runtime)
    {
        Vector2? min = null, max = null;
        foreach (var c in runtime.FindAll<Collider2D>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var (lo, hi) = c.Bounds;
            if (!float.IsFinite(lo.X) || !float.IsFinite(lo.Y) || !float.IsFinite(hi.X) || !float.IsFinite(hi.Y) || lo.X > hi.X) continue;
            min = min is { } m ? Vector2.Min(m, lo) : lo;
            max = max is { } n ? Vector2.Max(n, hi) : hi;
        }
        if (min is not { } a || max is not { } b) return null;
        return new WorldBounds(a - new Vector2(Margin), b + new Vector2(Margin));
    }
}
