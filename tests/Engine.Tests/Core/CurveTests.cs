/*
 * Checks that Curve keeps its keys in time order, shapes the path between them by their tangents,
 * holds the end values outside them, and can smooth and move keys. Each test builds its own curve,
 * so none depends on another. The expected values can be worked out by hand with cubic Hermite
 * interpolation.
 */
namespace Handhold.Engine.Tests.Core;

public class CurveTests
{
    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_evaluated_between_their_neighbours()
    {
        // Halfway between two keys one unit apart, the result is the mean of the values plus an
        // eighth of the slope difference: (1 + 4) / 2 + (1 - 0) / 8 = 2.625.
        var c = new Curve(new CurveKey(2f, 4f), new CurveKey(0f, 0f), new CurveKey(1f, 1f, 1f, 1f), new CurveKey(3f, 9f));
        Assert.Equal([0f, 1f, 2f, 3f], c.Keys.Select(k => k.Time));
        Assert.Equal((0f, 0f, 9f, 9f), (c.Evaluate(-1f), c.Evaluate(0f), c.Evaluate(3f), c.Evaluate(5f)));
        for (var i = 0; i < 4; i++) Assert.Equal(c[i].Value, c.Evaluate(c[i].Time));
        // Flat tangents at 2 and 3 make an S between them: the halfway value is the mean.
        Assert.Equal(6.5f, c.Evaluate(2.5f), 4);
        // From (1, 1) leaving at slope 1 to (2, 4) arriving flat.
        Assert.Equal(2.625f, c.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Setting_keys_of_the_same_count_and_smoothing_them_allocates_nothing()
    {
        var c = new Curve();
        var keys = new CurveKey[64];
        for (var i = 0; i < keys.Length; i++) keys[i] = new CurveKey(i, MathF.Sin(i));
        // This first call lets the curve reach 64 keys before the byte count is read, so the loop
        // measures only reuse at that size.
        c.SetKeys(keys);
        var sum = 0f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
        {
            for (var i = 0; i < keys.Length; i++) keys[i] = keys[i] with { Value = MathF.Sin(i + round) };
            c.SetKeys(keys);
            for (var i = 0; i < c.Length; i++) c.SmoothTangents(i);
            for (var t = 0f; t < 63f; t += 0.2f) sum += c.Evaluate(t);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum));
    }

    [Fact]
    public void Smoothing_evens_a_key_between_the_slopes_to_its_neighbours()
    {
        var c = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 2f), new CurveKey(3f, 2f));
        for (var i = 0; i < c.Length; i++) c.SmoothTangents(i);
        Assert.Equal((2f, 2f), (c[0].InTangent, c[0].OutTangent));   // one neighbour: its slope
        Assert.Equal((1f, 1f), (c[1].InTangent, c[1].OutTangent));   // mean of 2 and 0
        Assert.Equal((0f, 0f), (c[2].InTangent, c[2].OutTangent));
    }

    [Fact]
    public void A_key_moved_past_its_neighbour_slides_into_time_order()
    {
        var c = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f), new CurveKey(2f, 2f));
        // MoveKey returns the key's index after sorting, and the next call has to use that index
        // to reach the same key.
        Assert.Equal(1, c.MoveKey(0, new CurveKey(1.5f, 5f)));
        Assert.Equal([1f, 5f, 2f], c.Keys.Select(k => k.Value));
        Assert.Equal([1f, 1.5f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(2, c.MoveKey(1, new CurveKey(2.5f, 6f)));
        Assert.Equal(0, c.MoveKey(2, new CurveKey(-1f, 7f)));
        Assert.Equal([-1f, 1f, 2f], c.Keys.Select(k => k.Time));
    }
}
