/*
 * Pins down the order in which a Runtime creates, enables, starts, steps, updates and destroys
 * objects and their components. Most tests attach Probe components that write to one shared
 * journal, run frames by hand, and compare the journal or the probes' counters. Frames of 0.02 s
 * are used because each owes exactly one fixed step, which keeps the expected journals short.
 * Objects are either built detached and added later, or made in the runtime through CreateObject.
 */
namespace Handhold.Engine.Tests.Core;

public class LifecycleTests
{
    private static (Runtime rt, List<string> journal) Fresh() => (new Runtime(), new List<string>());

    /// <summary>
    /// The label and journal are set before the component is attached, so that a callback running
    /// during the attach is already recorded under the right name.
    /// </summary>
    private static Probe AddProbe(GameObject go, string label, List<string> journal)
    {
        var p = new Probe { label = label, journal = journal };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void A_batch_is_created_and_enabled_before_anything_starts_and_starts_come_before_the_first_step()
    {
        var (rt, j) = Fresh();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        AddProbe(a, "A", j);
        AddProbe(b, "B", j);
        // Only the parent is added; its child comes along with it. Awake and enable run in pairs,
        // object by object from the parent down, while start waits for the next frame.
        rt.Add(a);
        Assert.Equal(["A.awake", "A.enable", "B.awake", "B.enable"], j);

        rt.Frame(0.02f);
        Assert.Equal(["A.awake", "A.enable", "B.awake", "B.enable", "A.start", "B.start", "A.step", "B.step", "A.update", "B.update", "A.late", "B.late"], j);
    }

    [Fact]
    public void A_start_sees_every_other_object_of_its_scene_created()
    {
        // The counter is static and outlives a test, so it is reset to make numbering begin at 1.
        StartReader.Counter = 0;
        var rt = new Runtime();
        var first = new GameObject("first");
        var second = new GameObject("second");
        var r1 = first.AddComponent<StartReader>();
        var r2 = second.AddComponent<StartReader>();
        r1.partner = r2; // declared later, created in the same batch
        rt.AddMany([first, second]);
        rt.Frame(0.016f);
        Assert.Equal(r2.createdValue, r1.seenAtStart);
        // Equality alone would also hold if neither Awake had run, as both values would be 0; this
        // rules that out.
        Assert.True(r1.seenAtStart > 0);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_frame_or_step_callbacks()
    {
        var (rt, j) = Fresh();
        var go = rt.CreateObject("go");
        var p = AddProbe(go, "P", j);
        var child = rt.CreateObject("child", go.Transform);
        var q = AddProbe(child, "Q", j);
        rt.Frame(0.02f);
        p.Enabled = false;
        child.SetActive(false);
        // The counters are copied after one normal frame, so that any callback in the next five
        // frames shows up as a difference.
        var (pu, qu, pf) = (p.updates, q.updates, p.fixedUpdates);
        for (var i = 0; i < 5; i++) rt.Frame(0.02f);
        Assert.Equal((pu, qu, pf), (p.updates, q.updates, p.fixedUpdates));
        Assert.Contains("P.disable", j);
        Assert.Contains("Q.disable", j);

        p.Enabled = true;
        child.SetActive(true);
        rt.Frame(0.02f);
        // Exactly one more update also shows that the frames missed while disabled are not made up
        // for later.
        Assert.Equal(pu + 1, p.updates);
        Assert.Equal(qu + 1, q.updates);
        Assert.Single(j, "P.start"); // start runs once only
    }

    [Fact]
    public void An_object_made_inactive_wakes_only_when_first_activated()
    {
        var (rt, j) = Fresh();
        var go = new GameObject("sleeper");
        // Made inactive before it joins the runtime, so that even Awake is held back; activation
        // then brings the whole sequence from awake to late.
        go.SetActive(false);
        AddProbe(go, "S", j);
        rt.Add(go);
        rt.Frame(0.02f);
        Assert.Empty(j);
        go.SetActive(true);
        rt.Frame(0.02f);
        Assert.Equal(["S.awake", "S.enable", "S.start", "S.step", "S.update", "S.late"], j);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_disables_first_and_ends_routines()
    {
        var (rt, j) = Fresh();
        var go = rt.CreateObject("doomed");
        var p = AddProbe(go, "D", j);
        var w = go.AddComponent<Waiter>();
        var routine = w.StartRoutine(w.Forever());
        rt.Frame(0.02f);

        // Destroy only marks the object here. Until the frame ends it still counts as alive and
        // gets its callbacks, so code running in the same frame can go on using it.
        rt.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.True(p.Alive());
        rt.Frame(0.02f); // still runs this frame, gone at its end
        Assert.True(go.IsDestroyed);
        Assert.False(p.Alive());
        // Alive can be called on a null reference and answers false, so callers need no null check
        // first.
        Assert.False(((EngineObject?)null).Alive());
        Assert.True(routine.IsDone);
        // Everything from the disable onwards must be just these two entries, which proves that no
        // update or late callback follows the disable.
        var tail = j.SkipWhile(s => s != "D.disable").ToList();
        Assert.Equal(["D.disable", "D.destroy"], tail);
        var before = p.updates;
        rt.Frame(0.02f);
        Assert.Equal(before, p.updates);
        Assert.Empty(rt.Roots);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_working()
    {
        var (rt, j) = Fresh();
        var go = rt.CreateObject("keeper");
        var a = AddProbe(go, "A", j);
        var b = AddProbe(go, "B", j);
        rt.Frame(0.02f);
        rt.Destroy(a);
        rt.Frame(0.02f);
        Assert.False(a.Alive());
        // Both probes have the same type and the first was added earlier, so getting the second
        // shows that the destroyed one has left the object's list.
        Assert.Same(b, go.GetComponent<Probe>());
        var bu = b.updates;
        rt.Frame(0.02f);
        Assert.Equal(bu + 1, b.updates);
    }

    [Fact]
    public void Lookups_find_own_children_inactive_on_request_and_ancestors()
    {
        var rt = new Runtime();
        var root = rt.CreateObject("root");
        var mid = rt.CreateObject("mid", root.Transform);
        var leaf = rt.CreateObject("leaf", mid.Transform);
        var w = leaf.AddComponent<Waiter>();
        // Deactivating the middle object makes the leaf inactive too, although the leaf's own flag
        // is not touched.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Waiter>());
        Assert.Same(w, root.GetComponentInChildren<Waiter>(includeInactive: true));
        // The upward search begins at the object itself and finds components here even though the
        // leaf is inactive.
        Assert.Same(w, leaf.GetComponentInParent<Waiter>());
        var up = root.AddComponent<Probe>();
        Assert.Same(up, leaf.GetComponentInParent<Probe>());
        Assert.Null(rt.FindFirst<Waiter>());
        Assert.Same(w, rt.FindFirst<Waiter>(includeInactive: true));
        mid.SetActive(true);
        Assert.Same(w, rt.FindFirst<Waiter>());
    }
}
