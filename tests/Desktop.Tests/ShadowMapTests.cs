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
        var vp = ShadowMap.SunViewProjection(focus, 5f, Sun, out _, out _);
        var (r, u) = Axes();
        var centre = focus + r * along + u * up + Sun * travel;
        Assert.True(ShadowMap.Covers(vp, centre, radius) == covered, where);
    }

    [Theory]
    // a focus anywhere in a cell (offsets in cells along the light's right and up), and the view's radius
    [InlineData(0f, 0f, 13.3f)]
    [InlineData(0.49f, -0.49f, 13.3f)]
    [InlineData(-0.5f, 0.5f, 13.3f)]
    [InlineData(0.3f, 0.45f, 6.1f)]
    [InlineData(-0.4f, 0.2f, 21f)]
    public void A_steady_map_holds_the_whole_area_and_moves_in_whole_cells_of_texels(float acrossCells, float upCells, float radius)
    {
        var (right, up) = Axes();
        var step = MathF.Ceiling(radius * 4f) / 4f / 8f;
        // Cell (5, 300, -7) and the offset within it.
        var focus = right * ((5 + acrossCells) * step) + up * ((300 + upCells) * step) + Sun * (-7 * step);
        var (centre, extent, cell) = ShadowMap.SteadyPlace(focus, radius, Sun);
        // The area's square, seen along the light, lies inside the map's.
        var offset = focus - centre;
        Assert.True(MathF.Abs(Vector3.Dot(offset, right)) + radius <= extent + 1e-3f, "across");
        Assert.True(MathF.Abs(Vector3.Dot(offset, up)) + radius <= extent + 1e-3f, "up");
        // Its cells are whole texels of the map (so its texels never crawl), 64 of a 1024 map.
        const int size = 1024;
        var texel = 2f * extent / (size + size / 8);
        Assert.Equal(size / 16f, step / texel, 3);
        // Anywhere inside the cell the map stays where it is.
        if (MathF.Abs(acrossCells) < 0.5f && MathF.Abs(upCells) < 0.5f) Assert.Equal((5, 300, -7), cell);
    }
}
