/*
 * Checks how the torso's Body component governs falling and water: the gravity scale, the cap on
 * fall speed, the summed water pushes, and the inertia and drag it sets. The scale rule is tested
 * as a pure function first, then through a running ClimberRig. The cap is tested on a lone torso
 * without gravity, where the numbers are exact, and again on the whole rig, where a margin is
 * needed.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

public class BodyTests
{
    /// <summary>
    /// Without a hold, the falling rows fit speed divided by 5, kept between 0.5 and 0.75: 2 gives
    /// 0.4, raised to 0.5; 3 gives 0.6; 5 gives 1, lowered to 0.75. Holding while falling gives
    /// 0.75 even at speed 1, and water gives 1 at speed 5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 1f)]
    [InlineData(3f, false, true, 1f)]
    [InlineData(-2f, false, false, 0.5f)]
    [InlineData(-2.5f, false, false, 0.5f)]
    [InlineData(-3f, false, false, 0.6f)]
    [InlineData(-3.75f, false, false, 0.75f)]
    [InlineData(-5f, false, false, 0.75f)]
    [InlineData(-1f, false, true, 0.75f)]
    [InlineData(-5f, true, false, 1f)]
    public void Gravity_is_lighter_on_the_way_down(float vy, bool inWater, bool holding, float expected) =>
        Assert.Equal(expected, Body.GravityScaleFor(vy, inWater, holding), 4);

    [Fact]
    public void The_torso_sets_its_gravity_scale_from_its_own_fall_and_the_hands()
    {
        using var rig = new ClimberRig(new Vector2(0f, 20f));
        rig.Release();
        rig.Frames(20);
        Assert.True(rig.Torso.Velocity.Y < -2.5f);
        Assert.InRange(rig.Torso.GravityScale, 0.5f, 0.75f);

        // Assigning the surface directly counts as holding, with no reach or grab to play out.
        rig.Right.grabbedSurface = rig.LooseSurface(SurfaceType.Rock);
        rig.Frame();
        Assert.Equal(0.75f, rig.Torso.GravityScale);
    }

    [Fact]
    public void A_fall_faster_than_the_cap_gets_the_excess_back_as_an_upward_impulse()
    {
        var rt = new Runtime();
        ClimberRig.Isolate(rt);
        // With no gravity, a change in vertical speed can only come from the cap.
        rt.Physics.Gravity = Vector2.Zero;
        var go = new GameObject("Torso");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 1f;
        var body = go.AddComponent<Body>();
        rt.Add(go);
        rt.Frame(0.02f);
        rb.Velocity = new Vector2(1f, -31f);
        rt.Frame(0.02f);
        // The excess is 31 - 25 = 6, so mass 1 needs an impulse of 6. Mass 4 at 33 needs 8 * 4 =
        // 32, so an impulse that ignored mass would pass here and fail below.
        Assert.Equal(-25f, rb.Velocity.Y, 2);
        Assert.Equal(1f, rb.Velocity.X, 2);
        // Heavier torsos are capped just the same.
        rb.Mass = 4f;
        rb.Velocity = new Vector2(0f, -33f);
        rt.Frame(0.02f);
        Assert.Equal(-25f, rb.Velocity.Y, 2);
        Assert.Equal(new Vector2(0f, 0.69f), rb.CenterOfMass);
        Assert.Equal(body.inertia, rb.Inertia, 3);
    }

    [Fact]
    public void Water_pushes_are_summed_per_step_and_water_triggers_change_the_torso()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f), frozen: false);
        rig.Body.ForceOnBody(new Vector2(1f, 2f));
        rig.Body.ForceOnBody(new Vector2(3f, -1f));
        rig.Frame();
        Assert.Equal(new Vector2(4f, 1f), rig.Body.forceOnBody);
        // No push arrived before this step, so the sum must drop to zero instead of carrying over.
        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.Body.forceOnBody);

        var water = ClimberRig.AddSurface(rig.Runtime, "Pool", new Vector2(0f, 0.5f), new Vector2(4f, 4f), SurfaceType.Water, trigger: true, tag: "Water");
        rig.Frames(2);
        Assert.True(rig.Body.isInWater);
        Assert.Equal(1.7f, rig.Torso.Inertia, 3);
        Assert.Equal(5f, rig.Torso.AngularDrag);
        Assert.True(rig.Left.isInWater || rig.Right.isInWater);

        // Destroying the pool must end the water state just as swimming out would, or the torso
        // would keep its water inertia and drag.
        rig.Runtime.Destroy(water.GameObject);
        rig.Frames(2);
        Assert.False(rig.Body.isInWater);
        Assert.Equal(1.45f, rig.Torso.Inertia, 3);
        Assert.Equal(2f, rig.Torso.AngularDrag);
    }

    [Fact]
    public void A_long_fall_of_the_whole_rig_stays_at_the_cap()
    {
        using var rig = new ClimberRig(new Vector2(0f, 200f), frozen: false);
        var fastest = 0f;
        for (var i = 0; i < 200; i++)
        {
            rig.Frame();
            // The upper bound is 25 + 0.9 = 25.9; the lower one, 24, makes sure the fall really
            // came up to the cap.
            fastest = MathF.Max(fastest, -rig.Torso.Velocity.Y);
        }
        // The cap acts before each step, so a step's gravity (and the arms' pull) shows on top of it.
        Assert.True(fastest is > 24f and <= 25f + 30f * 0.02f * 1.5f, $"fell at {fastest}");
    }
}
