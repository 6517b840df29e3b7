using Handhold.Engine.Storage;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Save;

public class SaveWriterTests
{
    private static void Hand(SaveFolder f, float x) =>
        SaveSystemJ.SavePlayer(f.Context, new Vector2(x, 1f), 10f, new Vector2(x + 1f, 2f), new Vector2(x - 1f, 2f));

    [Fact]
    public void Saves_handed_over_while_the_disk_is_busy_end_with_the_newest_record_and_every_one_counted()
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        var writer = SaveSystemJ.Writer(f.Context);
        using var gate = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        var written = new List<string>();
        writer.WriteFile = (path, bytes) =>
        {
            entered.Set();
            gate.Wait();
            lock (written) written.Add(Path.GetFileName(path));
            return SafeFile.TryWriteAtomic(path, bytes, out var error) ? (true, null) : (false, error);
        };
        var saves0 = f.Context.SavesWritten();
        // The first save is taken by the worker and held on the disk; the next four wait, each replacing the last.
        Hand(f, 1);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        for (var x = 2; x <= 5; x++) Hand(f, x);
        Assert.True(writer.Busy);
        gate.Set();
        SaveSystemJ.Flush(f.Context);

        // Only the first and the newest reach the disk, each data file before the slot file that names it.
        Assert.Equal(["data1.vexa", "current.slot", "data2.vexa", "current.slot"], written);
        Assert.Equal(3, writer.Superseded);
        // The rotation stays where the handed saves put it, and every save counts, written or replaced.
        Assert.Equal("2", f.SlotText);
        Assert.Equal(2, SaveSystemJ.saveSlot);
        Assert.Equal(5, f.Context.SavesWritten() - saves0);
        SaveSystemJ.InitSaveSystem(f.Context);
        Assert.Equal([5f, 1f], SaveSystemJ.playerData!.position);
    }

    /// <summary>
    /// A power cut at any moment of the writer's work: what the disk can hold afterwards. Every write the
    /// writer finished was synced (file, then rename, then folder) and stays; the one in progress may be
    /// lost, or be there whole; none is ever torn. In the harsher model a data file in progress is there torn
    /// (a one-digit slot file cannot be).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_power_cut_at_any_write_leaves_a_good_record_no_older_than_the_save_before_last(bool tornInProgress)
    {
        using var f = new SaveFolder();
        SaveSystemJ.InitSaveSystem(f.Context);
        var commits = new List<(string Name, byte[] Bytes)>();
        SaveSystemJ.Writer(f.Context).WriteFile = (path, bytes) =>
        {
            commits.Add((Path.GetFileName(path), bytes));
            return (true, null);
        };
        const int Saves = 7;
        for (var x = 1; x <= Saves; x++)
        {
            Hand(f, x);
            SaveSystemJ.Flush(f.Context);
        }
        SaveSystemJ.Writer(f.Context).WriteFile = null;
        Assert.Equal(2 * Saves, commits.Count);

        using var disk = new SaveFolder(holdState: false);
        for (var cut = 0; cut < commits.Count; cut++)
        {
            foreach (var name in SaveFolder.DataFiles.Append(SaveSystemJ.SlotFileName)) File.Delete(Path.Combine(disk.Dir, name));
            for (var i = 0; i < cut; i++) File.WriteAllBytes(Path.Combine(disk.Dir, commits[i].Name), commits[i].Bytes);
            var (inProgress, bytes) = commits[cut];
            if (tornInProgress && inProgress != SaveSystemJ.SlotFileName) File.WriteAllBytes(Path.Combine(disk.Dir, inProgress), bytes[..(bytes.Length / 2)]);

            // The torso x of the data files finished before the cut, newest last.
            var finished = commits.Take(cut).Where(c => c.Name != SaveSystemJ.SlotFileName).Select((_, i) => i + 1f).ToList();
            using var cap = Log.Capture();
            PlayerData record;
            using (disk.Hold())
            {
                SaveSystemJ.InitSaveSystem(disk.Context);
                record = SaveSystemJ.playerData!;
            }
            if (finished.Count == 0)
            {
                Assert.True(record.isNewGame, $"cut {cut}: nothing saved yet, a new game");
                continue;
            }
            Assert.False(record.isNewGame, $"cut {cut}: a saved climb is found");
            var oldestAllowed = finished.Count >= 2 ? finished[^2] : finished[^1];
            Assert.InRange(record.position[0], oldestAllowed, finished[^1]);
            // A torn data file is read past with one error line; otherwise none.
            Assert.True(cap.Errors.Count() <= (tornInProgress ? 1 : 0), $"cut {cut}: {string.Join(" | ", cap.Errors)}");
        }
    }
}
