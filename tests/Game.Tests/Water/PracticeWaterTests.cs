/*
 * Plays the practice scene without a window and checks its water with a real climber in it: the
 * pool, the waterfall and the wheel it drives. Each test writes a save that puts the torso at a
 * chosen point, loads the scene from it, then advances the runtime in fixed frames, feeding input
 * first where the climber has to act. Results are read from the live components: the floor
 * script's body, the climber's in-water flag, the hands on the waterfall. The save folder comes
 * back with the runtime, and each test holds it in a using so that it lasts until the test ends.
 */
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Water;

namespace Handhold.Game.Tests.WaterTests;

/// <summary>The practice scene's water corner, played headless with a saved climber placed above the pool.</summary>
public class PracticeWaterTests
{
    /// <summary>
    /// The hands are saved half a unit to each side of the torso and 1.2 above it, so a torso at
    /// (97, 3.2) has its hands at (96.5, 4.4) and (97.5, 4.4). The caller owns the returned scope
    /// and must dispose it after the last use of the runtime.
    /// </summary>
    private static (Runtime rt, IDisposable scope) SceneWithClimberAt(Vector2 torso)
    {
        var scope = new Tests.Save.SaveFolder();
        SaveSystemJ.playerData = new PlayerData
        {
            position = [torso.X, torso.Y],
            hand_l_pos = [torso.X - 0.5f, torso.Y + 1.2f],
            hand_r_pos = [torso.X + 0.5f, torso.Y + 1.2f],
            isNewGame = false,
        };
        SaveSystemJ.SaveToFile(scope.Context);
        // Cleared so that the climber's place has to come from the saved file, not from data left
        // in this static field.
        SaveSystemJ.playerData = null;
        var content = GameContent.Create();
        var rt = new Runtime(scope.Context, 1, content);
        rt.LoadSceneNow(content.SceneIndex("practice"));
        rt.Frame(0.02f); // the spawn point makes the climber at start
        return (rt, scope);
    }

    /// <summary>
    /// Rounds to the nearest whole frame, since the float quotient can land just under an integer
    /// and a bare cast would drop a frame. Four seconds make 200 frames.
    /// </summary>
    private static void Run(Runtime rt, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) rt.Frame(0.02f);
    }

    [Fact]
    public void A_climber_dropped_over_the_pool_splashes_in_floats_up_and_can_reach_a_rim()
    {
        var (rt, scope) = SceneWithClimberAt(new Vector2(97.0f, 3.2f));
        using var _ = scope;
        var floor = rt.FindFirst<WaterFloorScript>()!;
        var water = floor.GetComponent<Handhold.Game.Water.Water>()!;
        var rig = rt.FindFirst<ClimberMain>()!;
        var torso = rig.body!.GetComponent<Rigidbody2D>()!;
        Assert.True(floor.CompareTag("Water"));
        Assert.Equal(floor.surfacePosY, water.surfacePosY);

        var entered = false;
        var deepest = float.MaxValue;
        // Gives the fall up to four seconds and stops on the frame of entry, because the splash
        // sound and particles checked next are short-lived.
        for (var i = 0; i < 200 && !entered; i++)
        {
            rt.Frame(0.02f);
            entered = floor.body == torso;
        }
        Assert.True(entered, $"the torso fell into the pool (it is at {torso.Position})");
        Assert.True(rig.bodyScript!.isInWater);
        Assert.Contains(floor.soundManager!.sounds, s => s.name.StartsWith("splashBig") && s.source!.IsPlaying);
        Assert.Contains(rt.FindAll<ParticleEffect>(), f => f.Name == "WaterSplash");
        var skeleton = rig.body.GetComponent<Handhold.Engine.Animation.Animator>()!;
        var feet = new[] { Handhold.Engine.Animation.HumanBodyBones.LeftFoot, Handhold.Engine.Animation.HumanBodyBones.RightFoot }
            .Select(b => skeleton.GetBoneTransform(b)).ToArray();
        // Compares whole arrays, so there must be exactly two bubble effects, parented to the left
        // foot and then the right.
        Assert.Equal(feet, rt.FindAll<ParticleEffect>().Where(f => f.Name == "WaterBubbles").Select(f => f.Transform.Parent).ToArray());

        // Tracks the lowest column over another four seconds, since the dent has filled again by
        // the time the torso floats.
        for (var i = 0; i < 200; i++)
        {
            rt.Frame(0.02f);
            deepest = MathF.Min(deepest, water.ypositions.Min());
        }
        Assert.True(deepest < floor.surfacePosY - 0.05f, "the surface was pushed down");
        // Lifted back up: the torso rides at the surface instead of lying on the pool's floor.
        var com = torso.WorldCenterOfMass.Y;
        Assert.InRange(com, floor.surfacePosY - 0.8f, floor.surfacePosY + 1.3f);
        Assert.InRange(torso.Velocity.Length(), 0f, 2f);

        // Carried out of the water, the torso sheds its exit splash.
        torso.Position = new Vector2(94.7f, 12f);
        // The hands move with the torso, half a unit to each side and one above, so the pose stays
        // together after the jump.
        rig.arm_Left!.hand!.Position = new Vector2(94.2f, 13f);
        rig.arm_Right!.hand!.Position = new Vector2(95.2f, 13f);
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        Assert.False(rig.bodyScript.isInWater);
        Assert.Null(floor.body);
        Assert.Contains(rt.FindAll<ParticleEffect>(), f => f.Name == "WaterExitSplash" && f.Transform.Parent == rig.body.Transform);
    }

    [Fact]
    public void The_waterfall_turns_the_wheel_and_the_picture_follows_it()
    {
        var (rt, scope) = SceneWithClimberAt(new Vector2(1.7f, -4f));
        using var _ = scope;
        var fall = rt.FindObject("RunningWaterStrip")!;
        Assert.NotNull(fall.GetComponent<RunningWater>());
        Assert.NotNull(fall.GetComponent<AreaEffector2D>());
        var hub = rt.FindObject("WaterWheelHub")!.GetComponent<HingeJoint2D>()!;
        var picture = rt.FindFirst<WaterWheelScript>()!;
        Run(rt, 4f);
        // The absolute angle lets the wheel turn either way.
        Assert.True(MathF.Abs(hub.JointAngle) > 45f, $"the wheel turned ({hub.JointAngle:0} degrees)");
        // The angle difference below is wrapped, so 359 and -1 degrees count as equal, and it is
        // compared to the nearest whole degree.
        var wheel = rt.FindObject("WaterWheel")!.GetComponent<Rigidbody2D>()!;
        // The picture turns with the wheel body itself.
        Assert.Equal(0f, Mathx.WrapAngle(picture.Transform.EulerAngles.Z - wheel.Rotation), 0);
    }

    [Fact]
    public void A_climber_in_the_pool_climbs_out_up_the_rim_hand_over_hand()
    {
        // Floating by the right rim with both hands on its rock just above the water.
        var (rt, scope) = SceneWithClimberAt(new Vector2(97.0f, -1.7f));
        using var _ = scope;
        var floor = rt.FindFirst<WaterFloorScript>()!;
        var rig = rt.FindFirst<ClimberMain>()!;
        rig.arm_Left!.SetHandPosition(new Vector2(97.5f, -0.5f));
        rig.arm_Right!.SetHandPosition(new Vector2(97.7f, -0.5f));
        var driver = new Climber.ClimbTests.ScriptedClimber(rig);
        var torso = rig.body!.GetComponent<Rigidbody2D>()!;
        // The floor has no body before the entry as well as after the exit, so leaving only counts
        // once the torso has been seen in the water. A negative outAt means not out yet and keeps
        // the loop going, for at most 1800 frames or 30 seconds.
        var wasIn = false;
        var outAt = -1f;
        for (var i = 0; i < 60 * 30 && outAt < 0f; i++)
        {
            // Input goes in before the frame that consumes it; the driver picks its next move from
            // the state the last frame left.
            rt.Input.BeginFrame(driver.Next());
            rt.Frame(1f / 60f);
            wasIn |= floor.body == torso;
            if (wasIn && floor.body is null && !rig.bodyScript!.isInWater) outAt = rt.Time.Now;
        }
        Assert.True(wasIn, "started in the water");
        Assert.True(outAt > 0f, $"climbed out (torso at {torso.Position}, {driver.Cycles} reaches, {driver.State})");
        Assert.True(torso.WorldCenterOfMass.Y > floor.surfacePosY);
        // Either hand may be the one on the rim, and the other may hold nothing, hence the
        // null-tolerant names.
        Assert.Contains("PoolRim_R", new[] { rig.arm_Left.grabbedSurface?.Name, rig.arm_Right.grabbedSurface?.Name });
        // And it keeps going up the rim, out of the water for good.
        for (var i = 0; i < 60 * 3; i++)
        {
            rt.Input.BeginFrame(driver.Next());
            rt.Frame(1f / 60f);
        }
        Assert.False(rig.bodyScript!.isInWater);
        Assert.True(torso.Position.Y > -0.5f, $"still climbing (torso at {torso.Position})");
    }

    [Fact]
    public void Both_hands_hold_the_waterfall_against_its_drag_and_letting_go_stops_its_push()
    {
        var (rt, scope) = SceneWithClimberAt(new Vector2(81.7f, 2.4f));
        using var _ = scope;
        var water = rt.FindObject("RunningWaterStrip")!.GetComponent<RunningWater>()!;
        var push = water.GetComponent<AreaEffector2D>()!;
        var rig = rt.FindFirst<ClimberMain>()!;
        var torso = rig.body!.GetComponent<Rigidbody2D>()!;
        // Each frame gets a fresh input, so hold: false means no pointer is down. Pointers 0 and 1
        // together close both hands.
        void Frames(int n, bool hold)
        {
            for (var i = 0; i < n; i++)
            {
                var f = new InputFrame();
                if (hold) { f.SetPointer(0); f.SetPointer(1); }
                rt.Input.BeginFrame(f);
                rt.Frame(0.02f);
            }
        }
        Frames(55, hold: false); // released after a second, hands open on the water
        Frames(5, hold: true);
        Assert.Equal((2, rig.arm_Left!.hand, rig.arm_Right!.hand), (water.activeHands, water.handL, water.handR));
        // Measured after the grip is confirmed, so the fall before it does not count as drag.
        var y0 = torso.Position.Y;
        // Three seconds of holding. The drop must be at least 0.35, which shows that the current
        // pulls, and at most 1.5, which shows that the grip lasts.
        Frames(150, hold: true);
        // The current drags the grip down a little; it does not tear the climber off.
        Assert.InRange(torso.Position.Y, y0 - 1.5f, y0 - 0.35f);
        // Shows the push was on while held, so the zero after letting go is a real change.
        Assert.True(push.ForceMagnitude > 0f);
        Frames(3, hold: false);
        Assert.Equal((0, 0f), (water.activeHands, push.ForceMagnitude));
        Assert.Null(water.handL);
        Assert.Null(water.handR);
    }
}
