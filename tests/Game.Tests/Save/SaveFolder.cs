using System.Text;
using Handhold.Game.GameFlow;
namespace Handhold.Game.Tests.Save;

/// <summary>
/// A fresh data folder in a context of its own, and the process's save state held by the calling test
/// (starting from no record and slot 0) until disposed.
/// </summary>
internal sealed class SaveFolder : IDisposable
{
    private readonly SharedGameState.Turn? turn;

    /// <param name="holdState">False leaves the save state free until <see cref="Hold"/> (a test whose saves happen in other processes).</param>
    public SaveFolder(bool holdState = true) : this(Path.Combine(Path.GetTempPath(), "handhold-save-" + Guid.NewGuid().ToString("N")), holdState)
    {
        Directory.CreateDirectory(Dir);
    }

    /// <summary>A save system pointed at a folder that may not exist or be usable.</summary>
    public SaveFolder(string dir, bool holdState = true)
    {
        Dir = dir;
        Context = new RuntimeContext(dataPath: dir);
        if (holdState) turn = Hold();
    }

    /// <summary>
    /// Takes the process's save state as a fresh start (no record, slot 0), as a new run of the game would
    /// have it, until disposed.
    /// </summary>
    public SharedGameState.Turn Hold()
    {
        var held = SharedGameState.Take(Context);
        SaveSystemJ.playerData = null;
        SaveSystemJ.saveSlot = 0;
        return held;
    }

    public string Dir { get; }

    /// <summary>The context whose data folder is <see cref="Dir"/>: hand it to the save system or a runtime.</summary>
    public RuntimeContext Context { get; }

    public static readonly string[] DataFiles = ["data.vexa", "data1.vexa", "data2.vexa"];

    /// <summary>A file of the folder, once the saves handed to the writer are on disk (and their failures logged).</summary>
    public string PathOf(string name)
    {
        SaveSystemJ.Flush(Context);
        return Path.Combine(Dir, name);
    }

    public string? SlotText => File.Exists(PathOf("current.slot")) ? File.ReadAllText(PathOf("current.slot")) : null;

    /// <summary>Writes a data file holding the JSON text, scrambled as the game does.</summary>
    public void WriteRecordText(int slot, string json) =>
        File.WriteAllText(PathOf(DataFiles[slot]), SaveSystemJ.EncryptDecrypt(json), new UTF8Encoding(false));

    public void WriteRecord(int slot, PlayerData d) => WriteRecordText(slot, PlayerDataJson.Write(d));

    public static PlayerData Record(float x, float y = 0f, float rotation = 0f) => new()
    {
        position = [x, y],
        rotation = rotation,
        hand_r_pos = [x + 0.5f, y + 1f],
        hand_l_pos = [x - 0.5f, y + 1f],
        isNewGame = false,
    };

    public void Dispose()
    {
        turn?.Dispose();
        Context.Dispose();
        try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
