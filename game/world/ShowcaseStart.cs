using Handhold.Game.Cameras;
using Handhold.Game.Climber;

namespace Handhold.Game.World;

/// <summary>
/// Starts the climber beside a mechanism of the showcase, hands placed on it so they close as the climber
/// comes alive; Tab (or the number keys) jumps to the next start. The showcase never writes the player's save.
/// </summary>
public sealed class ShowcaseStart : Component, IStart, IUpdate
{
    public Template? player;
    public CameraScript? cameraRef;
    public List<Transform> starts = new();
    public int first;

    /// <summary>
    /// Where the hands go, from the torso's start: left at (−x, y), right at (x, y), unless the start has
    /// children named "HandL" and "HandR" that mark them.
    /// </summary>
    public Vector2 handOffset = new(0.3f, 1.5f);

    public int current = -1;
    public ClimberMain? climber;

    public void Start() => StartAt(first);

    public void Update()
    {
        if (starts.Count == 0) return;
        if (Input.GetKeyDown(Key.Tab)) StartAt((current + 1) % starts.Count);
        for (var k = 0; k < 9 && k < starts.Count; k++)
            if (Input.GetKeyDown(Key.Alpha1 + k)) StartAt(k);
    }

    /// <summary>Replaces the climber with a fresh one at the start; it comes alive after the usual delay.</summary>
    public void StartAt(int index)
    {
        if (player is null || index < 0 || index >= starts.Count || !starts[index].GameObject.Alive())
        {
            Log.Warning($"{this}: no start {index} to put the climber at.");
            return;
        }
        if (climber.Alive()) Runtime.Destroy(climber.GameObject);
        current = index;
        var at = starts[index].Position;
        var rig = Runtime.Instantiate(player, null, new Vector3(at.X, at.Y, Transform.Position.Z), Quaternion.Identity);
        climber = rig.GetComponent<ClimberMain>();
        if (climber is null)
        {
            Log.Error($"Climber template '{player.Name}' has no ClimberMain at its root.");
            return;
        }
        climber.saveAllowed = false;
        climber.FreezeBody();
        var start = starts[index];
        climber.arm_Left?.SetHandPosition(start.Find("HandL")?.Position.XY() ?? new Vector2(at.X - handOffset.X, at.Y + handOffset.Y));
        climber.arm_Right?.SetHandPosition(start.Find("HandR")?.Position.XY() ?? new Vector2(at.X + handOffset.X, at.Y + handOffset.Y));
        climber.FireCoroutine(false);
        if (cameraRef.Alive())
        {
            cameraRef.player = climber;
            cameraRef.SetCameraPosition(new Vector2(at.X, at.Y));
        }
    }
}
