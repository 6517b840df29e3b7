/*
 * Checks that whatever belongs to one runtime stays with it: folders, settings, physics layers,
 * counters, parts and log captures. The tests mostly put two contexts side by side, change one and
 * look at the other. Contexts are either made by the Runtime itself or passed in by the host, and
 * this decides who owns the folders. Tests that name real folders delete them in a finally block.
 */
using Handhold.Engine.Content;
using Handhold.Engine.Physics;
using Handhold.Engine.Storage;

namespace Handhold.Engine.Tests.Core;

public class RuntimeContextTests
{
    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_folders_settings_and_layers()
    {
        var content = Directory.CreateTempSubdirectory("handhold-context-");
        try
        {
            File.WriteAllText(Path.Combine(content.FullName, "physics.json"), """{"layers":["Default","Player"],"ignore":[["Player","Player"]]}""");
            var library = new ContentLibrary(content.FullName);
            // These runtimes are scoped to the try block, so they are disposed before the finally
            // block deletes the content folder.
            using var configured = new Runtime(1, library);
            using var bare = new Runtime(1);

            Assert.Equal(["Default", "Player"], configured.Context.Layers.Names);
            Assert.Same(configured.Context.Layers, configured.Physics.Layers);
            // Without a library there is no physics.json to read, and the only layer is Default.
            Assert.Equal(["Default"], bare.Physics.Layers.Names);
            Assert.Same(library, configured.Scenes);

            configured.Context.Settings.SetInt("MouseSpeed", 3);
            Assert.False(bare.Context.Settings.HasKey("MouseSpeed"));
            Assert.Null(configured.Context.Settings.Path); // in memory unless the host gives a file

            // A runtime made first takes the content when the library configures it.
            using var late = new Runtime();
            // The layers are first read after this call, so the test covers configuring a runtime
            // whose physics has not been used yet.
            library.Configure(late);
            Assert.Equal(["Default", "Player"], late.Physics.Layers.Names);
        }
        finally { content.Delete(true); }
    }

    [Fact]
    public void Scratch_folders_are_made_when_first_asked_for_and_removed_with_the_runtime()
    {
        // Declared outside the using block because the paths are checked again after the runtime
        // is gone.
        string data, cache;
        using (var rt = new Runtime())
        {
            data = rt.Context.DataPath;
            cache = rt.Context.CachePath;
            Assert.True(Directory.Exists(data) && Directory.Exists(cache));
            Assert.NotEqual(data, cache);
            Assert.True(rt.Context.IsScratch(data));
            using var other = new Runtime();
            // Two runtimes alive at the same time must not share a scratch folder, or disposing
            // one would delete the other's data.
            Assert.NotEqual(data, other.Context.DataPath);
        }
        Assert.False(Directory.Exists(data) || Directory.Exists(cache));

        // Folders the host names are its own: the context leaves them, even when it goes.
        var chosen = Directory.CreateTempSubdirectory("handhold-chosen-").FullName;
        try
        {
            var context = new RuntimeContext(dataPath: chosen);
            using (var rt = new Runtime(context)) Assert.Equal(chosen, rt.Context.DataPath);
            // Disposed explicitly after its runtime, so the folder is shown to survive the end of
            // both.
            context.Dispose();
            Assert.True(Directory.Exists(chosen));
            Assert.False(context.IsScratch(chosen));
        }
        finally { Directory.Delete(chosen, true); }
    }

    [Fact]
    public void Counters_and_parts_belong_to_their_context()
    {
        var a = new RuntimeContext();
        var b = new RuntimeContext();
        a.Counters.Add("saves");
        // The first Add counts 1 by default and this one 2, giving 3. A name that was never
        // counted reads as 0 instead of failing.
        a.Counters.Add("saves", 2);
        Assert.Equal((3, 0), (a.Counters["saves"], b.Counters["saves"]));
        Assert.Equal(0, a.Counters["never"]);

        var made = 0;
        // Parts are found by their type. The second call has the same type, so its factory does
        // not run and the first list comes back; the other context has none, and Get answers null.
        var first = a.GetOrAdd(_ => { made++; return new List<int>(); });
        Assert.Same(first, a.GetOrAdd(_ => { made++; return new List<int>(); }));
        Assert.Equal(1, made);
        Assert.Null(b.Get<List<int>>());
    }

    [Fact]
    public void A_counting_capture_counts_its_own_flow_and_keeps_no_lines()
    {
        using var outer = Log.Capture();
        // Closed before the outer capture is examined. With keepLines off it counts one error and
        // one warning but holds no text, which suits long runs where stored lines would pile up.
        using (var count = Log.Capture(echo: true, keepLines: false))
        {
            Log.Error("one");
            Log.Warning("two");
            Assert.Equal((1, 1), (count.ErrorCount, count.WarningCount));
            Assert.Empty(count.Lines);
        }
        // The enclosing capture still gets the lines.
        Assert.Equal(["one"], outer.Errors);
    }
}
