/*
 * Builds one level three times, once on the bare engine and twice through the physics layer (with
 * the layer's own trigger overlaps, and with engine sensors), and compares what a step costs in
 * each. Run warms the three worlds up together, then hands their Step methods in turn to Measure
 * and prints median times and mean bytes. Later passes split a layer step into the engine's share
 * and the rest, and count bytes again with continuous collision off. The static helpers give both
 * builders the same walls, zones, chain tops and cursor paths; the other sizes, masses and limits
 * are written out in both LayerWorld and RawWorld, so a change to one needs the same change in the
 * other.
 */
using System.Diagnostics;
using Handhold.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Handhold.Bench.Physics;

/// <summary>
/// Steps one world shaped like a climbing level (400 fixed boxes, a seven-body climber, chains, hinged
/// contraptions, 20 triggers) through the physics layer and through the engine directly, and compares the
/// cost per step and the bytes allocated per step.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics layer vs raw engine on a level-shaped world: time ratio and bytes per step";

    private const float Dt = 0.02f;
    private static readonly Vector2 Gravity = new(0f, -30f);

    // ---------------------------------------------------------------- the world, described once

    private const int WallCount = 400;
    /// <summary>
    /// A chain is eight links and a weight, so four chains make 36 bodies and 36 joints in either
    /// world.
    /// </summary>
    private const int Chains = 4, ChainLinks = 8;
    /// <summary>
    /// The two grip sensors on the hands come on top of these, which gives the 20 triggers that Run
    /// prints as Zones + 2.
    /// </summary>
    private const int Zones = 18;

    /// <summary>
    /// Lays the boxes out in rows of 20 and returns the angle in degrees, from -30 to 29. Box 28 is
    /// column 8 of row 1: x = 8 * 3.1 - 31 = -6.2, y = 2.7 - 4 = -1.3, moved down to -41.3 because
    /// it lies in the climber's space; its width is 1.7 and its angle 1036 % 60 - 30 = -14.
    /// </summary>
    private static (Vector2 Pos, Vector2 Size, float Angle) Wall(int i)
    {
        var x = (i % 20) * 3.1f - 31f;
        var y = (i / 20) * 2.7f - 4f;
        if (i % 20 is >= 8 and <= 11 && i / 20 < 6) y -= 40f; // keep the climber's space clear
        return (new Vector2(x, y), new Vector2(1.4f + i % 3 * 0.3f, 0.4f), i * 37 % 60 - 30);
    }

    /// <summary>
    /// Three rows of six around the hands' circles. Columns are 1.2 apart and zones 1.5 wide, so
    /// neighbours in a row overlap by 0.3 and a hand can be in two at once; rows are 1.5 apart and
    /// zones 1.2 high, which leaves a gap of 0.3.
    /// </summary>
    private static Vector2 ZonePos(int i) => new(-3f + (i % 6) * 1.2f, 8f + (i / 6) * 1.5f);
    private static Vector2 ZoneSize(int i) => new(1.5f, 1.2f);

    private static Vector2 ChainTop(int c) => new(-12f + c * 7f, 30f);

    /// <summary>Cursor targets: the hands sweep circles through the trigger zones.</summary>
    private static Vector2 CursorAt(int side, int step)
    {
        // The target depends only on the side and the step number, so worlds that have taken
        // equally many steps chase the same points. The sides turn at different speeds: a circle
        // takes about 242 steps on side 0 and 185 on side 1.
        var t = step * Dt * (side == 0 ? 1.3f : 1.7f);
        var centre = new Vector2(side == 0 ? -1f : 2f, 10f);
        return centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 2.2f;
    }

    // ---------------------------------------------------------------- through the layer

    private sealed class LayerWorld
    {
        /// <summary>
        /// A runtime of its own for each world, so the two layer variants share no bodies or
        /// triggers.
        /// </summary>
        public readonly Runtime Runtime = new(seed: 1);
        public readonly Rigidbody2D Torso;
        public readonly Rigidbody2D[] Arms = new Rigidbody2D[2], Hands = new Rigidbody2D[2], Cursors = new Rigidbody2D[2];
        public readonly PhysicsWorld World;
        /// <summary>
        /// Steps taken so far, the clock for CursorAt. It counts warm-up steps too and is not reset
        /// between batches.
        /// </summary>
        private int step;

        /// <summary>
        /// Builds the level out of components. Angles and angular speeds are in degrees here, where
        /// RawWorld gives the engine radians.
        /// </summary>
        public LayerWorld(bool engineSensors)
        {
            World = Runtime.Physics;
            // Chosen before the first collider is made, so the whole level is built under one way
            // of finding triggers.
            World.UseEngineSensors = engineSensors;
            var layers = new PhysicsLayers();
            layers.Add("Player");
            // Torso, hands and grips share this layer and so ignore one another; otherwise the
            // grip circle, centred on the hand, would keep meeting the climber's own parts.
            // RawWorld gets the same from its Player category.
            layers.SetIgnore("Player", "Player");
            World.Layers = layers;
            World.Gravity = Gravity;

            // Walls and zones get colliders but no Rigidbody2D, so they are fixed geometry.
            var level = Runtime.CreateObject("level");
            for (var i = 0; i < WallCount; i++)
            {
                var (p, s, a) = Wall(i);
                var go = Runtime.CreateObject($"wall{i}", level.Transform);
                go.Transform.Position = new Vector3(p, 0f);
                go.Transform.Rotation = Mathx.RotationZ(a);
                go.AddComponent<BoxCollider2D>().Size = s;
            }
            for (var i = 0; i < Zones; i++)
            {
                var go = Runtime.CreateObject($"zone{i}", level.Transform);
                go.Transform.Position = new Vector3(ZonePos(i), 0f);
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = ZoneSize(i);
                box.IsTrigger = true;
            }

            var rig = Runtime.CreateObject("rig");
            Torso = Body(rig, "torso", new Vector2(0.5f, 10f), RigidbodyType2D.Dynamic);
            Torso.Mass = 3f;
            Box(Torso, new Vector2(0.6f, 1f));
            Torso.GetComponent<BoxCollider2D>()!.Layer = "Player";
            var hold = Torso.GameObject.AddComponent<DistanceJoint2D>(); // the climber hangs as if held
            hold.MaxDistanceOnly = true;
            // The anchor below is given by hand, so it must not be worked out from the starting
            // pose. It lies 3 above the torso while the limit is 2.5, so the joint is
            // overstretched by 0.5 at the start and pulls the torso up at once.
            hold.AutoConfigureConnectedAnchor = false;
            hold.ConnectedAnchor = new Vector2(0.5f, 13f);
            hold.Distance = 2.5f;
            for (var side = 0; side < 2; side++)
            {
                // Both sides lie 0.9 from the torso's x of 0.5, which makes the climber
                // symmetrical.
                var sx = side == 0 ? -0.4f : 1.4f;
                var arm = Arms[side] = Body(rig, $"arm{side}", new Vector2(sx, 10.4f), RigidbodyType2D.Dynamic);
                // Arms get no collider: they only pass force between torso and hand and add
                // nothing to the contacts.
                var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
                hinge.ConnectedBody = Torso;
                var hand = Hands[side] = Body(rig, $"hand{side}", new Vector2(sx, 9f), RigidbodyType2D.Dynamic);
                hand.Mass = 0.5f;
                var circle = hand.GameObject.AddComponent<CircleCollider2D>();
                circle.Radius = 0.15f;
                circle.Layer = "Player";
                // The grip is a child object without a body, so its trigger circle travels with
                // the hand.
                var sensorObject = Runtime.CreateObject("grip", hand.Transform);
                var sensor = sensorObject.AddComponent<CircleCollider2D>();
                sensor.Radius = 0.3f;
                sensor.IsTrigger = true;
                sensor.Layer = "Player";
                var reach = arm.GameObject.AddComponent<DistanceJoint2D>();
                reach.ConnectedBody = hand;
                reach.MaxDistanceOnly = true;
                // The hand starts 1.4 below the arm, so this limit is slack until the hand is
                // drawn away.
                reach.Distance = 2.5f;
                // No connected body is set, so the friction works against the world; RawWorld uses
                // its anchor body for this.
                var grip = hand.GameObject.AddComponent<FrictionJoint2D>();
                grip.MaxForce = 5f;
                grip.MaxTorque = 1f;
                Cursors[side] = Body(rig, $"cursor{side}", new Vector2(sx, 9f), RigidbodyType2D.Kinematic);
            }

            for (var c = 0; c < Chains; c++)
            {
                // Null for the first link, which therefore hangs from the world; each later link
                // hangs from the one before.
                Rigidbody2D? previous = null;
                for (var k = 0; k < ChainLinks; k++)
                {
                    // Links are 0.4 long and hinged at their upper end, with the centre 0.2 below
                    // it. Link 1 of a chain at height 30 has its hinge at 29.6, just where link 0
                    // ends, and its centre at 29.4.
                    var top = ChainTop(c) - new Vector2(0f, k * 0.4f);
                    var link = Body(level, $"chain{c}.{k}", top - new Vector2(0f, 0.2f), RigidbodyType2D.Dynamic);
                    link.Mass = 0.2f;
                    Box(link, new Vector2(0.1f, 0.4f));
                    var h = link.GameObject.AddComponent<HingeJoint2D>();
                    h.Anchor = new Vector2(0f, 0.2f);
                    h.ConnectedBody = previous;
                    previous = link;
                }
                // The last link ends at 30 - 8 * 0.4 = 26.8 and the weight's centre lies 0.2
                // lower, at 26.6.
                var weight = Body(level, $"weight{c}", ChainTop(c) - new Vector2(0f, ChainLinks * 0.4f + 0.2f), RigidbodyType2D.Dynamic);
                Box(weight, new Vector2(0.3f, 0.3f));
                weight.GameObject.AddComponent<FixedJoint2D>().ConnectedBody = previous;
            }

            for (var p = 0; p < 3; p++)
            {
                var bob = Body(level, $"pendulum{p}", new Vector2(8f + p * 3f, 20f), RigidbodyType2D.Dynamic);
                Box(bob, new Vector2(0.5f, 2f));
                var h = bob.GameObject.AddComponent<HingeJoint2D>();
                // The hinge is at the top edge of a bar 2 high, so the bar swings about a point 1
                // above its centre.
                h.Anchor = new Vector2(0f, 1f);
                h.UseLimits = true;
                h.LowerAngle = -60f;
                h.UpperAngle = 60f;
                bob.AngularVelocity = 100f;
            }
            for (var g = 0; g < 2; g++)
            {
                var cog = Body(level, $"cog{g}", new Vector2(-20f + g * 4f, 20f), RigidbodyType2D.Dynamic);
                var circle = cog.GameObject.AddComponent<CircleCollider2D>();
                circle.Radius = 1f;
                var h = cog.GameObject.AddComponent<HingeJoint2D>();
                h.UseMotor = true;
                h.MotorSpeed = 45f;
                h.MaxMotorTorque = 100f;
            }
            var platform = Body(level, "platform", new Vector2(20f, 12f), RigidbodyType2D.Dynamic);
            Box(platform, new Vector2(2f, 0.3f));
            var slider = platform.GameObject.AddComponent<SliderJoint2D>();
            // At 90 degrees the slider runs straight up, so the limits let the platform travel
            // between y = 10 and y = 14. The motor is never reversed here: it drives the platform
            // upwards and then holds it against the upper limit.
            slider.Angle = 90f;
            slider.UseMotor = true;
            slider.MotorSpeed = 1f;
            slider.MaxMotorForce = 200f;
            slider.UseLimits = true;
            slider.LowerTranslation = -2f;
            slider.UpperTranslation = 2f;
            var hang = Body(level, "hanging", new Vector2(24f, 15f), RigidbodyType2D.Dynamic);
            Box(hang, new Vector2(0.5f, 0.5f));
            var rope = hang.GameObject.AddComponent<DistanceJoint2D>();
            rope.MaxDistanceOnly = true;
            rope.ConnectedAnchor = new Vector2(24f, 18f);
            rope.AutoConfigureConnectedAnchor = false;
            // Equal to the starting distance from (24, 15) to (24, 18), so the rope is taut from
            // the first step.
            rope.Distance = 3f;
        }

        private Rigidbody2D Body(GameObject parent, string name, Vector2 pos, RigidbodyType2D type)
        {
            var go = Runtime.CreateObject(name, parent.Transform);
            go.Transform.Position = new Vector3(pos, -0.5f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.BodyType = type;
            return rb;
        }

        private static void Box(Rigidbody2D rb, Vector2 size) => rb.GameObject.AddComponent<BoxCollider2D>().Size = size;

        /// <summary>
        /// Must do the same work in the same order as RawWorld.Step, or the two times no longer
        /// compare like with like.
        /// </summary>
        public void Step()
        {
            for (var side = 0; side < 2; side++)
            {
                var target = CursorAt(side, step);
                Cursors[side].MovePosition(target);
                var hand = Hands[side];
                // A damped spring from hand to cursor. Half of the opposite force goes to the arm
                // and half to the torso, so the climber's own pull adds no net force: a resting
                // hand 0.5 from its target gets 10, and arm and torso get -5 each.
                var f = (target - hand.Position) * 20f - hand.Velocity * 2f;
                hand.AddForce(f);
                Arms[side].AddForce(-f * 0.5f);
                Torso.AddForce(-f * 0.5f);
            }
            // Steps the physics alone, without a whole runtime frame, since that is what the raw
            // world's step is compared with.
            World.Step(Dt);
            step++;
        }
    }

    // ---------------------------------------------------------------- straight on the engine

    private sealed class RawWorld
    {
        public readonly World World = new(new AVec(Gravity.X, Gravity.Y));
        private readonly Body torso;
        private readonly Body[] arms = new Body[2], hands = new Body[2], cursors = new Body[2];
        private int step;
        private const Category Player = Category.Cat2;

        /// <summary>
        /// Builds the level of LayerWorld from engine calls, 52 bodies and 50 joints in all. Shapes
        /// go on a body before SetMass and SetCategory, because both work on the fixtures already
        /// there.
        /// </summary>
        public RawWorld()
        {
            var ground = World.CreateBody(AVec.Zero, 0f, BodyType.Static);
            // Joints to the world hold against a body of their own: one to the level body would stop contacts with it.
            var anchor = World.CreateBody(AVec.Zero, 0f, BodyType.Static);
            for (var i = 0; i < WallCount; i++)
            {
                // All walls are fixtures of one static body at the origin, so position and
                // rotation go into the vertices, with the angle turned from degrees into radians.
                var (p, s, a) = Wall(i);
                var v = Rect(s, p, a * MathF.PI / 180f);
                ground.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(v, 1f));
            }
            for (var i = 0; i < Zones; i++)
            {
                var f = ground.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(Rect(ZoneSize(i), ZonePos(i), 0f), 0f));
                f.IsSensor = true;
            }
            torso = Dynamic(new Vector2(0.5f, 10f), 3f);
            torso.CreateRectangle(0.6f, 1f, 1f, AVec.Zero);
            SetMass(torso, 3f);
            SetCategory(torso);
            // The anchor body sits unrotated at the origin, so a world point is also a local point
            // on it. The joints below rely on this when they pass a body's position straight in as
            // the anchor's side.
            World.Add(new RopeJoint(anchor, torso, new AVec(0.5f, 13f), AVec.Zero) { MaxLength = 2.5f });
            for (var side = 0; side < 2; side++)
            {
                var sx = side == 0 ? -0.4f : 1.4f;
                var arm = arms[side] = Dynamic(new Vector2(sx, 10.4f), 1f);
                // An arm has no fixture to derive an inertia from, so mass and inertia are both
                // given outright and SetMass is not used.
                arm.Mass = 1f;
                arm.Inertia = 1f / 6f;
                World.Add(new RevoluteJoint(torso, arm, torso.GetLocalPoint(arm.Position), AVec.Zero));
                var hand = hands[side] = Dynamic(new Vector2(sx, 9f), 0.5f);
                hand.CreateCircle(0.15f, 1f);
                // Density 0 keeps the sensor from adding to the hand's mass or inertia, which
                // SetMass then scales from the solid circle alone.
                var sensor = hand.CreateCircle(0.3f, 0f);
                sensor.IsSensor = true;
                SetMass(hand, 0.5f);
                SetCategory(hand);
                World.Add(new RopeJoint(arm, hand, AVec.Zero, AVec.Zero) { MaxLength = 2.5f });
                World.Add(new FrictionJoint(anchor, hand, AVec.Zero) { LocalAnchorA = hand.Position, MaxForce = 5f, MaxTorque = 1f });
                cursors[side] = World.CreateBody(new AVec(sx, 9f), 0f, BodyType.Kinematic);
            }
            for (var c = 0; c < Chains; c++)
            {
                Body previous = anchor;
                for (var k = 0; k < ChainLinks; k++)
                {
                    var top = ChainTop(c) - new Vector2(0f, k * 0.4f);
                    var link = Dynamic(top - new Vector2(0f, 0.2f), 0.2f);
                    link.CreateRectangle(0.1f, 0.4f, 1f, AVec.Zero);
                    SetMass(link, 0.2f);
                    // The hinge point is expressed in the previous body's frame: the world point
                    // itself for the anchor, and (0, -0.2), the lower end, for a link.
                    World.Add(new RevoluteJoint(previous, link, previous.GetLocalPoint(new AVec(top.X, top.Y)), new AVec(0f, 0.2f)));
                    previous = link;
                }
                var weight = Dynamic(ChainTop(c) - new Vector2(0f, ChainLinks * 0.4f + 0.2f), 1f);
                weight.CreateRectangle(0.3f, 0.3f, 1f, AVec.Zero);
                SetMass(weight, 1f);
                // Welded at the weight's centre, which is (0, -0.4) in the last link's frame.
                World.Add(new WeldJoint(previous, weight, previous.GetLocalPoint(weight.Position), AVec.Zero));
            }
            for (var p = 0; p < 3; p++)
            {
                var bob = Dynamic(new Vector2(8f + p * 3f, 20f), 1f);
                bob.CreateRectangle(0.5f, 2f, 1f, AVec.Zero);
                SetMass(bob, 1f);
                var j = new RevoluteJoint(anchor, bob, bob.GetWorldPoint(new AVec(0f, 1f)), new AVec(0f, 1f));
                j.SetLimits(-MathF.PI / 3f, MathF.PI / 3f);
                j.LimitEnabled = true;
                World.Add(j);
                bob.AngularVelocity = 100f * MathF.PI / 180f;
            }
            for (var g = 0; g < 2; g++)
            {
                var cog = Dynamic(new Vector2(-20f + g * 4f, 20f), 1f);
                cog.CreateCircle(1f, 1f);
                SetMass(cog, 1f);
                World.Add(new RevoluteJoint(anchor, cog, cog.Position, AVec.Zero) { MotorEnabled = true, MotorSpeed = MathF.PI / 4f, MaxMotorTorque = 100f });
            }
            var platform = Dynamic(new Vector2(20f, 12f), 1f);
            platform.CreateRectangle(2f, 0.3f, 1f, AVec.Zero);
            SetMass(platform, 1f);
            var slider = new PrismaticJoint(anchor, platform, platform.Position, AVec.Zero, new AVec(0f, 1f))
            {
                MotorEnabled = true, MotorSpeed = 1f, MaxMotorForce = 200f, LimitEnabled = true,
            };
            slider.SetLimits(-2f, 2f);
            World.Add(slider);
            var hang = Dynamic(new Vector2(24f, 15f), 1f);
            hang.CreateRectangle(0.5f, 0.5f, 1f, AVec.Zero);
            SetMass(hang, 1f);
            World.Add(new RopeJoint(anchor, hang, new AVec(24f, 18f), AVec.Zero) { MaxLength = 3f });
        }

        /// <summary>
        /// Corners run counter-clockwise from the lower left, each turned about the origin by an
        /// angle in radians and then moved to the centre. With size (2, 0.4), a quarter turn and
        /// centre (5, 5), the corner (1, -0.2) becomes (0.2, 1) and ends at (5.2, 6).
        /// </summary>
        private static nkast.Aether.Physics2D.Common.Vertices Rect(Vector2 size, Vector2 centre, float angle)
        {
            var v = new nkast.Aether.Physics2D.Common.Vertices(4);
            var h = size * 0.5f;
            foreach (var c in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
            {
                var r = new Vector2(MathF.Cos(angle) * c.X - MathF.Sin(angle) * c.Y, MathF.Sin(angle) * c.X + MathF.Cos(angle) * c.Y) + centre;
                v.Add(new AVec(r.X, r.Y));
            }
            return v;
        }

        private Body Dynamic(Vector2 pos, float mass)
        {
            var b = World.CreateBody(new AVec(pos.X, pos.Y), 0f, BodyType.Dynamic);
            b.AngularDamping = 0.05f; // the layer's default angular drag
            return b;
        }

        // As the layer does: the mass is given, the inertia that of the shapes scaled to it.
        private static void SetMass(Body b, float mass)
        {
            // Both values are read before Mass is overwritten, since the ratio needs the mass the
            // shapes gave. The torso's 0.6 by 1 box at density 1 has mass 0.6; raised to 3, its
            // inertia grows fivefold.
            var shapeMass = b.Mass;
            var inertia = b.Inertia;
            b.Mass = mass;
            b.Inertia = inertia * mass / shapeMass;
        }

        private static void SetCategory(Body b)
        {
            // Reaches only fixtures that exist now, sensors included; one added later would still
            // collide with the climber.
            foreach (var f in b.FixtureList)
            {
                f.CollisionCategories = Player;
                f.CollidesWith = Category.All & ~Player;
            }
        }

        public void Step()
        {
            for (var side = 0; side < 2; side++)
            {
                var target = CursorAt(side, step);
                var cursor = cursors[side];
                // A kinematic body moves by its velocity, so it gets the speed that covers the gap
                // in one step: a gap of 0.05 gives 0.05 / 0.02 = 2.5 units per second. This is the
                // counterpart of MovePosition in the layer.
                cursor.LinearVelocity = (new AVec(target.X, target.Y) - cursor.Position) * (1f / Dt);
                var hand = hands[side];
                var hp = hand.Position;
                var hv = hand.LinearVelocity;
                var f = (new AVec(target.X, target.Y) - hp) * 20f - hv * 2f;
                hand.ApplyForce(f, hand.WorldCenter);
                arms[side].ApplyForce(-f * 0.5f, arms[side].WorldCenter);
                torso.ApplyForce(-f * 0.5f, torso.WorldCenter);
            }
            World.Step(Dt);
            step++;
        }

        public int BodyCount => World.BodyList.Count;
        public int JointCount => World.JointList.Count;
    }

    // ---------------------------------------------------------------- measuring

    public int Run(string[] args)
    {
        // A first argument that is not an integer is ignored and 5000 is used.
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        const int rounds = 5;

        var layer = new LayerWorld(engineSensors: false);
        var layerSensors = new LayerWorld(engineSensors: true);
        var raw = new RawWorld();
        // Warm up: JIT, tiering, pools; the same number of steps for each so the worlds stay alike.
        for (var i = 0; i < 3000; i++) { layer.Step(); layerSensors.Step(); raw.Step(); }
        Console.WriteLine($"world: {WallCount} fixed boxes, {raw.BodyCount} engine bodies, {raw.JointCount} joints, {Zones + 2} triggers, gravity {Gravity}, {steps} x {rounds} steps");
        Console.WriteLine($"layer: {layer.World.BodyCount} bodies, {layer.World.Engine.JointList.Count} joints");

        var tLayer = new List<double>();
        var tSensors = new List<double>();
        var tRaw = new List<double>();
        long bLayer = 0, bSensors = 0, bRaw = 0;
        for (var r = 0; r < rounds; r++)
        {
            // The worlds take turns within a round, so a slow spell of the machine tends to hit
            // all three rather than one, and each has taken the same number of steps when a round
            // ends.
            bRaw += Measure(raw.Step, steps, tRaw);
            bLayer += Measure(layer.Step, steps, tLayer);
            bSensors += Measure(layerSensors.Step, steps, tSensors);
        }
        // Bytes are averaged over every measured step, while times use the median of the round
        // averages so that one disturbed round does not shift the result.
        var total = (double)steps * rounds;
        var rawUs = Median(tRaw);
        var layerUs = Median(tLayer);
        var sensorsUs = Median(tSensors);
        var rawB = bRaw / total;
        var layerB = bLayer / total;
        var sensorsB = bSensors / total;
        Console.WriteLine($"raw engine (engine sensors):     {rawUs,8:0.0} us/step  {rawB,8:0.0} B/step");
        Console.WriteLine($"layer, own trigger overlaps:     {layerUs,8:0.0} us/step  {layerB,8:0.0} B/step");
        Console.WriteLine($"layer, engine sensor triggers:   {sensorsUs,8:0.0} us/step  {sensorsB,8:0.0} B/step");
        Console.WriteLine($"ratio layer/raw (own triggers):    {layerUs / rawUs:0.00}   (goal <= 1.2)");
        Console.WriteLine($"ratio layer/raw (engine sensors):  {sensorsUs / rawUs:0.00}");
        Console.WriteLine($"bytes/step added by the layer (own triggers):   {layerB - rawB:0.0}   (goal 0 added; whole step {layerB:0.0})");
        Console.WriteLine($"bytes/step added by the layer (engine sensors): {sensorsB - rawB:0.0}");
        // Inside one world: what the layer spends around the engine's own step.
        foreach (var (name, w) in new[] { ("own trigger overlaps", layer), ("engine sensor triggers", layerSensors) })
        {
            // Counters are cleared just before the batch, so they cover the same steps as Measure.
            // The raw world is not stepped in this pass, so from here on it is one batch behind
            // the layers.
            w.World.MeasureEngine = true;
            w.World.EngineTicks = 0;
            w.World.EngineBytes = 0;
            var times = new List<double>();
            var bytes = Measure(w.Step, steps, times);
            w.World.MeasureEngine = false;
            // EngineTicks are stopwatch ticks: 2,000,000 of them at 10 MHz are 200,000 us, or 40
            // us per step over 5000 steps.
            var engineUs = w.World.EngineTicks * 1e6 / Stopwatch.Frequency / steps;
            // Measure adds one average per call, and this list was made for a single call.
            var stepUs = times[0];
            Console.WriteLine($"layer ({name}): step {stepUs:0.0} us of which engine {engineUs:0.0} us -> ratio {stepUs / engineUs:0.00}; " +
                              $"bytes/step {bytes / (double)steps:0.0} of which engine {w.World.EngineBytes / (double)steps:0.0} -> added {(bytes - w.World.EngineBytes) / (double)steps:0.0}");
        }
        // What is left is the engine's continuous collision (about 100 B per touching contact per step); without
        // it the whole step allocates nothing with our trigger overlaps, while engine sensors still do.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        // Measure needs a list to put its times in; this pass prints only the bytes.
        var noCcd = new List<double>();
        var noCcdBytes = Measure(layer.Step, steps, noCcd) / (double)steps;
        var noCcdSensors = Measure(layerSensors.Step, steps, noCcd) / (double)steps;
        var noCcdRaw = Measure(raw.Step, steps, noCcd) / (double)steps;
        // The setting is static and holds for every engine world in the process, so it is switched
        // back on before anything else is stepped.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        Console.WriteLine($"without continuous collision: bytes/step layer {noCcdBytes:0.0} (own triggers), {noCcdSensors:0.0} (engine sensors), raw {noCcdRaw:0.0}");
        Console.WriteLine($"trigger entries: {layer.World.TriggerEntries} (own overlaps), {layerSensors.World.TriggerEntries} (engine sensors); overlapping now: {layer.World.OverlapCount}");
        Console.WriteLine($"engine contacts now: raw {raw.World.ContactCount}, layer {layer.World.Engine.ContactCount}, layer with sensors {layerSensors.World.Engine.ContactCount}");
        return 0;
    }

    /// <summary>
    /// Runs one batch, adds its average microseconds per step to the list and returns the bytes of
    /// the whole batch, which callers divide by the steps themselves.
    /// </summary>
    private static long Measure(Action step, int steps, List<double> perStepUs)
    {
        // Garbage from building or from earlier batches is cleared first, so that its collection
        // is less likely to fall inside the timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts what this thread allocates, whether or not it is collected later; work on other
        // threads would not show. The stopwatch is created after this reading, but its few dozen
        // bytes vanish when spread over thousands of steps.
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        perStepUs.Add(sw.Elapsed.TotalMicroseconds / steps);
        return bytes;
    }

    /// <summary>
    /// Takes the middle of the sorted values, index 2 of five; an even count gives the upper of the
    /// two middle ones. The list must not be empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
