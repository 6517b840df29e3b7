using System.Text;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Save;

/// <summary>Tests of the process-wide save state run one at a time.</summary>
[CollectionDefinition("Save state", DisableParallelization = true)]
public sealed class SaveStateCollection;

/// <summary>A fresh data folder with the save system's record, slot and folder isolated to the calling test.</summary>
public sealed class SaveFolder : IDisposable
{
    private readonly IDisposable scope;

    public SaveFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "handhold-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        scope = SaveSystemJ.Isolate(Dir);
    }

    /// <summary>A save system pointed at a folder that may not exist or be usable.</summary>
    public SaveFolder(string dir)
    {
        Dir = dir;
        scope = SaveSystemJ.Isolate(dir);
    }

    public string Dir { get; }

    public static readonly string[] DataFiles = ["data.vexa", "data1.vexa", "data2.vexa"];

    public string PathOf(string name) => Path.Combine(Dir, name);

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
        scope.Dispose();
        try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
