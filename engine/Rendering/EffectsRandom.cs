namespace Handhold.Engine.Rendering;

/// <summary>
/// The random draws of visual effects (particles, wiggles), apart from the game's own: an effect shown or
/// not never shifts what the game draws next, so a run plays the same with or without them. Seeded from
/// the runtime's seed. <c>runtime.Service&lt;EffectsRandom&gt;()</c>.
/// </summary>
public sealed class EffectsRandom : IRuntimeService
{
    public GameRandom Random { get; private set; } = new();

    public void Attach(Runtime runtime) => Random = new GameRandom(runtime.Random.Seed ^ 0xE7FEC75UL);
}
