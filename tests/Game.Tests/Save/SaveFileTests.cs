/*
 * Checks the save system against real files: what lands on disk, what a restart reads back and
 * what is logged. Three data files take turns as slots 0, 1 and 2, and "current.slot" names the
 * newest; a load begins there and goes on to the next slot, wrapping round, while files cannot be
 * read. The record and the slot live in static members of SaveSystemJ, so a second InitSaveSystem
 * stands for a restart of the game. Most tests make a SaveFolder, prepare files or save into it,
 * and compare bytes, record and captured log lines.
 */
using System.Text;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Save;

public class SaveFileTests
{
    /// <summary>A periodic save of a pose at torso x, waited for until its files are on disk.</summary>
    private static void Save(SaveFolder f, float x)
    {
        // The whole pose follows from x, so one number is enough to tell which save a file or
        // record came from.
        SaveSystemJ.SavePlayer(f.Context, new Vector2(x, 1f), 10f, new Vector2(x + 1f, 2f), new Vector2(x - 1f, 2f));
        SaveSystemJ.Flush(f.Context);
    }

    [Fact]
    public void First_run_starts_a_new_record_and_saves_rotate_through_the_three_files()
    {
        using var f = new SaveFolder();
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        // Finding no files is logged as an error, yet a usable new record is in place afterwards.
        // Slot 0 counts as the current one, which is why the first save goes to slot 1 and
        // "data.vexa" has to wait for the third.
        Assert.Equal(["Could not find save data files."], cap.Errors);
        Assert.Equal(0, SaveSystemJ.saveSlot);
        Assert.True(SaveSystemJ.playerData!.isNewGame);

        (string File, string Slot)[] expected =
        [
            ("data1.vexa", "1"), ("data2.vexa", "2"), ("data.vexa", "0"), ("data1.vexa", "1"), ("data2.vexa", "2"),
        ];
        for (var i = 0; i < expected.Length; i++)
        {
            // The bytes of all three files are taken before each save, with null for a file that
            // is not there yet.
            var before = SaveFolder.DataFiles.ToDictionary(n => n, n => File.Exists(f.PathOf(n)) ? File.ReadAllBytes(f.PathOf(n)) : null);
            Save(f, i);
            // A file counts as changed when it has just appeared or its bytes differ. Since each
            // save has another x, a rewrite always shows, and the comparison also proves that the
            // two other files were left alone.
            var changed = SaveFolder.DataFiles
                .Where(n => File.Exists(f.PathOf(n)) && (before[n] is not { } old || !old.SequenceEqual(File.ReadAllBytes(f.PathOf(n)))))
                .ToArray();
            Assert.Equal([expected[i].File], changed);
            Assert.Equal(expected[i].Slot, f.SlotText);
        }
        // The one error is still the line from the first start; five saves have added none.
        Assert.Single(cap.Errors);
        // The atomic writes leave no temporary files behind.
        Assert.Equal(4, Directory.GetFiles(f.Dir).Length);

        // A fresh start reads the newest file: the fifth save, in slot 2; the next save goes to "data.vexa".
        SaveSystemJ.InitSaveSystem(f.Context);
        // The loop's last save had i = 4, hence the position [4, 1] read from slot 2. After slot 2
        // the count wraps, so the next save lands in slot 0.
        Assert.Equal(2, SaveSystemJ.saveSlot);
        Assert.Equal([4f, 1f], SaveSystemJ.playerData!.position);
        Assert.False(SaveSystemJ.playerData.isNewGame);
        Save(f, 9);
        Assert.Equal("0", f.SlotText);
        Assert.Equal([9f, 1f], ReadFile(f.PathOf("data.vexa")).position);
    }

    /// <summary>
    /// Scrambling is an exclusive or with a repeating key, so the function that scrambles a text
    /// also restores it.
    /// </summary>
    private static PlayerData ReadFile(string path) =>
        PlayerDataJson.Read(SaveSystemJ.EncryptDecrypt(File.ReadAllText(path, Encoding.UTF8)));

    /// <summary>
    /// Only the exact texts "0", "1" and "2" are taken as a slot. A missing file (null), a blank, a
    /// line break, a leading zero or any other text means slot 0, and none of them is logged as an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("", 0)]
    [InlineData("1 ", 0)]
    [InlineData("1\n", 0)]
    [InlineData(" 2", 0)]
    [InlineData("3", 0)]
    [InlineData("01", 0)]
    [InlineData("slot", 0)]
    public void The_slot_file_names_the_first_file_tried(string? slotText, int firstRead)
    {
        using var f = new SaveFolder();
        // Each record carries its slot in x, 100 to 102, so the position read back tells which
        // file was opened.
        for (var s = 0; s < 3; s++) f.WriteRecord(s, SaveFolder.Record(100 + s));
        if (slotText is not null) File.WriteAllText(f.PathOf("current.slot"), slotText);
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        Assert.Empty(cap.Errors);
        Assert.Equal(firstRead, SaveSystemJ.saveSlot);
        Assert.Equal(100 + firstRead, SaveSystemJ.playerData!.position[0]);
    }

    [Fact]
    public void A_corrupt_newest_file_falls_back_to_the_oldest_with_one_error_line()
    {
        using var f = new SaveFolder();
        // Saves went data -> data1 -> data2: slot 2 is the newest, slot 0 the oldest.
        for (var s = 0; s < 3; s++) f.WriteRecord(s, SaveFolder.Record(100 + s));
        // The slot after the newest is the one written longest ago, because saves go round in a
        // fixed order. Going on from slot 2 therefore leads to slot 0, although slot 1 holds a
        // newer record.
        File.WriteAllText(f.PathOf("current.slot"), "2");
        File.WriteAllBytes(f.PathOf("data2.vexa"), [0x19, 0x40, 0x7f, 0x00]);
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("Error loading data file: " + f.PathOf("data2.vexa") + "\n", error);
        // The line must be longer than its fixed beginning, which means that the cause of the
        // failure follows the path.
        Assert.True(error.Length > ("Error loading data file: " + f.PathOf("data2.vexa") + "\n").Length, "the failure is described");
        Assert.Equal(0, SaveSystemJ.saveSlot);
        Assert.Equal(100f, SaveSystemJ.playerData!.position[0]);
    }

    [Fact]
    public void With_all_three_files_unreadable_the_new_record_stands_and_the_slot_comes_back()
    {
        using var f = new SaveFolder();
        // The files exist but are empty, so each is tried and logged before the search gives up;
        // with no files at all there would be just the last line.
        for (var s = 0; s < 3; s++) File.WriteAllText(f.PathOf(SaveFolder.DataFiles[s]), "");
        File.WriteAllText(f.PathOf("current.slot"), "1");
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        // The search starts at the named slot 1 and wraps: data1, data2, data. The range cuts the
        // path out of each message, from the end of the fixed words to the first line break.
        Assert.Equal(
            [f.PathOf("data1.vexa"), f.PathOf("data2.vexa"), f.PathOf("data.vexa")],
            cap.Errors.Take(3).Select(e => e["Error loading data file: ".Length..e.IndexOf('\n')]));
        Assert.Equal("Could not find save data files.", cap.Errors.Last());
        // The slot returns to 1 after the search has been round all three, so a failed load does
        // not shift where the next save goes.
        Assert.Equal(1, SaveSystemJ.saveSlot);
        Assert.True(SaveSystemJ.playerData!.isNewGame);
        Assert.Equal([1.7f, -4f], SaveSystemJ.playerData.position);
        // LoadPlayer answers null when no file can be read; it is InitSaveSystem that puts the new
        // record in place.
        Assert.Null(SaveSystemJ.LoadPlayer(f.Context));
    }

    /// <summary>
    /// The base for the broken records below, which are made by replacing pieces of this text. The
    /// pieces must match it letter for letter: if the text changes and a replacement finds nothing,
    /// the record stays valid and its case fails for want of an error. The two arm lists are empty
    /// and still accepted, unlike an empty hand list.
    /// </summary>
    private const string Good = """{"position":[1,2],"rotation":3,"arm_r_pos":[],"arm_l_pos":[],"hand_r_pos":[4,5],"hand_l_pos":[6,7],"isNewGame":false,"items":1,"clears":2,"giftClaimed":1}""";

    /// <summary>
    /// Most cases break one thing in an otherwise valid record, so a failure points to one rule:
    /// position and both hands need two finite numbers, and the other members need their own kind
    /// of value. A float ends near 3.4e38, so 1e39, 1e40 and −1e300 are valid JSON numbers that do
    /// not fit.
    /// </summary>
    public static TheoryData<string, string> UnreadableRecords => new()
    {
        { "empty file", "" },
        { "not JSON", "climb on" },
        { "a list, not a record", "[1,2]" },
        { "position missing", Good.Replace("\"position\":[1,2],", "") },
        { "position with one number", Good.Replace("\"position\":[1,2]", "\"position\":[1]") },
        { "position null", Good.Replace("\"position\":[1,2]", "\"position\":null") },
        { "hand_r_pos empty", Good.Replace("\"hand_r_pos\":[4,5]", "\"hand_r_pos\":[]") },
        { "hand_l_pos missing", Good.Replace(",\"hand_l_pos\":[6,7]", "") },
        { "hand_l_pos text", Good.Replace("\"hand_l_pos\":[6,7]", "\"hand_l_pos\":[\"6\",7]") },
        { "position beyond float range", Good.Replace("\"position\":[1,2]", "\"position\":[1e39,2]") },
        { "hand_r_pos beyond float range", Good.Replace("\"hand_r_pos\":[4,5]", "\"hand_r_pos\":[4,-1e300]") },
        { "NaN spelled out", Good.Replace("\"position\":[1,2]", "\"position\":[NaN,2]") },
        { "rotation beyond float range", Good.Replace("\"rotation\":3", "\"rotation\":1e40") },
        { "items not a whole number", Good.Replace("\"items\":1", "\"items\":1.5") },
        { "isNewGame as a number", Good.Replace("\"isNewGame\":false", "\"isNewGame\":0") },
        { "cut short", Good[..40] },
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void An_unreadable_record_logs_its_file_and_the_next_slot_is_read(string kind, string json)
    {
        using var f = new SaveFolder();
        // There is no slot file, so the load begins at slot 0, meets the broken text and goes on
        // to slot 1 with x = 42.
        f.WriteRecordText(0, json);
        f.WriteRecord(1, SaveFolder.Record(42));
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("Error loading data file: " + f.PathOf("data.vexa") + "\n", error);
        // Written as a condition with a message so that a failure names the kind of record.
        Assert.True(SaveSystemJ.saveSlot == 1, kind);
        Assert.Equal(42f, SaveSystemJ.playerData!.position[0]);
    }

    [Fact]
    public void Files_that_are_not_ours_are_unreadable_without_being_read_whole()
    {
        using var f = new SaveFolder();
        // Plain (unscrambled) JSON, invalid UTF-8, and a file past the size limit.
        File.WriteAllText(f.PathOf("data.vexa"), Good);
        File.WriteAllBytes(f.PathOf("data1.vexa"), [0xff, 0xfe, 0xc3]);
        // Setting the length makes a file one byte over the limit without writing its content.
        using (var big = File.Create(f.PathOf("data2.vexa"))) big.SetLength(SaveSystemJ.MaxDataFileBytes + 1);
        using var cap = Log.Capture();
        SaveSystemJ.InitSaveSystem(f.Context);
        // One line for each of the three files and a last one saying that nothing was found. The
        // load begins at slot 0, so the oversized "data2.vexa" is third, at index 2.
        Assert.Equal(4, cap.Errors.Count());
        Assert.Contains("larger than", cap.Errors.ElementAt(2));
        Assert.True(SaveSystemJ.playerData!.isNewGame);
    }

    [Fact]
    public void Absent_scalar_members_keep_new_record_values()
    {
        using var f = new SaveFolder();
        // The position and the two hands are all this record has, and they are enough for it to be
        // read. Members left out keep the values of a new record, so isNewGame is true even though
        // a pose was loaded.
        f.WriteRecordText(0, """{"position":[3,4],"hand_r_pos":[1,1],"hand_l_pos":[2,2]}""");
        SaveSystemJ.InitSaveSystem(f.Context);
        var d = SaveSystemJ.playerData!;
        Assert.Equal([3f, 4f], d.position);
        Assert.True(d.isNewGame);
        Assert.Equal((0, 0, 0, 0f), (d.items, d.clears, d.giftClaimed, d.rotation));
    }

    [Fact]
    public void A_data_file_is_the_readable_json_xored_with_the_key_byte_for_byte()
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        // The value is set on the record in memory, and saving a pose carries it along into both
        // files.
        SaveSystemJ.playerData!.items = 1;
        Save(f, 12.25f);
        Save(f, -3.5f);
        var key = "brolyx"u8.ToArray();
        foreach (var (name, x) in new[] { ("data1.vexa", 12.25f), ("data2.vexa", -3.5f) })
        {
            var bytes = File.ReadAllBytes(f.PathOf(name));
            // The scrambling is undone here by hand, not with EncryptDecrypt, so that a mistake
            // shared by writing and reading would still show. The key repeats by position: byte 0
            // and byte key.Length meet the same key byte.
            var plain = bytes.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray();
            var json = Encoding.UTF8.GetString(plain);
            // Same length in bytes as the JSON has characters, no byte-order mark, key restarting per file.
            Assert.Equal((byte)('{' ^ 'b'), bytes[0]);
            // The readable layout breaks its lines with a plain line feed.
            Assert.Contains('\n', json);
            var d = PlayerDataJson.Read(json);
            Assert.Equal(x, d.position[0]);
            // The layout is the standard writer's readable one: what the serializer gives for the record.
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(d, Readable), json);
            Assert.StartsWith("{\n  \"position\": [\n    ", json);
            Assert.Equal(
                ["position", "rotation", "arm_r_pos", "arm_l_pos", "hand_r_pos", "hand_l_pos", "isNewGame", "items", "clears", "giftClaimed"],
                System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));
        }
        // Applying the function twice must return the text, including an empty one, one shorter
        // than the key and one with characters beyond ASCII, the last of them a surrogate pair.
        foreach (var text in new[] { "", "a", Good, "brolyx", "\u00e9\u4e2d\ud83d\ude00" })
            Assert.Equal(text, SaveSystemJ.EncryptDecrypt(SaveSystemJ.EncryptDecrypt(text)));
        // A character combined with itself gives zero, so the key's own text turns into zeros; the
        // seventh zero shows that the key starts over after its last character.
        Assert.Equal("\0\0\0\0\0\0\0", SaveSystemJ.EncryptDecrypt("brolyxb"));
    }

    /// <summary>
    /// By default the serializer writes properties alone; IncludeFields adds public fields to the
    /// expected text.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Readable = new() { WriteIndented = true, IncludeFields = true };

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(180.25f)]
    [InlineData(270f)]
    [InlineData(359.99997f)]
    public void A_record_reads_back_equal_including_rotations_above_180(float rotation)
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        // The numbers sit at the edges of a float: 1.0000001 is the next one above 1, and
        // 3.4028235e38 is the largest finite one. A writer that rounded to fewer digits would not
        // give them back.
        var torso = new Vector2(1.0000001f, -123456.79f);
        var handR = new Vector2(0.1f, 1e-7f);
        var handL = new Vector2(-7.3f, 3.4028235e38f);
        SaveSystemJ.playerData!.clears = 5;
        SaveSystemJ.SavePlayer(f.Context, torso, rotation, handR, handL);
        // Numbers are written as the standard writer writes them (shortest text that reads back the same float).
        Assert.Equal(
            System.Text.Json.JsonSerializer.Serialize(SaveSystemJ.playerData, Readable),
            SaveSystemJ.EncryptDecrypt(File.ReadAllText(f.PathOf("data1.vexa"), Encoding.UTF8)));
        // Loading again replaces the record in memory with the one from disk; without this the
        // checks below would compare the saved record with itself.
        SaveSystemJ.InitSaveSystem(f.Context);
        var d = SaveSystemJ.playerData!;
        Assert.Equal(rotation, d.rotation);
        Assert.Equal([torso.X, torso.Y], d.position);
        Assert.Equal([handR.X, handR.Y], d.hand_r_pos);
        Assert.Equal([handL.X, handL.Y], d.hand_l_pos);
        Assert.Empty(d.arm_r_pos);
        // Saving a pose has cleared isNewGame, and the clears set in memory came through the file.
        Assert.Equal((false, 5), (d.isNewGame, d.clears));
    }

    [Fact]
    public void A_non_finite_pose_is_never_written_and_the_last_good_record_stays()
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        Save(f, 5f);
        // The bytes of every file, the slot file included, are kept so that the refused saves can
        // be shown to have touched none of them.
        var files = Directory.GetFiles(f.Dir).ToDictionary(p => p, File.ReadAllBytes);
        using var cap = Log.Capture();
        // One bad number in each kind of place: the torso, the rotation and a hand. Both NaN and
        // the infinities have to be refused.
        SaveSystemJ.SavePlayer(f.Context, new Vector2(float.NaN, 0f), 0f, Vector2.One, Vector2.One);
        SaveSystemJ.SavePlayer(f.Context, Vector2.One, float.PositiveInfinity, Vector2.One, Vector2.One);
        SaveSystemJ.SavePlayer(f.Context, Vector2.One, 0f, Vector2.One, new Vector2(0f, float.NegativeInfinity));
        // Said once, not at every save while the pose stays broken.
        Assert.Single(cap.Warnings);
        // The refused pose has not reached the record in memory either, so a later save cannot
        // write it.
        Assert.Equal([5f, 1f], SaveSystemJ.playerData!.position);
        Assert.All(files, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key)));

        // A record poisoned in memory is refused at the file too, and the slot keeps naming the good file.
        SaveSystemJ.playerData.hand_r_pos = [float.NaN, 0f];
        // Calling SaveToFile directly goes past the pose check in SavePlayer. The good save went
        // to slot 1, so this one aims at slot 2, where neither a file nor a new slot number may
        // appear.
        SaveSystemJ.SaveToFile(f.Context);
        Assert.StartsWith("Error saving data to file: " + f.PathOf("data2.vexa") + "\n", Assert.Single(cap.Errors));
        Assert.False(File.Exists(f.PathOf("data2.vexa")));
        Assert.Equal("1", f.SlotText);
    }

    [Fact]
    public void Writing_where_no_folder_can_be_made_logs_both_lines_and_the_game_goes_on()
    {
        // An ordinary file stands where the parent folder would have to be, so creating the data
        // folder below it fails whatever the user's rights are.
        var blocker = Path.Combine(Path.GetTempPath(), "handhold-save-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        try
        {
            using var f = new SaveFolder(Path.Combine(blocker, "data"));
            using var cap = Log.Capture();
            SaveSystemJ.InitSaveSystem(f.Context);
            // These four calls all try to write. They have to return normally, and together they
            // may log just one line for each file that fails.
            Save(f, 1f);
            SaveSystemJ.NewGame(f.Context, false);
            SaveSystemJ.ClearGame(f.Context);
            SaveSystemJ.IncrementItemCount(f.Context);
            var errors = cap.Errors.ToArray();
            Assert.Equal("Could not find save data files.", errors[0]);
            // Each of the three data files is tried in turn, then the slot file; each failing file is said once,
            // not again at every later save.
            string[] expected =
            [
                "Error saving data to file: " + f.PathOf("data1.vexa") + "\n",
                "Error saving data to file: " + f.PathOf("data2.vexa") + "\n",
                "Error saving data to file: " + f.PathOf("data.vexa") + "\n",
                "Error saving SLOT file: " + f.PathOf("current.slot") + "\n",
            ];
            Assert.Equal(1 + expected.Length, errors.Length);
            for (var i = 0; i < expected.Length; i++)
            {
                Assert.StartsWith(expected[i], errors[i + 1]);
                Assert.True(errors[i + 1].Length > expected[i].Length, "the failure is described");
            }
            // The record in memory carries every change.
            var d = SaveSystemJ.playerData!;
            // The order of the calls explains the numbers: ClearGame brings clears to 1, and the
            // claim after it leaves items and giftClaimed at 1. isNewGame is true again because
            // NewGame came after the save.
            Assert.Equal((1, 1, 1, true), (d.items, d.clears, d.giftClaimed, d.isNewGame));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_slot_that_cannot_be_written_is_passed_over_and_said_once()
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        Save(f, 1f); // data1
        // A folder with the name of the data file stands in the way, so a finished file cannot be
        // moved into its place.
        Directory.CreateDirectory(f.PathOf("data2.vexa")); // the next target cannot be replaced
        using var cap = Log.Capture();
        // (torso x saved, the slot file after it): slot 2 is skipped every time, the other two take turns.
        (float X, string Slot)[] saves = [(2f, "0"), (3f, "1"), (4f, "0"), (5f, "1"), (6f, "0")];
        // After slot 1 the target is slot 2, which fails, so x = 2 goes to slot 0; from there x =
        // 3 goes to slot 1, and the next save again passes over slot 2. The load in each round
        // shows that the slot file names the file really written.
        foreach (var (x, slot) in saves)
        {
            Save(f, x);
            Assert.Equal(slot, f.SlotText);
            SaveSystemJ.InitSaveSystem(f.Context);
            Assert.Equal([x, 1f], SaveSystemJ.playerData!.position);
        }
        // One line for three failed attempts, although the system was initialised anew between
        // them.
        Assert.StartsWith("Error saving data to file: " + f.PathOf("data2.vexa") + "\n", Assert.Single(cap.Errors));

        // Once the slot can be written again it is used again, and a later failure is said again.
        Directory.Delete(f.PathOf("data2.vexa"));
        // The last save went to slot 0, so 7 goes to slot 1 and 7.5 reaches slot 2, which works
        // again.
        Save(f, 7f);
        Save(f, 7.5f);
        Assert.Equal("2", f.SlotText);
        Directory.Delete(f.Dir, true);
        // With a file in the folder's place the folder cannot be made again. The slot after 2 is
        // 0, which is why the error expected below names "data.vexa".
        File.WriteAllText(f.Dir, "a file where the folder was");
        try
        {
            Save(f, 8f);
            Assert.Contains(cap.Errors, e => e.StartsWith("Error saving data to file: " + f.PathOf("data.vexa") + "\n"));
        }
        finally { File.Delete(f.Dir); }
    }

    [Fact]
    public void New_game_keeps_earned_items_and_clears_and_the_gift_sets_one_item()
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        var d = SaveSystemJ.playerData!;
        Save(f, 8f);
        // These changes go straight into the live record after a save. The rotation of 33 is there
        // to show that a new game resets it.
        d.items = 1;
        d.clears = 2;
        d.giftClaimed = 1;
        d.rotation = 33f;
        SaveSystemJ.NewGame(f.Context, false);
        SaveSystemJ.InitSaveSystem(f.Context);
        // The load has put another object in place, so d must be fetched again or it would still
        // show the old one.
        d = SaveSystemJ.playerData!;
        Assert.Equal((1, 2, 0, true, 0f), (d.items, d.clears, d.giftClaimed, d.isNewGame, d.rotation));
        Assert.Equal([1.7f, -4f], d.position);
        // The hands start 0.5 to either side of the torso and 1.5 above it: from (1.7, −4) that
        // gives (2.2, −2.5) and (1.2, −2.5).
        Assert.Equal([1.7f + 0.5f, -4f + 1.5f], d.hand_r_pos);
        Assert.Equal([1.7f - 0.5f, -4f + 1.5f], d.hand_l_pos);

        // Passing true counts a finished climb, so clears go from 2 to 3; false above left them as
        // they were.
        SaveSystemJ.NewGame(f.Context, true);
        Assert.Equal(3, SaveSystemJ.playerData!.clears);

        d.items = 0;
        SaveSystemJ.IncrementItemCount(f.Context);
        // The second claim changes nothing, since giftClaimed is already 1.
        SaveSystemJ.IncrementItemCount(f.Context);
        Assert.Equal((1, 1), (d.items, d.giftClaimed));
        SaveSystemJ.ClearGame(f.Context);
        // ClearGame raises the clears and frees the gift for another claim. It changes the record
        // in place, so d still shows the result.
        Assert.Equal((4, 0), (d.clears, d.giftClaimed));
        SaveSystemJ.InitSaveSystem(f.Context);
        Assert.Equal((1, 4, 0), (SaveSystemJ.playerData!.items, SaveSystemJ.playerData.clears, SaveSystemJ.playerData.giftClaimed));
    }

    // Each step, then (items, clears, giftClaimed) in memory and as a fresh start reads them back.
    [Theory]
    [InlineData("claim", 1, 0, 1)]
    [InlineData("claim claim", 1, 0, 1)]
    [InlineData("claim clear", 1, 1, 0)]
    [InlineData("claim clear claim", 1, 1, 1)]          // the gift is there again after a clear, and claimed again
    [InlineData("claim clear claim clear claim", 1, 2, 1)]
    [InlineData("clear claim", 1, 1, 1)]
    [InlineData("claim newgame claim", 1, 0, 1)]         // a new game re-arms the gift too; items stay at 1
    [InlineData("claim cleared claim", 1, 1, 1)]
    public void The_gift_can_be_claimed_again_after_a_clear(string steps, int items, int clears, int claimed)
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        Save(f, 2f);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "claim": SaveSystemJ.IncrementItemCount(f.Context); break;
                case "clear": SaveSystemJ.ClearGame(f.Context); break;
                case "newgame": SaveSystemJ.NewGame(f.Context, false); break;
                // This branch takes "cleared", a new game started after a finished climb. It
                // raises clears by one as "clear" does, so "claim cleared claim" ends with one
                // clear.
                default: SaveSystemJ.NewGame(f.Context, true); break;
            }
        }
        var d = SaveSystemJ.playerData!;
        Assert.Equal((items, clears, claimed), (d.items, d.clears, d.giftClaimed));
        // The same three numbers are checked again after a load, because a step that changed just
        // the memory would pass the first comparison.
        SaveSystemJ.InitSaveSystem(f.Context);
        d = SaveSystemJ.playerData!;
        Assert.Equal((items, clears, claimed), (d.items, d.clears, d.giftClaimed));
    }

    [Fact]
    public void Claiming_the_gift_with_no_record_and_no_files_does_nothing()
    {
        using var f = new SaveFolder();
        // A null record stands for a game in which nothing has been loaded yet.
        SaveSystemJ.playerData = null;
        SaveSystemJ.IncrementItemCount(f.Context);
        Assert.Null(SaveSystemJ.playerData);
        Assert.Empty(Directory.GetFiles(f.Dir));

        // With a file to read, the claim loads it first and keeps its pose.
        f.WriteRecord(0, SaveFolder.Record(77));
        // With no slot file the load takes slot 0, and the claim is then saved to the next slot,
        // 1.
        SaveSystemJ.IncrementItemCount(f.Context);
        Assert.Equal((77f, 1), (SaveSystemJ.playerData!.position[0], SaveSystemJ.playerData.items));
        Assert.Equal("1", f.SlotText);
    }

    [Fact]
    public void A_save_before_any_load_carries_over_what_the_files_hold()
    {
        using var f = new SaveFolder();
        var earned = SaveFolder.Record(3f);
        earned.items = 1;
        earned.clears = 4;
        earned.giftClaimed = 1;
        f.WriteRecord(2, earned);
        File.WriteAllText(f.PathOf("current.slot"), "2");
        using var cap = Log.Capture();
        // The save has to load first. If it started from a new record, the item, the four clears
        // and the claimed gift would be overwritten with zeros. The file read was slot 2, so the
        // save goes to slot 0.
        Save(f, 6f); // no spawn point initialised the save system in this process
        Assert.Empty(cap.Errors);
        Assert.Equal("0", f.SlotText);
        var d = ReadFile(f.PathOf("data.vexa"));
        Assert.Equal((6f, 1, 4, 1), (d.position[0], d.items, d.clears, d.giftClaimed));

        // With nothing on disk the first save quietly starts a new record.
        using var empty = new SaveFolder();
        // Unlike InitSaveSystem on an empty folder, a save logs nothing about missing files, and
        // its first target is again slot 1.
        Save(empty, 1f);
        Assert.Empty(cap.Errors);
        Assert.Equal("1", empty.SlotText);
    }

    [Fact]
    public void The_older_single_file_holds_a_new_record_in_our_binary_layout()
    {
        using var f = new SaveFolder();
        SaveSystem.NewGame(f.Context);
        var bytes = File.ReadAllBytes(f.PathOf("player.vexa"));
        // The first four bytes are readable as they stand, so this file is not scrambled as the
        // JSON files are.
        Assert.Equal("HHPD"u8.ToArray(), bytes[..4]);
        Assert.Equal(SaveSystem.Encode(new PlayerData()), bytes);
        // magic 4 + version 2 + position (2 + 8) + rotation 4 + two empty lists 4 + two hands 20 + flag 1 + three ints 12
        Assert.Equal(57, bytes.Length);
    }
}

/// <summary>
/// Puts a named pipe where a save file belongs and checks that the load passes over it and still
/// finds the one good record.
/// </summary>
public class NonRegularSaveFileTests
{
    /// <summary>
    /// Returns 0 on success. The path is passed as UTF-8, the form in which .NET also hands file
    /// names to Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [SkippableTheory]
    [InlineData("current.slot")]
    [InlineData("data.vexa")]
    [InlineData("data2.vexa")]
    public void A_pipe_in_place_of_a_save_file_is_refused_at_once_with_a_line(string name)
    {
        // The skip has to come before the call into libc, which other systems may not offer in
        // this form.
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as Linux has them");
        using var f = new SaveFolder();
        f.WriteRecord(1, SaveFolder.Record(4f));
        // Starting from slot 2 the order is 2, 0, 1, so a pipe at "data2.vexa" or "data.vexa" is
        // met before the good record in slot 1. With the pipe as the slot file the load starts at
        // 0, finds no file there and also ends at slot 1.
        File.WriteAllText(f.PathOf("current.slot"), "2");
        // mkfifo fails when the path already exists, so the slot file written above must go first.
        if (name == "current.slot") File.Delete(f.PathOf(name));
        // 0x1B6 is octal 666, read and write for everyone before the umask is applied; C# has no
        // octal literals.
        Assert.Equal(0, mkfifo(f.PathOf(name), 0x1B6));
        using var cap = Log.Capture();
        // Opening a pipe with no writer would wait forever: the load must finish on its own.
        var load = Task.Run(() => { SaveSystemJ.InitSaveSystem(f.Context); return SaveSystemJ.playerData; });
        // The load runs as a task of its own so that a blocked open fails the test after ten
        // seconds instead of hanging the whole run.
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the load waits on the pipe");
        Assert.Equal(4f, load.Result!.position[0]);
        Assert.Contains(cap.Lines, l => l.Message.Contains(f.PathOf(name)) && l.Message.Contains("not a regular file"));
    }
}
