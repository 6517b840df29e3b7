/*
 * Plays the summit scene without a window and checks the whole ending. Load picks the scene out of
 * the content library by name, and Run advances it in fixed frames with empty input. The test then
 * calls the trigger handlers itself with the torso's collider, in the order fade, clear, teleport,
 * and reads the results from the save data and the climber's new place.
 */
using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;
namespace Handhold.Game.Tests.Ending;

/// <summary>The short end-of-climb scene, played headless from a fresh data folder.</summary>
public sealed class SummitSceneTests
{
    public const string SceneName = "summit";
    private const float FrameTime = 1f / 60f;

    private static Runtime Load(SaveFolder folder)
    {
        var library = GameContent.Create();
        var runtime = new Runtime(folder.Context, 5, library);
        var index = Enumerable.Range(0, library.SceneCount).First(i => library.SceneName(i) == SceneName);
        runtime.LoadSceneNow(index);
        return runtime;
    }

    private static void Run(Runtime runtime, float seconds)
    {
        // Rounded, because a float quotient just under a whole number would lose a frame when cut:
        // 1.2 s gives 72 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / FrameTime); i++)
        {
            runtime.Input.BeginFrame(new InputFrame());
            runtime.Frame(FrameTime);
        }
    }

    [Fact]
    public void The_end_of_the_climb_counts_a_clear_and_lands_the_climber_on_the_bottom_shelf()
    {
        using var folder = new SaveFolder();
        using var runtime = Load(folder);
        Run(runtime, 0.5f);
        var clear = runtime.FindFirst<ClearGameScript>()!;
        var teleporter = runtime.FindFirst<EndTeleporterScript>()!;
        var handle = runtime.FindFirst<ConfettiHandleScript>()!;
        Assert.Same(handle, clear.confettiHandleScript);
        Assert.NotNull(teleporter.fadeToWhite);
        Assert.NotNull(handle.activeLid);
        Assert.True(handle.Ratio > 0.95f, $"handle at {handle.Ratio}");

        var torso = runtime.FindFirst<ClimberMain>()!.body!.GetComponent<Collider2D>()!;
        teleporter.fadeToWhite!.OnTriggerEnter2D(torso);
        Run(runtime, 1.2f);
        // The clear is triggered before the teleporter, while the torso found above still belongs
        // to the climber in the scene.
        clear.OnTriggerEnter2D(torso);
        teleporter.OnTriggerEnter2D(torso);
        Run(runtime, 3.5f);

        Assert.Equal(1, SaveSystemJ.playerData!.clears);
        // Looked up afresh, since the teleport can leave a different climber object in the scene.
        var body = runtime.FindFirst<ClimberMain>()!.body!.GetComponent<Rigidbody2D>()!;
        Assert.True(Vector2.Distance(body.Position, new Vector2(1.7f, -33f)) < 1f, $"torso at {body.Position}");
        Assert.Equal(0f, teleporter.fadeToWhite.t);
    }
}
