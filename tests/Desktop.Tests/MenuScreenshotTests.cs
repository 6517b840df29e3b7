using Handhold.Desktop.Host;
using Handhold.Engine.Storage;
using Handhold.Game.Common;

namespace Handhold.Desktop.Tests;

/// <summary>The menus drawn in a real window: the selected control is lit amber, the others are not.</summary>
public class MenuScreenshotTests
{
    private static readonly (int R, int G, int B) Amber = (242, 179, 61);

    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static bool IsAmber((int R, int G, int B) c) =>
        Math.Abs(c.R - Amber.R) < 12 && Math.Abs(c.G - Amber.G) < 12 && Math.Abs(c.B - Amber.B) < 12;

    /// <summary>Runs the scene in the window and reads the colours at the points from its screenshot.</summary>
    private static (int R, int G, int B)[] Shot(string scene, int frames, Func<int, InputFrame?>? script, params (int X, int Y)[] points)
    {
        var dir = Directory.CreateTempSubdirectory("handhold-menu-shot-").FullName;
        var shot = Path.Combine(dir, "menu.png");
        var content = GameContent.Create();
        using var window = OneWindow.Take();
        using var state = SharedGameState.Take();
        // The climb saves as it goes: into the test's folder, never the player's.
        using var context = new RuntimeContext(dataPath: Path.Combine(dir, "data"));
        try
        {
            var outcome = WindowHost.Run(new RunSettings
            {
                Frames = frames, Seed = 1, Scene = content.SceneIndex(scene), Context = context,
                Input = script is null ? null : new ScriptedInput(1f / 60f, script),
            }, WindowModeRequest.Windowed, shot, SettingsStore.InMemory());
            Assert.Equal(0, outcome.ExitCode);
            // Read while it is still our turn: Raylib's loaders log through the window's log hook.
            return points.Select(p => Pixel(shot, p.X, p.Y)).ToArray();
        }
        finally
        {
            // The run ends with the menu open: the pause flag is the process's, and later runs must not inherit it.
            Handhold.Game.GameFlow.PauseMenu.GameIsPaused = false;
        }
    }

    [SkippableFact]
    public void The_title_menu_lights_the_selected_button()
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        var c = Shot("title", 10, null, (490, 345), (490, 420));
        Assert.True(IsAmber(c[0]), $"Continue, selected, is amber: {c[0]}");
        Assert.False(IsAmber(c[1]), "New Game is not");
    }

    [SkippableFact]
    public void The_open_pause_menu_shows_its_selection_over_the_dimmed_climb()
    {
        Skip.If(WindowHost.MissingDisplayReason() is not null, "no display");
        // Past the new game's fade-in (1 s black, 3 s clearing), then Escape.
        var c = Shot("practice", 270, i => i == 260 ? new InputFrame().SetKey(Key.Escape) : null, (380, 149), (370, 257));
        Assert.True(IsAmber(c[0]), $"Resume, selected when the menu opens, is amber: {c[0]}");
        Assert.False(IsAmber(c[1]), "the pointer-speed slider below it is not");
    }
}
