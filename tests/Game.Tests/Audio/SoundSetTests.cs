/*
 * Checks the named sound sets that fill a library whose scene lists no entries. The theory builds
 * each set directly and inspects its size, clips and loop flags. The other test goes through
 * library components to show which source of entries wins, and that an unknown set name ends in a
 * warning.
 */
using Handhold.Game.Audio;
using Handhold.Game.Common;

namespace Handhold.Game.Tests.Audio;

public class SoundSetTests
{
    [Theory]
    [InlineData("Hand", 62)]
    [InlineData("Body", 11)]
    [InlineData("Pool", 10)]
    public void Every_shipped_set_names_clips_the_bank_has(string set, int entries)
    {
        var rt = new Runtime();
        Climber.ClimberRig.Isolate(rt);
        var sets = rt.Context.SoundSets;
        using var cap = Log.Capture();
        var sounds = sets.Make(set)!;
        // The counts pin the shipped data, so adding or removing an entry in a set means changing
        // its number above.
        Assert.Equal(entries, sounds.Length);
        Assert.DoesNotContain(sounds, s => s.clip is null);
        Assert.Empty(cap.Warnings);
        Assert.All(sounds.Where(s => s.name.StartsWith("Slide") || s.name == "BodySlide"), s => Assert.True(s.loop));
        Assert.NotSame(sounds[0], sets.Make(set)![0]); // each library gets entries of its own
    }

    [Fact]
    public void A_library_without_entries_takes_its_set_and_entries_from_the_scene_win()
    {
        // A runtime no content configured takes the game's own sets and bank.
        var rt = new Runtime();
        var bare = AudioFixture.Library<PlayerBodySoundManager>(rt, []);
        Assert.Equal(GameContent.DefaultRoot, rt.Context.SoundSets.ContentRoot);
        Assert.Same(rt.Context.SoundBank.Get("BodySlide"), bare.Find("BodySlide")!.clip);
        Assert.NotNull(bare.Find("BodySlide")!.source);
        var own = AudioFixture.Library<PlayerBodySoundManager>(rt, AudioFixture.Entries("Thud"));
        Assert.Equal(["Thud"], own.sounds.Select(s => s.name));

        using var cap = Log.Capture();
        var world = AudioFixture.Library<SoundManager>(rt, []);
        Assert.Empty(world.sounds); // the world library has no set unless its scene names one
        var wrong = new GameObject("pool");
        // The set name is in place before the object joins the runtime, and the warning is
        // expected right after Add, with no frame run.
        wrong.AddComponent(new SoundManager { soundSet = "Puddle" });
        rt.Add(wrong);
        Assert.Contains(cap.Warnings, w => w.Contains("'Puddle'"));
    }
}
