using Handhold.Engine.Audio;
using Handhold.Engine.Physics;
using Handhold.Game.Audio;
using static Handhold.Game.Tests.Audio.AudioFixture;

namespace Handhold.Game.Tests.Audio;

public class SoundZoneTests
{
    private static (Runtime Rt, SoundYFaderScript Fader, AudioSource Src) Zone(float height = 6f)
    {
        var rt = new Runtime();
        rt.Physics.Layers = new PhysicsLayers();
        var go = new GameObject("cave zone");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4f, height);
        box.IsTrigger = true;
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip("bed");
        src.Loop = true;
        src.PlayOnAwake = true;
        src.Volume = 0.8f;
        var fader = go.AddComponent<SoundYFaderScript>();
        rt.Add(go);
        Run(rt, 0.02f);
        return (rt, fader, src);
    }

    private static GameObject Part(Runtime rt, float y, string tag = "Player")
    {
        var part = rt.CreateObject("Hand");
        part.Tag = tag;
        part.Transform.Position = new Vector3(3f, y, 0f);
        return part;
    }

    [Theory]
    // distance of the tracked part from the box's centre height, share of the start volume, box height
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.25f)]
    [InlineData(-2f, 0.25f)]
    [InlineData(3f, 0f)]
    [InlineData(3.5f, 0f)] // past the edge stays silent
    [InlineData(6f, 0f)]   // (an even power of a negative base would sound again)
    // A box no taller than the full band has nothing to fade over: full inside the band, silent past it
    // (the plain formula divides by zero there, or with a negative length fades the centre and not the edge).
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(1.5f, 0f, 2f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.4f, 1f, 1f)]
    public void A_fader_with_defaults_follows_the_climber_height(float distance, float share, float height = 6f)
    {
        var (rt, fader, src) = Zone(height);
        Assert.Equal(height / 2f - 1f, fader.fadeDistance);
        fader.PartEntered(Part(rt, 10f + distance));
        Run(rt, 0.02f);
        Assert.Equal(0.8f * share, src.Volume, 4);
    }

    [Fact]
    public void The_zone_runs_from_a_part_entering_until_one_leaving()
    {
        var (rt, fader, src) = Zone();
        fader.PartLeft(Part(rt, 10f, tag: "Untagged"));
        Assert.True(fader.Enabled); // only climber parts count
        var hand = Part(rt, 11.5f);
        var torso = Part(rt, 12f);
        fader.PartEntered(hand);
        fader.PartEntered(torso);
        Assert.Same(torso, fader.player);
        fader.PartLeft(hand); // the first part out switches the zone off
        Assert.False(fader.Enabled);
        Assert.False(src.Enabled || src.IsPlaying);
        var volume = src.Volume;
        torso.Transform.Position = new Vector3(0f, 10f, 0f);
        Run(rt, 0.1f);
        Assert.Equal(volume, src.Volume); // a disabled fader does not run
        fader.PartEntered(torso);
        Assert.True(src.IsPlaying); // the bed starts again when its source comes back on
        Run(rt, 0.02f);
        Assert.Equal(0.8f, src.Volume, 4);
    }

    [Fact]
    public void A_climber_moving_through_a_real_trigger_box_switches_the_zone()
    {
        var (rt, fader, src) = Zone();
        var part = rt.CreateObject("Climber_Hero_Body_Prefab");
        part.Tag = "Player";
        part.Transform.Position = new Vector3(0f, 20f, 0f);
        var rb = part.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        part.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        fader.PartLeft(part);
        Run(rt, 0.04f);
        rb.Position = new Vector2(0f, 12f);
        Run(rt, 0.06f);
        Assert.True(fader.Enabled && src.IsPlaying);
        Assert.Equal(0.2f, src.Volume, 3); // 2 units above the centre: a quarter of 0.8
        rb.Position = new Vector2(0f, 30f);
        Run(rt, 0.06f);
        Assert.False(fader.Enabled || src.IsPlaying);
    }

    [Fact]
    public void A_trigger_sound_entered_while_it_plays_sounds_only_once()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("bell");
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip("bell", 0.5f);
        var trigger = go.AddComponent<PlaySoundTriggerScript>();
        var visitor = rt.CreateObject("rock").AddComponent<BoxCollider2D>();
        trigger.OnTriggerEnter2D(visitor);
        Run(rt, 0.2f);
        trigger.OnTriggerEnter2D(visitor);
        Assert.Equal(0.2f, src.PlaybackTime, 2); // not restarted
        Run(rt, 0.4f);
        Assert.False(src.IsPlaying);
        trigger.OnTriggerEnter2D(visitor);
        Assert.True(src.IsPlaying);
    }
}
