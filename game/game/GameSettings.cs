using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Asks the platform for the target frame rate at start. It also brings back the quality level the player
/// picked in an earlier run and the player's own controls, so every scene starts with them.
/// </summary>
public sealed class GameSettings : Component, IStart
{
    /// <summary>Where the picked quality level is remembered.</summary>
    public const string QualityLevelKey = "QualityLevel";

    public int targetFPS = 200;

    public void Start()
    {
        Runtime.Service<ScreenSettings>().TargetFrameRate = targetFPS;
        var store = Runtime.Context.Settings;
        if (store.HasKey(QualityLevelKey))
        {
            Runtime.Service<RenderSettings>().SetQualityLevel(store.GetInt(QualityLevelKey));
            // A level remembered from an earlier run switches the scene's costly effects as picking it in the
            // menu did; without one the scene keeps its authored state.
            Runtime.FindFirst<QualityManager>(includeInactive: true)?.UpdateQuality();
        }
        PlayerControls.Of(Runtime);
    }
}
