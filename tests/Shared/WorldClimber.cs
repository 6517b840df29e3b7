using System.Numerics;
using Handhold.Engine;
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Hud;

namespace Handhold.Tests;

/// <summary>
/// The way up the climbing world: the debug teleport points in climbing order (the bottom first) and, in
/// the running scene, each zone's own <c>Route</c> marks (R1, R2, ... under the zone's root object
/// "Zone_NAME") where it has them, else the straight line through the teleport points inside it.
/// </summary>
public static class WorldPath
{
    /// <summary>The teleport points bottom to top, with the digit key of each (9 the bottom).</summary>
    public static readonly IReadOnlyList<(int Key, Vector2 Point)> Points =
        CheatScript.TeleportPoints.OrderBy(p => p.Point.Y).Select(p => ((int)(p.Key - Key.Alpha0), p.Point)).ToList();

    /// <summary>The end of the climb when the scene has none: the clear trigger's place.</summary>
    public static readonly Vector2 End = new(48f, 255f);

    /// <summary>The route marks of a zone in the running scene, in climbing order; empty when it has none.</summary>
    public static List<Vector2> RouteOf(Runtime runtime, string zone)
    {
        var marks = new List<(int N, Vector2 At)>();
        if (runtime.FindObject("Zone_" + zone)?.Transform.Find("Route") is not { } route) return [];
        foreach (var child in route.Children)
            if (child.GameObject.Name is ['R', .. var digits] && int.TryParse(digits, out var n))
                marks.Add((n, child.Position.XY()));
        return marks.OrderBy(m => m.N).Select(m => m.At).ToList();
    }

    /// <summary>The whole way up as a line of points from the bottom to the end of the climb.</summary>
    public static List<Vector2> Of(Runtime runtime)
    {
        var path = new List<Vector2>();
        var zones = runtime.FindFirst<ZoneTable>();
        var count = zones?.Count ?? 0;
        if (count == 0) path.AddRange(Points.Select(p => p.Point));
        for (var i = 0; i < count; i++)
        {
            var marks = RouteOf(runtime, zones!.Names[i]);
            if (marks.Count > 0)
            {
                path.AddRange(marks);
                continue;
            }
            var from = i == 0 ? float.MinValue : zones.EntryOf(i);
            var to = i + 1 < count ? zones.EntryOf(i + 1) : float.MaxValue;
            path.AddRange(Points.Select(p => p.Point).Where(p => p.Y >= from && p.Y < to));
        }
        path.Add(runtime.FindObject("EndOfClimb")?.Transform.Position.XY() ?? End);
        return path;
    }
}

/// <summary>
/// A player who climbs the world along a line of points, hand over hand, and answers each frame only with
/// what a player can give: the pointer's axes and buttons. It reads the rig (hands, shoulders, what each
/// hand touches and holds) and never moves a body itself. The free hand reaches ahead along the line from
/// the torso and closes once it has gone past the holding hand; then the holding hand lets go and becomes
/// the free one. A hand that slips off is re-closed on whatever it touches; after a fall, with no hand
/// holding, both hands close on the first thing they touch and the climb goes on from there. When a reach
/// finds nothing, the next tries further to one side, then the other.
/// </summary>
public sealed class WorldClimber
{
    private enum Phase { Wait, Reach, Close, Fall }

    private readonly ClimberMain rig;
    private readonly IReadOnlyList<Vector2> path;
    private readonly float[] along;   // distance along the line to each point

    private Phase phase = Phase.Wait;
    private int phaseFrames;
    private bool leftMoving;
    private bool leftHeld, rightHeld;
    private int misses;               // reaches in a row that found nothing to close on
    private float progress;           // how far along the line the torso is
    private float best;               // the furthest it has been since the last fall or stall
    private int sinceBest;
    private int detour;               // stalls in a row: each turns the climb further off the line, by turns
    private float stalledAt;

    /// <summary>How far ahead of the torso along the line the hands aim.</summary>
    public float LookAhead = 1.6f;

    /// <summary>How far past the holding hand (along the way) the free hand must get before it closes.</summary>
    public float ReachPast = 0.45f;

    public int ReachFrames = 40;
    public int GiveUpFrames = 150;
    public int CloseFrames = 8;

    public int Cycles { get; private set; }
    public int Falls { get; private set; }
    public int Regrabs { get; private set; }
    public int Stalls { get; private set; }

    /// <summary>Frames in which a hand held something that moves (a chain, a swinging board, the scale...).</summary>
    public int MovingFrames { get; private set; }

    /// <summary>How long without getting on counts as stuck.</summary>
    public int StallFrames = 360;

    /// <summary>How far along the line the torso is (0 at its first point).</summary>
    public float Progress => progress;

    public float Length => along[^1];

    public string State => $"{phase}/{phaseFrames} free={(leftMoving ? "L" : "R")} held={leftHeld}{rightHeld} along={progress:F1}/{Length:F1} misses={misses} detour={detour}";

    public WorldClimber(ClimberMain rig, IReadOnlyList<Vector2> path)
    {
        if (path.Count < 2) throw new ArgumentException("a way up needs two points at least", nameof(path));
        this.rig = rig;
        this.path = path;
        along = new float[path.Count];
        for (var i = 1; i < path.Count; i++) along[i] = along[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        progress = Locate(Torso, 0, path.Count - 1);
        best = progress;
    }

    private Vector2 Torso => rig.body!.GetComponent<Rigidbody2D>()!.Position;
    private ArmScript_v2 Free => leftMoving ? rig.arm_Left! : rig.arm_Right!;
    private ArmScript_v2 Holding => leftMoving ? rig.arm_Right! : rig.arm_Left!;

    public InputFrame Next()
    {
        var f = new InputFrame();
        phaseFrames++;
        var left = rig.arm_Left!;
        var right = rig.arm_Right!;
        if (!left.listenToInput) return Buttons(f);

        Follow();
        var dir = Ahead();
        var leftHolds = left.grabbedSurface is not null;
        var rightHolds = right.grabbedSurface is not null;
        if (left.grabbedSurface is { isDynamic: true } || right.grabbedSurface is { isDynamic: true }) MovingFrames++;

        if (phase != Phase.Wait && phase != Phase.Fall && !leftHolds && !rightHolds)
        {
            // Nothing holds: a slip or a fall. Both hands close on the first thing they touch.
            if (Free.activeSurface is not null || Holding.activeSurface is not null) Regrabs++;
            else Falls++;
            Go(Phase.Fall);
        }

        switch (phase)
        {
            case Phase.Wait:
                // Coming alive, the hands placed on the wall close by themselves. The hand further along stays.
                if (!leftHolds && !rightHolds)
                {
                    Go(Phase.Fall);
                    break;
                }
                leftMoving = !leftHolds || (rightHolds && Dot(left.hand!.Position, dir) < Dot(right.hand!.Position, dir));
                SetHeld(Holding, true);
                SetHeld(Free, false);
                Go(Phase.Reach);
                break;

            case Phase.Fall:
                leftHeld = rightHeld = true;
                Steer(f, dir);
                if (leftHolds || rightHolds)
                {
                    // Landed on something: the holding hand stays, the other reaches on.
                    leftMoving = !leftHolds;
                    Go(Phase.Reach);
                    SetHeld(Free, false);
                }
                break;

            case Phase.Reach:
            {
                var free = Free;
                var held = Holding;
                if (held.grabbedSurface is null)
                {
                    // The holding hand slipped off: close the free hand if it touches anything, and keep reaching.
                    if (free.activeSurface is not null)
                    {
                        SetHeld(free, true);
                        Regrabs++;
                        Go(Phase.Close);
                        break;
                    }
                }
                var aim = Rotate(dir, SideTry());
                var want = held.hand!.Position + aim * 1.1f;
                Steer(f, want - free.hand!.Position, aim);
                var past = Vector2.Dot(free.hand.Position - held.hand.Position, aim);
                if (free.activeSurface is not null && (past > ReachPast || (phaseFrames > ReachFrames && past > 0f)))
                {
                    SetHeld(free, true);
                    Go(Phase.Close);
                }
                else if (phaseFrames > GiveUpFrames)
                {
                    // Nothing to close on this way: take what is under the hand if anything, else try another way.
                    misses++;
                    if (free.activeSurface is not null && past > -0.3f)
                    {
                        SetHeld(free, true);
                        Go(Phase.Close);
                    }
                    else Go(Phase.Reach);
                }
                break;
            }

            case Phase.Close:
                Steer(f, dir * 0.3f);
                if (phaseFrames > CloseFrames)
                {
                    if (Free.grabbedSurface is null)
                    {
                        SetHeld(Free, false);
                        misses++;
                        Go(Phase.Reach);
                        break;
                    }
                    if (Holding.grabbedSurface is not null) SetHeld(Holding, false);
                    leftMoving = !leftMoving;
                    Cycles++;
                    misses = Math.Max(0, misses - 1);
                    Go(Phase.Reach);
                }
                break;
        }
        return Buttons(f);
    }

    /// <summary>Where the torso is along the line: near where it was, or anywhere after a fall or a stall.</summary>
    private void Follow()
    {
        var torso = Torso;
        var seg = Segment(progress);
        var near = Locate(torso, Math.Max(0, seg - 2), Math.Min(path.Count - 1, seg + 3));
        if (Vector2.Distance(PointAt(near), torso) > 3f) near = Locate(torso, 0, path.Count - 1);
        progress = near;
        if (progress > best + 0.3f)
        {
            best = progress;
            sinceBest = 0;
            misses = 0;
            if (detour > 0 && progress > stalledAt + 1.5f) detour = 0;
        }
        else if (++sinceBest > StallFrames)
        {
            // Stuck (under a ledge, in a corner): go round, one side and then the other, further each time.
            stalledAt = best;
            best = progress;
            sinceBest = 0;
            detour++;
            Stalls++;
        }
    }

    /// <summary>Which way to climb from the torso: toward the point a little further along the line.</summary>
    private Vector2 Ahead()
    {
        var torso = Torso;
        var to = PointAt(MathF.Min(progress + LookAhead, Length)) - torso;
        if (progress + LookAhead >= Length) to = path[^1] + new Vector2(0f, 2f) - torso;
        return to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : Vector2.UnitY;
    }

    /// <summary>The angle a reach turns off the way: none at first, then further left and right by turns.</summary>
    private float SideTry()
    {
        var a = misses == 0 ? 0f : (misses % 2 == 1 ? 1f : -1f) * MathF.Min(0.35f * ((misses + 1) / 2), 1.2f);
        if (detour > 0) a += (detour % 2 == 1 ? -1f : 1f) * MathF.Min(0.7f * ((detour + 1) / 2), 1.5f);
        return Math.Clamp(a, -1.6f, 1.6f);
    }

    private static Vector2 Rotate(Vector2 v, float a)
    {
        var (s, c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float Dot(Vector2 p, Vector2 d) => Vector2.Dot(p, d);

    /// <summary>The pointer moved toward the wanted offset, at most a full push, and always a little along the way.</summary>
    private static void Steer(InputFrame f, Vector2 offset, Vector2? along = null)
    {
        var v = offset * 2f;
        if (along is { } a && Vector2.Dot(v, a) < 0.4f) v += a * (0.4f - Vector2.Dot(v, a));
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (MathF.Abs(v.X) > 1e-4f) f.SetAxis("Mouse X", v.X);
        if (MathF.Abs(v.Y) > 1e-4f) f.SetAxis("Mouse Y", v.Y);
    }

    private InputFrame Buttons(InputFrame f)
    {
        if (leftHeld) f.SetPointer(0);
        if (rightHeld) f.SetPointer(1);
        return f;
    }

    private int Segment(float s)
    {
        for (var i = 1; i < along.Length; i++)
            if (s < along[i]) return i - 1;
        return along.Length - 2;
    }

    private Vector2 PointAt(float s)
    {
        var i = Segment(s);
        var len = along[i + 1] - along[i];
        var t = len > 0f ? Math.Clamp((s - along[i]) / len, 0f, 1f) : 0f;
        return Vector2.Lerp(path[i], path[i + 1], t);
    }

    /// <summary>The distance along the line of the point nearest to p on the segments from point a to point b.</summary>
    private float Locate(Vector2 p, int a, int b)
    {
        var bestD = float.MaxValue;
        var bestS = along[a];
        for (var i = a; i < b; i++)
        {
            var d = path[i + 1] - path[i];
            var len2 = d.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - path[i], d) / len2, 0f, 1f) : 0f;
            var dist = Vector2.Distance(p, path[i] + d * t);
            // Ties go to the later segment: where the line turns, the climber is on the way out.
            if (dist <= bestD + 1e-4f)
            {
                bestD = dist;
                bestS = along[i] + t * MathF.Sqrt(len2);
            }
        }
        return bestS;
    }

    private void SetHeld(ArmScript_v2 arm, bool held)
    {
        if (arm.isLeft) leftHeld = held; else rightHeld = held;
    }

    private void Go(Phase p)
    {
        phase = p;
        phaseFrames = 0;
    }
}
