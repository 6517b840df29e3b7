using Handhold.Engine.Physics;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The end-of-climb trigger: a climber collider tagged "Player" counts a clear (saved at once); anything that
/// enters rebuilds the gift box's lid so the box can be opened again.
/// </summary>
public sealed class ClearGameScript : Component, ITriggerEnter2D
{
    public ConfettiHandleScript? confettiHandleScript;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
        {
            SaveSystemJ.ClearGame(Runtime.Context);
            // After the save is handed over: the split times never hold up the climb's record.
            Hud.RunTracker.ClearedIn(Runtime);
        }
        if (confettiHandleScript.Alive()) confettiHandleScript!.ResetGiftBox();
        else Log.Warning("Missing ConfettiHandleScript! Can't respawn lid!");
    }
}
