/*
 * Checks that instantiating a prototype gives an independent copy. References between the
 * prototype's own objects must lead to their counterparts in the copy, references to outside
 * objects must stay as they are, and lists and records must be duplicated. Each test builds a
 * detached prototype, instantiates it in a Runtime and compares the two sides.
 */
namespace Handhold.Engine.Tests.Core;

public class TemplateTests
{
    [Fact]
    public void A_copy_points_its_references_at_its_own_objects_and_keeps_outside_ones()
    {
        var rt = new Runtime();
        var outside = rt.CreateObject("outside");
        var root = new GameObject("rig") { Tag = "Player" };
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 0);
        var a = new Probe { label = "a" };
        var b = new Probe { label = "b" };
        root.AddComponent(a);
        arm.AddComponent(b);
        // The two probes refer to each other, so copying must cope with a cycle, and with a link
        // to an object whose copy is not made yet.
        a.partner = b;
        b.partner = a;
        b.target = outside;
        var template = new Template("rig", root);

        var one = rt.Instantiate(template, position: new Vector3(5, 0, 0));
        var two = rt.Instantiate(template);
        var a1 = one.GetComponent<Probe>()!;
        // The search in children starts at the object itself, so it returns the root's probe; the
        // arm's probe is then fetched through the first child.
        var b1 = one.GetComponentInChildren<Probe>(true) == a1 ? one.Transform.GetChild(0).GameObject.GetComponent<Probe>()! : null!;
        Assert.NotSame(a, a1);
        Assert.Same(b1, a1.partner);
        Assert.Same(a1, b1.partner);
        Assert.Same(outside, b1.target);
        Assert.Equal("Player", one.Tag);
        // The arm keeps its local offset under the placed root: (5, 0, 0) + (1, 2, 0) = (6, 2, 0).
        Assert.Equal(new Vector3(6, 2, 0), b1.Transform.Position);
        Assert.NotSame(a1, two.GetComponent<Probe>());
        Assert.Null(root.Runtime); // the prototype never joins the scene
        Assert.False(a.Alive() && a.GameObject.InScene);
    }

    [Fact]
    public void Lists_and_records_are_copied_not_shared()
    {
        var proto = new GameObject("p");
        var k = new AllKinds();
        k.numbers.Add(1f);
        k.records.Add(new AllKinds.Record { name = "x", volume = 0.5f });
        proto.AddComponent(k);
        var rt = new Runtime();
        var copy = rt.Instantiate(proto).GetComponent<AllKinds>()!;
        // Changes are made to the copy and looked for in the prototype: a shared list would hold
        // two numbers there, and a shared record would have volume 1.
        copy.numbers.Add(2f);
        copy.records[0].volume = 1f;
        Assert.Single(k.numbers);
        Assert.Equal(0.5f, k.records[0].volume);
        Assert.Equal("x", copy.records[0].name);
    }
}
