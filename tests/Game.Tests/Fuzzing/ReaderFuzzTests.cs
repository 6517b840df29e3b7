/*
 * Feeds mutated copies of valid files, and some free text, to the readers of saves, slots, sounds,
 * scene content and split times. Each test starts from a good seed, lets Fuzz.Run damage it and
 * hands every result to a check. A check accepts either the reader's own form of refusal or a
 * result whose values are in range. Save records and split times must also survive being written
 * and read again. Where a reader logs, the capture is opened inside the check, so one input's
 * messages don't count against the next.
 */
using System.Text;
using CsCheck;
using Handhold.Engine.Audio;
using Handhold.Game.Audio;
using Handhold.Game.GameFlow;
using Handhold.Tests.Fuzzing;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Fuzzing;

/// <summary>The game's readers given damaged files: each fails only in its own way, and what it accepts is sound.</summary>
public class ReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The undamaged seed of both save tests. Its values are finite, so a pose that isn't finite
    /// can only come from the damage.
    /// </summary>
    private static readonly PlayerData Sample = new()
    {
        position = [2.5f, 13.25f],
        rotation = 271.5f,
        hand_r_pos = [3f, 14.5f],
        hand_l_pos = [2f, 14.5f],
        isNewGame = false,
        items = 1,
        clears = 3,
        giftClaimed = 1,
    };

    /// <summary>
    /// EncryptDecrypt serves both directions, so applying it to plain JSON gives the bytes that
    /// TryParseRecord expects to find on disk.
    /// </summary>
    private static byte[] Scrambled(string json) => new UTF8Encoding(false).GetBytes(SaveSystemJ.EncryptDecrypt(json));

    /// <summary>
    /// Shared by both save tests. A refusal must come with an error text; an accepted record must
    /// have a finite pose and be stable when written again.
    /// </summary>
    private static void CheckRecord(byte[] bytes)
    {
        if (!SaveSystemJ.TryParseRecord(bytes, out var record, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        Assert.True(record!.HasFinitePose());
        // What is read writes out and reads back the same.
        var json = PlayerDataJson.Write(record);
        // The second reading goes through the scrambled form too, so the whole path is repeated.
        // Comparing the written texts covers each field that Write puts out without listing them
        // here.
        Assert.True(SaveSystemJ.TryParseRecord(Scrambled(json), out var again, out _));
        Assert.Equal(json, PlayerDataJson.Write(again!));
    }

    [Fact]
    public void Save_records_damaged_before_scrambling()
    {
        // The damage is done to the text and scrambled afterwards, so unscrambling gives back the
        // damaged JSON and the mutations reach the parser as broken syntax or odd values.
        Fuzz.Run(Fuzz.Mutated(PlayerDataJson.Write(Sample)), json => CheckRecord(Scrambled(json)), output.WriteLine, "save records (text)");
    }

    [Fact]
    public void Save_files_damaged_on_disk()
    {
        // Here the scrambled bytes themselves are damaged, so one changed byte shows up only after
        // unscrambling, and the text may not be JSON at all.
        Fuzz.Run(Fuzz.Mutated(Scrambled(PlayerDataJson.Write(Sample))), CheckRecord, output.WriteLine, "save files (bytes)");
    }

    [Fact]
    public void Slot_files()
    {
        // Mutating the two valid names yields near misses that free strings would rarely hit.
        Fuzz.Run(Gen.OneOf(Fuzz.Mutated("1"), Fuzz.Mutated("2"), Gen.String), text =>
        {
            var slot = SaveSystemJ.SlotNamed(text);
            // Only the exact texts name a slot: "1" gives 1, while "12" or an empty text must give
            // null. The cast makes the switch an int?, so that null fits.
            Assert.Equal(text switch { "1" => 1, "2" => (int?)2, _ => null }, slot);
        }, output.WriteLine, "slot files");
    }

    /// <summary>
    /// One recipe for each of the layer types noise, modal and grains, with clips named both by
    /// name and by stem and count, so that mutations reach these different branches. The cache test
    /// also builds its bank from it.
    /// </summary>
    private const string Recipes = """{"clips":[{"name":"Puff","length":0.1,"peak":0.6,"layers":[{"type":"noise","color":"pink","envelope":{"attack":0.01,"decay":0.05}}]},{"stem":"Tick","count":2,"length":0.05,"layers":[{"type":"modal","freq":[900,1400],"modes":[[1,1,0.03],[2.7,0.5,0.02]]}]},{"name":"Grit","length":0.1,"layers":[{"type":"grains","rate":60,"grain":0.01,"freqLow":800,"freqHigh":3000}]}]}""";

    [Fact]
    public void Sound_bank_cache_files()
    {
        var bank = SoundBank.FromJson(Recipes);
        var dir = Directory.CreateTempSubdirectory("hh-bank-").FullName;
        try
        {
            var path = SoundBankCache.FileFor(dir, dir, new string('0', 16));
            SoundBankCache.Write(path, bank.Clips);
            // The good file is written and read just once; after that the damaged copies are
            // parsed from memory and the disk isn't touched.
            var good = File.ReadAllBytes(path);
            Fuzz.Run(Fuzz.Mutated(good), bytes =>
            {
                using var cap = Log.Capture();
                if (SoundBankCache.Parse(bytes, "fuzz.bank") is not { } clips)
                {
                    // A refused cache must leave exactly one warning, and it must carry the name
                    // passed to Parse.
                    Assert.Contains("fuzz.bank", Assert.Single(cap.Warnings));
                    return;
                }
                foreach (var c in clips.Values)
                {
                    Assert.True(c.Channels is 1 or 2 && c.SampleRate > 0);
                    // NaN fails here as well, because a comparison with NaN is false.
                    Assert.All(c.Samples, v => Assert.True(MathF.Abs(v) <= 1f));
                }
            }, output.WriteLine, "sound-bank cache files");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Sound_recipes()
    {
        // Kept outside the check so that it holds the longest single load over the whole fuzz run.
        var slowest = TimeSpan.Zero;
        Fuzz.Run(Fuzz.Mutated(Recipes), json =>
        {
            using var cap = Log.Capture();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // There is no branch for refusal: FromJson has to return a bank whatever the text,
            // though the bank may hold no clips.
            var bank = SoundBank.FromJson(json);
            // Read before the samples are checked, so the asserts don't count toward the load
            // time.
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            foreach (var c in bank.Clips.Values)
                Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, c.Name));
        }, output.WriteLine, "sound recipes");
        output.WriteLine($"slowest recipe file: {slowest.TotalMilliseconds:0} ms");
        // The limit is for one file, not for the sum. It catches damage that turns a length, rate
        // or count into a huge amount of work.
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"a recipe file took {slowest.TotalSeconds:0.0} s");
    }

    [Theory]
    [InlineData("scenes/practice.json")]
    [InlineData("templates/Climber_Hero_Body_Prefab.json")]
    public void The_games_own_content_files(string file)
    {
        var library = Handhold.Game.Common.GameContent.Create();
        var text = File.ReadAllText(Path.Combine(library.Root, file));
        Fuzz.Run(Fuzz.Mutated(text), json =>
        {
            using var cap = Log.Capture();
            // Objects may load or a ContentException may name the file at the start of its
            // message. Any other exception type passes this catch and reaches Fuzz.Run.
            try { library.LoadObjects(json, file); }
            catch (Handhold.Engine.Content.ContentException e) { Assert.StartsWith(file + ": ", e.Message); }
        }, output.WriteLine, file);
    }

    [Fact]
    public void Sound_set_files()
    {
        const string set = """{"sounds":[{"name":"BodySlide","volume":0.6,"loop":true},{"name":"RockDebrisFall","volume":0.5,"randomVolume":0.15,"randomPitch":0.1},{"name":"Hit","clip":"BodyHit1","pitch":1.2}]}""";
        Fuzz.Run(Fuzz.Mutated(set), text =>
        {
            using var cap = Log.Capture();
            // Null means the set as a whole was refused, which is an accepted outcome.
            if (SoundSets.Parse(text, "fuzz.json") is not { } entries) return;
            foreach (var e in entries)
                Assert.True(e.volume is >= 0f and <= 1f && e.pitch is >= 0f and <= 3f && e.randomVolume is >= 0f and <= 1f && e.randomPitch is >= 0f and <= 1f, e.name);
        }, output.WriteLine, "sound set files");
    }

    [Fact]
    public void Split_times_files()
    {
        // Holds a cleared run as well as an open one, so damage can fall on either shape.
        const string splits = """{"bestHeight": 120.5, "clears": [{"date": "2026-12-01T10:30:00Z", "time": 900.125, "zones": [{"zone": "Foot", "time": 0}, {"zone": "Timber", "time": 12.5}]}], "run": {"time": 42.5, "zones": [{"zone": "Timber", "time": 0}]}}""";
        Fuzz.Run(Fuzz.Mutated(splits), text =>
        {
            if (!Handhold.Game.Hud.SplitsFile.TryParse(text, out var record, out var why))
            {
                Assert.False(string.IsNullOrEmpty(why));
                return;
            }
            // A missing best height is valid, but one that is present has to be finite.
            Assert.True(record!.BestHeight is null || float.IsFinite(record.BestHeight.Value));
            Assert.All(record.Clears, c => Assert.True(c.Time >= 0 && c.Splits.All(z => z.Time >= 0)));
            // What is read writes out and reads back the same.
            var written = Handhold.Game.Hud.SplitsFile.Write(record);
            Assert.True(Handhold.Game.Hud.SplitsFile.TryParse(written, out var again, out _));
            Assert.Equal(written, Handhold.Game.Hud.SplitsFile.Write(again!));
        }, output.WriteLine, "split times files");
    }
}
