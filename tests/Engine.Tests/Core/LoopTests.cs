/*
 * Covers how a Runtime turns frame times into fixed steps and game time, and what hangs on that
 * clock: routines and delayed calls. It also checks seeded random numbers, transform arithmetic
 * and input fed through HeadlessRunner. Time moves only when a test calls Frame or the runner
 * does, so results do not depend on the speed of the machine. A frame of 0.1 s is the longest that
 * passes whole under the per-frame cap.
 */
namespace Handhold.Engine.Tests.Core;

public class LoopTests
{
    [Theory]
    // frame time, frames, expected steps: 0.02 s steps, and at most 0.1 s of game time per frame
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.5f, 4, 20)] // a long frame runs only five steps: the step cap
    public void Frames_run_the_steps_their_time_owes(float dt, int frames, int steps)
    {
        var rt = new Runtime();
        var p = rt.CreateObject("p").AddComponent<Probe>();
        // Time that does not fill a step is carried to later frames: ten frames of 0.01 s owe 0.1
        // s, which is five steps. With 0.5 s frames only 0.1 s counts each time, so four frames
        // give 4 x 5 = 20.
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        Assert.Equal(steps, p.fixedUpdates);
        Assert.Equal(steps, rt.Time.StepCount);
    }

    [Fact]
    public void Time_scale_zero_stops_steps_and_game_time_but_not_unscaled_time()
    {
        var rt = new Runtime();
        var p = rt.CreateObject("p").AddComponent<Probe>();
        rt.Frame(0.1f);
        var (steps, now) = (p.fixedUpdates, rt.Time.Now);
        // With scale 0 a frame adds nothing to game time, so no step falls due. Unscaled time goes
        // on: 0.1 + 30 x 0.1 = 3.1.
        rt.Time.Scale = 0f;
        for (var i = 0; i < 30; i++) rt.Frame(0.1f);
        Assert.Equal(steps, p.fixedUpdates);
        Assert.Equal(now, rt.Time.Now);
        Assert.Equal(3.1f, rt.Time.UnscaledNow, 3);
        Assert.Equal(31, p.updates); // frame callbacks still run
    }

    [Fact]
    public void A_routine_waiting_a_second_of_game_time_waits_across_a_pause()
    {
        var rt = new Runtime();
        var w = rt.CreateObject("w").AddComponent<Waiter>();
        rt.Frame(0.1f);
        w.StartRoutine(w.WaitGameSecond()); // started at game time 0.1
        // Unpaused frames add up to 1 + 5 + 4 + 1 = 11, so the routine started at 0.1 resumes at
        // 1.1; the hundred paused frames bring it no nearer.
        for (var i = 0; i < 5; i++) rt.Frame(0.1f); // 0.6
        rt.Time.Scale = 0f;
        for (var i = 0; i < 100; i++) rt.Frame(0.1f); // ten seconds paused
        Assert.False(w.finished);
        rt.Time.Scale = 1f;
        for (var i = 0; i < 4; i++) rt.Frame(0.1f); // 1.0
        Assert.False(w.finished);
        rt.Frame(0.1f); // 1.1
        Assert.True(w.finished);
        Assert.Equal(1.1, w.resumedAt, 5);
    }

    [Fact]
    public void Delayed_calls_end_with_their_object()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("w");
        var w = go.AddComponent<Waiter>();
        var calls = 0;
        w.Invoke(() => calls++, 0.5f);
        var other = rt.CreateObject("x").AddComponent<Waiter>();
        // Adding 10 here and 1 above tells the callers apart: a total of 10 means that only the
        // surviving object's call ran, and ran once.
        other.Invoke(() => calls += 10, 0.5f);
        rt.Destroy(go);
        for (var i = 0; i < 10; i++) rt.Frame(0.1f);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void The_same_seed_draws_the_same_numbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var xs = Enumerable.Range(0, 20).Select(_ => a.Value).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 20).Select(_ => b.Value).ToArray());
        Assert.NotEqual(xs, Enumerable.Range(0, 20).Select(_ => c.Value).ToArray());
        // InRange accepts both ends, so this does not settle whether the upper bound itself can be
        // drawn.
        Assert.All(Enumerable.Range(0, 10000).Select(_ => a.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(10f, 200f, 0f)]
    [InlineData(45f, 0f, 270f)]
    public void Euler_angles_read_back_what_was_set(float x, float y, float z)
    {
        var go = new GameObject();
        go.Transform.EulerAngles = new Vector3(x, y, z);
        var back = go.Transform.EulerAngles;
        var again = Mathx.FromEuler(back);
        // Different angle triples can describe one rotation, and a quaternion and its negative are
        // the same rotation, so rotations are compared by the absolute dot product. Only for a
        // pure turn about Z must the angle itself come back.
        Assert.True(MathF.Abs(Quaternion.Dot(again, go.Transform.Rotation)) > 0.9999f, $"{back}");
        if (x == 0f && y == 0f) Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void World_positions_follow_parents()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        // The parent's quarter turn about Z carries local (1, 0, 0) to (0, 1, 0), and its position
        // then gives (10, 1, 0) in the world.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(1f, child.Transform.Position.Y, 4);
        // Setting the world position works backwards through the parent: the offset (0, 5, 0)
        // turned back by 90 degrees is (5, 0, 0) locally.
        child.Transform.Position = new Vector3(10, 5, 0);
        Assert.Equal(5f, child.Transform.LocalPosition.X, 4);
        // Detaching keeps the world position, so the local position has to be recomputed.
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), child.Transform.Position) < 1e-4f);
    }
}

public class HeadlessRunnerTests
{
    [Fact]
    public void Input_fed_per_frame_reaches_components_with_presses_and_releases()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var reader = rt.CreateObject("r").AddComponent<InputReader>();
        reader.log = log;
        // Input is set only in frames 1 and 2. Frame 3 sets nothing, and that absence is what the
        // component sees as the release.
        HeadlessRunner.Run(rt, 4, input: (i, f) =>
        {
            if (i is 1 or 2) f.SetPointer(1).SetKey(Key.W).SetAxis("Mouse X", 0.5f);
        });
        Assert.Equal(["0:", "1:down,W,0.5", "2:held,W,0.5", "3:up"], log);
    }

    /// <summary>
    /// Writes one line per frame, made of the frame number and what was seen. The log must be
    /// assigned before the first Update, which uses it without a null check.
    /// </summary>
    private sealed class InputReader : Component, IUpdate
    {
        public List<string>? log;

        public void Update()
        {
            var parts = new List<string>();
            // The press is tested first, so the frame in which the button goes down reads "down"
            // and never "held".
            if (Input.GetPointerButtonDown(1)) parts.Add("down");
            else if (Input.GetPointerButton(1)) parts.Add("held");
            if (Input.GetPointerButtonUp(1)) parts.Add("up");
            if (Input.GetKey(Key.W)) parts.Add("W");
            // The invariant culture keeps the decimal point, so the expected "0.5" matches on any
            // machine.
            if (Input.GetAxis("Mouse X") != 0f) parts.Add(Input.GetAxis("Mouse X").ToString(System.Globalization.CultureInfo.InvariantCulture));
            log!.Add($"{Time.FrameCount}:{string.Join(',', parts)}");
        }
    }
}
