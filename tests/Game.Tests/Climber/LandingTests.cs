using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

/// <summary>A long fall lands with weight: the view dips and shakes a little and dust rises; a step down does nothing.</summary>
public class LandingTests
{
    private static readonly Vector3 CameraAt = new(0f, 2f, -10f);

    /// <summary>The released rig dropped from the height onto solid ground at y = 0, with a camera that answers landings.</summary>
    private static (ClimberRig rig, LandingShake shake) DropFrom(float height)
    {
        LandingShake? shake = null;
        var rig = new ClimberRig(new Vector2(0f, height), scene: rt =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
            rt.Add(ground);
            var cam = new GameObject("Camera");
            cam.Transform.Position = CameraAt;
            shake = cam.AddComponent<LandingShake>();
            rt.Add(cam);
        });
        rig.Release();
        return (rig, shake!);
    }

    private static int DustPuffs(ClimberRig rig) => rig.Runtime.FindAll<ParticleEffect>().Count(e => e.Name.StartsWith("LandingDust", StringComparison.Ordinal));

    [Fact]
    public void An_eleven_unit_fall_dips_and_shakes_the_view_briefly_and_raises_dust()
    {
        var (rig, shake) = DropFrom(11f);
        using var _ = rig;
        var impact = rig.Body.GetComponent<LandingImpact>()!;
        var cam = shake.Transform;
        var deepest = 0f;
        var widest = 0f;
        var landedAt = -1f;
        var puffs = 0;
        for (var i = 0; i < 150; i++)
        {
            rig.Frame();
            puffs = Math.Max(puffs, DustPuffs(rig));
            if (landedAt < 0f && impact.lastLanding > 0f) landedAt = rig.Now;
            deepest = MathF.Min(deepest, cam.Position.Y - CameraAt.Y);
            widest = MathF.Max(widest, MathF.Abs(cam.Position.X - CameraAt.X));
        }
        Assert.True(landedAt > 0f, "the landing should have been felt");
        Assert.InRange(impact.lastLanding, 0.5f, 1f);
        Assert.Equal(1, puffs);
        Assert.Equal(0, DustPuffs(rig)); // gone once it has played
        // Small next to the view's own lean while falling (1 to 1.5 units), and over within half a second.
        Assert.InRange(-deepest, 0.05f, shake.dipDepth + shake.shakeAmplitude);
        Assert.InRange(widest, 0.005f, shake.shakeAmplitude);
        Assert.Equal(0f, shake.strength);
        Assert.Equal(CameraAt, cam.Position);
    }

    [Fact]
    public void A_step_down_is_an_ordinary_contact()
    {
        var (rig, shake) = DropFrom(0.4f);
        using var _ = rig;
        rig.Frames(100);
        Assert.Equal(0f, rig.Body.GetComponent<LandingImpact>()!.lastLanding);
        Assert.Equal(0, DustPuffs(rig));
        Assert.Equal(CameraAt, shake.Transform.Position);
    }
}
