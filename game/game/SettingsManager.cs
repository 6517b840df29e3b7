using Handhold.Engine.Storage;
using Handhold.Game.Climber;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Applies the player's settings to the live climber and keeps them in the settings store. Nothing at all
/// happens while no climber is known (before the first rig, or in a scene without a spawn point). A value
/// is in the store at once; sliders write the file when the player lets go (<see cref="SaveSettings"/>), and
/// leaving the menu, the scene or the game writes whatever is still waiting, so dragging a slider costs one
/// write, not one a frame.
/// </summary>
public sealed class SettingsManager : Component, IStart, IOnDestroy
{
    public const string MouseSpeedKey = "MouseSpeed";
    public const string InvertGrabKey = "InvertGrab";
    public const string InvertControlsKey = "InvertControls";
    public const string VolumeKey = "Volume";

    public ClimberMain? player;

    private SettingsStore Store => Runtime.Context.Settings;

    public void Start()
    {
        if (Store.HasKey(VolumeKey)) Runtime.Audio.ListenerVolume = Store.GetFloat(VolumeKey);
    }

    public void SetMouseSpeed(float newSpeed)
    {
        if (!player.Alive()) return;
        player.SetMouseSpeed(newSpeed);
        Store.SetFloat(MouseSpeedKey, newSpeed, writeNow: false);
    }

    public void SetInvertControls(bool invert)
    {
        if (!player.Alive()) return;
        player.SetInvertControls(invert);
        Store.SetInt(InvertControlsKey, invert ? 1 : 0);
    }

    public void SetInvertGrab(bool invert)
    {
        if (!player.Alive()) return;
        player.SetInvertGrab(invert);
        Store.SetInt(InvertGrabKey, invert ? 1 : 0);
    }

    public void SetVolume(float volume)
    {
        if (!player.Alive()) return;
        Store.SetFloat(VolumeKey, volume, writeNow: false);
        Runtime.Audio.ListenerVolume = volume;
    }

    /// <summary>After the pause menu: the climber's hands close again on what they held.</summary>
    public void ResumeGame()
    {
        if (!player.Alive()) return;
        player.ToggleGrabs();
    }

    /// <summary>Writes the values still waiting in memory (a slider was let go, a menu closed).</summary>
    public void SaveSettings() => Store.Flush();

    public void OnDestroy() => Store.Flush();
}
