using Handhold.Engine.Rendering;

namespace Handhold.Game.Climber;

/// <summary>
/// Makes a closed hand read as closed from play distance: a dark ring sits behind the fist while the hand is
/// closed, full while it holds something and faint while it is closed on nothing. It comes and goes quickly,
/// so a short grab still shows.
/// </summary>
public sealed class HandGripMark : Component, IStart, ILateUpdate
{
    public ArmScript_v2? arm;
    public MeshRenderer? mark;
    public Color holdingColor = new(0.1f, 0.06f, 0.04f, 0.5f);

    /// <summary>Share of the holding colour's opacity shown while the hand is closed on nothing.</summary>
    public float emptyShare = 0.4f;

    /// <summary>Seconds the mark takes to appear or go.</summary>
    public float fadeTime = 0.06f;

    /// <summary>Just behind the hand, in front of the walls.</summary>
    public float depth = -0.34f;

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float visibility;

    public void Start() => Apply();

    public void LateUpdate()
    {
        if (arm?.hand is null) return;
        var goal = !arm.isGrabbing ? 0f : arm.grabbedSurface is not null ? 1f : emptyShare;
        var step = fadeTime > 0f ? Time.FrameDelta / fadeTime : 1f;
        visibility = visibility < goal ? MathF.Min(goal, visibility + step) : MathF.Max(goal, visibility - step);
        var p = arm.hand.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, depth);
        Apply();
    }

    private void Apply()
    {
        if (mark is null) return;
        var shown = visibility > 0f;
        if (mark.Enabled != shown) mark.Enabled = shown;
        mark.Color = holdingColor with { A = holdingColor.A * visibility };
    }
}
