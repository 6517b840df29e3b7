using Handhold.Engine.Rendering;
using Handhold.Game.Climber;

namespace Handhold.Game.Common;

/// <summary>
/// A scene label for developers: hidden in play, shown under --debug. On a climbing surface it adds the
/// surface's own limits to its text, so what it shows is always what the grip uses.
/// </summary>
public sealed class DebugLabel : Component, IStart
{
    public bool showLimits = true;

    public void Start()
    {
        var label = GetComponent<WorldLabel>();
        if (label is null) return;
        if (!Runtime.Service<DebugMode>().Enabled)
        {
            label.Enabled = false;
            return;
        }
        if (showLimits && GetComponentInParent<ClimbingSurface>() is { } surface)
            label.Text = FormattableString.Invariant($"{label.Text}  {surface.frictionForceLimit:0.##} / {surface.dynamicMu:0.##}");
    }
}
