/*
 * Takes sound data from JSON on disk to sources that play. A temporary content folder receives the
 * game's top-level settings, one generated clip and one template; a library loads the folder and a
 * runtime instantiates the template. The template names the clip twice, in a sound entry and on a
 * plain source, and both names must resolve to the same clip object. The folder is deleted in a
 * finally block, so a failed assertion leaves nothing behind.
 */
using Handhold.Engine.Audio;
using Handhold.Engine.Content;
using Handhold.Game.Audio;
using Handhold.Game.Common;

namespace Handhold.Game.Tests.Audio;

public class SoundContentTests
{
    [Fact]
    public void Templates_name_clips_by_string_for_library_entries_and_plain_sources()
    {
        var root = Directory.CreateTempSubdirectory("content-");
        try
        {
            // WriteAllText does not create directories, so both subfolders have to exist first.
            Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "templates"));
            // Making a library loads process-wide settings from its folder (physics layers...): give it the game's own.
            foreach (var file in Directory.GetFiles(GameContent.DefaultRoot, "*.json"))
                File.Copy(file, Path.Combine(root.FullName, Path.GetFileName(file)));
            File.WriteAllText(Path.Combine(root.FullName, "sounds", "drips.json"),
                """{ "clips": [ { "name": "Drip", "length": 0.3, "layers": [ { "type": "grains", "kind": "bubble", "rate": 20 } ] } ] }""");
            File.WriteAllText(Path.Combine(root.FullName, "templates", "Pool.json"), """
                { "objects": [ { "name": "Pool", "components": [
                    { "type": "SoundManager", "sounds": [ { "name": "splashSmall1", "clip": "Drip", "volume": 0.5, "randomPitch": 0.1 } ] },
                    { "type": "AudioSource", "clip": "Drip", "loop": true, "playOnAwake": true, "volume": 0.3 } ] } ] }
                """);
            var library = new ContentLibrary(root.FullName, typeof(SoundManager).Assembly);
            var rt = new Runtime();
            var pool = rt.Instantiate(library.GetTemplate("Pool"));
            var manager = pool.GetComponent<SoundManager>()!;
            var entry = manager.Find("splashSmall1")!;
            Assert.Equal("Drip", entry.clip!.Name);
            Assert.Equal((0.5f, 0.1f), (entry.volume, entry.randomPitch));
            // Leaving out the entry's own source must leave exactly one, the source declared in
            // the template; Single throws otherwise.
            var bed = pool.GetComponents<AudioSource>().Single(s => s != entry.source);
            Assert.Same(entry.clip, bed.Clip);
            Assert.True(bed.IsPlaying && bed.Loop);
            manager.PlaySound("splashSmall1", 1f);
            Assert.True(entry.source!.IsPlaying);
        }
        finally { root.Delete(true); }
    }
}
