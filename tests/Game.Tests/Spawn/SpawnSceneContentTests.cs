/*
 * Builds a throwaway content folder around one scene file, loads it through the real content
 * library and checks that the spawn point, camera, overlay and sounds found each other. Unlike
 * tests that wire these objects in code, this one depends on the references written in the scene's
 * JSON.
 */
using System.Runtime.CompilerServices;
using Handhold.Engine.Content;
using Handhold.Engine.UI;
using Handhold.Game.Cameras;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;
using Handhold.Game.Tests.Save;

namespace Handhold.Game.Tests.Spawn;

/// <summary>The spawn point, camera and fade wired up in a scene file, as a climbing scene carries them.</summary>
public class SpawnSceneContentTests
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// without one.
    /// </summary>
    private static string SceneFile([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Content", "spawn.json");

    /// <summary>
    /// The shipped tree is copied first, because the scene file needs the scenes folder to exist
    /// and build.json must replace the copied one. With a single scene listed, index 0 is the spawn
    /// scene.
    /// </summary>
    private static ContentLibrary Library(string root)
    {
        CopyTree(GameContent.DefaultRoot, root);
        File.Copy(SceneFile(), Path.Combine(root, "scenes", "spawn.json"), overwrite: true);
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["spawn"] }""");
        return GameContent.Create(root);
    }

    /// <summary>
    /// The target must not lie inside the source: it is created before the source's folders are
    /// listed, so the copy would descend into itself without end.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void A_scene_file_hands_the_spawned_rig_to_the_camera_and_fades_in()
    {
        using var folder = new SaveFolder();
        var library = Library(Path.Combine(folder.Dir, "content"));
        using var runtime = new Runtime(folder.Context, 1, library);
        runtime.LoadSceneNow(0);
        Assert.True(SaveSystemJ.playerData!.isNewGame, "the record is loaded when the scene is created");
        for (var i = 0; i < 6; i++) runtime.Frame(1f / 60f);

        var spawn = runtime.FindFirst<PlayerSpawn>()!;
        var cam = runtime.FindFirst<CameraScript>()!;
        Assert.NotNull(spawn.p);
        Assert.Same(spawn.p!.GetComponent<Handhold.Game.Climber.ClimberMain>(), cam.player);
        Assert.Equal("WindFalling", cam.windFallingSound!.Clip!.Name);
        Assert.True(cam.clampBottomPosition);
        // Inactive objects are searched too, so a disabled overlay is reported by the next check
        // and not as a null.
        var overlay = runtime.FindFirst<UiImage>(includeInactive: true)!;
        Assert.True(overlay.Enabled);
        Assert.Equal(1f, overlay.Color.A);
        Assert.Equal("SpawnBubbles", spawn.GetComponent<Handhold.Engine.Audio.AudioSource>()!.Clip!.Name);
    }
}
