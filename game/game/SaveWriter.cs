using Handhold.Engine.Storage;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Writes the save files of one data folder off the game thread. The game thread hands over a finished
/// record (its scrambled bytes and the slot it goes to) and goes on; a worker makes each write durable
/// (temporary file, flush to disk, rename, folder sync; the data file first, then the slot file naming it),
/// one save at a time and in the order handed over. A save handed over while an older one still waits
/// replaces it: the newest record wins and the disk never falls behind by more than one save.
/// </summary>
/// <remarks>
/// What the worker found (files written or not, with the reasons) comes back to the game thread through
/// <see cref="TakeOutcomes"/>, so the log lines and the slot bookkeeping stay on the game thread.
/// </remarks>
internal sealed class SaveWriter : IDisposable
{
    /// <summary>One save to write: the data file's bytes (none writes only the slot file) and its slot.</summary>
    internal sealed record Job(long Sequence, string Folder, byte[]? Data, int TargetSlot, int PreviousSlot);

    /// <summary>One file's write: its path, and why it failed (null when it worked).</summary>
    internal readonly record struct FileResult(string Path, string? Error, bool IsSlotFile);

    /// <summary>What became of a job: the files tried, the slot the slot file now names, whether a data file was written.</summary>
    internal sealed record Outcome(long Sequence, IReadOnlyList<FileResult> Files, int FinalSlot, bool DataWritten, bool HadData);

    private readonly object gate = new();
    private readonly Queue<Outcome> outcomes = new();
    private Job? pending;
    private bool running;
    private int? lastGoodSlot;

    /// <summary>Saves handed over that a newer one replaced before they were written.</summary>
    public int Superseded { get; private set; }

    /// <summary>Writes in progress or waiting, for tests and benchmarks that look at the worker.</summary>
    public bool Busy { get { lock (gate) return running || pending is not null; } }

    /// <summary>
    /// Replaces the folder's files as a crash test sees them: null writes for real. A test sets it to stop the
    /// worker at a chosen point (between the data and the slot file, say).
    /// </summary>
    internal Func<string, byte[], (bool Ok, string? Error)>? WriteFile { get; set; }

    public void Hand(Job job)
    {
        lock (gate)
        {
            // A save with no record to write (only the slot file) never pushes out one that has a record.
            if (pending is { Data: not null } && job.Data is null) return;
            if (pending is not null) Superseded++;
            pending = job;
            if (running) return;
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    /// <summary>Waits until every save handed over is on disk (or has failed).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (running || pending is not null) Monitor.Wait(gate);
        }
    }

    /// <summary>The outcomes of the writes finished since the last call, oldest first.</summary>
    public List<Outcome> TakeOutcomes()
    {
        lock (gate)
        {
            if (outcomes.Count == 0) return [];
            var list = outcomes.ToList();
            outcomes.Clear();
            return list;
        }
    }

    public void Dispose() => Flush();

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                if (pending is null)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = pending;
                pending = null;
            }
            Outcome outcome;
            try
            {
                outcome = Write(job);
            }
            catch (Exception e)
            {
                // The file calls say what failed instead of throwing; this is a fault of ours, kept for the log.
                outcome = new Outcome(job.Sequence, [new FileResult(SaveSystemJ.DataPathOf(job.Folder, job.TargetSlot), e.ToString(), false)],
                    lastGoodSlot ?? job.PreviousSlot, false, job.Data is not null);
            }
            lock (gate) outcomes.Enqueue(outcome);
        }
    }

    private Outcome Write(Job job)
    {
        var files = new List<FileResult>(2);
        var written = false;
        var slot = job.TargetSlot;
        if (job.Data is { } data)
        {
            // A slot that cannot be written (a folder in its place, a file the player locked) is passed over for
            // the next one of the rotation, so one bad file never stops the climb being saved.
            for (var attempt = 0; attempt < 3 && !written; attempt++)
            {
                slot = (job.TargetSlot + attempt) % 3;
                var path = SaveSystemJ.DataPathOf(job.Folder, slot);
                var (ok, error) = Put(path, data);
                files.Add(new FileResult(path, ok ? null : error, false));
                written = ok;
            }
        }
        // A failed write leaves the files holding older records (the writes are atomic), so the slot file must
        // keep naming the newest good one.
        var final = written ? slot : lastGoodSlot ?? job.PreviousSlot;
        if (written) lastGoodSlot = slot;
        var slotPath = Path.Combine(job.Folder, SaveSystemJ.SlotFileName);
        var (slotOk, slotError) = Put(slotPath, System.Text.Encoding.ASCII.GetBytes(final.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        files.Add(new FileResult(slotPath, slotOk ? null : slotError, true));
        return new Outcome(job.Sequence, files, final, written, job.Data is not null);
    }

    private (bool, string?) Put(string path, byte[] bytes)
    {
        if (WriteFile is { } hook) return hook(path, bytes);
        var ok = SafeFile.TryWriteAtomic(path, bytes, out var error);
        return (ok, error);
    }
}
