using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Game.Tests.Cameras;

/// <summary>The practice scene's follow camera through the longest fall its wall allows, at window frame rates.</summary>
public class FallFollowTests
{
    // Kept inside the screen by a little more than the climber's arms: not just touching its edge.
    private const float Margin = 0.04f;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_climber_falling_the_whole_practice_wall_stays_in_view_every_frame(float frame)
    {
        using var scope = new Tests.Save.SaveFolder();
        var wallTop = 17.9f;
        SaveSystemJ.playerData = new PlayerData
        {
            position = [1.7f, wallTop - 0.8f],
            hand_l_pos = [1.2f, wallTop + 0.4f],
            hand_r_pos = [2.2f, wallTop + 0.4f],
            isNewGame = false,
        };
        SaveSystemJ.SaveToFile(scope.Context);
        SaveSystemJ.playerData = null;
        var content = GameContent.Create();
        using var rt = new Runtime(scope.Context, 1, content);
        rt.LoadSceneNow(content.SceneIndex("practice"));
        var cam = rt.FindFirst<CameraScript>()!;
        var view = cam.GetComponent<Camera>()!;
        rt.Frame(frame);
        var torso = rt.FindFirst<ClimberMain>()!.body!.GetComponent<Rigidbody2D>()!;

        // Held for a second at the top, then released: it falls to the floor.
        var top = float.MinValue;
        var bottom = float.MaxValue;
        var fastest = 0f;
        var watching = false;
        for (var i = 0; i < (int)(7f / frame); i++)
        {
            rt.Frame(frame);
            var p = torso.Transform.Position;
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
            fastest = MathF.Max(fastest, -torso.Velocity.Y);
            // The torso's centre and a body's height around it, on a 16:9 screen, through the camera's own projection.
            var inView = true;
            var message = "";
            foreach (var dy in (ReadOnlySpan<float>)[-0.6f, 0f, 0.6f])
            {
                var v = view.WorldToViewport(p + new Vector3(0f, dy, 0f), 16f / 9f);
                var off = MathF.Max(MathF.Max(-v.X, v.X - 1f), MathF.Max(-v.Y, v.Y - 1f));
                if (v.Z > 0f && off <= -Margin) continue;
                inView = false;
                message = $"frame {i}: torso at {p.Y:0.00} (falling {-torso.Velocity.Y:0.0}/s) is off screen at {v.X:0.00},{v.Y:0.00}; camera at {cam.Transform.Position.Y:0.00}";
            }
            // The camera comes over from where the scene put it while the climber is held; from the first
            // frame it shows the climber, it must keep doing so.
            if (!watching && inView)
            {
                watching = true;
                Assert.True(p.Y > wallTop - 1.5f, $"the camera only found the climber at {p.Y:0.00}");
            }
            if (watching) Assert.True(inView, message);
        }
        Assert.True(watching, "the camera never showed the climber");
        Assert.True(top - bottom > 20f, $"the fall covered {top - bottom:0.0} units");
        Assert.True(fastest > 15f, $"fastest fall {fastest:0.0}/s");
    }
}
