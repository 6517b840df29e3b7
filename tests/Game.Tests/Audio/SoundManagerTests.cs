/*
 * Pins down how a sound library plays its entries by name. Each test builds a library through the
 * shared fixture, and most then call PlaySound with a name and a volume factor. The outcome is
 * read from the source attached to the entry, or from the runtime's count of active sources.
 */
using Handhold.Game.Audio;
using static Handhold.Game.Tests.Audio.AudioFixture;

namespace Handhold.Game.Tests.Audio;

public class SoundManagerTests
{
    [Fact]
    public void Each_entry_gets_one_silent_source_of_its_own_with_its_base_settings()
    {
        var rt = new Runtime();
        var lib = Library<SoundManager>(rt, [Entry("a", volume: 0.4f, pitch: 1.5f, loop: true), Entry("b")]);
        var a = lib.sounds[0].source!;
        Assert.Same(lib.GameObject, a.GameObject);
        Assert.NotSame(a, lib.sounds[1].source);
        Assert.Equal((0.4f, 1.5f, true, false), (a.Volume, a.Pitch, a.Loop, a.IsPlaying));
        // The short run gives a source that wrongly started by itself time to show up in the
        // count.
        Run(rt, 0.1f);
        Assert.Equal(0, rt.Audio.ActiveSources);
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_says_nothing()
    {
        var rt = new Runtime();
        var lib = Library<SoundManager>(rt, Entries("GrabRock"));
        using var cap = Log.Capture();
        lib.PlaySound("grabrock", 1f); // names are exact
        lib.PlaySound("Nothing", 1f);
        Assert.Empty(cap.Lines);
        Assert.Equal(0, rt.Audio.ActiveSources);
    }

    [Fact]
    public void The_first_of_two_equal_names_wins_and_replaying_restarts_its_one_source()
    {
        var rt = new Runtime();
        var lib = Library<SoundManager>(rt, [Entry("hit", volume: 0.3f), Entry("hit", volume: 0.9f)]);
        lib.PlaySound("hit", 1f);
        // The source must have moved on first, or a position of zero after the second play would
        // prove nothing.
        Run(rt, 0.2f);
        Assert.Equal(0.2f, lib.sounds[0].source!.PlaybackTime, 2);
        lib.PlaySound("hit", 1f);
        Assert.Equal(0f, lib.sounds[0].source!.PlaybackTime);
        // The two duplicates differ only in volume, so 0.3 shows that the first one was used.
        Assert.Equal(0.3f, lib.sounds[0].source!.Volume);
        Assert.False(lib.sounds[1].source!.IsPlaying);
        Assert.Equal(1, rt.Audio.ActiveSources);
    }

    [Fact]
    public void Jitter_is_drawn_anew_each_play_within_its_range_before_the_factor()
    {
        var rt = new Runtime(seed: 3);
        var e = Entry("j", volume: 0.5f, pitch: 1.2f);
        e.randomVolume = 0.3f;
        e.randomPitch = 0.1f;
        var lib = Library<SoundManager>(rt, [e, Entry("plain", volume: 0.7f, pitch: 0.9f)]);
        var volumes = new List<float>();
        var pitches = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            lib.PlaySound("j", 1f);
            volumes.Add(e.source!.Volume);
            pitches.Add(e.source.Pitch);
        }
        // Jitter is a share of the base value: volume spans 0.5 × (1 ± 0.3), or 0.35 to 0.65, and
        // pitch 1.2 × (1 ± 0.1), or 1.08 to 1.32. The narrow windows at each end need many draws
        // to be reached, hence the 400 plays.
        Assert.InRange(volumes.Min(), 0.35f, 0.37f);
        Assert.InRange(volumes.Max(), 0.63f, 0.65f);
        Assert.InRange(pitches.Min(), 1.08f, 1.09f);
        Assert.InRange(pitches.Max(), 1.31f, 1.32f);

        lib.PlaySound("j", 0f);
        Assert.Equal(0f, e.source!.Volume);
        lib.PlaySound("j", 0.5f);
        // The factor scales the jittered volume, so both ends halve: 0.35 to 0.175 and 0.65 to
        // 0.325.
        Assert.InRange(e.source.Volume, 0.175f, 0.325f);
        lib.PlaySound("plain", 1f);
        Assert.Equal((0.7f, 0.9f), (lib.sounds[1].source!.Volume, lib.sounds[1].source!.Pitch));
    }

    [Fact]
    public void An_entry_without_a_clip_plays_silence()
    {
        var rt = new Runtime();
        var lib = Library<SoundManager>(rt, [new Sound { name = "empty" }]);
        lib.PlaySound("empty", 1f);
        Assert.False(Playing(lib, "empty"));
    }
}
