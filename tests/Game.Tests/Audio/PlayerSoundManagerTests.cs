/*
 * Drives a left and a right PlayerSoundManager by hand and checks which sounds start, when, and at
 * what pitch and volume. Nearly every test builds its own world with Rig, puts a surface in a hand
 * with Hold, calls a play method and reads the audio sources back. The arm controllers are
 * disabled, so grabbedSurface and the hand's velocity change only when a test sets them. Time
 * moves only through Run or Frame, and for that reason gates and delays can be checked to within a
 * step. The sound entries are made for the tests, so a test can leave one out and see what its
 * absence does.
 */
using System.Text.RegularExpressions;
using Handhold.Engine.Physics;
using Handhold.Game.Audio;
using Handhold.Game.Climber;
using static Handhold.Game.Tests.Audio.AudioFixture;

namespace Handhold.Game.Tests.Audio;

public class PlayerSoundManagerTests
{
    /// <summary>
    /// One-shot entries. A name that a test expects to hear must be listed here or in Slides, or
    /// the player has no entry to find.
    /// </summary>
    private static readonly string[] Names =
    [
        "GrabRock", "GrabMetal2", "GrabMetal3", "GrabIce", "GrabPlank1", "GrabBone", "GrabCloud", "GrabPickup", "SlipOffRock",
        "RockDebrisFall", "VoiceBigFall1", "ItemUnlock", "GrabWood1", "GrabWood2", "GrabWood3", "FoliageGrab1", "FoliageGrab2",
        "GrabMetalStiff1", "GrabCloth1", "GrabCloth2", "GrabMushroom1", "GrabMushroom2", "HandHit1", "HandHit2",
        .. Enumerable.Range(1, 12).Select(i => $"VoiceCharge{i}"), .. Enumerable.Range(1, 4).Select(i => $"VoiceGrab{i}"),
        .. Enumerable.Range(1, 13).Select(i => $"VoiceUpset{i}"), "VoiceFall1", "VoiceFall2",
    ];

    /// <summary>
    /// Kept apart from Names because these entries loop and take their volume from Rig's
    /// slideVolume.
    /// </summary>
    private static readonly string[] Slides = ["SlideRock", "SlideWood", "SlideMetal1", "SlideConcrete", "SlideIce", "SlideWet", "SlideCloth"];

    private sealed class Hands
    {
        public required Runtime Rt;
        public required PlayerSoundManager Left, Right;
        public required ArmScript_v2 ArmL, ArmR;
        public required Rigidbody2D HandL, HandR;
    }

    /// <summary>Two arms (their controllers switched off: the tests play their part) with a hand body each and a player each.</summary>
    private static Hands Rig(float slideVolume = 1f, string[]? leaveOut = null, float settle = 1f)
    {
        // The fixed seed makes the random variants and delays repeat from run to run, so the tests
        // that count draws cannot fail by chance.
        var rt = new Runtime(seed: 11);
        rt.Physics.Layers = new PhysicsLayers();
        // Called once for each arm, so the two players get separate entries. Tests read the source
        // on each entry to tell which hand sounded, and shared entries would blur that. A name in
        // leaveOut is missing from both players.
        Sound[] Sounds() =>
        [
            .. Entries(Names.Except(leaveOut ?? []).ToArray()),
            .. Slides.Except(leaveOut ?? []).Select(n => Entry(n, volume: slideVolume, loop: true)),
        ];
        (ArmScript_v2, PlayerSoundManager, Rigidbody2D) Arm(string name, bool left)
        {
            var hand = rt.CreateObject("Hand").AddComponent<Rigidbody2D>();
            // Without this the hand would fall during Run and change the speed that a slide's
            // pitch and volume follow.
            hand.GravityScale = 0f;
            var go = new GameObject(name);
            var arm = (ArmScript_v2)go.AddComponent(new ArmScript_v2 { isLeft = left, hand = hand, Enabled = false });
            var player = (PlayerSoundManager)go.AddComponent(new PlayerSoundManager { sounds = Sounds() });
            return (arm, player, hand);
        }
        var (armL, left, handL) = Arm("Arm_L", true);
        var (armR, right, handR) = Arm("Arm_R", false);
        // The arms are linked before either object joins the runtime, so start-up code that
        // follows otherArm to the other player finds it set.
        armL.otherArm = armR;
        armR.otherArm = armL;
        rt.Add(armL.GameObject);
        rt.Add(armR.GameObject);
        // Lets the components start and the audio clock advance. Tests of delayed sounds pass 2
        // seconds, since a delayed play may wait on that clock for as long as its clip lasts.
        Run(rt, settle);
        return new Hands { Rt = rt, Left = left, Right = right, ArmL = armL, ArmR = armR, HandL = handL, HandR = handR };
    }

    /// <summary>
    /// The type picks the sound, pickup adds GrabPickup on top, and priority sets the pitch of a
    /// bone grab.
    /// </summary>
    private static ClimbingSurface Surface(Runtime rt, SurfaceType type, int priority = 1, bool pickup = false)
    {
        var s = rt.CreateObject($"{type} wall").AddComponent<ClimbingSurface>();
        s.surfaceType = type;
        s.priority = priority;
        s.isPickup = pickup;
        return s;
    }

    /// <summary>
    /// Writes the field directly, so no grab logic runs and no sound starts by itself. Null stands
    /// for an empty hand.
    /// </summary>
    private static void Hold(ArmScript_v2 arm, ClimbingSurface? s) => arm.grabbedSurface = s;

    /// <summary>
    /// Needs the sources to exist, so call it only after the runtime has started the player.
    /// </summary>
    private static void StopAll(SoundLibrary lib)
    {
        foreach (var s in lib.sounds) s.source!.Stop();
    }

    /// <summary>
    /// The link is checked in both directions, because each player looks up its partner on its own.
    /// </summary>
    [Fact]
    public void Start_finds_the_own_arm_and_the_other_arms_player()
    {
        var h = Rig();
        Assert.Same(h.ArmL, h.Left.armScript);
        Assert.Same(h.Right, h.Left.otherPlayerSoundManager);
        Assert.Same(h.Left, h.Right.otherPlayerSoundManager);
    }

    [Theory]
    // surface, player-invoked, pickup, the names that sound (a pattern)
    [InlineData(SurfaceType.Rock, true, false, "GrabRock")]
    [InlineData(SurfaceType.Moss, false, false, "GrabRock")]
    [InlineData(SurfaceType.Snow, true, false, "GrabRock")]
    [InlineData(SurfaceType.RunningWater, true, false, "GrabRock")]
    [InlineData(SurfaceType.Wood, true, false, "GrabWood[123]")]
    [InlineData(SurfaceType.Metal, true, false, "GrabMetal2")]
    [InlineData(SurfaceType.Metal, false, false, "GrabMetal3")]
    [InlineData(SurfaceType.Ice, true, false, "GrabIce")]
    [InlineData(SurfaceType.Foliage, true, false, "FoliageGrab[12]")]
    [InlineData(SurfaceType.MetalStiff, true, false, "GrabMetalStiff1")]
    [InlineData(SurfaceType.Cloth, true, false, "GrabCloth[12]")]
    [InlineData(SurfaceType.Plank, true, false, "GrabPlank1")]
    [InlineData(SurfaceType.Mushroom, true, false, "GrabMushroom[12]")]
    [InlineData(SurfaceType.Cloud, true, false, "GrabCloud")]
    [InlineData(SurfaceType.Rock, true, true, "GrabRock GrabPickup")]
    [InlineData(SurfaceType.Cloth, true, true, "GrabCloth[12] GrabPickup")]
    public void A_grab_sounds_its_material(SurfaceType type, bool playerInvoked, bool pickup, string expected)
    {
        var h = Rig();
        Hold(h.ArmL, Surface(h.Rt, type, pickup: pickup));
        h.Left.PlayGrabSound(playerInvoked);
        // False sorts before true, so GrabPickup comes last and the material's sound first, as the
        // patterns expect. The anchors make the match cover the whole list, so an extra sound
        // fails the test too.
        Assert.Matches($"^{expected}$", string.Join(" ", PlayingNames(h.Left).OrderBy(n => n == "GrabPickup")));
        Assert.Empty(PlayingNames(h.Right));
    }

    /// <summary>
    /// All three calls must cope with a null surface: no sound, no exception and no slide left as
    /// current.
    /// </summary>
    [Fact]
    public void A_grab_with_nothing_held_is_silent()
    {
        var h = Rig();
        h.Left.PlayGrabSound(true);
        h.Left.PlayReleaseSurfaceSound(false);
        h.Left.PlaySlideSound();
        Assert.Empty(PlayingNames(h.Left));
        Assert.Null(h.Left.currentSlideSound);
    }

    [Theory]
    [InlineData(9, 1.2f)]
    [InlineData(7, 1.0f)]
    [InlineData(5, 0.8f)]
    public void A_bone_sounds_higher_the_higher_its_priority(int priority, float pitch)
    {
        var h = Rig();
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Bone, priority));
        h.Left.PlayGrabSound(true);
        Assert.Equal(pitch, h.Left.Find("GrabBone")!.source!.Pitch, 4);
    }

    [Fact]
    public void A_metal_grab_not_made_by_the_player_stays_quiet_while_its_ring_still_sounds()
    {
        var h = Rig();
        var ring = h.Left.Find("GrabMetal3")!.source!;
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Metal));
        h.Left.PlayGrabSound(false);
        Run(h.Rt, 0.3f);
        // The pickup flag shows that the second call really ran: GrabPickup sounds although the
        // ring is left alone.
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Metal, pickup: true));
        h.Left.PlayGrabSound(false);
        Assert.Equal(0.3f, ring.PlaybackTime, 2); // not restarted
        Assert.Equal(["GrabMetal3", "GrabPickup"], PlayingNames(h.Left).Order());
        h.Left.PlayGrabSound(true); // the player's own grab always sounds
        Assert.True(Playing(h.Left, "GrabMetal2"));
        // A second later the ring no longer holds the grab back, so the next call starts it again
        // from time 0.
        Run(h.Rt, 1f);
        h.Left.PlayGrabSound(false);
        Assert.Equal(0f, ring.PlaybackTime);
        Assert.True(ring.IsPlaying);
    }

    /// <summary>
    /// The missing entry must neither throw nor fall back to GrabMetal2, the sound of a grab made
    /// by the player.
    /// </summary>
    [Fact]
    public void A_metal_grab_without_a_ring_entry_plays_nothing()
    {
        var h = Rig(leaveOut: ["GrabMetal3"]);
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Metal));
        h.Left.PlayGrabSound(false);
        Assert.Empty(PlayingNames(h.Left));
    }

    /// <summary>
    /// Of 6000 draws about 4000 should be GrabWood1 and about 1000 each of the others. The margins
    /// of 150 and 120 are roughly four standard deviations, wide enough for an honest draw and far
    /// too narrow for an even split of 2000 each.
    /// </summary>
    [Fact]
    public void Wood_sounds_its_first_variant_two_times_in_three()
    {
        var h = Rig();
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Wood));
        var counts = new Dictionary<string, int>();
        const int draws = 6000;
        for (var i = 0; i < draws; i++)
        {
            // Silences the previous draw, or Assert.Single would find two variants playing at
            // once.
            StopAll(h.Left);
            h.Left.PlayGrabSound(true);
            var name = Assert.Single(PlayingNames(h.Left));
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Assert.InRange(counts["GrabWood1"], draws * 2 / 3 - 150, draws * 2 / 3 + 150);
        Assert.InRange(counts["GrabWood2"], draws / 6 - 120, draws / 6 + 120);
        Assert.InRange(counts["GrabWood3"], draws / 6 - 120, draws / 6 + 120);
    }

    [Theory]
    // surface, player-invoked, what sounds on letting go
    [InlineData(SurfaceType.Rock, true, "")]
    [InlineData(SurfaceType.Rock, false, "SlipOffRock")]
    [InlineData(SurfaceType.Foliage, true, "FoliageGrab[12]")]
    [InlineData(SurfaceType.Foliage, false, "FoliageGrab[12] SlipOffRock")]
    public void Letting_go_is_silent_unless_it_slips_or_shakes_leaves(SurfaceType type, bool playerInvoked, string expected)
    {
        var h = Rig();
        Hold(h.ArmL, Surface(h.Rt, type));
        h.Left.PlayReleaseSurfaceSound(playerInvoked);
        // Sorting puts FoliageGrab before SlipOffRock, the order used in the pattern. An empty
        // pattern becomes ^$ and so demands silence.
        Assert.Matches($"^{expected}$", string.Join(" ", PlayingNames(h.Left).Order()));
    }

    /// <summary>
    /// Pitch is 0.75 + speed / 40 and volume is min(speed / 5, 1) × 0.8 × 0.8. At speed 2.5 that
    /// gives 0.8125 and 0.5 × 0.64 = 0.32. From speed 5 on the volume stays at 0.64 while the pitch
    /// goes on rising.
    /// </summary>
    [Theory]
    // hand speed, slide pitch, slide volume (entry volume 0.8 enters twice)
    [InlineData(0f, 0.75f, 0f)]
    [InlineData(2.5f, 0.8125f, 0.32f)]
    [InlineData(5f, 0.875f, 0.64f)]
    [InlineData(10f, 1f, 0.64f)]
    [InlineData(30f, 1.5f, 0.64f)]
    public void A_slide_follows_the_hand_speed(float speed, float pitch, float volume)
    {
        var h = Rig(slideVolume: 0.8f);
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Concrete));
        h.Left.PlaySlideSound();
        Assert.Equal(0f, h.Left.currentSlideSound!.source!.Volume); // silent until the first step
        // The hand moves downwards, so the component is negative; the expected values depend on
        // the size of the velocity, not its sign.
        h.HandL.Velocity = new Vector2(0f, -speed);
        Run(h.Rt, 0.04f);
        var src = h.Left.currentSlideSound!.source!;
        Assert.Equal(pitch, src.Pitch, 4);
        Assert.Equal(volume, src.Volume, 4);
    }

    [Theory]
    [InlineData(SurfaceType.Rock, "SlideRock")]
    [InlineData(SurfaceType.Wood, "SlideWood")]
    [InlineData(SurfaceType.Metal, "SlideMetal1")]
    [InlineData(SurfaceType.Concrete, "SlideConcrete")]
    [InlineData(SurfaceType.Ice, "SlideIce")]
    [InlineData(SurfaceType.Wet, "SlideWet")]
    [InlineData(SurfaceType.Cloth, "SlideCloth")]
    [InlineData(SurfaceType.Snow, null)]
    [InlineData(SurfaceType.Moss, null)]
    public void Each_slidable_material_has_its_slide_and_the_rest_start_none(SurfaceType type, string? slide)
    {
        var h = Rig();
        Hold(h.ArmL, Surface(h.Rt, type));
        h.Left.PlaySlideSound();
        Assert.Equal(slide, h.Left.currentSlideSound?.name);
        if (slide is not null) Assert.True(Playing(h.Left, slide));
        // Also runs in the rows without a slide, so stopping must work when nothing was started.
        h.Left.StopSlideSound();
        Assert.Null(h.Left.currentSlideSound);
        Assert.Empty(PlayingNames(h.Left));
    }

    /// <summary>
    /// A surface that has a slide sound but no entry for it must leave currentSlideSound null, not
    /// pointing at something without a source.
    /// </summary>
    [Fact]
    public void A_missing_slide_entry_runs_no_slide()
    {
        var h = Rig(leaveOut: ["SlideRock"]);
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Rock));
        h.Left.PlaySlideSound();
        Assert.Null(h.Left.currentSlideSound);
    }

    [Fact]
    public void Each_slide_on_rock_brings_one_debris_sound_a_tenth_to_four_tenths_of_a_second_in()
    {
        var h = Rig(settle: 2f); // the audio clock is past every clip's length, so delayed plays start at once
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Rock));
        var debris = h.Left.Find("RockDebrisFall")!.source!;
        var delays = new List<float>();
        for (var slide = 0; slide < 20; slide++)
        {
            h.Left.PlaySlideSound();
            Assert.InRange(h.Left.randomSlideDelay, 0.1f, 0.4f);
            delays.Add(h.Left.randomSlideDelay);
            var started = h.Rt.Time.Now;
            var heard = 0;
            // Forty steps of 0.02 s watch 0.8 s, twice the longest delay, so a second debris sound
            // would be noticed as well.
            for (var step = 0; step < 40; step++)
            {
                Run(h.Rt, 0.02f);
                // A playback time of at most one 0.02 s step means the source has only just
                // started, so this counts starts and not the steps during which it plays.
                if (debris.IsPlaying && debris.PlaybackTime < 0.021f)
                {
                    heard++;
                    Assert.InRange(h.Rt.Time.Now - started, 0.1f, 0.43f);
                }
            }
            Assert.Equal(1, heard);
            // Clears the debris and the slide, so that the next round counts only its own start.
            debris.Stop();
            h.Left.StopSlideSound();
        }
        Assert.True(delays.Max() - delays.Min() > 0.15f); // drawn anew for each slide
    }

    /// <summary>
    /// Metal uses a fixed delay of 0.3 s where rock draws one. The checks at 0.28 s and 0.32 s
    /// bracket the moment it falls due.
    /// </summary>
    [Fact]
    public void A_metal_slide_rings_once_after_three_tenths_and_other_surfaces_bring_no_debris()
    {
        var h = Rig(settle: 2f);
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Metal));
        h.Left.PlaySlideSound();
        Assert.Equal(0.3f, h.Left.randomSlideDelay);
        Run(h.Rt, 0.28f);
        Assert.False(Playing(h.Left, "GrabMetal3"));
        Run(h.Rt, 0.04f);
        Assert.True(Playing(h.Left, "GrabMetal3"));

        // Ice goes on the other hand, whose player is still silent, so its list shows only what
        // the ice slide brought.
        Hold(h.ArmR, Surface(h.Rt, SurfaceType.Ice));
        h.Right.PlaySlideSound();
        Run(h.Rt, 0.5f);
        Assert.Equal(["SlideIce"], PlayingNames(h.Right));
        Assert.False(h.Right.playRandomSlideSound);

        Hold(h.ArmL, null); // the hand let go before the debris fell due
        // Sets the flag by hand and calls the method directly: with no surface held it must still
        // clear the flag, or the debris would stay pending.
        h.Left.playRandomSlideSound = true;
        h.Left.PlayRandomSlideSound();
        Assert.False(h.Left.playRandomSlideSound);
    }

    /// <summary>
    /// A slide that starts while the other hand's is young begins 0.5 s into its clip, so the two
    /// do not run in step. The tests place the limit between 0.075 s and 0.225 s of the first
    /// slide's playback.
    /// </summary>
    [Fact]
    public void The_second_hand_to_slide_jumps_ahead_while_the_first_slide_is_young()
    {
        var h = Rig(settle: 2f);
        Hold(h.ArmL, Surface(h.Rt, SurfaceType.Rock));
        Hold(h.ArmR, Surface(h.Rt, SurfaceType.Rock));
        h.Left.PlaySlideSound();
        Run(h.Rt, 0.1f);
        h.Right.PlaySlideSound();
        Assert.Equal(0.5f, h.Right.currentSlideSound!.source!.PlaybackTime, 3);
        Assert.Equal(0.075f, h.Left.currentSlideSound!.source!.PlaybackTime, 3); // 0.1 s at the resting pitch 0.75

        h.Right.StopSlideSound();
        Run(h.Rt, 0.2f); // the left slide is 0.225 s into its clip now
        h.Right.PlaySlideSound();
        Assert.Equal(0f, h.Right.currentSlideSound!.source!.PlaybackTime);
    }

    [Fact]
    public void Hand_hits_are_gated_for_a_fifth_of_a_second_and_sound_by_squared_speed()
    {
        var h = Rig();
        var volumes = new List<float>();
        // The squared speeds are 0.01, 3.25, 8 and 100. Divided by 5 they give 0.002, raised to
        // 0.4, then 0.65, then 1.6 and 20, both cut to 1.
        foreach (var (vx, vy) in new[] { (0.1f, 0f), (1f, 1.5f), (2f, 2f), (10f, 0f) })
        {
            h.HandL.Velocity = new Vector2(vx, vy);
            StopAll(h.Left);
            h.Left.PlayHandHitSound();
            // Either HandHit variant may have been drawn, so the test looks for the one playing
            // entry and not for a name.
            volumes.Add(h.Left.sounds.Single(s => s.source!.IsPlaying).source!.Volume);
            StopAll(h.Left);
            Run(h.Rt, 0.1f);
            h.Left.PlayHandHitSound(); // 0.1 s later: gated
            Assert.Empty(PlayingNames(h.Left));
            // Brings the wait to 0.22 s, just past the gate of a fifth of a second, so the next
            // round's hit is let through.
            Run(h.Rt, 0.12f);
        }
        // clamp(q / 5, 0.4, 1) with q = vx² + vy²
        Assert.Equal([0.4f, 0.65f, 1f, 1f], volumes.Select(v => MathF.Round(v, 4)));

        h.HandL.Velocity = Vector2.Zero; // stopped by the contact: the impact it reports still counts
        // The passed velocity replaces the hand's own: 1.5² / 5 = 0.45, where the resting hand
        // would give the floor of 0.4.
        h.Left.PlayHandHitSound(new Vector2(0f, -1.5f));
        Assert.Equal(0.45f, h.Left.sounds.Single(s => s.source!.IsPlaying).source!.Volume, 4);
    }

    [Fact]
    public void A_delayed_play_waits_for_a_random_moment_of_the_audio_clock_within_the_clip_length()
    {
        var starts = new List<double>();
        for (var seed = 1UL; seed <= 30; seed++)
        {
            // A new runtime for each seed starts the audio clock afresh. On a clock already past
            // the clip's 2 seconds the play would start at once and there would be no delay to
            // measure.
            var rt = new Runtime(seed: seed);
            var lib = Library<PlayerSoundManager>(rt, [Entry("RockDebrisFall", volume: 0.8f, pitch: 1.1f, seconds: 2f)]);
            var src = lib.sounds[0].source!;
            Assert.NotNull(lib.PlaySound("RockDebrisFall", true, 0.5f, 0.25f));
            // The volume argument multiplies the entry's, 0.8 × 0.5 = 0.4, while the pitch
            // argument is added, 1.1 + 0.25 = 1.35.
            Assert.Equal((0.4f, 1.35f), (MathF.Round(src.Volume, 4), MathF.Round(src.Pitch, 4)));
            while (src.IsScheduled && rt.Audio.DspTime < 3.0) rt.Frame(Frame);
            // The wait above gives up at clock 3.0, so a play that never starts fails here and
            // does not hang the test.
            Assert.True(src.IsPlaying);
            starts.Add(rt.Audio.DspTime);
            if (seed == 30)
            {
                Run(rt, 2f); // the clock is past any moment the clip's length allows: the next delayed play starts at once
                lib.PlaySound("RockDebrisFall", true, 1f, 0f);
                Assert.False(src.IsScheduled);
                Assert.True(src.IsPlaying);
            }
        }
        // The extra Frame allows for a start that is noticed only at the end of the frame it fell
        // in.
        Assert.All(starts, t => Assert.InRange(t, 0.0, 2.0 + Frame));
        Assert.True(starts.Min() < 0.5 && starts.Max() > 1.5, string.Join(", ", starts));
    }

    [Fact]
    public void Voice_cues_draw_their_numbers_over_the_whole_family()
    {
        var h = Rig();
        foreach (var (play, stem, count) in new (Action, string, int)[]
        {
            (h.Left.PlayVoiceChargeSound, "VoiceCharge", 12), (h.Left.PlayVoiceGrabSound, "VoiceGrab", 4),
            (h.Left.PlayVoiceUpsetSound, "VoiceUpset", 13), (h.Left.PlayVoiceFallSound, "VoiceFall", 2),
        })
        {
            var seen = new HashSet<string>();
            // With 13 variants, 400 even draws leave one out with a chance far below one in a
            // billion, so a missing name means the range of the draw is wrong.
            for (var i = 0; i < 400; i++)
            {
                StopAll(h.Left);
                play();
                seen.Add(Assert.Single(PlayingNames(h.Left)));
            }
            // Both sides are sorted as text, so VoiceCharge10 coming before VoiceCharge2 does no
            // harm.
            Assert.Equal(Enumerable.Range(1, count).Select(i => stem + i).Order(), seen.Order());
        }
        h.Left.PlayVoiceBigFallSound();
        Assert.True(Playing(h.Left, "VoiceBigFall1"));
        h.Left.StopVoiceBigFallSound();
        Assert.False(Playing(h.Left, "VoiceBigFall1"));
        // PlaySound hands back the entry it played, and null for a name the player does not have.
        Assert.Same(h.Left.Find("ItemUnlock"), h.Left.PlaySound("ItemUnlock", false, 1f, 0f));
        Assert.Null(h.Left.PlaySound("NoSuchSound", false, 1f, 0f));
    }
}
