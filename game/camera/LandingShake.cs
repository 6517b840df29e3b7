namespace Handhold.Game.Cameras;

/// <summary>
/// A short camera response to a heavy landing: the view dips and shakes a little, then settles. It sits on
/// the camera beside the follow script and adds its offset after the follow has placed the camera, taking it
/// back off before the next follow step, so the follow itself never sees it.
/// </summary>
public sealed class LandingShake : Component, IUpdate, ILateUpdate
{
    /// <summary>How far the view dips at the strongest landing (world units).</summary>
    public float dipDepth = 0.22f;

    /// <summary>Largest sideways and vertical shake at the strongest landing (world units).</summary>
    public float shakeAmplitude = 0.07f;

    /// <summary>Shakes per second.</summary>
    public float shakeFrequency = 22f;

    /// <summary>Seconds the whole response lasts.</summary>
    public float duration = 0.45f;

    /// <summary>0..1 of the landing being answered now; 0 when still.</summary>
    public float strength;

    private float startedAt;
    private Vector3 applied;
    private Vector3 placedAt;

    /// <summary>Starts a response to a landing of the given strength (0..1); a weaker one does not cut a stronger one short.</summary>
    public void Impact(float landing)
    {
        landing = Mathx.Clamp01(landing);
        if (landing <= 0f || landing < Remaining()) return;
        strength = landing;
        startedAt = Time.Now;
    }

    /// <summary>The offset this moment of the response adds to the camera.</summary>
    public Vector3 OffsetAt(float t)
    {
        if (strength <= 0f || t < 0f || t >= duration) return Vector3.Zero;
        var u = t / duration;
        // The dip drops at once and eases back; the shake fades out faster.
        var dip = -dipDepth * strength * (1f - u) * (1f - u);
        var fade = strength * (1f - u) * (1f - u) * (1f - u);
        var w = 2f * MathF.PI * shakeFrequency * t;
        return new Vector3(MathF.Sin(w * 1.3f) * shakeAmplitude * 0.6f * fade, dip + MathF.Sin(w) * shakeAmplitude * fade, 0f);
    }

    private float Remaining()
    {
        if (strength <= 0f) return 0f;
        var u = (Time.Now - startedAt) / duration;
        return u >= 1f ? 0f : strength * (1f - u);
    }

    // Before the follow step: give the follow back the camera where it left it.
    public void Update()
    {
        if (applied == Vector3.Zero) return;
        // Moved by someone else since (a respawn placing the view): that place stands.
        if (Transform.Position == placedAt) Transform.Position -= applied;
        applied = Vector3.Zero;
    }

    public void LateUpdate()
    {
        if (strength <= 0f) return;
        var t = Time.Now - startedAt;
        if (t >= duration)
        {
            strength = 0f;
            return;
        }
        applied = OffsetAt(t);
        Transform.Position += applied;
        placedAt = Transform.Position;
    }
}
