using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;

namespace Handhold.Game.Climber;

/// <summary>
/// Draws faintly where the player is sending a hand: the arm's target, fading in while input moves it
/// ahead of the hand and out once the hand has caught up or the input stops. The player can turn it off
/// (settings key "ShowHandTargets", 1 by default).
/// </summary>
public sealed class HandTargetMarker : Component, IStart, ILateUpdate
{
    public const string SettingKey = "ShowHandTargets";

    public ArmScript_v2? arm;
    public MeshRenderer? marker;
    public Color color = new(1f, 1f, 1f, 0.35f);

    /// <summary>How far the target must lead the hand before the marker shows.</summary>
    public float showDistance = 0.12f;

    /// <summary>How fast the marker fades in and out (share per second).</summary>
    public float fadeRate = 10f;
    public float depth = -0.62f;

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float visibility;

    public static bool ShownBy(SettingsStore settings) => settings.GetInt(SettingKey, 1) != 0;

    public void Start() => Apply(false);

    /// <summary>The player is moving the hand: pointer or key motion of the last steps (it halves each step without any), or a stick.</summary>
    private static bool Driven(ArmScript_v2 arm) =>
        arm.mouseInput.LengthSquared() > 4e-6f
        || arm.controllerSmoothingH * arm.controllerSmoothingH + arm.controllerSmoothingV * arm.controllerSmoothingV > 0.01f;

    public void LateUpdate()
    {
        if (arm?.hand is null) return;
        var target = arm.LastTarget;
        var leads = Vector2.Distance(target, arm.hand.Position) > showDistance;
        // A holding hand stays where it holds: its target only says which way it pulls, so it is not shown.
        var wanted = arm.listenToInput && !arm.HoldCondition && Driven(arm) && leads && ShownBy(Runtime.Context.Settings);
        var goal = wanted ? 1f : 0f;
        visibility += (goal - visibility) * Mathx.Clamp01(fadeRate * Time.FrameDelta);
        if (!wanted && visibility < 0.01f) visibility = 0f;
        Transform.Position = new Vector3(target.X, target.Y, depth);
        Apply(visibility > 0f);
    }

    private void Apply(bool shown)
    {
        if (marker is null) return;
        if (marker.Enabled != shown) marker.Enabled = shown;
        marker.Color = color with { A = color.A * visibility };
    }
}
