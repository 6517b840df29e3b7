/*
 * Checks the scene side of rendering on a fresh Runtime per test: which components the registry
 * holds, how a camera projects and is chosen as main, and how solids turn into outlines, triangles
 * and draw matrices. SceneModelTests covers registry, cameras and triangulation, while
 * SolidShapeTests covers outlines taken from colliders and the interpolated drawing of moving
 * bodies. Signed area is the shared yardstick: it is positive for counter-clockwise points, so one
 * number tells both size and winding. GetOutline and Triangulate fill a list the caller passes in
 * and report success as a bool.
 */
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;

namespace Handhold.Engine.Tests.Rendering;

public class SceneModelTests
{
    [Fact]
    public void The_registry_follows_enabling_deactivation_and_destruction()
    {
        var rt = new Runtime();
        var reg = rt.Service<RenderRegistry>();
        var wall = rt.CreateObject("wall");
        var solid = wall.AddComponent<Solid>();
        var img = rt.CreateObject("fade").AddComponent<UiImage>();
        Assert.Contains(solid, reg.Solids);
        Assert.Contains(img, reg.All<Handhold.Engine.UI.UiImage>());
        // Taken after both components are registered, so the later comparison counts only the
        // changes that follow. It asks for growth, not for an exact number of bumps.
        var v = reg.SolidsVersion;

        solid.Enabled = false;
        Assert.DoesNotContain(solid, reg.Solids);
        solid.Enabled = true;
        // The solid itself stays enabled here. Leaving the registry now depends on the object's
        // active state alone, the second of the two conditions for being listed.
        wall.SetActive(false);
        Assert.DoesNotContain(solid, reg.Solids);
        wall.SetActive(true);
        // Single rather than Contains: a solid registered twice on its way back would pass
        // Contains.
        Assert.Single(reg.Solids);
        rt.Destroy(wall);
        rt.Frame(0.02f);
        Assert.Empty(reg.Solids);
        Assert.True(reg.SolidsVersion > v);
        Assert.Contains(img, reg.All<Handhold.Engine.UI.UiImage>());
    }

    [Theory]
    // point in world, expected viewport x side (-1 left, 0 centre, 1 right), y side (-1 top, 1 bottom)
    [InlineData(0f, 0f, 0f, 0, 0)]
    [InlineData(3f, 0f, 0f, 1, 0)]   // world +x is screen right
    [InlineData(-3f, 0f, 0f, -1, 0)]
    [InlineData(0f, 2f, 0f, 0, -1)]  // world +y is screen up
    [InlineData(0f, -2f, 5f, 0, 1)]
    public void The_camera_at_minus_ten_sees_x_right_and_y_up(float x, float y, float z, int sideX, int sideY)
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        // Viewport coordinates run from a centre of 0.5, with Y growing downwards, so world y = 2
        // must land below 0.5. Z carries the distance in front of the camera: the last row's z = 5
        // seen from -10 gives 15.
        var v = cam.WorldToViewport(new Vector3(x, y, z), 16f / 9f);
        Assert.Equal(sideX, Side(v.X - 0.5f));
        Assert.Equal(sideY, Side(v.Y - 0.5f));
        Assert.Equal(10f + z, v.Z, 3);
    }

    /// <summary>
    /// The tolerance comes first because Sign alone would turn a rounding error around the centre
    /// into a side.
    /// </summary>
    private static int Side(float d) => MathF.Abs(d) < 1e-4f ? 0 : MathF.Sign(d);

    [Fact]
    public void The_main_camera_is_the_enabled_main_one_of_lowest_depth()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a").AddComponent<Camera>();
        a.Depth = 5;
        var b = rt.CreateObject("b").AddComponent<Camera>();
        b.Depth = 1;
        var c = rt.CreateObject("c").AddComponent<Camera>();
        c.Depth = -3;
        c.IsMain = false;
        // c has the lowest depth, -3, but is not marked main, so b at 1 wins over a at 5.
        Assert.Same(b, Camera.Main(rt));
        b.Enabled = false;
        Assert.Same(a, Camera.Main(rt));
        a.IsMain = false;
        // No camera is now both enabled and main: b is main but disabled, a and c are enabled but
        // not main. The choice falls back to an enabled one, and depth -3 beats 5.
        Assert.Same(c, Camera.Main(rt));
    }

    [Fact]
    public void A_solid_without_a_collider_outlines_its_size_counter_clockwise()
    {
        var rt = new Runtime();
        var s = rt.CreateObject("s").AddComponent<Solid>();
        s.Size = new Vector2(2f, 1f);
        var outline = new List<Vector2>();
        Assert.True(s.GetOutline(outline));
        Assert.Equal(4, outline.Count);
        Assert.Equal(2f, SolidShape.SignedArea(outline), 4);
        // A zero width encloses no area, so GetOutline answers false instead of handing back a
        // flat outline.
        s.Size = new Vector2(0f, 1f);
        Assert.False(s.GetOutline(outline));
    }

    [Theory]
    [InlineData("square", new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f })]
    [InlineData("concave L", new[] { 0f, 0f, 2f, 0f, 2f, 1f, 1f, 1f, 1f, 2f, 0f, 2f })]
    [InlineData("collinear points on an edge", new[] { 0f, 0f, 1f, 0f, 2f, 0f, 2f, 1f, 0f, 1f })]
    [InlineData("arrow with a deep notch", new[] { 0f, 0f, 3f, 1.5f, 0f, 3f, 1f, 1.5f })]
    public void Triangles_cover_the_polygon_exactly(string name, float[] xy)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        var poly = new List<Vector2>();
        // Coordinates come in x, y pairs, so xy must have an even length; an odd one would index
        // past the end.
        for (var i = 0; i < xy.Length; i += 2) poly.Add(new Vector2(xy[i], xy[i + 1]));
        var tris = new List<int>();
        Assert.True(Triangulator.Triangulate(poly, tris));
        Assert.Equal(0, tris.Count % 3);
        var sum = 0f;
        for (var t = 0; t < tris.Count; t += 3)
        {
            // A positive area rules out flipped triangles and also flat ones, such as three
            // collinear points on the long edge. The sum then catches missing or surplus
            // triangles: the L must come to 2 + 1 = 3, the notched arrow to 4.5 - 1.5 = 3.
            var area = SolidShape.SignedArea([poly[tris[t]], poly[tris[t + 1]], poly[tris[t + 2]]]);
            Assert.True(area > 0f, "every triangle keeps the polygon's winding");
            sum += area;
        }
        Assert.Equal(SolidShape.SignedArea(poly), sum, 4);
    }
}

public class SolidShapeTests
{
    [Fact]
    public void Outlines_follow_the_collider_on_the_object()
    {
        var rt = new Runtime();
        var outline = new List<Vector2>();

        var box = rt.CreateObject("box");
        var bc = box.AddComponent<Handhold.Engine.Physics.BoxCollider2D>();
        bc.Size = new Vector2(2f, 4f);
        bc.Offset = new Vector2(1f, 0f);
        var s1 = box.AddComponent<Solid>();
        Assert.True(s1.GetOutline(outline));
        Assert.Equal(8f, SolidShape.SignedArea(outline), 4);
        // The first point is the corner at offset minus half the size: (1 - 1, 0 - 2).
        Assert.Equal(new Vector2(0f, -2f), outline[0]);

        var disc = rt.CreateObject("disc");
        disc.AddComponent<Handhold.Engine.Physics.CircleCollider2D>().Radius = 1f;
        var s2 = disc.AddComponent<Solid>();
        s2.CircleSegments = 64;
        Assert.True(s2.GetOutline(outline));
        // The list still held the box's four corners, so a count of exactly 64 also shows that
        // GetOutline replaces old content.
        Assert.Equal(64, outline.Count);
        // A regular 64-gon with its corners on the unit circle has area 32 · sin(2π/64), about
        // 3.137, just under π.
        Assert.InRange(SolidShape.SignedArea(outline), 3.1f, MathF.PI);

        var wedge = rt.CreateObject("wedge");
        // Clockwise points are turned round so the solid's faces point out.
        wedge.AddComponent<Handhold.Engine.Physics.PolygonCollider2D>().Points = [new(0, 0), new(0, 1), new(1, 0)];
        var s3 = wedge.AddComponent<Solid>();
        Assert.True(s3.GetOutline(outline));
        Assert.Equal(0.5f, SolidShape.SignedArea(outline), 4);
    }

    [Fact]
    public void A_falling_body_and_its_children_are_drawn_between_its_last_two_steps()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("crate");
        go.Transform.Position = new Vector3(0f, 10f, -0.5f);
        go.AddComponent<Handhold.Engine.Physics.BoxCollider2D>();
        var body = go.AddComponent<Handhold.Engine.Physics.Rigidbody2D>();
        body.Interpolate = true;
        var child = rt.CreateObject("lid", go.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        for (var i = 0; i < 10; i++) rt.Frame(0.02f);
        rt.Frame(0.03f); // one step and half of the next
        Assert.Equal(0.5f, rt.Time.StepFraction, 3);

        var drawn = SolidShape.DrawMatrix(go.Transform).Translation;
        var stepped = go.Transform.Position;
        // The body falls, so any point between its last two steps lies above the newest one, which
        // is what Transform.Position holds.
        Assert.True(drawn.Y > stepped.Y, "drawn behind the last step while falling");
        Assert.Equal(body.InterpolatedPosition.Y, drawn.Y, 4);
        Assert.Equal(-0.5f, drawn.Z, 4);
        // The lid has no body of its own. Its matrix must build on the crate's interpolated
        // position, or it would drift from the crate between steps.
        Assert.Equal(drawn.Y + 1f, SolidShape.DrawMatrix(child.Transform).Translation.Y, 4);
        Assert.True(SolidShape.UnderBody(child.Transform));
    }
}
