using Handhold.Engine.Storage;
using Handhold.Game.GameFlow;

namespace Handhold.Desktop.Host;

/// <summary>
/// The folder a run keeps its saves in. A played session uses the player's folder. A replay or a headless
/// run uses a scratch folder made for it and removed at the end, so it neither starts from the player's climb
/// nor writes over it, and plays the same on every machine; --data-dir names a folder instead. A recording
/// that carries the record its run started from has it put into the folder first (a folder given by
/// --data-dir only when it holds no saves of its own: nothing there is overwritten).
/// </summary>
public sealed class RunDataFolder : IDisposable
{
    private RunDataFolder(string path, bool scratch)
    {
        Path = path;
        Scratch = scratch;
    }

    public string Path { get; }

    /// <summary>Made for this run and removed when it ends.</summary>
    public bool Scratch { get; }

    /// <summary>Chooses the folder (the host puts it in the run's context); null with the error line's text when a carried record cannot be used.</summary>
    public static RunDataFolder? Choose(string? dataDir, bool headless, IRecording? replay, out string? error)
    {
        error = null;
        RunDataFolder folder;
        if (dataDir is not null)
        {
            folder = new RunDataFolder(System.IO.Path.GetFullPath(dataDir), scratch: false);
        }
        else if (headless || replay is not null)
        {
            string path;
            try { path = Directory.CreateTempSubdirectory("handhold-run-").FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"no scratch folder for the run's saves: {e.Message}";
                return null;
            }
            folder = new RunDataFolder(path, scratch: true);
        }
        else return new RunDataFolder(DataFolder.DefaultDataPath(), scratch: false);

        if (replay?.StartRecord is { } record)
        {
            if (!folder.Scratch && SaveSystemJ.FolderHasSaves(folder.Path))
                Log.Info($"{folder.Path} has saves of its own: the replay starts from them, not from the record {replay.Name} carries.");
            else if (!SaveSystemJ.SeedFolder(folder.Path, record, out var why))
            {
                folder.Dispose();
                error = $"{replay.Name}: {why}";
                return null;
            }
        }
        return folder;
    }

    public void Dispose()
    {
        if (!Scratch) return;
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary folder harms nothing.
        }
    }
}
