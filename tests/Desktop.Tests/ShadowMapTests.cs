using Handhold.Desktop.Render;

namespace Handhold.Desktop.Tests;

/// <summary>Which casters the sun's map leaves out: only what could not land in it.</summary>
public class ShadowMapTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));

    // The light's own axes, as the map aims them.
    private static (Vector3 right, Vector3 up) Axes()
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Sun));
        return (right, Vector3.Cross(Sun, right));
    }

    [Theory]
    // along the light's right, up and travel; distance of the sphere's centre from the focus; its radius
    [InlineData("at the focus", 0, 0, 0, 0.5f, true)]
    [InlineData("inside, near the side", 4.5f, 0, 0, 0.2f, true)]
    [InlineData("centre beside the side, reaching in", 5.6f, 0, 0, 1f, true)]
    [InlineData("beside the side", 6.2f, 0, 0, 1f, false)]
    [InlineData("beside the other side", -6.2f, 0, 0, 1f, false)]
    [InlineData("above", 0, 6.2f, 0, 1f, false)]
    [InlineData("below, reaching in", 0, -5.6f, 0, 1f, true)]
    [InlineData("upwind but within reach", 0, 0, -20f, 1f, true)]
    [InlineData("upwind beyond the map's reach", 0, 0, -40f, 1f, false)]
    [InlineData("downwind beyond it", 0, 0, 40f, 1f, false)]
    public void A_sphere_counts_as_a_caster_when_it_reaches_into_the_suns_box(string where, float along, float up, float travel, float radius, bool covered)
    {
        var focus = new Vector3(3f, 40f, 0f);
        // Half-size 5: the box spans 5 each way across the light and 27.5 each way along it.
        var vp = ShadowMap.SunViewProjection(focus, 5f, Sun, 1024, snap: false, out _, out _);
        var (r, u) = Axes();
        var centre = focus + r * along + u * up + Sun * travel;
        Assert.True(ShadowMap.Covers(vp, centre, radius) == covered, where);
    }
}
