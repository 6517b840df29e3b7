/*
 * Runs the world scene through MenuScene and checks that the HUD, the run tracker and the split
 * times file agree. Time passes through Frames and Seconds, while climbing is imitated by moving
 * the torso or by calling the end triggers directly. The tracker feeds the texts on screen and the
 * run that is written to disk. Tests that need earlier files put them in the save folder through
 * the saves callback, before the scene plays.
 */
using System.Text.Json.Nodes;
using Handhold.Engine.Physics;
using Handhold.Engine.UI;
using Handhold.Game.Climber;
using Handhold.Game.GameFlow;
using Handhold.Game.Hud;
using Handhold.Game.Tests.Menus;
using Handhold.Game.Tests.Save;

namespace Handhold.Game.Tests.Hud;

/// <summary>The height meter, the run timer and the split times in the shipped world scene.</summary>
public sealed class HudSceneTests
{
    private static RunTracker Tracker(MenuScene s) => s.Runtime.FindFirst<RunTracker>()!;

    /// <summary>
    /// Searches on each call, because the teleport at the end replaces the climber and an earlier
    /// reference would then be stale.
    /// </summary>
    private static ClimberMain Climber(MenuScene s) => s.Runtime.FindFirst<ClimberMain>()!;

    /// <summary>Puts the (still frozen) torso at a height and lets a frame see it there.</summary>
    private static void TorsoTo(MenuScene s, float y)
    {
        var torso = Climber(s).body!.GetComponent<Rigidbody2D>()!;
        torso.Position = new Vector2(torso.Position.X, y);
        s.Frames(2);
    }

    /// <summary>
    /// Reads the file from disk each time, so the asserts see what was really saved and not the
    /// tracker's memory.
    /// </summary>
    private static JsonObject Splits(MenuScene s) =>
        JsonNode.Parse(File.ReadAllText(s.Save.PathOf(SplitsFile.FileName)))!.AsObject();

    [Fact]
    public void The_meter_and_timer_follow_the_climb_stand_still_while_paused_and_hide_by_the_setting()
    {
        using var s = new MenuScene("world");
        var hud = s.Runtime.FindFirst<ClimbHud>()!;
        hud.refreshWithoutDrawing = true;
        s.Seconds(1f);
        var tracker = Tracker(s);
        Assert.Equal("Timber", tracker.ZoneName);
        Assert.InRange(tracker.Run.Time, 0.95, 1.05);
        Assert.True(hud.heightText!.Enabled);
        // Pins -34, the height where Foot begins in the zone table, as the meter's zero.
        Assert.Equal($"{ClimbHud.Metres(tracker.Height!.Value, -34f)} m", hud.heightText.Text);
        Assert.Equal("Timber", hud.zoneText!.Text);
        Assert.StartsWith("0:01.", hud.timeText!.Text);

        s.Tap(Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
        var atPause = tracker.Run.Time;
        s.Seconds(2f);
        Assert.Equal(atPause, tracker.Run.Time);
        // Pausing keeps the run so far, in case the game is left from the menu.
        Assert.Equal(Math.Round(atPause, 3), (double)Splits(s)["run"]!["time"]!);

        var toggle = s.Control<UiToggle>("ShowHud");
        Assert.True(toggle.IsOn);
        toggle.SetIsOn(false);
        // The default passed in is 1, so reading 0 proves that the toggle stored its value.
        Assert.Equal(0, s.Store.GetInt(ClimbHud.SettingKey, 1));
        s.Tap(Key.Escape);
        s.Seconds(0.5f);
        Assert.False(hud.heightText.Enabled || hud.timeText.Enabled || hud.panel!.Enabled);
        // The run goes on from the paused time by the half second played, so hiding the HUD
        // doesn't stop the clock.
        Assert.InRange(tracker.Run.Time, atPause + 0.45, atPause + 0.55);
    }

    [Fact]
    public void A_clear_writes_its_splits_once_and_the_climber_back_at_the_bottom_starts_the_next_run()
    {
        using var s = new MenuScene("world");
        s.Seconds(0.5f);
        // 40 lies in Foundry and 60 in Balance. The second between the moves keeps the two split
        // times apart.
        TorsoTo(s, 40f);
        s.Seconds(1f);
        TorsoTo(s, 60f);
        var tracker = Tracker(s);
        var foundryAt = tracker.Run.EnteredAt(2)!.Value;
        var balanceAt = tracker.Run.EnteredAt(3)!.Value;
        var end = s.Runtime.FindObject("EndOfClimb")!;
        var climber = Climber(s);
        var colliders = climber.GameObject.GetComponentsInChildren<Collider2D>().Where(c => c.CompareTag("Player")).ToList();
        // With fewer than two colliders the loop below wouldn't test a repeated trigger.
        Assert.True(colliders.Count >= 2);
        // Torso and hands come in together: one clear of the run, whatever the save counts.
        foreach (var c in colliders) end.GetComponent<ClearGameScript>()!.OnTriggerEnter2D(c);
        // Taken before the teleport, because afterwards tracker.Run is the next run and the
        // finished time is gone from it.
        var total = tracker.Run.Time;
        end.GetComponent<EndTeleporterScript>()!.OnTriggerEnter2D(colliders[0]);
        s.Seconds(0.5f);

        var clear = Assert.Single(Splits(s)["clears"]!.AsArray())!;
        Assert.Equal(Math.Round(total, 3), (double)clear["time"]!);
        // Foot is missing since the climb began in Timber, whose entry is therefore 0.
        Assert.Equal([("Timber", 0.0), ("Foundry", Math.Round(foundryAt, 3)), ("Balance", Math.Round(balanceAt, 3))],
            clear["zones"]!.AsArray().Select(z => ((string)z!["zone"]!, (double)z["time"]!)));
        Assert.True(SaveSystemJ.playerData!.clears >= 1);
        // A cleared run must not also remain as an open one, or it would be continued on the next
        // load.
        Assert.Null(Splits(s)["run"]);

        Assert.NotSame(climber, Climber(s));
        // The same tracker now follows the new climber, which stands at the bottom.
        Assert.Equal("Foot", tracker.ZoneName);
        Assert.False(tracker.Run.Finished);
        // About the half second since the teleport, so the clock began again from zero.
        Assert.InRange(tracker.Run.Time, 0.4, 0.55);
        Assert.Null(tracker.Run.EnteredAt(1));
        // The best height outlives the run: it keeps the 60 reached before the teleport.
        Assert.True(tracker.BestHeight >= 60f);
    }

    [Fact]
    public void A_continued_climb_carries_on_the_kept_run()
    {
        using var s = new MenuScene("world", saves: f =>
        {
            // Height 33 is just above Foundry's start at 31, so the saved place fits the last zone
            // of the kept run.
            f.WriteRecord(0, SaveFolder.Record(1.7f, 33f));
            File.WriteAllText(Path.Combine(f.Dir, SplitsFile.FileName),
                """{"bestHeight": 90, "clears": [], "run": {"time": 100, "zones": [{"zone": "Timber", "time": 0}, {"zone": "Foundry", "time": 60}]}}""");
        });
        s.Seconds(1f);
        var tracker = Tracker(s);
        Assert.Equal("Foundry", tracker.ZoneName);
        Assert.InRange(tracker.Run.Time, 100.95, 101.05);
        // Standing in Foundry again doesn't overwrite the kept entry at 60.
        Assert.Equal(60, tracker.Run.EnteredAt(2));
        Assert.Equal(90f, tracker.BestHeight);
    }

    [Fact]
    public void A_splits_file_that_cannot_be_written_never_holds_up_the_climbs_save()
    {
        // A folder with the file's name blocks any write to that path, and it is there before the
        // scene starts.
        using var s = new MenuScene("world", saves: f => Directory.CreateDirectory(Path.Combine(f.Dir, SplitsFile.FileName)));
        s.Seconds(0.5f);
        // Opened only after the scene has run, so messages from loading don't disturb the single
        // error expected below.
        using var cap = Log.Capture();
        var end = s.Runtime.FindObject("EndOfClimb")!;
        end.GetComponent<ClearGameScript>()!.OnTriggerEnter2D(Climber(s).body!.GetComponent<Collider2D>()!);
        Assert.StartsWith("Error saving split times: ", Assert.Single(cap.Errors));
        // Makes no assumption about which data file took the save: those that exist are decoded,
        // and one of them must hold the clear.
        var saved = SaveFolder.DataFiles.Select(n => s.Save.PathOf(n)).Where(File.Exists)
            .Select(p => PlayerDataJson.Read(SaveSystemJ.EncryptDecrypt(File.ReadAllText(p)))).ToList();
        Assert.Contains(saved, d => d.clears == 1);
        // The run counts as finished in memory even though its times couldn't be written.
        Assert.True(Tracker(s).Run.Finished);
    }
}
