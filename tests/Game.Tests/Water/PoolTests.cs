/*
 * Tests what a pool does to a climber that falls in: splashes and bubbles chosen by speed, the
 * waits between sounds, and the lift, drag and righting torque. The nested Pool builds a fresh
 * runtime with the floor script, its sounds and a bubble template; a test then drops a torso or
 * hand and steps the runtime. The force rules are also checked directly through the static
 * PoolForce and RightingTorqueFor, with no world at all. Most tests depend on entry falling in the
 * first step after a drop, so that step is run before looking.
 */
using Handhold.Engine.Animation;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Audio;
using Handhold.Game.Climber;
using Handhold.Game.Water;
using static Handhold.Game.Tests.Audio.AudioFixture;
using static Handhold.Game.Tests.WaterTests.WaterFixture;

namespace Handhold.Game.Tests.WaterTests;

/// <summary>A deep pool (top at y = 0) in a weightless world, a torso and a hand to plunge into it.</summary>
public class PoolTests
{
    private static readonly string[] PoolSounds =
        ["splashBig1", "splashBig2", "kallsup1", "kallsup2", "kallsup3", "kallsup4", "kallsup5", "splashSmall1", "splashSmall2", "splashSmall3"];

    private sealed class Pool
    {
        public readonly Runtime Rt = Weightless();
        public readonly WaterFloorScript Floor;
        public readonly SoundManager Sounds;
        public readonly BoxCollider3D KillBox;
        public readonly Template Bubbles;

        public Pool(bool heaven = false)
        {
            var proto = new GameObject("Bubbles");
            var fx = proto.AddComponent<ParticleEffect>();
            fx.Duration = 2f;
            fx.Rate = 4f;
            fx.Loop = false;
            Bubbles = new Template("Bubbles", proto);

            var killer = Rt.CreateObject("Lid");
            KillBox = killer.AddComponent<BoxCollider3D>();

            var go = new GameObject("DeepPool");
            // Centre at y = -2 and height 4 put the top at y = 0; the width of 6 covers x from -3
            // to 3, which is the range for the drops below.
            go.Transform.Position = new Vector3(0f, -2f, 0f);
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(6f, 4f);
            box.IsTrigger = true;
            // The tones last 0.1 s, so a wait longer than that empties Playing and a later splash
            // can be told from an earlier one.
            Sounds = (SoundManager)go.AddComponent(new SoundManager { sounds = PoolSounds.Select(n => Entry(n, seconds: 0.1f)).ToArray() });
            Floor = go.AddComponent<WaterFloorScript>();
            Floor.bubblesFollow = Bubbles;
            Floor.particleKillCol = KillBox;
            Floor.isHeaven = heaven;
            Rt.Add(go);
            // The sound gate starts closed at game time 0: a pool is quiet for its first second.
            Run(Rt, 1.1f);
        }

        /// <summary>A torso above the pool's top with its two feet under it, falling at the speed; in the pool after one step.</summary>
        public Rigidbody2D Torso(float speed, float x = 0f)
        {
            // The start height grows with the speed so that the middle of the step finds the
            // centre at 0.06: it begins half a step's travel above that and ends half a step's
            // travel below. The object's name matters, as the pool reacts to the torso and hand
            // names and ignores others.
            var rb = Drop(Rt, WaterFloorScript.TorsoName, new Vector2(x, 0.06f + speed * Step * 0.5f), new Vector2(0f, -speed), size: 0.1f);
            rb.GameObject.AddComponent<Animator>(); // a skeleton of its own, with feet
            return rb;
        }

        public Rigidbody2D Hand(float speed, float x = 1f) =>
            Drop(Rt, WaterFloorScript.HandName, new Vector2(x, 0.06f + speed * Step * 0.5f), new Vector2(0f, -speed), size: 0.1f);

        /// <summary>
        /// Finds the copies by the template's name. The prototype is not added to the runtime, so a
        /// pool without trails gives an empty list.
        /// </summary>
        public List<ParticleEffect> Trails() => Rt.FindAll<ParticleEffect>().Where(f => f.Name == "Bubbles").ToList();

        public string[] Playing() => PlayingNames(Sounds);

        public void Wait(float seconds) => Run(Rt, seconds);
    }

    public static TheoryData<string, float, string[], int> Entries => new()
    {
        { "5 units/s: the big splash, a gasp and bubbles from both feet", 5f, ["splashBig1", "kallsup"], 2 },
        { "3 units/s: the smaller big splash and the bubbles", 3f, ["splashBig2"], 2 },
        { "1.5 units/s: the smaller splash only", 1.5f, ["splashBig2"], 0 },
        { "0.4 units/s: a quiet slip in", 0.4f, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_torso_falling_in_splashes_by_its_speed(string why, float speed, string[] sounds, int trails)
    {
        _ = why;
        var pool = new Pool();
        var torso = pool.Torso(speed);
        pool.Rt.Frame(Step);
        Assert.Same(torso, pool.Floor.body);
        // The gasp comes in five variants, which are folded into one name because the table does
        // not fix which is played. The order counts: the splash comes before the gasp.
        Assert.Equal(sounds, pool.Playing().Select(n => n.StartsWith("kallsup") ? "kallsup" : n));
        var found = pool.Trails();
        Assert.Equal(trails, found.Count);
        var skeleton = torso.GetComponent<Animator>()!;
        Assert.All(found, f =>
        {
            Assert.Contains(f.Transform.Parent, new[] { skeleton.GetBoneTransform(HumanBodyBones.LeftFoot), skeleton.GetBoneTransform(HumanBodyBones.RightFoot) });
            // The rate follows the speed: 3 units/s gives 225 and 5 gives 375.
            Assert.Equal(speed * 75f, f.RateMultiplier, 3);
            Assert.Contains(pool.KillBox, f.Triggers);
        });
        // As many different parents as trails, so two trails may not share a foot.
        Assert.Equal(found.Select(f => f.Transform.Parent!.GameObject.Name).Distinct().Count(), found.Count);
    }

    [Fact]
    public void A_big_splash_keeps_the_next_one_quiet_for_a_second_and_a_half()
    {
        var pool = new Pool();
        var torso = pool.Torso(5f);
        pool.Rt.Frame(Step);
        Assert.Contains("splashBig1", pool.Playing());

        void PlungeAgain()
        {
            // Lifts the torso clear and runs a step so that the pool sees it leave; without that
            // exit, the return would not count as a new entry.
            torso.Position = new Vector2(0f, 3f);
            pool.Rt.Frame(Step);
            Assert.Null(pool.Floor.body);
            torso.Position = new Vector2(0f, 0.06f + 0.05f);
            torso.Velocity = new Vector2(0f, -5f);
            pool.Rt.Frame(Step);
        }

        pool.Wait(1.3f);
        Assert.Empty(pool.Playing());
        PlungeAgain(); // 1.36 s after
        Assert.Empty(pool.Playing());
        pool.Wait(0.14f);
        // The silent plunge must not restart the wait: this one comes less than 0.2 s after it,
        // yet sounds because the last audible splash is 1.54 s back.
        PlungeAgain(); // 1.54 s after
        Assert.Contains("splashBig1", pool.Playing());
    }

    [Fact]
    public void A_hand_plunging_fast_trails_bubbles_and_splashes_and_a_slow_one_does_nothing()
    {
        var pool = new Pool();
        pool.Hand(8f);
        pool.Rt.Frame(Step);
        var trail = Assert.Single(pool.Trails());
        Assert.Equal(WaterFloorScript.HandName, trail.Transform.Parent!.GameObject.Name);
        // 8 × 75, the same rate rule as for the torso's feet.
        Assert.Equal(600f, trail.RateMultiplier, 3);
        Assert.Equal(1.6f, trail.Duration, 4); // 0.8 of the template's 2 s
        Assert.True(trail.IsEmitting);
        Assert.Contains(pool.KillBox, trail.Triggers);
        var splash = Assert.Single(pool.Playing());
        Assert.StartsWith("splashSmall", splash);
        Assert.Equal(1f, pool.Sounds.Find(splash)!.source!.Volume, 4); // (8 − 1) / 7

        var slow = new Pool();
        slow.Hand(1.5f);
        slow.Rt.Frame(Step);
        Assert.Empty(slow.Trails());
        Assert.Empty(slow.Playing());
        // A hand is not taken as the pool's body.
        Assert.Null(slow.Floor.body);
    }

    [Fact]
    public void Hand_splashes_wait_a_fifth_of_a_second_and_seven_tenths_after_a_big_one()
    {
        var pool = new Pool();
        // The drops are spread along x so that the bodies do not land on one another.
        pool.Torso(5f, x: -2f);
        pool.Rt.Frame(Step);
        pool.Wait(0.6f);
        // A little over 0.6 s after the big splash, so still inside its 0.7 s; the further 0.1 s
        // below takes the next hand past it.
        pool.Hand(6f, x: 1f);
        pool.Rt.Frame(Step);
        Assert.DoesNotContain(pool.Playing(), n => n.StartsWith("splashSmall"));
        Assert.Single(pool.Trails(), t => t.Transform.Parent!.GameObject.Name == WaterFloorScript.HandName); // bubbles need no gate
        pool.Wait(0.1f);
        pool.Hand(6f, x: 2f);
        pool.Rt.Frame(Step);
        Assert.Contains(pool.Playing(), n => n.StartsWith("splashSmall"));
        pool.Hand(6f, x: 2.5f);
        pool.Rt.Frame(Step);
        // Cuts off the splashes still sounding, so that an empty list afterwards shows the last
        // hand started none.
        pool.Sounds.sounds.ToList().ForEach(s => s.source!.Stop());
        pool.Hand(6f, x: -1f);
        pool.Rt.Frame(Step); // within 0.2 s of the last small splash
        Assert.Empty(pool.Playing());
    }

    /// <summary>
    /// The lift is 100 × (1.3 - centre)², so a centre 1 below the top gives 100 × 2.3² = 529. The
    /// cut to 500 applies when rising or in heaven, and drag of 5 × 0.2² = 0.2 is added after the
    /// cut, which is why 500.2 can appear. Being a square, the lift grows again above 1.3.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> Lifts => new()
    {
        // Centre of mass relative to the pool's top, vertical velocity, heaven pool, expected upward force.
        { "1.3 above the top: no lift", 1.3f, 0f, false, 0f },
        { "at the top: 100 × 1.3²", 0f, 0f, false, 169f },
        { "1 below, sinking: 529, uncapped (plus the drag against the fall)", -1f, -0.2f, false, 529f + 0.2f },
        { "1 below, rising: cut to 500 (less the drag)", -1f, 0.2f, false, 500f - 0.2f },
        { "1 below, sinking in heaven: cut to 500", -1f, -0.2f, true, 500f + 0.2f },
        { "2 above: the square still lifts", 2f, 0f, false, 49f },
    };

    [Theory]
    [MemberData(nameof(Lifts))]
    public void The_pool_lifts_toward_a_point_above_its_top(string why, float centre, float vy, bool heaven, float expected)
    {
        _ = why;
        // The top is put at 10 instead of 0, so a force that used the absolute height would fail.
        var f = WaterFloorScript.PoolForce(10f, 10f + centre, new Vector2(0f, vy), heaven);
        Assert.Equal(0f, f.X);
        Assert.Equal(expected, f.Y, 3);
    }

    [Fact]
    public void Drag_brakes_along_the_velocity_by_its_square()
    {
        // At 1.3 above the top the lift is zero, which leaves the drag alone: the speed is 5, so
        // the factor is -25.
        var f = WaterFloorScript.PoolForce(0f, 1.3f, new Vector2(3f, 4f), false);
        Assert.Equal(new Vector2(-75f, -100f), f); // −5 × |v| × v
    }

    /// <summary>
    /// The torque is -1.7 × the angle after wrapping: 330 becomes -30 and gives 51, and 190 becomes
    /// -170 and gives 289, the shorter way round.
    /// </summary>
    [Theory]
    [InlineData(30f, -51f)]
    [InlineData(-30f, 51f)]
    [InlineData(330f, 51f)]
    [InlineData(190f, 1.7f * 170f)]
    [InlineData(0f, 0f)]
    public void A_tilted_torso_is_turned_back_upright_the_short_way(float degrees, float torque) =>
        Assert.Equal(torque, WaterFloorScript.RightingTorqueFor(degrees), 3);

    [Fact]
    public void Inside_the_pool_the_torso_is_pushed_and_turned_and_its_body_hears_of_it_until_it_leaves()
    {
        var pool = new Pool();
        var torso = pool.Torso(0.4f);
        var body = torso.GameObject.AddComponent<Body>(); // sets the torso's inertia at start
        torso.Rotation = 30f;
        pool.Rt.Frame(Step);
        // Read after the entry step, so the gain of more than 1 over the next two steps is the
        // pool's work and not the drop's starting speed.
        var y0 = torso.Velocity.Y;
        pool.Rt.Frame(Step);
        pool.Rt.Frame(Step);
        Assert.True(torso.Velocity.Y > y0 + 1f, "lifted");
        Assert.True(torso.AngularVelocity < 0f, "turned back toward upright");
        Assert.True(body.forceOnBody.Y > 10f);

        torso.Position = new Vector2(0f, 5f);
        torso.Velocity = Vector2.Zero;
        torso.AngularVelocity = 0f;
        pool.Rt.Frame(Step);
        Assert.Null(pool.Floor.body); // the exit is seen after the step that carried it out
        // The step that carried the torso out may still have pushed it, so its speed is cleared
        // again; from here it must stay at rest.
        torso.Velocity = Vector2.Zero;
        pool.Rt.Frame(Step);
        pool.Rt.Frame(Step);
        Assert.Equal(Vector2.Zero, torso.Velocity);
        Assert.Equal(Vector2.Zero, body.forceOnBody);
    }

    [Fact]
    public void Other_things_falling_in_are_ignored()
    {
        var pool = new Pool();
        // Fast enough for a hand to splash and trail bubbles, so it is the name that makes the
        // pool ignore it.
        Drop(pool.Rt, "Rock", new Vector2(0f, 0.2f), new Vector2(0f, -8f));
        pool.Rt.Frame(Step);
        pool.Rt.Frame(Step);
        Assert.Null(pool.Floor.body);
        Assert.Empty(pool.Playing());
        Assert.Empty(pool.Trails());
    }
}
