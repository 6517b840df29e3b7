using Handhold.Engine.Physics;
using Handhold.Game.Climber;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Xunit.Abstractions;

namespace Handhold.Game.Tests.Climber;

/// <summary>
/// A newcomer who waits: the practice scene's new game, then 15 s without input (both hands sink to the
/// ground), then the ways to climb the README gives. Each must still lift the climber.
/// </summary>
public class IdleStartTests(ITestOutputHelper output)
{
    private const float FrameTime = 1f / 60f;
    private const float IdleSeconds = 15f;

    private sealed class Practice : IDisposable
    {
        private readonly SharedGameState.Turn turn = SharedGameState.Take();
        private static readonly Lazy<int> practice = new(() => GameContent.Create().SceneIndex("practice"));
        public readonly Runtime Runtime = new(7, GameContent.Create());
        public readonly ClimberMain Rig;
        public readonly Rigidbody2D Torso;

        public Practice()
        {
            Runtime.LoadSceneNow(practice.Value);
            Frame(new InputFrame());
            Rig = Runtime.FindFirst<ClimberMain>()!;
            Torso = Rig.body!.GetComponent<Rigidbody2D>()!;
            var none = new InputFrame();
            while (!Rig.arm_Right!.listenToInput) Frame(none);
            for (var t = 0f; t < IdleSeconds; t += FrameTime) Frame(none);
        }

        public void Frame(InputFrame f)
        {
            Runtime.Input.BeginFrame(f);
            Runtime.Frame(FrameTime);
        }

        public void Dispose()
        {
            Runtime.Dispose();
            turn.Dispose();
        }
    }

    /// <summary>Push up, and close the right hand from the given frame on.</summary>
    private static InputFrame Push(string way, bool closed)
    {
        var f = new InputFrame();
        switch (way)
        {
            // A deliberate, unhurried move: about 300 pixels a second.
            case "pointer": f.SetAxis("Mouse Y", 0.5f); break;
            case "W": f.SetKey(Key.W); break;
            case "Space": f.SetKey(Key.Space); break;
            case "stick": f.SetAxis("VerticalL", 1f); break;
        }
        if (closed)
        {
            if (way == "stick") f.SetButton("GrabR");
            else f.SetPointer(1);
        }
        return f;
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("W")]
    [InlineData("Space")]
    [InlineData("stick")]
    public void After_a_long_wait_reaching_up_closing_a_hand_and_pulling_lifts_the_climber(string way)
    {
        using var game = new Practice();
        var right = game.Rig.arm_Right!;
        var shoulderToHand = right.hand!.Position.Y - right.Transform.Position.Y;
        Assert.True(shoulderToHand < -0.6f, $"the hand should hang low after the wait, at {shoulderToHand:F2}");
        Assert.True(right.collisions > 0, "the hand should rest on the ground after the wait");

        // Reach up with the hands open until the right hand is high in its reach (or 2 s), then close it and pull for 2 s.
        var start = game.Torso.Position.Y;
        var top = start;
        var reach = 0;
        while (reach < 120 && right.hand.Position.Y < right.Transform.Position.Y + 0.7f)
        {
            game.Frame(Push(way, closed: false));
            reach++;
        }
        for (var i = 0; i < 120; i++)
        {
            game.Frame(Push(way, closed: true));
            top = MathF.Max(top, game.Torso.Position.Y);
        }
        output.WriteLine($"{way}: reached in {reach * FrameTime:F2} s, rose {top - start:F2}");
        Assert.NotNull(right.grabbedSurface);
        Assert.True(top - start > 0.5f, $"{way}: rose only {top - start:F2}");
    }

    [Fact]
    public void After_a_long_wait_the_hand_over_hand_climb_still_goes_up()
    {
        using var game = new Practice();
        var driver = new ClimbTests.ScriptedClimber(game.Rig);
        var start = game.Torso.Position.Y;
        for (var i = 0; i < 60 * 20 && game.Torso.Position.Y - start < 4f; i++) game.Frame(driver.Next());
        output.WriteLine($"rose {game.Torso.Position.Y - start:F2} in {driver.Cycles} hand changes");
        Assert.True(game.Torso.Position.Y - start >= 4f, $"rose only {game.Torso.Position.Y - start:F2}");
    }
}
