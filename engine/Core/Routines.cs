/*
 * Runs iterators as timed routines spread over many frames. RoutineScheduler.Start advances a new
 * routine at once to its first wait; Routine.Advance turns the yielded object into a wait kind,
 * with a deadline or another routine where needed. The runtime's loop then makes two kinds of
 * pass: RunAfterStep resumes those waiting for a physics step, RunFrame those with the other
 * waits. Stopping only sets a flag, and a later pass drops the routine.
 */
using System.Collections;

namespace Handhold.Engine;

/// <summary>Yield this from a routine to wait a span of game time (it stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a span of unscaled time, which runs on while paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A timed routine: a C# iterator resumed by the loop. Yield null to wait one frame.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top; those below it wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Read against the game clock or the unscaled clock, depending on the wait kind; the other
    /// kinds ignore it.
    /// </summary>
    internal double resumeAt;
    internal WaitKind waiting;
    internal Routine? waitingFor;

    internal enum WaitKind { Frame, GameTime, UnscaledTime, Step, Routine }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Advance(GameTime time)
    {
        while (!IsDone)
        {
            if (stack.Count == 0) { IsDone = true; return; }
            var top = stack.Peek();
            bool more;
            // A throw from a nested iterator ends the whole routine: the iterators below it are
            // not resumed and cannot catch it.
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                Log.Error($"Timed routine of {Owner} failed: {Log.Describe(e)}");
                return;
            }
            // The body may have stopped its own routine during MoveNext, and then what it yielded
            // must not become a wait.
            if (IsDone) return;
            // The outer iterator goes on at once, without losing a frame.
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    waiting = WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    waiting = WaitKind.GameTime;
                    // Counted from the clock at the yield, not from the last deadline, so lateness
                    // adds up: a 0.5 s wait begun at 2.0 and resumed at 2.51 is followed by one
                    // due at 3.01.
                    resumeAt = time.NowPrecise + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    waiting = WaitKind.UnscaledTime;
                    resumeAt = time.UnscaledNowPrecise + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    waiting = WaitKind.Step;
                    return;
                case Routine other:
                    waiting = WaitKind.Routine;
                    waitingFor = other;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same call, on the next turn of the loop.
                    stack.Push(nested);
                    continue;
                default:
                    waiting = WaitKind.Frame;
                    return;
            }
        }
    }

    /// <summary>
    /// A wait for a step is never ready here. A routine that was stopped or failed counts as done,
    /// so whoever waits for it resumes.
    /// </summary>
    internal bool ReadyInFrame(GameTime time) => waiting switch
    {
        WaitKind.Frame => true,
        WaitKind.GameTime => time.frameTime >= resumeAt - 1e-9,
        WaitKind.UnscaledTime => time.unscaledTime >= resumeAt - 1e-9,
        WaitKind.Routine => waitingFor is null || waitingFor.IsDone,
        _ => false,
    };
}

/// <summary>Keeps the running routines and resumes them in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    /// <summary>
    /// Routines started while Run walks its list collect here, so that list does not grow under the
    /// walk.
    /// </summary>
    private readonly List<Routine> added = new();
    private readonly Runtime runtime;

    internal RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// Includes stopped routines that no pass has dropped yet.
    /// </summary>
    public int Count => running.Count + added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.Alive()) throw new InvalidOperationException("A destroyed component cannot start a routine.");
        var r = new Routine(owner, body);
        // Runs the body inside the caller's call. A routine that starts another before its own
        // first wait is therefore listed after it, and one that ends without waiting is not listed
        // at all.
        r.Advance(runtime.Time);
        if (!r.IsDone) added.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.Stop();
        foreach (var r in added) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes the routines due this frame.</summary>
    internal void RunFrame() => Run(step: false);

    /// <summary>Resumes the routines waiting for a physics step.</summary>
    internal void RunAfterStep() => Run(step: true);

    private void Run(bool step)
    {
        // Newcomers join before the walk, so one whose wait is already met resumes in this very
        // pass.
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        var time = runtime.Time;
        var any = false;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || !r.Owner.Alive()) { r.Stop(); any = true; continue; }
            var ready = step ? r.waiting == Routine.WaitKind.Step : r.ReadyInFrame(time);
            if (!ready) continue;
            r.Advance(time);
            if (r.IsDone) any = true;
        }
        // Removal waits until the walk is over so the indexes stay valid, and RemoveAll keeps the
        // order of the rest.
        if (any) running.RemoveAll(static r => r.IsDone || !r.Owner.Alive());
    }

    /// <summary>
    /// Called while a component is being destroyed. It flags without removing, so the lists stay
    /// intact even if a running routine led here.
    /// </summary>
    internal void RemoveOwnedBy(Component c)
    {
        foreach (var r in running) if (r.Owner == c) r.Stop();
        foreach (var r in added) if (r.Owner == c) r.Stop();
    }
}
