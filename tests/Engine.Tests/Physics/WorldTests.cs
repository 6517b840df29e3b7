/*
 * Checks the physics world beyond joints: area effectors, ray casts against 3D boxes, the layer
 * file, gravity, sleeping bodies and the clean-up after destroyed ones. Tests set up a
 * PhysicsScene, step it and compare with hand-worked results, where ten steps make 0.2 s. The
 * layer test needs no scene; it reads files from a temporary folder and the game's own
 * physics.json, which RepoRoot helps to find.
 */
using Handhold.Engine;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

public class WorldTests
{
    [Fact]
    public void Area_effector_pushes_bodies_inside_along_its_angle()
    {
        var s = new PhysicsScene(Vector2.Zero);
        var current = s.StaticBox("current", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        current.Transform.Rotation = Mathx.RotationZ(90f);
        var effector = current.GameObject.AddComponent<AreaEffector2D>();
        effector.ForceAngle = -90f;      // relative to the object: world +x
        effector.ForceMagnitude = 5f;
        var inside = s.Box("inside", new Vector2(-1f, 0f), new Vector2(0.2f, 0.2f));
        var outside = s.Box("outside", new Vector2(0f, 10f), new Vector2(0.2f, 0.2f));
        // The first step only finds the overlap, so the force acts in ten of the eleven: 5 × 0.2 s
        // on 1 kg gives a speed of 1.
        s.Step(11); // overlaps are known after the first step
        Assert.Equal(5f * 0.2f, inside.Velocity.X, 2);
        Assert.Equal(0f, inside.Velocity.Y, 3);
        Assert.Equal(Vector2.Zero, outside.Velocity);
        effector.ForceMagnitude = 0f;
        s.Step(5);
        // With the force gone the speed stays at 1, as nothing slows the body and there is no
        // gravity.
        Assert.Equal(5f * 0.2f, inside.Velocity.X, 2);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_effector_pushing_at_the_colliders_turns_a_hinged_wheel_one_at_the_centre_does_not(bool atCollider, bool turns)
    {
        // The force points straight down. Applied at the left paddle, 2 units from the hinge, 20
        // down gives a turning moment of +40; applied at the body's centre, where the hinge sits,
        // it has no lever arm and the pin takes it all.
        var s = new PhysicsScene(Vector2.Zero);
        var stream = s.StaticBox("stream", new Vector2(-2f, 0f), new Vector2(1f, 6f), trigger: true);
        var effector = stream.GameObject.AddComponent<AreaEffector2D>();
        effector.ForceAngle = -90f;
        effector.ForceMagnitude = 20f;
        effector.ApplyAtCollider = atCollider;
        var wheel = s.Box("wheel", Vector2.Zero, new Vector2(0.2f, 0.2f));
        // A balanced wheel: one paddle in the stream, one out of it on the other side.
        foreach (var x in new[] { -2f, 2f })
            s.Object("paddle", new Vector2(x, 0f), wheel.Transform).AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.2f);
        wheel.GameObject.AddComponent<HingeJoint2D>();
        s.Step(20);
        Assert.Equal(turns, wheel.AngularVelocity > 5f); // pushed down on the left: counter-clockwise
    }

    [Fact]
    public void Ray_cast_finds_the_nearest_solid_face_and_its_normal()
    {
        var s = new PhysicsScene();
        var near = s.Object("near", new Vector2(0f, 0f));
        // Object places X and Y only, so the depth is set here. This box spans Z 1 to 3 and the
        // far one 8 to 12.
        near.Transform.Position = new Vector3(0f, 0f, 2f);
        var box = near.AddComponent<SolidBox3D>();
        box.Size = new Vector3(2f, 2f, 2f);
        var far = s.Object("far", new Vector2(0f, 0f));
        far.Transform.Position = new Vector3(0f, 0f, 10f);
        far.AddComponent<SolidBox3D>().Size = new Vector3(4f, 4f, 4f);
        var turned = s.Object("turned", new Vector2(10f, 0f));
        turned.Transform.Rotation = Mathx.RotationZ(45f);
        turned.AddComponent<SolidBox3D>().Size = new Vector3(2f, 2f, 2f);

        Assert.True(s.World.RaycastSolids(new Vector3(0.5f, 0f, -5f), Vector3.UnitZ, 100f, out var hit));
        Assert.Same(box, hit.Box);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), hit.Point, new Vector3Tolerance(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Tolerance(1e-4f));

        // The near face is at Z 1, 6 units from the start at -5, so a reach of 5 finds nothing.
        Assert.False(s.World.RaycastSolids(new Vector3(0.5f, 0f, -5f), Vector3.UnitZ, 5f, out _)); // too short
        // A box that contains the start of the ray is passed over, so the hit is the far box's
        // front face at Z 8.
        Assert.True(s.World.RaycastSolids(new Vector3(0f, 0f, 2f), Vector3.UnitZ, 100f, out hit));  // from inside: the next box
        Assert.Equal(8f, hit.Point.Z, 4);

        Assert.True(s.World.RaycastSolids(new Vector3(5f, 0f, 0f), Vector3.UnitX, 100f, out hit));
        // A box 2 wide turned by 45 degrees shows its corner to the ray, half a diagonal (√2)
        // before its centre at 10.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Point.X, 3);
        // At the corner either of two faces may be reported. Both have a normal X of about -0.707,
        // which is 0.293 from -1 and so just within 0.3; the Y term is multiplied away because its
        // sign depends on the face.
        Assert.Equal(-1f, hit.Normal.X + hit.Normal.Y * 0f, 0.3f);
        Assert.Equal(1f, hit.Normal.Length(), 4);

        // A disabled box must no longer stop the ray, which then reaches the far one.
        box.Enabled = false;
        Assert.True(s.World.RaycastSolids(new Vector3(0.5f, 0f, -5f), Vector3.UnitZ, 100f, out hit));
        Assert.Equal(8f, hit.Point.Z, 4);
    }

    [Fact]
    public void Layer_file_is_read_and_a_broken_one_falls_back_to_default()
    {
        var dir = Directory.CreateTempSubdirectory("layers");
        try
        {
            var good = Path.Combine(dir.FullName, "good.json");
            // The second ignore pair names a layer that is not in the list. It must cost one
            // warning and leave the valid pair in force.
            File.WriteAllText(good, """{"layers":["Default","Player","Water"],"ignore":[["Player","Player"],["Nope","Player"]]}""");
            using (var cap = Log.Capture())
            {
                var layers = PhysicsLayers.Load(good);
                Assert.Equal(new[] { "Default", "Player", "Water" }, layers.Names);
                Assert.False(layers.Collides(1, 1));
                Assert.True(layers.Collides(1, 0));
                Assert.True(layers.Collides(2, 2));
                // An unknown name yields index 0, the Default layer, and adds no warning to the
                // single one counted next.
                Assert.Equal(0, layers.IndexOf("Unknown"));
                Assert.Single(cap.Warnings);
            }
            var broken = Path.Combine(dir.FullName, "broken.json");
            // The text breaks off inside a string. Loading must not throw: it logs one error and
            // returns a table with only Default.
            File.WriteAllText(broken, """{"layers":["Default","Play""");
            using (var cap = Log.Capture())
            {
                var layers = PhysicsLayers.Load(broken);
                Assert.Equal(new[] { "Default" }, layers.Names);
                Assert.Single(cap.Errors);
            }
            // Reads the file the game itself uses, so renaming its Player layer or letting players
            // collide with each other fails this test.
            var shipped = PhysicsLayers.Load(Path.Combine(RepoRoot(), "game", "content", "physics.json"));
            Assert.False(shipped.Collides(shipped.IndexOf("Player"), shipped.IndexOf("Player")));
            Assert.True(shipped.Collides(shipped.IndexOf("Player"), shipped.IndexOf("Default")));
        }
        finally { dir.Delete(true); }
    }

    private static string RepoRoot()
    {
        // Walks up from the folder the tests run in until a parent holds game/content. Finding
        // none throws, so a wrong location shows up as such and not as a missing file later.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "game", "content"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void Gravity_is_settable_and_wakes_resting_bodies()
    {
        var s = new PhysicsScene();
        Assert.Equal(new Vector2(0f, -9.81f), s.World.Gravity);
        s.StaticBox("floor", Vector2.Zero, new Vector2(10f, 1f));
        var crate = s.Box("crate", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f));
        // The crate drops from 1 to rest at 0.75 (floor top 0.5 plus its half height 0.25), and
        // four seconds are ample for it to fall asleep.
        s.Step(200);
        Assert.False(crate.IsAwake);
        s.World.Gravity = new Vector2(0f, 30f);
        // Nothing but the new gravity touches the crate, so it rises only if the setter woke it.
        // In 0.2 s at 30 it gains over 0.6, from 0.75 to more than 1.3.
        s.Step(10);
        Assert.True(crate.Position.Y > 1.2f, $"at {crate.Position}");
    }
}

public class SleepTests
{
    [Fact]
    public void A_body_asleep_on_a_removed_floor_falls()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        var floor = s.StaticBox("floor", Vector2.Zero, new Vector2(10f, 1f));
        var crate = s.Box("crate", new Vector2(0f, 0.75f), new Vector2(0.5f, 0.5f));
        s.Step(200);
        Assert.False(crate.IsAwake);
        // Moved by code while asleep, it stays where it was put; the step's write-back leaves it there.
        crate.Transform.Position = new Vector3(1f, 0.75f, 0f);
        s.Step(5);
        Assert.Equal(new Vector2(1f, 0.75f), crate.Position, new ToleranceComparer(1e-3f));
        Assert.Equal(crate.Position, crate.Transform.Position.XY(), new ToleranceComparer(1e-5f));
        // Taking the floor away must wake the crate that slept on it, or it would hang in the air.
        floor.GameObject.SetActive(false);
        s.Step(10);
        Assert.True(crate.Position.Y < 0.6f, $"at {crate.Position}"); // fell 0.2 in 0.2 s
        Assert.Equal(crate.Position, crate.Transform.Position.XY(), new ToleranceComparer(1e-5f));
        Assert.Equal(crate.Position, crate.InterpolatedPosition, new ToleranceComparer(1e-5f));
    }
}

public class ChurnTests
{
    [Fact]
    public void Bodies_coming_and_going_leave_nothing_behind()
    {
        var s = new PhysicsScene(new Vector2(0f, -10f));
        s.StaticBox("floor", Vector2.Zero, new Vector2(20f, 1f));
        var zone = s.StaticBox("zone", new Vector2(0f, 1.5f), new Vector2(20f, 2f), trigger: true);
        var log = zone.GameObject.AddComponent<EventLog>();
        var crates = new List<Rigidbody2D>();
        for (var round = 0; round < 20; round++)
        {
            for (var i = 0; i < 5; i++)
            {
                var c = s.Box($"crate{round}.{i}", new Vector2(-4f + i * 2f, 3f), new Vector2(0.5f, 0.5f));
                // A second collider on the same body, so each crate enters and leaves the zone
                // twice.
                c.GameObject.AddComponent<CircleCollider2D>().IsTrigger = true;
                crates.Add(c);
            }
            // In 0.3 s a crate falls almost 0.5, which takes its lower edge from 2.75 to below the
            // zone's top at 2.5. It has entered before it can be destroyed.
            s.Step(15);
            // Alternating odd and even places mixes old and new crates among those removed. ToList
            // fixes the choice first: a lazy query would be evaluated again while RemoveAll
            // changes the list it reads.
            var gone = crates.Where((_, k) => k % 2 == round % 2).ToList();
            foreach (var c in gone) s.Runtime.Destroy(c.GameObject);
            crates.RemoveAll(gone.Contains);
            s.Step(1);
        }
        foreach (var c in crates) s.Runtime.Destroy(c.GameObject);
        s.Step(2);
        Assert.True(s.World.TrackedPairs == 0, s.World.TrackedDetail);
        // 20 rounds of 5 crates with 2 colliders each make 200 entries. Each needs its exit, also
        // when the crate was destroyed inside the zone.
        Assert.Equal(200, log.Events.Count(e => e.StartsWith("enter")));
        Assert.Equal(log.Events.Count(e => e.StartsWith("enter")), log.Events.Count(e => e.StartsWith("exit")));
        // The floor and the zone are still there, but colliders without a Rigidbody2D are not
        // counted as bodies.
        Assert.Equal(0, s.World.BodyCount);
    }
}
