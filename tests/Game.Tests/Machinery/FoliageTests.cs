/*
 * Checks how a grab sets a wiggle strength, how that strength decays frame by frame, and that it
 * lands in each renderer's own material, not the shared one. A small headless runtime is built
 * with the foliage assigned before the objects join it, then stepped one frame so the scripts are
 * set up before a test grabs. The single-mesh script cuts its strength to zero and disables itself
 * near the end, while the multi-mesh one keeps decaying.
 */
using Handhold.Engine.Rendering;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Machinery;

/// <summary>Foliage that wiggles when grabbed: the strength, its decay and the materials it is written to.</summary>
public class FoliageTests
{
    private static (Runtime rt, GrabFoliageScript script, Material shared, MeshRenderer leaves) Bush(bool withFoliage = true)
    {
        var rt = new Runtime(3);
        var shared = new Material("Foliage", "Foliage");
        var bush = new GameObject("Bush");
        var leavesGo = new GameObject("Leaves");
        leavesGo.Transform.SetParent(bush.Transform, false);
        var leaves = leavesGo.AddComponent<MeshRenderer>();
        leaves.Material = shared;
        var script = bush.AddComponent<GrabFoliageScript>();
        // Assigned before the bush joins the runtime, because the first frame already warns when
        // the reference is missing.
        if (withFoliage) script.foliage = leavesGo;
        rt.Add(bush);
        rt.Frame(1f / 60f);
        return (rt, script, shared, leaves);
    }

    [Fact]
    public void A_grab_wiggles_the_own_material_from_one_to_one_and_a_half_down_to_rest_in_about_58_frames()
    {
        var (rt, script, shared, leaves) = Bush();
        Assert.False(script.Enabled);
        script.GrabFoliage();
        Assert.True(script.Enabled);
        Assert.InRange(script.m, 1f, 1.5f);
        var start = script.m;
        var frames = 0;
        // The cap of 200 turns a wiggle that never ends into a failed range check instead of a
        // hung test.
        while (script.Enabled && frames < 200)
        {
            var before = script.m;
            rt.Frame(1f / 60f);
            frames++;
            // The last frame cuts the strength to 0 instead of scaling it, so the decay factor is
            // checked only while some strength remains.
            if (script.m > 0f) Assert.Equal(before * (1f - 5f / 60f), script.m, 4);
        }
        // From at most 1.5 it takes about 58 frames to fall below 0.01; less from a smaller start.
        var expected = (int)MathF.Ceiling(MathF.Log(0.01f / start) / MathF.Log(1f - 5f / 60f));
        Assert.InRange(frames, expected, expected + 1);
        Assert.True(expected <= 58);
        Assert.Equal(0f, script.m);
        // The material keeps the last small value from before the cut: the script's strength is 0
        // here, but that zero is not written.
        Assert.InRange(leaves.Material!.GetFloat(GrabFoliageScript.GrabProperty), 0.005f, 0.0101f);
        // The renderer's own copy took the writes; the authored material is untouched.
        Assert.NotSame(shared, leaves.Material);
        Assert.False(shared.HasProperty(GrabFoliageScript.GrabProperty));
    }

    [Fact]
    public void A_long_frame_stops_the_wiggle_at_once_and_a_second_grab_restarts_it()
    {
        var (rt, script, _, _) = Bush();
        script.GrabFoliage();
        var first = script.m;
        script.GrabFoliage();
        Assert.NotEqual(first, script.m);
        // A frame of 0.2 s (the loop lets one that long through only when asked to).
        rt.Time.MaximumDelta = 0.25f;
        // The decay factor is 1 - 5 × 0.2 = 0, so one frame removes the whole strength.
        rt.Frame(0.2f);
        Assert.Equal(0f, script.m);
        Assert.False(script.Enabled);
    }

    [Fact]
    public void Without_foliage_it_says_so_once_and_a_grab_leaves_the_strength_standing()
    {
        // Capturing starts before the bush is built, since the warning comes while Bush runs its
        // first frame.
        using var log = Log.Capture();
        var (rt, script, _, _) = Bush(withFoliage: false);
        Assert.Contains(log.Warnings, l => l.Contains("Foliage missing in: Bush"));
        script.GrabFoliage();
        var m = script.m;
        for (var i = 0; i < 10; i++) rt.Frame(1f / 60f);
        Assert.Equal(m, script.m);
        Assert.True(script.Enabled);
    }

    [Fact]
    public void Several_meshes_wiggle_with_one_strength_that_decays_without_a_snap()
    {
        var rt = new Runtime(3);
        var shared = new Material("Foliage", "Foliage");
        var group = new GameObject("Hedge");
        var parts = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var leaf = new GameObject($"Leaf{i}");
            leaf.Transform.SetParent(group.Transform, false);
            leaf.AddComponent<MeshRenderer>().Material = shared;
            parts.Add(leaf);
        }
        var multi = group.AddComponent<GrabFoliageMultipleScript>();
        multi.foliage = parts;
        rt.Add(group);
        rt.Frame(1f / 60f);
        Assert.Equal(3, multi.mat.Count);
        multi.GrabFoliage();
        // Two seconds is about twice the 58 frames within which the single script reaches exactly
        // 0, so a strength still above zero shows there is no cutoff.
        for (var i = 0; i < 120; i++) rt.Frame(1f / 60f);
        Assert.True(multi.m > 0f && multi.m < 0.01f);
        // Exact equality holds because the strength of the latest frame is written unchanged to
        // each mesh.
        foreach (var p in parts) Assert.Equal(multi.m, p.GetComponent<MeshRenderer>()!.Material!.GetFloat(GrabFoliageScript.GrabProperty));
        Assert.False(shared.HasProperty(GrabFoliageScript.GrabProperty));

        using var log = Log.Capture();
        var lonely = new GameObject("Lonely");
        lonely.AddComponent<GrabFoliageMultipleScript>();
        rt.Add(lonely);
        rt.Frame(1f / 60f);
        Assert.Contains(log.Warnings, l => l.Contains("Lonely is missing foliage rederence."));
    }
}
