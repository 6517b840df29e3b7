/*
 * Covers two triggers used around the end of the game: the teleporter that replaces the climber
 * behind a white screen, and the zones that switch saving and pausing. Each test runs a SpawnWorld
 * with a temporary SaveFolder and calls OnTriggerEnter2D directly with a torso or hand collider,
 * so nobody has to walk into anything. Time passes only in world.Run, and world.Climber must be
 * read again after a teleport because the old climber has been replaced.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.UI;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
using Handhold.Game.Tests.Spawn;
namespace Handhold.Game.Tests.Ending;

public sealed class EndingTests
{
    private static Collider2D TorsoCollider(ClimberMain c) => c.body!.GetComponent<Collider2D>()!;

    /// <summary>
    /// Takes the first hand found, left or right; the tests need only some collider that isn't the
    /// torso.
    /// </summary>
    private static Collider2D HandCollider(ClimberMain c) =>
        c.GameObject.GetComponentsInChildren<Collider2D>().First(k => k.GameObject.Name == "Hand");

    [Fact]
    public void The_end_teleporter_puts_a_fresh_climber_at_the_bottom_at_once_while_the_white_clears_over_three_seconds()
    {
        using var folder = new SaveFolder();
        using var world = new SpawnWorld();
        var white = new GameObject("White");
        var fade = white.AddComponent<FadeToWhiteScript>();
        var imageObject = new GameObject("Image");
        imageObject.Transform.SetParent(white.Transform, false);
        var image = imageObject.AddComponent<UiImage>();
        image.FullScreen = true;
        world.Runtime.Add(white);
        var end = new GameObject("EndTeleporter");
        var teleporter = end.AddComponent<EndTeleporterScript>();
        teleporter.fadeToWhite = fade;
        world.Runtime.Add(end);
        world.Run(0.5f);
        var before = world.Climber!;
        fade.OnTriggerEnter2D(TorsoCollider(before));
        // The white must be complete before the teleport, because the clearing is timed from full
        // white (t = 1).
        world.Run(1.2f);
        Assert.Equal(1f, fade.t);

        // A hand is enough for the teleporter, unlike the save zones below, which react to the
        // torso only.
        teleporter.OnTriggerEnter2D(HandCollider(before));
        world.Run(SpawnWorld.Frame);
        var climber = world.Climber!;
        Assert.NotSame(before, climber);
        var torso = SpawnWorld.Torso(climber).Position;
        // The new torso is within 0.6 of the bottom spawn point after a single frame; the margin
        // allows for the first movement.
        Assert.True(Vector2.Distance(torso, new Vector2(1.7f, -33f)) < 0.6f, $"torso at {torso}");
        Assert.True(fade.t > 0.95f);
        world.Run(2.5f);
        Assert.True(fade.t > 0f && image.Enabled, $"white {fade.t} after 2.5 s");
        // About 3.2 s after the teleport the fade has reached zero, and the image is switched off
        // as well, not just left transparent.
        world.Run(0.7f);
        Assert.Equal(0f, fade.t);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void A_save_zone_switches_saving_and_pausing_for_the_torso_and_ignores_a_hand()
    {
        using var folder = new SaveFolder();
        using var world = new SpawnWorld();
        var pauseObject = new GameObject("Pause");
        // The pause menu stays inactive, yet the zones still have to find it and change
        // pauseAllowed on it.
        pauseObject.SetActive(false);
        var pause = pauseObject.AddComponent<PauseMenu>();
        world.Runtime.Add(pauseObject);
        PauseSaveActivateScript Zone(bool on)
        {
            var zone = new GameObject("SaveZone").AddComponent<PauseSaveActivateScript>();
            zone.activateSavePause = on;
            world.Runtime.Add(zone.GameObject);
            return zone;
        }
        var off = Zone(false);
        var on = Zone(true);
        world.Run(0.5f);
        var climber = world.Climber!;
        // Reads a running total from the runtime's counters, so the checks compare two readings
        // and don't rely on its starting value.
        int Saves() => world.Runtime.Context.Counters[GameStats.SavesWrittenCounter];

        off.OnTriggerEnter2D(HandCollider(climber));
        Assert.True(climber.saveAllowed && pause.pauseAllowed);

        off.OnTriggerEnter2D(TorsoCollider(climber));
        Assert.False(climber.saveAllowed || pause.pauseAllowed);
        var saves = Saves();
        // Two seconds give the climber time to save. The same wait after switching back on does
        // raise the count, which shows that this silence isn't just too short a wait.
        world.Run(2f);
        Assert.Equal(saves, Saves());

        on.OnTriggerEnter2D(HandCollider(climber));
        Assert.False(climber.saveAllowed);
        on.OnTriggerEnter2D(TorsoCollider(climber));
        Assert.True(climber.saveAllowed && pause.pauseAllowed);
        world.Run(2f);
        Assert.True(Saves() > saves);
    }
}
