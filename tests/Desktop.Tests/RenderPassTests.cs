using Handhold.Desktop.Host;
using Handhold.Desktop.Render;
using Handhold.Engine.Rendering;
using Handhold.Game.Cameras;
using Raylib_cs;

namespace Handhold.Desktop.Tests;

/// <summary>The camera's image passes drawn in a real window.</summary>
public class RenderPassTests
{
    private static Runtime SmallScene()
    {
        var rt = RenderedFrame.Stage();
        var rock = rt.CreateObject("Rock").AddComponent<Solid>();
        rock.Look = "rock";
        rock.Size = new Vector2(3f, 2f);
        return rt;
    }

    private static byte[] Frame(SceneRenderer renderer, Runtime rt, string dir, string name) =>
        RenderedFrame.Take(renderer, rt, Path.Combine(dir, name + ".png"));

    [SkippableFact]
    public void Passes_without_a_material_copy_the_image_unchanged_and_the_opaque_copy_follows_the_window_size()
    {
        RenderedFrame.InWindow(320, 180, "passes", dir =>
        {
            using var rt = SmallScene();
            rt.Service<RenderSettings>().SetQualityLevel(3);
            // Edge smoothing off: its thresholds would turn the dither's single steps into larger ones on a few edge pixels.
            var renderer = new SceneRenderer { KeepFrame = true, RenderScale = 1f, Antialias = false };
            try
            {
                var plain = Frame(renderer, rt, dir, "plain");
                var cam = Handhold.Engine.Rendering.Camera.Main(rt)!.GameObject;
                cam.AddComponent<CameraOpaquePostProcess>();
                cam.AddComponent<CameraPostProcess>();
                cam.AddComponent<CameraLatePostProcess>();
                cam.AddComponent<SceneColorSetup>();
                var passed = Frame(renderer, rt, dir, "passed");
                Assert.Equal(plain.Length, passed.Length);
                // The sky's dither moves with time and the last pass dithers too: a step or two here and there.
                var differ = 0;
                var most = 0;
                for (var i = 0; i < plain.Length; i++)
                {
                    var d = Math.Abs(plain[i] - passed[i]);
                    most = Math.Max(most, d);
                    if (d > 2) differ++;
                }
                Assert.True(differ < plain.Length / 2000 && most <= 4, $"{differ} channel values differ by more than 2 (at most {most}) between {dir}/plain.png and passed.png");
                Assert.True(renderer.TryGetGlobalTexture(SceneColorSetup.TextureName, out _) == false, "released after the frame");

                // The copy after opaque geometry takes the camera's size as it is now, not at the first enabling.
                renderer.RenderScale = 0.5f;
                rt.Frame(1f / 60f);
                renderer.Draw(rt);
                Assert.Equal((160, 90), renderer.OpaqueCopySize);
            }
            finally { renderer.Dispose(); }
        });
    }
}
