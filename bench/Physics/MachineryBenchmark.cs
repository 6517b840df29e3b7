using System.Diagnostics;
using Handhold.Engine.Physics;
using Handhold.Engine.Storage;
using Handhold.Game.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Handhold.Bench.Physics;

/// <summary>
/// Every mechanism template of the world placed once, ten times over, stepped through the runtime (the
/// mechanisms' own step code, the physics layer and the engine) and, beside it, a raw engine world made of
/// the very same bodies and joints whose motors and kinematic bodies are given what the mechanisms gave
/// theirs. Prints time per step and bytes allocated per step for each.
/// </summary>
public sealed class MachineryBenchmark : IBenchmark
{
    public string Name => "machinery";
    public string Description => "every mechanism template x10: runtime step vs raw engine on the same bodies and joints, time and bytes per step";

    private const float Dt = 0.02f;
    private const int Copies = 10;

    /// <summary>The mechanism templates (parts such as a chain link are built by them, not placed).</summary>
    public static readonly string[] Templates =
    [
        "SwingingGate", "SpringBoard", "BreakingBeam", "Scale", "Pendulum", "PendulumLift", "Chain", "HangingRing",
        "HangingCloth", "LanternRope", "Wire", "RopeGrid", "MetalBeam", "Cog", "Conveyor", "Spinners", "FreeWheel",
    ];

    public int Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        if (args.Length > 0 && !int.TryParse(args[0], out _)) steps = 3000;
        var library = GameContent.Create();
        // An isolated context: scratch folders for the saves, settings in memory.
        using var rt = new Runtime(1, library);
        rt.Physics.Gravity = new Vector2(0f, -30f);
        for (var copy = 0; copy < Copies; copy++)
            for (var t = 0; t < Templates.Length; t++)
                rt.Instantiate(library.GetTemplate(Templates[t]), null, new Vector3(t * 12f, copy * 14f, 0f), Quaternion.Identity);
        var empty = new InputFrame();
        void Frame() { rt.Input.BeginFrame(empty); rt.Frame(Dt); }
        // One frame builds the chains and connects the joints; then the raw copy is made of what is there.
        Frame();
        var raw = new RawMirror(rt.Physics);
        if (args.Contains("--per-type")) { PerType(rt, Frame); return 0; }
        // `--bare` switches the mechanisms' components off: what is left is the layer around the engine.
        if (args.Contains("--bare"))
            foreach (var root in rt.Roots)
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                    if (c.GetType().Namespace == "Handhold.Game.World") c.Enabled = false;
        Console.WriteLine($"{Templates.Length} templates x {Copies}: {raw.World.BodyList.Count} bodies, {raw.World.JointList.Count} joints; {steps} steps per round");

        // Warm up both (JIT, pools, chains settling); the mirror follows the drives every step.
        for (var i = 0; i < 1000; i++) { Frame(); raw.FollowDrives(); raw.World.Step(Dt); }

        const int rounds = 5;
        var phases = args.Contains("--phases") ? new PhaseClock(rt) : null;
        // The physics layer's own step: the Simulate phase, clocked by entries first and last in it.
        long simulateTicks = 0, simulateSince = 0;
        rt.Loop.Add(StepPhase.Simulate, "layer clock in", () => simulateSince = Stopwatch.GetTimestamp(), order: int.MinValue + 1);
        rt.Loop.Add(StepPhase.Simulate, "layer clock out", () => simulateTicks += Stopwatch.GetTimestamp() - simulateSince, order: int.MaxValue - 1);
        var tRuntime = new List<double>();
        var tLayer = new List<double>();
        var tRaw = new List<double>();
        var tEngineInLayer = new List<double>();
        long bRuntime = 0, bRaw = 0, bEngine = 0;
        for (var r = 0; r < rounds; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            rt.Physics.MeasureEngine = true;
            rt.Physics.EngineTicks = 0;
            rt.Physics.EngineBytes = 0;
            long runtimeTicks = 0, rawTicks = 0, rawBytes = 0, runtimeBytes = 0;
            simulateTicks = 0;
            for (var i = 0; i < steps; i++)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                Frame();
                var t1 = Stopwatch.GetTimestamp();
                var b1 = GC.GetAllocatedBytesForCurrentThread();
                raw.FollowDrives();   // outside the timing: it stands in for the mechanisms' own code
                var b2 = GC.GetAllocatedBytesForCurrentThread();
                var t2 = Stopwatch.GetTimestamp();
                raw.World.Step(Dt);
                var t3 = Stopwatch.GetTimestamp();
                var b3 = GC.GetAllocatedBytesForCurrentThread();
                runtimeTicks += t1 - t0;
                rawTicks += t3 - t2;
                runtimeBytes += b1 - b0;
                rawBytes += b3 - b2;
            }
            rt.Physics.MeasureEngine = false;
            double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / steps;
            tRuntime.Add(Us(runtimeTicks));
            tRaw.Add(Us(rawTicks));
            tEngineInLayer.Add(Us(rt.Physics.EngineTicks));
            tLayer.Add(Us(simulateTicks));
            bRuntime += runtimeBytes;
            bRaw += rawBytes;
            bEngine += rt.Physics.EngineBytes;
        }
        var total = (double)steps * rounds;
        var runtimeUs = Median(tRuntime);
        var rawUs = Median(tRaw);
        var engineUs = Median(tEngineInLayer);
        var layerUs = Median(tLayer);
        Console.WriteLine($"runtime frame of one step (mechanisms + layer + engine): {runtimeUs,8:0.0} us/step  {bRuntime / total,8:0.0} B/step");
        Console.WriteLine($"  of which the engine's own step:                    {engineUs,8:0.0} us/step  {bEngine / total,8:0.0} B/step");
        Console.WriteLine($"  of which the physics layer's step (Simulate):      {layerUs,8:0.0} us/step");
        Console.WriteLine($"raw engine, same bodies and joints:                  {rawUs,8:0.0} us/step  {bRaw / total,8:0.0} B/step");
        Console.WriteLine($"ratio layer step/raw: {layerUs / rawUs:0.00}   (goal <= 1.1; per round: {string.Join(" ", tLayer.Zip(tRaw, (l, r) => (l / r).ToString("0.00")))})");
        Console.WriteLine($"ratio runtime/raw: {runtimeUs / rawUs:0.00}   ratio runtime/engine inside it: {runtimeUs / engineUs:0.00}   (goal <= 1.1)");
        Console.WriteLine($"bytes/step added over the engine: {(bRuntime - bEngine) / total:0.0}   (goal 0)");
        phases?.Print(steps * rounds);
        Console.WriteLine($"contacts now: runtime {rt.Physics.Engine.ContactCount}, raw {raw.World.ContactCount}; awake bodies: runtime {rt.Physics.Engine.BodyList.Count(b => b.Awake)}, raw {raw.World.BodyList.Count(b => b.Awake)}");
        // Headless, nobody listens and the mixer only keeps its clock. With a device it mixes every playing
        // source (the hums and creaks): measured here apart, as a window would pay it.
        var mixFrames = (int)(Dt * rt.Audio.SampleRate);
        var drain = new float[mixFrames * 2];
        rt.Audio.DeviceAttached = true;
        var m0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            rt.Audio.Mix(mixFrames);
            rt.Audio.Read(drain);
        }
        var mixUs = (Stopwatch.GetTimestamp() - m0) * 1e6 / Stopwatch.Frequency / steps;
        rt.Audio.DeviceAttached = false;
        Console.WriteLine($"with a device, mixing the {rt.Audio.ActiveSources} playing sources would add {mixUs:0.0} us/step");
        // The same while the mechanisms move and their sounds follow: frames with a device, the Audio phase clocked.
        long audioTicks = 0, audioSince = 0;
        rt.Loop.Add(FramePhase.Audio, "audio clock in", () => audioSince = Stopwatch.GetTimestamp(), order: int.MinValue + 1);
        rt.Loop.Add(FramePhase.Audio, "audio clock out", () => audioTicks += Stopwatch.GetTimestamp() - audioSince, order: int.MaxValue - 1);
        var sources = rt.Roots.SelectMany(r => r.GetComponentsInChildren<AudioSource>(true)).ToList();
        long audible = 0, faint = 0;
        rt.Audio.DeviceAttached = true;
        for (var i = 0; i < steps; i++)
        {
            Frame();
            rt.Audio.Read(drain);
            foreach (var a in sources)
            {
                if (!a.IsPlaying || a.Volume == 0f) continue;
                if (a.Volume < 1e-4f) faint++;
                else audible++;
            }
        }
        rt.Audio.DeviceAttached = false;
        Console.WriteLine($"frames with a device while the mechanisms move: audio phase {audioTicks * 1e6 / Stopwatch.Frequency / steps:0.0} us/frame; "
            + $"playing above silence per frame: {audible / (double)steps:0.0} heard, {faint / (double)steps:0.0} below -80 dB");
        return 0;
    }

    /// <summary>What each kind of mechanism component costs: the step time with that kind switched off.</summary>
    private static void PerType(Runtime rt, Action frame)
    {
        var all = rt.Roots.SelectMany(r => r.GetComponentsInChildren<Component>(true)).Where(c => c.GetType().Namespace == "Handhold.Game.World").ToList();
        double Time(int n)
        {
            for (var i = 0; i < 200; i++) frame();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++) frame();
            return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / n;
        }
        var baseline = Time(1000);
        Console.WriteLine($"all on: {baseline:0.0} us/step");
        foreach (var g in all.GroupBy(c => c.GetType()))
        {
            foreach (var c in g) c.Enabled = false;
            Console.WriteLine($"without {g.Key.Name,-28} ({g.Count(),3}): {Time(1000):0.0} us/step");
            foreach (var c in g) c.Enabled = true;
        }
    }

    /// <summary>
    /// Time spent in each phase of the loop (`--phases`), clocked by entries added first and last in every
    /// phase; the clocks are a few timestamps a phase, small beside what they measure.
    /// </summary>
    private sealed class PhaseClock
    {
        private readonly long[] frameTicks = new long[(int)FramePhase.Audio + 1];
        private readonly long[] stepTicks = new long[(int)StepPhase.AfterStep + 1];
        private long since;

        public PhaseClock(Runtime rt)
        {
            for (var p = FramePhase.Steps; p <= FramePhase.Audio; p++)
            {
                var phase = p;
                rt.Loop.Add(phase, "clock in", () => since = Stopwatch.GetTimestamp(), order: int.MinValue);
                rt.Loop.Add(phase, "clock out", () => frameTicks[(int)phase] += Stopwatch.GetTimestamp() - since, order: int.MaxValue);
            }
            for (var p = StepPhase.FixedUpdate; p <= StepPhase.AfterStep; p++)
            {
                var phase = p;
                long stepSince = 0;
                rt.Loop.Add(phase, "clock in", () => stepSince = Stopwatch.GetTimestamp(), order: int.MinValue);
                rt.Loop.Add(phase, "clock out", () => stepTicks[(int)phase] += Stopwatch.GetTimestamp() - stepSince, order: int.MaxValue);
            }
        }

        public void Print(int steps)
        {
            string Us(long t) => (t * 1e6 / Stopwatch.Frequency / steps).ToString("0.0");
            Console.WriteLine("us/step by phase: " + string.Join(", ",
                Enum.GetValues<StepPhase>().Select(p => $"step.{p} {Us(stepTicks[(int)p])}")
                    .Concat(Enum.GetValues<FramePhase>().Where(p => p != FramePhase.Steps).Select(p => $"{p} {Us(frameTicks[(int)p])}"))));
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// A raw engine world cloned from the layer's: every body with its shapes, mass and damping, every
    /// joint with its settings. Before each step its moving bodies are put in the state the layer's ended
    /// its last step in (pose, velocity, awake), motors take the speeds and limits the mechanisms set,
    /// and bodies with a gravity scale get their gravity force, so both engines solve the same problem.
    /// </summary>
    private sealed class RawMirror
    {
        public readonly World World;
        private readonly List<(Body From, Body To)> moving = new();
        private readonly List<(Body From, Body To, float Scale)> scaled = new();
        private readonly List<(RevoluteJoint From, RevoluteJoint To)> hinges = new();
        private readonly List<(PrismaticJoint From, PrismaticJoint To)> sliders = new();
        private readonly AVec gravity;

        public RawMirror(PhysicsWorld layer)
        {
            var src = layer.Engine;
            gravity = src.Gravity;
            World = new World(src.Gravity);
            var map = new Dictionary<Body, Body>();
            foreach (var b in src.BodyList)
            {
                var c = World.CreateBody(b.Position, b.Rotation, b.BodyType);
                foreach (var f in b.FixtureList)
                {
                    var cf = c.CreateFixture(f.Shape.Clone());
                    cf.IsSensor = f.IsSensor;
                    cf.Friction = f.Friction;
                    cf.Restitution = f.Restitution;
                    cf.CollisionCategories = f.CollisionCategories;
                    cf.CollidesWith = f.CollidesWith;
                    cf.CollisionGroup = f.CollisionGroup;
                }
                c.FixedRotation = b.FixedRotation;
                if (b.BodyType == BodyType.Dynamic)
                {
                    c.Mass = b.Mass;
                    c.LocalCenter = b.LocalCenter;
                    c.Inertia = b.Inertia;
                }
                c.LinearDamping = b.LinearDamping;
                c.AngularDamping = b.AngularDamping;
                c.IgnoreGravity = b.IgnoreGravity;
                c.IsBullet = b.IsBullet;
                c.SleepingAllowed = b.SleepingAllowed;
                c.LinearVelocity = b.LinearVelocity;
                c.AngularVelocity = b.AngularVelocity;
                map[b] = c;
                if (b.BodyType != BodyType.Static) moving.Add((b, c));
                if (b.IgnoreGravity && b.Tag is Rigidbody2D rb && b.BodyType == BodyType.Dynamic) scaled.Add((b, c, rb.GravityScale));
            }
            foreach (var j in src.JointList)
            {
                var a = map[j.BodyA];
                var b = map[j.BodyB];
                Joint made = j switch
                {
                    RevoluteJoint r => Hinge(r, a, b),
                    PrismaticJoint p => Slider(p, a, b),
                    RopeJoint r => new RopeJoint(a, b, r.LocalAnchorA, r.LocalAnchorB, false) { MaxLength = r.MaxLength },
                    DistanceJoint d => new DistanceJoint(a, b, d.LocalAnchorA, d.LocalAnchorB, false) { Length = d.Length, Frequency = d.Frequency, DampingRatio = d.DampingRatio },
                    WeldJoint w => new WeldJoint(a, b, w.LocalAnchorA, w.LocalAnchorB, false) { ReferenceAngle = w.ReferenceAngle, FrequencyHz = w.FrequencyHz, DampingRatio = w.DampingRatio },
                    FrictionJoint f => new FrictionJoint(a, b, AVec.Zero, false) { LocalAnchorA = f.LocalAnchorA, LocalAnchorB = f.LocalAnchorB, MaxForce = f.MaxForce, MaxTorque = f.MaxTorque },
                    _ => throw new NotSupportedException(j.GetType().Name),
                };
                made.CollideConnected = j.CollideConnected;
                World.Add(made);
            }
        }

        private RevoluteJoint Hinge(RevoluteJoint r, Body a, Body b)
        {
            var c = new RevoluteJoint(a, b, r.LocalAnchorA, r.LocalAnchorB, false)
            {
                ReferenceAngle = r.ReferenceAngle, MotorEnabled = r.MotorEnabled, MotorSpeed = r.MotorSpeed, MaxMotorTorque = r.MaxMotorTorque,
            };
            c.SetLimits(r.LowerLimit, r.UpperLimit);
            c.LimitEnabled = r.LimitEnabled;
            hinges.Add((r, c));
            return c;
        }

        private PrismaticJoint Slider(PrismaticJoint p, Body a, Body b)
        {
            var c = new PrismaticJoint(a, b, p.LocalAnchorA, p.LocalAnchorB, a.GetWorldVector(p.LocalXAxis), false)
            {
                MotorEnabled = p.MotorEnabled, MotorSpeed = p.MotorSpeed, MaxMotorForce = p.MaxMotorForce,
            };
            c.SetLimits(p.LowerLimit, p.UpperLimit);
            c.LimitEnabled = p.LimitEnabled;
            sliders.Add((p, c));
            return c;
        }

        /// <summary>Hands the raw bodies and motors what the mechanisms gave the layer's in its last step.</summary>
        public void FollowDrives()
        {
            // Every moving body starts the step where the layer's did, as fast and as awake: what the
            // mechanisms pushed, turned or placed shows up here without their code.
            foreach (var (from, to) in moving)
            {
                if (!from.Awake)
                {
                    if (to.Awake) to.Awake = false;
                    continue;
                }
                var p = from.Position;
                to.SetTransform(ref p, from.Rotation);
                to.LinearVelocity = from.LinearVelocity;
                to.AngularVelocity = from.AngularVelocity;
            }
            foreach (var (from, to, scale) in scaled) to.ApplyForce(gravity * scale * to.Mass, to.WorldCenter);
            // Only what changed: setting a motor wakes its bodies, as it does in the layer.
            foreach (var (from, to) in hinges)
            {
                if (to.MotorEnabled != from.MotorEnabled) to.MotorEnabled = from.MotorEnabled;
                if (to.MotorSpeed != from.MotorSpeed) to.MotorSpeed = from.MotorSpeed;
                if (to.MaxMotorTorque != from.MaxMotorTorque) to.MaxMotorTorque = from.MaxMotorTorque;
            }
            foreach (var (from, to) in sliders)
            {
                if (to.MotorSpeed != from.MotorSpeed) to.MotorSpeed = from.MotorSpeed;
                if (to.MaxMotorForce != from.MaxMotorForce) to.MaxMotorForce = from.MaxMotorForce;
            }
        }
    }
}
