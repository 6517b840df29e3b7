/*
 * Loads a small rig of jointed bodies from a content file and checks its physics settings and its
 * behaviour. The rig is written as a template into a temporary folder, fetched through
 * ContentLibrary and placed twice in one Runtime. After some frames both copies must hold the
 * loaded values and hang in their own places.
 */
using Handhold.Engine;
using Handhold.Engine.Content;
using Handhold.Engine.Physics;

namespace Handhold.Engine.Tests.Physics;

// Physics components come from content files and templates: their settings must load and copy.
public class ContentTests
{
    /// <summary>
    /// Has overrides on the torso, a trigger, a rope that refers to the torso by its id, and a
    /// joint that starts disabled.
    /// </summary>
    private const string Rig = """
    {"objects":[{"name":"Rig","id":"rig","children":[
      {"name":"Torso","id":"torso","position":[0,5,-0.5],"components":[
        {"type":"Rigidbody2D","mass":3,"gravityScale":0.5,"angularDrag":2,"centerOfMass":[0,0.2],"inertia":1.45},
        {"type":"BoxCollider2D","size":[0.6,1],"layer":"Player"}]},
      {"name":"Hand","position":[0,4,-0.5],"components":[
        {"type":"Rigidbody2D","bodyType":"Kinematic","interpolate":true},
        {"type":"CircleCollider2D","radius":0.2,"isTrigger":true,"layer":"Player"},
        {"type":"DistanceJoint2D","connectedBody":{"ref":"torso"},"maxDistanceOnly":true,"distance":1.5,"autoConfigureDistance":false},
        {"type":"FixedJoint2D","enabled":false}]}]}]}
    """;

    [Fact]
    public void A_rig_loads_from_content_and_its_copies_are_independent()
    {
        var dir = Directory.CreateTempSubdirectory("rig");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "templates"));
            File.WriteAllText(Path.Combine(dir.FullName, "templates", "Rig.json"), Rig);
            var library = new ContentLibrary(dir.FullName);
            var rt = new Runtime();
            var a = rt.Instantiate(library.GetTemplate("Rig"));
            // The second copy stands 10 to the right, so a joint tied to the wrong copy would pull
            // its torso visibly aside.
            var b = rt.Instantiate(library.GetTemplate("Rig"), position: new Vector3(10f, 0f, 0f));
            for (var i = 0; i < 50; i++) rt.Frame(0.02f);

            foreach (var (rig, x) in new[] { (a, 0f), (b, 10f) })
            {
                var torso = rig.Transform.Find("Torso")!.GameObject.GetComponent<Rigidbody2D>()!;
                var hand = rig.Transform.Find("Hand")!.GameObject;
                Assert.Equal(3f, torso.Mass);
                Assert.Equal(0.5f, torso.GravityScale);
                Assert.Equal(new Vector2(0f, 0.2f), torso.CenterOfMass, new ToleranceComparer(1e-5f));
                Assert.Equal(1.45f, torso.Inertia, 4);
                Assert.Equal(RigidbodyType2D.Kinematic, hand.GetComponent<Rigidbody2D>()!.BodyType);
                Assert.Equal("Player", hand.GetComponent<CircleCollider2D>()!.Layer);
                var rope = hand.GetComponent<DistanceJoint2D>()!;
                // The reference must lead to the torso of the same copy, not to that of the
                // template or the other copy.
                Assert.Same(torso, rope.ConnectedBody);
                Assert.True(rope.IsConnected);
                Assert.False(hand.GetComponent<FixedJoint2D>()!.IsConnected);
                // Hanging from the frozen hand on its rope, by the torso point that lay under the hand (1 below it).
                Assert.Equal(x, torso.Position.X, 2);
                // This is 3.5: the torso starts at 5 and drops until the rope of 1.5 is taut.
                Assert.Equal(4f - 1.5f + 1f, torso.Position.Y, 1);
            }
        }
        finally { dir.Delete(true); }
    }
}
