/*
 * Checks how heights map to zones, how a run keeps its time and zone entries, and how the timer is
 * printed. ZoneTable.IndexAt turns a height into an index, and ClimbRun.Advance takes that index
 * with the frame's seconds. The tests need no scene, so each sequence of frames is written out by
 * hand.
 */
using Handhold.Game.Hud;

namespace Handhold.Game.Tests.Hud;

public sealed class ClimbRunTests
{
    private static ZoneTable Table(params (string Name, float Y)[] zones) =>
        new() { zones = zones.Select(z => new ZoneEntry { name = z.Name, enterY = z.Y }).ToList() };

    /// <summary>
    /// Indices run from the bottom: Foot 0, Timber 1, Foundry 2, Balance 3. The run tests below
    /// rely on these numbers.
    /// </summary>
    private static readonly ZoneTable World = Table(("Foot", -34), ("Timber", -6), ("Foundry", 31), ("Balance", 55));

    /// <summary>
    /// The entry height itself belongs to the upper zone: -6 is Timber, -6.01 still Foot. Heights
    /// below the lowest zone, and NaN, fall to index 0.
    /// </summary>
    [Theory]
    [InlineData(-100f, "Foot")]
    [InlineData(-34f, "Foot")]
    [InlineData(-6.01f, "Foot")]
    [InlineData(-6f, "Timber")]
    [InlineData(-4f, "Timber")]
    [InlineData(54.9f, "Foundry")]
    [InlineData(400f, "Balance")]
    [InlineData(float.NaN, "Foot")]
    public void A_height_is_in_the_highest_zone_entered_at_or_below_it(float y, string zone) =>
        Assert.Equal(zone, World.Names[World.IndexAt(y)]);

    [Fact]
    public void A_table_out_of_order_is_read_bottom_to_top_and_nameless_zones_are_left_out()
    {
        using var cap = Log.Capture();
        var t = Table(("High", 50), ("", 10), ("Low", -5));
        Assert.Equal(["Low", "High"], t.Names);
        Assert.Equal(2, cap.Warnings.Count());
        // Only an empty table gives -1, so a caller must check for it before using the index on
        // Names.
        Assert.Equal(-1, Table().IndexAt(3f));
    }

    [Fact]
    public void Zones_keep_their_first_entry_through_falls_and_a_finished_run_stands_still()
    {
        var run = new ClimbRun(World.Count);
        // (seconds of the frame, torso height) in order: up through Timber and Foundry, a fall back to
        // Timber, Foundry again, then a teleport past nothing into Balance.
        (double Dt, float Y)[] frames = [(0, -4), (10, 20), (5, 31.5f), (3, 25), (4, 40), (8, 60)];
        foreach (var (dt, y) in frames) run.Advance(dt, World.IndexAt(y));
        Assert.Equal(30, run.Time);
        // The clock reads 0, 10, 15, 18, 22, 30 after the frames. Foundry keeps 15 although it is
        // entered again at 22, and Foot stays null because the run began above it. A frame's
        // seconds are added before its entry is noted.
        Assert.Equal([null, 0, 15, 30], Enumerable.Range(0, 4).Select(i => run.EnteredAt(i)));
        Assert.Equal(3, run.Highest);

        run.Advance(2, World.IndexAt(-4));
        Assert.Equal((1, 3, 32.0), (run.Zone, run.Highest, run.Time));
        run.Finish();
        // After Finish neither time, zone nor entries change, so the drop into Foot isn't
        // recorded.
        run.Advance(100, World.IndexAt(-20));
        Assert.Equal((1, 32.0, (double?)null), (run.Zone, run.Time, run.EnteredAt(0)));

        // A paused frame brings no time, and a bad one none either.
        var paused = new ClimbRun(World.Count);
        foreach (var dt in new[] { 0, double.NaN, -1, 0.5 }) paused.Advance(dt, 1);
        Assert.Equal(0.5, paused.Time);
    }

    [Fact]
    public void A_continued_run_keeps_only_entries_it_could_have_made()
    {
        // With 50 s on the clock, 80 lies in the future and -1 is negative, so both are dropped; 7
        // is a fifth entry for four zones.
        var run = new ClimbRun(4, 50, [0, 20, 80, -1, 7]);
        Assert.Equal(50, run.Time);
        Assert.Equal([0, 20, null, null], Enumerable.Range(0, 4).Select(i => run.EnteredAt(i)));
        Assert.Equal(1, run.Highest);
        Assert.Equal(0, new ClimbRun(4, double.NaN, []).Time);
    }

    /// <summary>
    /// Tenths are cut, not rounded: 754.99 s is 12 min 34.99 s and shows 34.9. From 3600 s on,
    /// hours appear and tenths go.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(7.25, "0:07.2")]
    [InlineData(754.99, "12:34.9")]
    [InlineData(3600, "1:00:00")]
    [InlineData(45296.7, "12:34:56")]
    [InlineData(-3, "0:00.0")]
    public void The_timer_reads_minutes_and_tenths_then_hours(double seconds, string shown) =>
        Assert.Equal(shown, ClimbHud.Clock(seconds));
}
