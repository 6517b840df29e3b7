using Handhold.Engine.Physics;

namespace Handhold.Game.GameFlow;

/// <summary>The end of the climb: the white screen clears over about three seconds while the climber starts again at the bottom.</summary>
public sealed class EndTeleporterScript : Component, ITriggerEnter2D
{
    public static readonly Vector2 Bottom = new(1.7f, -33f);

    public FadeToWhiteScript? fadeToWhite;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other is null || !other.CompareTag("Player")) return;
        if (fadeToWhite.Alive()) fadeToWhite!.FadeFromWhite(0.33f);
        var spawn = Runtime.FindFirst<PlayerSpawn>();
        if (spawn is null)
        {
            Log.Error("End teleporter: the scene has no player spawn.");
            return;
        }
        spawn.Respawn(Bottom);
    }
}
