using Handhold.Engine.Storage;
using Handhold.Game.Climber;
using Handhold.Game.Common;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The continuous save of the climb: one record for the whole process, written as scrambled JSON into three
/// data files in rotation ("data.vexa", "data1.vexa", "data2.vexa") with "current.slot" naming the one written
/// last. Reading starts at the named file and falls back along the rotation, so a damaged newest file costs a
/// save or two. Every file is replaced atomically (temporary file, flush, rename), so a crash mid-write
/// leaves the old file or the new one. The files live in the data folder of the runtime's context.
/// </summary>
public static class SaveSystemJ
{
    public const string SlotFileName = "current.slot";
    public const string Key = "brolyx";

    /// <summary>Data files above this size are not read whole: such a file is unreadable.</summary>
    public const int MaxDataFileBytes = 1 << 20;

    /// <summary>The current record; every part of the game that needs saved values reads it here.</summary>
    public static PlayerData? playerData;

    /// <summary>The slot (0, 1 or 2) of the data file last read or written.</summary>
    public static int saveSlot;

    /// <summary>Read attempts the last load used (the current record came from a file when it is set).</summary>
    private static int? attemptsUsed;

    /// <summary>What the save system remembers for one runtime's context: its world and the state of its data folder's files.</summary>
    private sealed class FolderState : IDisposable
    {
        public bool poseWarned;

        /// <summary>The world of the scene being played (set by its spawn point), or null before one is known.</summary>
        public WorldBounds? world;

        /// <summary>Files whose last write failed and was logged: said once until a write to them works again.</summary>
        public readonly HashSet<string> failing = new(StringComparer.Ordinal);

        /// <summary>Writes the folder's files off the game thread.</summary>
        public readonly SaveWriter writer = new();

        /// <summary>Saves handed to the writer so far (the last one's number).</summary>
        public long handed;

        /// <summary>A context ending (a run, a test) waits for its last save to reach the disk.</summary>
        public void Dispose() => writer.Flush();
    }

    private static FolderState Files(RuntimeContext context) => context.GetOrAdd(static _ => new FolderState());

    // ---------------------------------------------------------------- paths and slot

    public static string GetDataPath(RuntimeContext context) => DataPathOf(context.DataPath, saveSlot);

    public static string GetSlotPath(RuntimeContext context) => Path.Combine(context.DataPath, SlotFileName);

    public static void IncrementSaveSlot() => saveSlot = saveSlot < 2 ? saveSlot + 1 : 0;

    public static void LoadSaveSlot(RuntimeContext context)
    {
        var path = GetSlotPath(context);
        if (!SafeFile.Exists(path)) return;
        // The slot file is a single digit; anything long is not one of ours and changes nothing.
        if (!SafeFile.TryReadAllText(path, out var text, out var error, 64))
        {
            Log.Warning($"Slot file {path} could not be read ({error}); the files are tried from slot {saveSlot}.");
            return;
        }
        if (SlotNamed(text) is { } slot) saveSlot = slot;
    }

    /// <summary>The slot a slot file's text names: exactly "1" or "2"; any other text names none (slot 0 stays).</summary>
    internal static int? SlotNamed(string text) => text switch { "1" => 1, "2" => 2, _ => null };

    // ---------------------------------------------------------------- reading

    /// <summary>How many times the save system has been initialised for runtimes on this context (once per climbing scene opened).</summary>
    public static int Initialisations(RuntimeContext context) => context.Counters[InitialisationsCounter];

    private const string InitialisationsCounter = "saveSystemInitialisations";

    public static void InitSaveSystem(RuntimeContext context)
    {
        context.Counters.Add(InitialisationsCounter);
        Flush(context);
        Files(context).world = null;
        RemoveStrayTemporaryFiles(context);
        saveSlot = 0;
        LoadSaveSlot(context);
        playerData = new PlayerData();
        LoadPlayer(context);
    }

    public static PlayerData? GetPlayerData() => playerData;

    /// <summary>
    /// The current record. When nothing has been loaded in this process yet (no spawn point ran), what the files
    /// hold is carried over first, so a save never replaces earned items and clears with a blank record.
    /// </summary>
    private static PlayerData CurrentRecord(RuntimeContext context)
    {
        if (playerData is { } d) return d;
        Flush(context);
        saveSlot = 0;
        LoadSaveSlot(context);
        return playerData = LoadPlayer(context, reportNone: false) ?? new PlayerData();
    }

    /// <summary>Temporary files of writes cut short by a crash; the files they were meant to replace are intact.</summary>
    internal static string[] StrayTemporaryFiles(RuntimeContext context)
    {
        var folder = context.DataPath;
        try
        {
            if (!Directory.Exists(folder)) return [];
            return Directory.GetFiles(folder, ".*.tmp")
                .Where(p => Path.GetFileName(p) is var n && (n.StartsWith(".data", StringComparison.Ordinal) || n.StartsWith("." + SlotFileName, StringComparison.Ordinal)))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void RemoveStrayTemporaryFiles(RuntimeContext context)
    {
        foreach (var path in StrayTemporaryFiles(context)) SafeFile.TryDelete(path, out _);
    }

    /// <summary>Reads the record from the current slot's file, falling back along the rotation; null when none could be read.</summary>
    public static PlayerData? LoadPlayer(RuntimeContext context)
    {
        Flush(context);
        return LoadPlayer(context, reportNone: true);
    }

    private static PlayerData? LoadPlayer(RuntimeContext context, bool reportNone, Func<PlayerData, string?>? judge = null, int attempts = 3)
    {
        attemptsUsed = null;
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            var path = GetDataPath(context);
            if (SafeFile.Exists(path))
            {
                if (TryReadRecord(path, out var record, out var error) && (error = judge?.Invoke(record!) ?? "") == "")
                {
                    playerData = record;
                    attemptsUsed = 3 - attempts + attempt + 1;
                    return record;
                }
                Log.Error("Error loading data file: " + path + "\n" + error);
            }
            IncrementSaveSlot();
        }
        if (reportNone) Log.Error("Could not find save data files.");
        return null;
    }

    /// <summary>
    /// Holds the record read from the files to the world it is played in: a record that puts the climber
    /// outside is as unreadable as a damaged file (its error line is logged and the next files of the rotation
    /// are tried), and when none is left the climb starts as a new game. A new record is left alone.
    /// </summary>
    public static void HoldToWorld(RuntimeContext context, WorldBounds world)
    {
        Files(context).world = world;
        if (attemptsUsed is not { } used || playerData is not { } d) return;
        if (world.Check(d) is not { } why) return;
        Log.Error("Error loading data file: " + GetDataPath(context) + "\n" + why);
        IncrementSaveSlot();
        if (LoadPlayer(context, reportNone: true, world.Check, 3 - used) is null) playerData = new PlayerData();
    }

    private static bool TryReadRecord(string path, out PlayerData? record, out string error)
    {
        record = null;
        if (!SafeFile.TryReadAllBytes(path, out var bytes, out var readError, MaxDataFileBytes))
        {
            error = readError ?? "the file could not be read";
            return false;
        }
        return TryParseRecord(bytes, out record, out error);
    }

    /// <summary>A data file's bytes as a record: unscrambled, parsed and checked; false with the reason when they are not one.</summary>
    internal static bool TryParseRecord(byte[] bytes, out PlayerData? record, out string error)
    {
        record = null;
        try
        {
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            var parsed = PlayerDataJson.Read(EncryptDecrypt(text));
            if (!parsed.HasFinitePose())
            {
                error = "the record holds a position that is not two finite numbers";
                return false;
            }
            record = parsed;
            error = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- the record a run starts from

    /// <summary>
    /// The record this process read from the data files, as one line of JSON, for a recording to carry: null
    /// when the climb started from no file (a first run, or every file unreadable).
    /// </summary>
    public static string? StartRecordLine() =>
        attemptsUsed is not null && playerData is { } d ? PlayerDataJson.Write(d, indented: false) : null;

    /// <summary>
    /// Puts a carried record into a data folder as its one save (slot 0), so a run there starts from it as the
    /// recorded run did. False with the reason when the text is not a record.
    /// </summary>
    public static bool SeedFolder(string folder, string recordLine, out string? error)
    {
        PlayerData record;
        try { record = PlayerDataJson.Read(recordLine); }
        catch (FormatException e) { error = $"the start record is not a save record: {e.Message}"; return false; }
        if (!record.HasFinitePose()) { error = "the start record holds a position that is not a finite number"; return false; }
        if (!SafeFile.TryWriteAtomic(Path.Combine(folder, "data.vexa"), EncryptDecrypt(PlayerDataJson.Write(record)), out error)) return false;
        return SafeFile.TryWriteAtomic(Path.Combine(folder, SlotFileName), "0", out error);
    }

    /// <summary>Whether the folder holds any of the three data files.</summary>
    public static bool FolderHasSaves(string folder) =>
        new[] { "data.vexa", "data1.vexa", "data2.vexa" }.Any(n => SafeFile.Exists(Path.Combine(folder, n)));

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Writes the record to the next data file in the rotation, then names it in the slot file. The frame pays
    /// only for making the file's text: the writing itself happens on the folder's writer, which makes each
    /// file durable before the next (see <see cref="SaveWriter"/>). A save counts as written when it is handed
    /// over; one whose files all fail is taken off the count when the writer says so.
    /// </summary>
    public static void SaveToFile(RuntimeContext context)
    {
        var record = CurrentRecord(context);
        var files = Files(context);
        Settle(context);
        var previousSlot = saveSlot;
        IncrementSaveSlot();
        byte[]? data = null;
        if (!record.HasFinitePose())
        {
            // A record that could not be read back must not replace a good file.
            Log.Error("Error saving data to file: " + GetDataPath(context) + "\n" + "the record holds a position or rotation that is not a finite number");
            saveSlot = previousSlot;
        }
        else
        {
            data = Scrambled(PlayerDataJson.Write(record));
            context.CountSave();
        }
        files.handed++;
        files.writer.Hand(new SaveWriter.Job(files.handed, context.DataPath, data, data is null ? previousSlot : saveSlot, previousSlot));
    }

    /// <summary>
    /// Waits until every save handed over is on disk, then logs what failed. Whatever reads the files or ends
    /// a run calls it first: a scene opening, the host quitting, a test looking at the folder.
    /// </summary>
    public static void Flush(RuntimeContext context)
    {
        if (context.Get<FolderState>() is not { } files) return;
        files.writer.Flush();
        Settle(context);
    }

    /// <summary>The writer of a context's data folder (tests look at it).</summary>
    internal static SaveWriter Writer(RuntimeContext context) => Files(context).writer;

    /// <summary>Takes in what the writer finished: the error lines (each failing file said once until it works again), the count and the slot.</summary>
    private static void Settle(RuntimeContext context)
    {
        var files = Files(context);
        foreach (var outcome in files.writer.TakeOutcomes())
        {
            foreach (var file in outcome.Files)
            {
                if (file.Error is null) files.failing.Remove(file.Path);
                else if (files.failing.Add(file.Path))
                    Log.Error((file.IsSlotFile ? "Error saving SLOT file: " : "Error saving data to file: ") + file.Path + "\n" + file.Error);
            }
            if (outcome.HadData && !outcome.DataWritten) context.Counters.Add(GameStats.SavesWrittenCounter, -1);
            // Only the newest save says which slot is current; an older one's word is already out of date.
            if (outcome.Sequence == files.handed) saveSlot = outcome.FinalSlot;
        }
    }

    /// <summary>The path of a slot's data file in a folder.</summary>
    internal static string DataPathOf(string folder, int slot) => Path.Combine(folder, slot switch
    {
        1 => "data1.vexa",
        2 => "data2.vexa",
        _ => "data.vexa",
    });

    /// <summary>The record's text scrambled, as the bytes of its file.</summary>
    private static byte[] Scrambled(string json) => new System.Text.UTF8Encoding(false).GetBytes(EncryptDecrypt(json));

    /// <summary>Records the climber's pose (torso and both hands) and saves it.</summary>
    public static void SavePlayer(ClimberMain climberMain)
    {
        var body = climberMain.body;
        var handR = climberMain.arm_Right?.hand;
        var handL = climberMain.arm_Left?.hand;
        if (!body.Alive() || !handR.Alive() || !handL.Alive())
        {
            Log.Warning("Climber rig is incomplete; the climb was not saved.");
            return;
        }
        SavePlayer(climberMain.Runtime.Context, body!.Transform.Position.XY(), body.Transform.EulerAngles.Z, handR!.Position, handL!.Position);
    }

    /// <summary>Records a pose and saves it; a pose that is not finite is refused and the last good record stays.</summary>
    internal static void SavePlayer(RuntimeContext context, Vector2 torso, float rotation, Vector2 handRight, Vector2 handLeft)
    {
        if (!Finite(torso) || !float.IsFinite(rotation) || !Finite(handRight) || !Finite(handLeft))
        {
            // Said once until a good pose is saved again: a broken pose would otherwise repeat every save.
            if (!Files(context).poseWarned) Log.Warning("Climber pose is not a finite number; the climb was not saved.");
            Files(context).poseWarned = true;
            return;
        }
        // A climber who has left the world (fallen through a gap, flung off the edge) is not saved: three such
        // saves would replace every good file with a record no start can play.
        var files = Files(context);
        if (files.world is { } world && !(world.Contains(torso) && world.Contains(handRight) && world.Contains(handLeft)))
        {
            if (!files.poseWarned) Log.Warning("Climber is outside the world; the climb was not saved.");
            files.poseWarned = true;
            return;
        }
        files.poseWarned = false;
        var d = CurrentRecord(context);
        d.position = [torso.X, torso.Y];
        d.rotation = rotation;
        d.hand_r_pos = [handRight.X, handRight.Y];
        d.hand_l_pos = [handLeft.X, handLeft.Y];
        d.isNewGame = false;
        SaveToFile(context);
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Resets the pose to the bottom of the world for a new game; earned items stay.</summary>
    public static void NewGame(RuntimeContext context, bool cleared)
    {
        var d = CurrentRecord(context);
        d.position = [PlayerData.NewGameX, PlayerData.NewGameY];
        d.rotation = 0f;
        d.hand_r_pos = [d.position[0] + 0.5f, d.position[1] + 1.5f];
        d.hand_l_pos = [d.position[0] - 0.5f, d.position[1] + 1.5f];
        d.isNewGame = true;
        d.giftClaimed = 0;
        if (cleared) d.clears++;
        SaveToFile(context);
    }

    /// <summary>The end of the climb was reached: one more clear, and the gift can be claimed again.</summary>
    public static void ClearGame(RuntimeContext context)
    {
        var d = CurrentRecord(context);
        d.clears++;
        d.giftClaimed = 0;
        SaveToFile(context);
    }

    /// <summary>The gift was claimed: the item count becomes 1 (never higher).</summary>
    public static void IncrementItemCount(RuntimeContext context)
    {
        if (playerData is null && LoadPlayer(context) is null) return;
        var d = playerData!;
        if (d.giftClaimed == 0) d.items = 1;
        d.giftClaimed = 1;
        SaveToFile(context);
    }

    /// <summary>XORs each 16-bit character with the key character at the same position (mod the key length); its own inverse.</summary>
    public static string EncryptDecrypt(string data)
    {
        if (data.Length == 0) return "";
        return string.Create(data.Length, data, static (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = (char)(src[i] ^ Key[i % Key.Length]);
        });
    }
}
