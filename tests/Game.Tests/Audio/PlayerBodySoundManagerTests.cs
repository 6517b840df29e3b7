/*
 * Checks how a torso's speed and contacts drive its sounds: hits, a looping slide, falling debris
 * and leaving water. Torso sets up a body without gravity, so that tests can set its velocity by
 * hand, and most of them call the contact and trigger methods directly; the last one lets real
 * colliders do it. Results are read from the sound sources. The test clips last one second, so a
 * test that looks for a new hit stops the earlier sounds first.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Audio;
using static Handhold.Game.Tests.Audio.AudioFixture;

namespace Handhold.Game.Tests.Audio;

public class PlayerBodySoundManagerTests
{
    /// <summary>
    /// The final digit is the variant; tests cut it off to get the stem. The list order also sets
    /// the order in which PlayingNames reports them, so BodyHit comes before VoiceHit.
    /// </summary>
    private static readonly string[] HitNames =
        ["BodyHit1", "BodyHit2", "VoiceHit1", "VoiceHit2", "BodyHitMedium1", "BodyHitMedium2", "BodyHitLight1", "BodyHitLight2"];

    private static (Runtime Rt, PlayerBodySoundManager Body, Rigidbody2D Rb) Torso(float slideVolume = 1f)
    {
        var rt = new Runtime(seed: 5);
        rt.Physics.Layers = new PhysicsLayers();
        Rigidbody2D rb = null!;
        var sounds = Entries([.. HitNames, "RockDebrisFall", "ExitWater"]).Append(Entry("BodySlide", volume: slideVolume, loop: true)).ToArray();
        // Library runs this callback before it adds the sound player and brings the object into
        // the scene, so the rigidbody is already there when the player starts, and rb is set by
        // the time Library returns.
        var body = Library<PlayerBodySoundManager>(rt, sounds, "Climber_Hero_Body_Prefab", go =>
        {
            rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
        });
        Run(rt, 1f); // past the first hit gate
        return (rt, body, rb);
    }

    [Theory]
    // torso speed, the hit sounds that play (by stem)
    [InlineData(10f, "BodyHit VoiceHit")]
    [InlineData(6f, "BodyHitMedium")]
    [InlineData(2f, "BodyHitLight")]
    [InlineData(0.5f, "")]
    public void A_contact_judges_the_hit_by_speed_and_always_starts_a_silent_slide(float speed, string stems)
    {
        var (rt, body, rb) = Torso();
        rb.Velocity = new Vector2(0f, -speed);
        body.ContactBegan();
        var hits = PlayingNames(body).Where(HitNames.Contains).Select(n => n[..^1]).ToArray();
        // An empty stem list splits into no entries, so at speed 0.5 no hit may play at all.
        Assert.Equal(stems.Split(' ', StringSplitOptions.RemoveEmptyEntries), hits);
        Assert.Same(body.Find("BodySlide"), body.currentSlideSound);
        // No frame has run since the contact, so the slide still has its starting volume of 0,
        // even at speed 10.
        Assert.Equal(0f, body.currentSlideSound!.source!.Volume);
        Assert.Equal(1, body.collidersTouching);
        _ = rt;
    }

    [Fact]
    public void The_hit_gate_lets_one_judgement_through_per_half_second_counted_from_the_last()
    {
        var (rt, body, rb) = Torso();
        rb.Velocity = new Vector2(0f, -10f);
        body.ContactBegan();
        // Silences the first hits, which would otherwise still be playing and be taken for new
        // ones.
        foreach (var s in body.sounds) s.source!.Stop();
        Run(rt, 0.3f);
        body.ContactBegan();
        Assert.DoesNotContain(PlayingNames(body), HitNames.Contains);
        Assert.Equal(rt.Time.Now, body.timeSinceSlide); // the slide restarted all the same
        Run(rt, 0.24f);
        // Only 0.24 s after the refused contact, so this passes only if a refused contact does not
        // restart the half second.
        body.ContactBegan(); // 0.54 s after the judgement that played
        Assert.Contains(PlayingNames(body), n => n.StartsWith("BodyHit"));

        rb.Velocity = Vector2.Zero; // a judgement that plays nothing still closes the gate
        Run(rt, 0.6f);
        // The gate is open again after 0.6 s, and this contact is judged at speed 0: no hit plays,
        // but the half second starts over.
        body.ContactBegan();
        rb.Velocity = new Vector2(0f, -10f);
        Run(rt, 0.3f);
        foreach (var s in body.sounds) s.source!.Stop();
        // Fast enough to play a hit, but only 0.3 s after the silent judgement, so the gate has to
        // refuse it.
        body.ContactBegan();
        Assert.DoesNotContain(PlayingNames(body), HitNames.Contains);
    }

    /// <summary>
    /// The rows fit a pitch of 0.75 + speed / 40 and a volume that rises in line with speed up to 5
    /// and then stays at the entry's 0.8. At 2.5 that gives 0.75 + 0.0625 = 0.8125 and 0.8 x 0.5 =
    /// 0.4.
    /// </summary>
    [Theory]
    // torso speed, slide pitch, slide volume (entry volume 0.8, applied once)
    [InlineData(0f, 0.75f, 0f)]
    [InlineData(2.5f, 0.8125f, 0.4f)]
    [InlineData(5f, 0.875f, 0.8f)]
    [InlineData(10f, 1f, 0.8f)]
    [InlineData(20f, 1.25f, 0.8f)]
    public void The_slide_follows_the_torso_speed(float speed, float pitch, float volume)
    {
        var (rt, body, rb) = Torso(slideVolume: 0.8f);
        body.ContactBegan();
        // Set after the contact, so the slide has to follow the current speed rather than the
        // speed at impact.
        rb.Velocity = new Vector2(speed, 0f);
        Run(rt, 0.04f);
        var src = body.currentSlideSound!.source!;
        Assert.Equal(pitch, src.Pitch, 4);
        Assert.Equal(volume, src.Volume, 4);
    }

    [Fact]
    public void One_debris_sound_follows_each_slide_a_tenth_of_a_second_in()
    {
        var (rt, body, _) = Torso();
        var debris = body.Find("RockDebrisFall")!.source!;
        body.ContactBegan();
        // Four frames stop short of the tenth of a second; the three after the check bring the
        // total to 0.14 s, past it.
        Run(rt, 0.08f);
        Assert.False(debris.IsPlaying);
        Run(rt, 0.06f);
        Assert.True(debris.IsPlaying);
        Assert.False(body.playRandomSlideSound);
        debris.Stop();
        // The contact has not ended, so the same slide goes on for another second and must not
        // bring a second debris sound.
        Run(rt, 1f);
        Assert.False(debris.IsPlaying);
    }

    [Fact]
    public void Overlapping_contacts_keep_the_slide_until_the_last_ends()
    {
        var (rt, body, _) = Torso();
        body.ContactBegan();
        body.ContactBegan();
        var slide = body.currentSlideSound!.source!;
        body.ContactEnded();
        Run(rt, 0.1f);
        Assert.True(slide.IsPlaying);
        body.ContactEnded();
        // Checked without running a frame: the last contact to end stops the slide at once.
        Assert.False(slide.IsPlaying);
        Assert.Null(body.currentSlideSound);
    }

    [Fact]
    public void Leaving_water_plays_its_sound_and_other_triggers_play_nothing()
    {
        var (rt, body, _) = Torso();
        // An object without the Water tag; the tag is what decides, as the second object shows.
        body.TriggerExited(rt.CreateObject("pool volume"));
        Assert.Empty(PlayingNames(body));
        var water = rt.CreateObject("pool");
        water.Tag = "Water";
        body.TriggerExited(water);
        Assert.Equal(["ExitWater"], PlayingNames(body));
    }

    [Fact]
    public void Real_contacts_reach_the_player_through_the_physics_events()
    {
        var (rt, body, rb) = Torso();
        rb.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        rb.GravityScale = 1f;
        // The floor's top is at 0 and the torso's half height is 0.5, so it falls 4.5 units: the
        // square root of 2 x 9.81 x 4.5 is about 9.4, fast enough for the hardest hits.
        rb.Transform.Position = new Vector3(0f, 5f, 0f); // lands at about 9.4 units/s
        var floor = rt.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
        // The fall takes a little under a second, so the one-second hit clips are still playing
        // when the run ends.
        Run(rt, 1.5f);
        // The step has stopped the torso before the contact is reported: the impact speed still counts.
        Assert.Matches("^BodyHit[12] VoiceHit[12]$", string.Join(" ", PlayingNames(body).Where(HitNames.Contains)));
        Assert.Equal(1, body.collidersTouching);
        Assert.NotNull(body.currentSlideSound);
        floor.Transform.Position = new Vector3(0f, -50f, 0f);
        // With the floor moved away and its collider off, the physics step has to report the end
        // of the contact, which brings the count back to 0 and drops the slide.
        floor.GetComponent<BoxCollider2D>()!.Enabled = false;
        Run(rt, 0.1f);
        Assert.Equal(0, body.collidersTouching);
        Assert.Null(body.currentSlideSound);
    }
}
