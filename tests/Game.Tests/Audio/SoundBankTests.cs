/*
 * Checks the sound bank, which synthesizes audio clips from JSON recipes, by looking at the
 * finished samples. The first class tests the shipped recipes for names, levels, loop seams and
 * variety, and feeds small inline recipes to the parser to see its errors. It also follows clips
 * through the content library and the WAV export. The second class writes recipes to a temporary
 * folder, lets SoundBank.Cached keep the result on disk, and then damages or outdates the kept
 * file to see it rebuilt. Messages are read through Log.Capture, which must be open before the
 * call that logs.
 */
using Handhold.Engine.Audio;
using Handhold.Game.Audio;
using Handhold.Game.Common;

namespace Handhold.Game.Tests.Audio;

public class SoundBankTests
{
    // Synthesized once for the class: the bank is the same on every build.
    private static readonly Lazy<SoundBank> shipped = new(() => SoundBank.ForContent(GameContent.DefaultRoot));
    /// <summary>
    /// Built at first use and shared by the tests of this class, so a test must not write to its
    /// samples.
    /// </summary>
    private static SoundBank Shipped => shipped.Value;

    /// <summary>
    /// Numbering starts at 1: Family("HandHit", 2) gives HandHit1 and HandHit2.
    /// </summary>
    private static IEnumerable<string> Family(string stem, int count) => Enumerable.Range(1, count).Select(i => stem + i);

    // Every name the players, the pools and the camera ask for.
    public static readonly string[] RequiredNames =
    [
        "GrabRock", "GrabMetal2", "GrabMetal3", "GrabIce", "GrabPlank1", "GrabBone", "GrabCloud", "GrabPickup",
        "SlipOffRock", "SlideRock", "SlideWood", "SlideMetal1", "SlideConcrete", "SlideIce", "SlideWet", "SlideCloth",
        "RockDebrisFall", "VoiceBigFall1", "ItemUnlock", "BodySlide", "ExitWater", "splashBig1", "splashBig2", "WindFalling",
        .. Family("GrabWood", 3), .. Family("FoliageGrab", 2), .. Family("GrabMetalStiff", 1), .. Family("GrabCloth", 2),
        .. Family("GrabMushroom", 2), .. Family("HandHit", 2), .. Family("VoiceCharge", 12), .. Family("VoiceGrab", 4),
        .. Family("VoiceUpset", 13), .. Family("VoiceFall", 2), .. Family("BodyHit", 2), .. Family("VoiceHit", 2),
        .. Family("BodyHitMedium", 2), .. Family("BodyHitLight", 2), .. Family("kallsup", 5), .. Family("splashSmall", 3),
    ];

    [Fact]
    public void The_shipped_bank_has_every_name_callers_use_and_no_broken_recipe()
    {
        var bank = Shipped;
        Assert.Empty(bank.Errors);
        // Compares the list of missing names with an empty one, so a failure prints the names
        // themselves.
        Assert.Equal([], RequiredNames.Where(n => bank.Get(n) is null).ToArray());
    }

    [Fact]
    public void No_clip_is_silent_or_clips_one_shots_start_and_end_at_rest_and_loops_run_seamlessly()
    {
        foreach (var (name, clip) in Shipped.Clips)
        {
            var s = clip.Samples;
            var peak = s.Max(MathF.Abs);
            // The peak alone would pass a clip with one spike in near silence; the root mean
            // square looks at the whole length.
            var rms = MathF.Sqrt(s.Average(v => v * v));
            Assert.True(peak is > 0.3f and < 0.99f, $"{name} peaks at {peak}");
            Assert.True(rms > 0.01f, $"{name} is nearly silent (rms {rms})");
            // Loops are recognised by name. A new looping clip must match here, or it is held to
            // the one-shot rule of starting and ending near zero.
            if (name.StartsWith("Slide") || name.StartsWith("Ambient") || name is "BodySlide" or "WindFalling" or "MachineHum" or "CogHum" or "WaterRunning"
                or "LanternJingle" or "BeamGroan" or "WheelSpin" or "WireHum")
            {
                // The step across the seam is no bigger than the clip's usual steps.
                var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToArray();
                // The jump from the last sample back to the first is compared with the step at the
                // 99.9th percentile. With 1000 steps that is index 999, the largest; with 44099 it
                // is index 44054, so the 44 largest steps do not count and a rare jump inside the
                // clip cannot excuse a bad seam.
                var seam = MathF.Abs(s[0] - s[^1]);
                Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{name} clicks at its seam ({seam})");
            }
            else Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click ({s[0]}, {s[^1]})");
        }
    }

    [Fact]
    public void Variants_of_a_family_differ_and_the_bank_is_the_same_every_build()
    {
        var again = SoundBank.Build(GameContent.DefaultRoot);
        // Cutting the trailing digits gives the stem: GrabWood2 becomes GrabWood. Names without a
        // number keep their length and drop out, and so do stems with a single member, which have
        // nothing to be compared with.
        var families = Shipped.Clips.Keys
            .Select(n => (Name: n, Stem: n.TrimEnd("0123456789".ToCharArray())))
            .Where(f => f.Stem.Length < f.Name.Length)
            .GroupBy(f => f.Stem, f => f.Name)
            .Where(g => g.Count() > 1);
        // Pairs are collected and asserted at the end, so one run names every pair that sounds
        // alike.
        var alike = new List<string>();
        foreach (var family in families)
        {
            var members = family.Order().ToArray();
            for (var i = 0; i < members.Length; i++)
            {
                var one = Shipped.Get(members[i])!.Samples;
                // Exact equality, with no tolerance: the noise and random choices in a recipe must
                // come out the same on each build.
                Assert.True(one.AsSpan().SequenceEqual(again.Get(members[i])!.Samples), $"{members[i]} differs between builds");
                // Two takes that move together sample by sample are one sound heard twice.
                for (var j = i + 1; j < members.Length; j++)
                    if (Correlation(one, Shipped.Get(members[j])!.Samples) is var c && c > 0.8)
                        alike.Add($"{members[i]}~{members[j]} {c:F2}");
            }
        }
        Assert.Empty(alike);
    }

    /// <summary>
    /// Measures how alike two clips are in shape, whatever their loudness, over the length of the
    /// shorter one. For [1,2] and [2,4] the sums are 10, 5 and 20, and 10 / √(5 × 20) = 1.
    /// Unrelated noise comes out near 0.
    /// </summary>
    private static double Correlation(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        // The floor keeps a silent clip from dividing by zero; it then scores 0.
        return ab / Math.Sqrt(Math.Max(aa * bb, 1e-12));
    }

    [Fact]
    public void A_grain_cloud_ends_on_finished_grains_not_cut_off_ones()
    {
        // Loud, long grains running to the end of the clip and to the end of a shorter layer.
        var json = """
            {"clips":[
              {"stem":"Fizz","count":8,"length":0.5,"layers":[{"type":"grains","kind":"bubble","rate":60,"grain":0.04}]},
              {"stem":"Grit","count":8,"length":0.5,"layers":[{"type":"grains","kind":"noise","rate":60,"grain":0.04,"q":1,"length":0.3},
                                                            {"type":"tone","freq":200,"gain":0.001}]}]}
            """;
        // Eight takes of each recipe give many chances for a grain to fall across the end. At 60
        // grains a second of 0.04 s each, two or three overlap on average.
        var tails = new List<string>();
        foreach (var (name, clip) in SoundBank.FromJson(json).Clips)
        {
            var s = clip.Samples;
            // In Grit the noise layer stops at 0.3 s although the clip runs for 0.5 s, so its tail
            // is looked for there; the other layer is a very faint tone.
            var end = name.StartsWith("Grit") ? (int)(0.3f * clip.SampleRate) : s.Length;
            // Takes the loudest sample of the last 5 ms (a 200th of a second). That is an eighth
            // of a grain, so one cut off in the middle would still be loud here.
            var tail = s.AsSpan(end - clip.SampleRate / 200, clip.SampleRate / 200).ToArray().Max(MathF.Abs);
            if (tail > 0.03f) tails.Add($"{name} {tail:F3}");
        }
        Assert.Empty(tails);
    }

    /// <summary>
    /// Each GOOD in the rows below is replaced by this recipe before parsing. It is the clip that
    /// must survive next to the broken one.
    /// </summary>
    private const string Good = """{"name":"Good","layers":[{"type":"noise"}]}""";

    /// <summary>
    /// Each row gives the recipes, a part of the expected message and the number of clips left. A
    /// bad clip costs only itself, a repeated name keeps one clip, and text that is not complete
    /// JSON leaves none. The peak of 1e39 is beyond the range of a float, so it must be caught as a
    /// number out of range and not turn into infinity.
    /// </summary>
    [Theory]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"buzz"}]}]}""", "unknown layer type 'buzz'", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","length":-1,"layers":[{"type":"noise"}]}]}""", "'A'.length", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"voice","vowel":"q"}]}]}""", "unknown vowel 'q'", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"noise","filter":{"type":"bandpass","freq":[1,"x"]}}]}]}""", "filter.freq", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"tone","gain":0}]}]}""", "renders silence", 1)]
    [InlineData("""{"clips":[GOOD,{"layers":[]}]}""", "needs a \"name\"", 1)]
    [InlineData("""{"clips":[GOOD,GOOD]}""", "'Good' is made twice", 1)]
    [InlineData("""{"clips": [""", "recipes.json", 0)]
    // Every number has a range; the costly ones (grains a second, grain length, counts) keep start-up quick.
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"grains","rate":1e9}]}]}""", "'A'.layers[0].rate: 1000000000 is out of range", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"grains","rate":5000}]}]}""", "'A'.layers[0].rate: 5000 is out of range (above 0 to 1000)", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"grains","rate":40,"rateEnd":[10,1e5]}]}]}""", "'A'.layers[0].rateEnd: 100000 is out of range", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"grains","grain":3}]}]}""", "'A'.layers[0].grain: 3 is out of range", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"tone","freq":-5}]}]}""", "'A'.layers[0].freq: -5 is out of range", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","peak":1e39,"layers":[{"type":"noise"}]}]}""", "'A'.peak: 1E+39 is out of range", 1)]
    [InlineData("""{"clips":[GOOD,{"name":"A","layers":[{"type":"modal","strikes":1e6,"modes":[[1,1,0.1]]}]}]}""", "'A'.layers[0].strikes: 1000000 is out of range", 1)]
    public void A_broken_recipe_is_logged_with_its_place_and_the_rest_still_builds(string json, string expected, int built)
    {
        using var cap = Log.Capture();
        var bank = SoundBank.FromJson(json.Replace("GOOD", Good));
        // Exactly one error may be logged, so a broken recipe must not set off follow-up messages.
        Assert.Contains(expected, Assert.Single(cap.Errors));
        Assert.Equal(built, bank.Clips.Count);
    }

    [Fact]
    public void Content_names_clips_by_string_through_the_bank()
    {
        var library = GameContent.Create();
        var clip = Assert.IsType<AudioClip>(library.ResolveAsset(typeof(AudioClip), "GrabRock"));
        // Compared by content, since the library's clip need not be the same object as the one in
        // Shipped. Between the library and its runtime, below, it must be the same object.
        Assert.Equal(Shipped.Get("GrabRock")!.Samples, clip.Samples);
        // Runtimes the library configures play from the same bank its scenes name clips in.
        using var runtime = new Runtime(0, library);
        Assert.Same(runtime.Context.SoundBank.Get("GrabRock"), clip);
        // An unknown name resolves to null and does not throw.
        Assert.Null(library.ResolveAsset(typeof(AudioClip), "NoSuchClip"));
    }

    [Fact]
    public void Export_writes_every_clip_as_16_bit_wav_and_reports_a_missing_content_folder()
    {
        var dir = Directory.CreateTempSubdirectory("sounds-");
        try
        {
            // Run returns 0 for success and 1 for failure, in the manner of a process exit code.
            Assert.Equal(0, SoundExport.Run(GameContent.DefaultRoot, dir.FullName));
            var files = Directory.GetFiles(dir.FullName, "*.wav");
            Assert.Equal(Shipped.Clips.Count, files.Length);
            var clip = Shipped.Get("GrabWood2")!;
            var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, "GrabWood2.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The offsets are those of a plain 44-byte WAV header: sample rate at 24, bits per
            // sample at 34, size of the data in bytes at 40, and samples from 44 on. A longer
            // header would move them.
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34)); // bits per sample
            Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            // The loudest sample is the most telling one to compare, since near zero a wrong scale
            // would hardly show. Sample i sits at byte 44 + 2i, so sample 100 is at 244.
            var i = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(MathF.Abs));
            // Rounding to a whole number is off by 0.5 at most; 0.6 leaves a little room for float
            // error.
            Assert.Equal(clip.Samples[i] * 32767f, BitConverter.ToInt16(bytes, 44 + 2 * i), 0.6f);

            // Opened only now, so it holds just the errors of the export that is meant to fail.
            using var cap = Log.Capture();
            Assert.Equal(1, SoundExport.Run(Path.Combine(dir.FullName, "nowhere"), dir.FullName));
            Assert.Contains(cap.Errors, e => e.Contains("nowhere"));
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Each cache test works in its own temporary folder and deletes it at the end, so no kept bank
/// carries over from one test to another.
/// </summary>
public class SoundBankCacheTests
{
    /// <summary>
    /// Makes three clips, one Puff and two Ticks, which is the count the rebuilt banks are checked
    /// against.
    /// </summary>
    private const string Recipes = """{"clips":[{"name":"Puff","length":0.2,"layers":[{"type":"noise","color":"pink"}]},{"stem":"Tick","count":2,"length":0.1,"layers":[{"type":"modal","freq":[900,1400],"modes":[[1,1,0.03]]}]}]}""";

    [Fact]
    public void A_kept_bank_reads_back_the_same_clips_and_a_damaged_or_outdated_one_is_rebuilt()
    {
        var root = Directory.CreateTempSubdirectory("bank-");
        try
        {
            var sounds = Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
            File.WriteAllText(Path.Combine(sounds.FullName, "a.json"), Recipes);
            var cacheDir = Path.Combine(root.FullName, "cache");

            var first = SoundBank.Cached(root.FullName, cacheDir);
            // The same call with unchanged recipes must now read the file that the first call left
            // behind.
            var second = SoundBank.Cached(root.FullName, cacheDir);
            Assert.False(first.FromCache);
            Assert.True(second.FromCache);
            Assert.Equal(first.Clips.Keys.Order(), second.Clips.Keys.Order());
            foreach (var (name, clip) in first.Clips)
            {
                Assert.Equal(clip.SampleRate, second.Get(name)!.SampleRate);
                // Exact equality, so the kept file must hold the samples at full precision.
                Assert.True(clip.Samples.AsSpan().SequenceEqual(second.Get(name)!.Samples));
            }

            var file = Assert.Single(Directory.GetFiles(cacheDir));
            // Keeps only the first 100 bytes, as a write broken off half way would.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
            var repaired = SoundBank.Cached(root.FullName, cacheDir);
            Assert.False(repaired.FromCache);
            Assert.Equal(3, repaired.Clips.Count);

            // Renames a clip in the recipes. The kept bank is intact but no longer matches its
            // source, so it must not be used.
            File.WriteAllText(Path.Combine(sounds.FullName, "a.json"), Recipes.Replace("\"Puff\"", "\"Breath\""));
            var changed = SoundBank.Cached(root.FullName, cacheDir);
            Assert.False(changed.FromCache);
            Assert.NotNull(changed.Get("Breath"));
            // The changed recipes get a file of another name, and the single file left shows that
            // the outdated one was removed.
            Assert.NotEqual(file, Assert.Single(Directory.GetFiles(cacheDir)));
        }
        finally { root.Delete(true); }
    }

    /// <summary>
    /// These strings pick the cases of the switch below. A new name without a case of its own falls
    /// into the default, which appends bytes.
    /// </summary>
    public static TheoryData<string> Damages => new() { "length prefix", "NaN", "Infinity", "1e30", "trailing bytes" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bank_is_built_again_with_a_warning_and_kept_good_after(string damage)
    {
        var root = Directory.CreateTempSubdirectory("bank-");
        try
        {
            var sounds = Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
            File.WriteAllText(Path.Combine(sounds.FullName, "a.json"), Recipes);
            var cacheDir = Path.Combine(root.FullName, "cache");
            // Fills the cache, so that there is a good file to damage.
            SoundBank.Cached(root.FullName, cacheDir);
            var file = Assert.Single(Directory.GetFiles(cacheDir));
            var bytes = File.ReadAllBytes(file);
            // Overwrites the last four bytes of the file, which belong to the last clip's final
            // sample.
            void Sample(float v) => BitConverter.GetBytes(v).CopyTo(bytes, bytes.Length - 4);
            switch (damage)
            {
                // The offset is tied to the layout of the kept file; if its header changes, this
                // must move along or it will damage something else.
                case "length prefix": bytes.AsSpan(8, 5).Fill(0xFF); break;
                case "NaN": Sample(float.NaN); break;
                case "Infinity": Sample(float.PositiveInfinity); break;
                // A finite number, so a test for NaN and infinity would let it pass; only a check
                // of the sample's range finds it.
                case "1e30": Sample(1e30f); break;
                default: bytes = [.. bytes, 1, 2, 3]; break;
            }
            File.WriteAllBytes(file, bytes);

            using (var cap = Log.Capture())
            {
                var repaired = SoundBank.Cached(root.FullName, cacheDir);
                Assert.False(repaired.FromCache);
                Assert.Equal(3, repaired.Clips.Count);
                // NaN fails this comparison too, so one condition covers all the bad sample
                // values.
                Assert.All(repaired.Clips.Values, c => Assert.All(c.Samples, v => Assert.True(MathF.Abs(v) <= 1f)));
                // A damaged file is a warning that names it, not an error, because the bank can be
                // made again from the recipes.
                Assert.Contains(cap.Warnings, w => w.Contains("is damaged") && w.Contains(file));
                Assert.Empty(cap.Errors);
            }
            // The rebuild must also have replaced the damaged file, or this call would have to
            // build once more.
            Assert.True(SoundBank.Cached(root.FullName, cacheDir).FromCache);
        }
        finally { root.Delete(true); }
    }

    // (the entry's field and value) -> left out with a line naming the field, the others kept
    [Theory]
    [InlineData("volume", "1e39")]
    [InlineData("volume", "-0.5")]
    [InlineData("pitch", "12")]
    [InlineData("randomPitch", "2")]
    public void A_sound_set_entry_out_of_range_is_left_out_with_its_field_named(string field, string value)
    {
        using var cap = Log.Capture();
        // With two dollar signs only double braces are filled in, so the single ones stay JSON.
        // The value goes in without quotes and is read as a number: {"name":"Bad","volume":1e39}.
        var entries = SoundSets.Parse($$"""{"sounds":[{"name":"Good"},{"name":"Bad","{{field}}":{{value}}}]}""", "set.json");
        Assert.NotNull(entries);
        Assert.Equal(["Good"], entries.Select(e => e.name));
        // Only the start of the message is fixed: the set, the entry and the field. The reason
        // that follows may change its wording.
        Assert.StartsWith($"Sound set set.json: entry 'Bad': field '{field}': ", Assert.Single(cap.Errors));
    }
}
