/*
 * Checks which effect object a hand's ParticleSpawner creates for the surface the hand holds, and
 * how slide trails start and stop. The tests build a ClimberRig, assign grabbedSurface on the
 * right arm directly and call the spawner's methods by hand, so no real grab or slide has to
 * happen. Results are then read back from the runtime by object name, or from slideParticle, which
 * holds the trail made last. The surface must be set before the spawner is called, because the
 * spawner reads it to choose the effect.
 */
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.World;

namespace Handhold.Game.Tests.Climber;

/// <summary>The hand's surface effects on the real rig: which effect each surface gives, and the slide trail's life.</summary>
public class ParticleSpawnerTests
{
    /// <summary>
    /// The spawner is found through the right arm, so each test has to set the surface on
    /// rig.Right; a surface set on the left arm would not reach it.
    /// </summary>
    private static ParticleSpawner Spawner(ClimberRig rig) => rig.Right.GetComponent<ParticleSpawner>()!;

    private static List<GameObject> Effects(ClimberRig rig, string name)
    {
        // Searches the whole runtime and matches by object name. Objects already marked destroyed
        // are skipped, so an effect that has ended doesn't count even if the search still returns
        // it.
        var found = new List<GameObject>();
        foreach (var fx in rig.Runtime.FindAll<ParticleEffect>())
            if (fx.GameObject.Name == name && !fx.GameObject.IsDestroyed) found.Add(fx.GameObject);
        return found;
    }

    [Theory]
    [InlineData(SurfaceType.Rock, "DustPuff")]
    [InlineData(SurfaceType.Wood, "DustPuff")]
    [InlineData(SurfaceType.Ice, "DustPuff")]
    [InlineData(SurfaceType.Metal, "DustPuff")]
    [InlineData(SurfaceType.Wet, "WetSplash")]
    [InlineData(SurfaceType.Foliage, "LeavesGrab")]
    public void A_grab_shows_the_effect_of_the_held_surface_at_the_hand(SurfaceType type, string effect)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var surface = rig.LooseSurface(type);
        // Only foliage carries its own particle colour, so the component is added for that row
        // alone and the colour is checked again at the end.
        if (type == SurfaceType.Foliage) surface.GameObject.AddComponent<GrabFoliageScript>().particleColor = new Color(0.2f, 0.7f, 0.1f, 1f);
        rig.Right.grabbedSurface = surface;
        Spawner(rig).GrabSurfaceParticles();
        var made = Assert.Single(Effects(rig, effect));
        var hand = rig.Right.hand!.Position;
        // X and Y come from the hand, while Z is the fixed -0.5 and the rotation is identity,
        // whatever the hand's own angle is.
        Assert.Equal(new Vector3(hand.X, hand.Y, -0.5f), made.Transform.Position);
        Assert.Equal(Quaternion.Identity, made.Transform.Rotation);
        if (type == SurfaceType.Foliage) Assert.Equal(new Color(0.2f, 0.7f, 0.1f, 1f), made.GetComponent<ParticleEffect>()!.StartColor);
    }

    [Fact]
    public void Leaves_are_white_unless_the_foliage_says_otherwise_and_nothing_is_made_without_a_held_surface()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var bush = rig.LooseSurface(SurfaceType.Foliage);
        bush.GameObject.AddComponent<GrabFoliageScript>();
        rig.Right.grabbedSurface = bush;
        Spawner(rig).GrabSurfaceParticles();
        Assert.Equal(Color.White, Assert.Single(Effects(rig, "LeavesGrab")).GetComponent<ParticleEffect>()!.StartColor);
        rig.Right.grabbedSurface = null;
        Spawner(rig).GrabSurfaceParticles();
        Spawner(rig).SlideSurfaceParticles();
        // The count is still one, the effect from the first grab: with grabbedSurface null,
        // neither the grab call nor the slide call added anything or threw.
        Assert.Single(Effects(rig, "LeavesGrab"));
    }

    [Fact]
    public void Slide_trails_follow_the_hand_stop_before_the_next_and_ice_gives_none()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var spawner = Spawner(rig);
        rig.Right.grabbedSurface = rig.LooseSurface(SurfaceType.Rock);
        spawner.SlideSurfaceParticles();
        var first = spawner.slideParticle!;
        // The trail is a child of the hand, which is what makes it follow; a grab effect is only
        // checked for its place in the world.
        Assert.Same(rig.Right.hand!.Transform, first.Transform.Parent);
        Assert.True(first.IsEmitting);
        // A second slide on rock: the first trail is stopped before the next one is made.
        spawner.SlideSurfaceParticles();
        var second = spawner.slideParticle!;
        Assert.NotSame(first, second);
        Assert.False(first.IsEmitting);
        Assert.True(second.IsEmitting);
        // Sliding on ice makes no trail; the rock trail has been stopped and stays the one remembered.
        rig.Right.grabbedSurface = rig.LooseSurface(SurfaceType.Ice);
        spawner.SlideSurfaceParticles();
        Assert.Same(second, spawner.slideParticle);
        Assert.False(second.IsEmitting);
        // Running water sprays; a lock or a release stops the trail, which then fades out and goes.
        rig.Right.grabbedSurface = rig.LooseSurface(SurfaceType.RunningWater);
        spawner.SlideSurfaceParticles();
        Assert.Equal("StreamSpray", spawner.slideParticle!.GameObject.Name);
        spawner.StopSlidingParticles();
        Assert.False(spawner.slideParticle.IsEmitting);
        // Stopping only ends emission, so the object lives on until its last particles fade. A
        // hundred frames, about two seconds, is enough for the spray and both stopped rock trails
        // to be gone.
        rig.Frames(100);
        Assert.Empty(Effects(rig, "StreamSpray"));
        Assert.Empty(Effects(rig, "DustTrail"));
    }
}
