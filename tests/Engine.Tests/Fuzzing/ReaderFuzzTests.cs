/*
 * Feeds damaged or randomly generated text to the readers of settings, input recordings, scenes,
 * physics layers and materials. Most tests start from a valid sample, let Fuzz.Mutated vary it and
 * hand each variant to a check through Fuzz.Run. A check either accepts the reader's own kind of
 * failure or tests what was read: numbers in range, or a second write that equals the first. An
 * exception that a check does not catch fails the test.
 */
using System.Text.Json;
using CsCheck;
using Handhold.Engine.Content;
using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Engine.Storage;
using Handhold.Engine.Tests.Core;
using Handhold.Tests.Fuzzing;
using Xunit.Abstractions;

namespace Handhold.Engine.Tests.Fuzzing;

/// <summary>The engine's readers given damaged files: each fails only in its own way, and what it accepts is sound.</summary>
public class ReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds a value in each of the three groups, ints, floats and texts, so that variants can
    /// reach the reading of them all.
    /// </summary>
    private const string SettingsFile = """
    {
      "ints": { "InvertGrab": 1, "WindowWidth": 1280, "WindowMode": 0 },
      "floats": { "MouseSpeed": 0.5, "Volume": 0.8 },
      "texts": { "Name": "climber" }
    }
    """;

    [Fact]
    public void Settings()
    {
        Fuzz.Run(Fuzz.Mutated(SettingsFile), text =>
        {
            // The capture collects the log of both reads below. Damaged settings may cause
            // warnings, but no errors and no exception.
            using var cap = Log.Capture();
            var store = SettingsStore.FromText(text, "settings.json");
            Assert.Empty(cap.Errors);
            foreach (var key in store.Keys)
                Assert.True(float.IsFinite(store.GetFloat(key)), key);
            // What it kept writes out and reads back the same, without a word.
            var json = store.ToJson();
            var again = SettingsStore.FromText(json, "again.json");
            // Warnings are told apart by the file name given to FromText: the first read may warn
            // about settings.json, the second must accept what ToJson wrote without complaint.
            Assert.DoesNotContain(cap.Warnings, w => w.Contains("again.json"));
            Assert.Equal(json, again.ToJson());
        }, output.WriteLine, "settings");
    }

    /// <summary>
    /// The frames differ on purpose: the first has a dash in its last three fields, the others fill
    /// them with one or more entries and include a negative coordinate and fractions.
    /// </summary>
    private const string Recording = "# made by hand\nhandhold-input\t1\tseed=42\tscene=0\n" +
        "0.016666668\t0\t640,360\t-\t-\t-\n0.016666668\t1\t640.5,-3\tW,Space\tGrabL\tMouse X=0.5,Mouse Y=-1.25\n" +
        "0.033333335\t3\t0,0\tEscape\tGrabL,GrabR\tGrabRt=1\n";

    [Fact]
    public void Recordings()
    {
        Fuzz.Run(Fuzz.Mutated(Recording), text =>
        {
            InputRecording rec;
            try { rec = InputRecording.Read(new StringReader(text), "fuzz"); }
            catch (InputRecordingException e)
            {
                // The message must begin with the source name passed to Read, and stay short even
                // if the damaged line is long.
                Assert.StartsWith("fuzz", e.Message);
                Assert.True(e.Message.Length < 400, e.Message);
                return;
            }
            foreach (var f in rec.Frames)
            {
                Assert.True(float.IsFinite(f.FrameTime) && f.FrameTime >= 0f);
                Assert.All(f.Input.Axes.Values, v => Assert.True(float.IsFinite(v)));
            }
            // Written and read again, it is a fixed point: the same text once more.
            var once = new StringWriter();
            // The first written text is not compared with the input, because an accepted variant
            // may be spelled differently from what Write produces. From there on, nothing may
            // change.
            rec.Write(once);
            var twice = new StringWriter();
            InputRecording.Read(new StringReader(once.ToString()), "again").Write(twice);
            Assert.Equal(once.ToString(), twice.ToString());
        }, output.WriteLine, "recordings");
    }

    /// <summary>
    /// Builds frames through the same setters that other code can use. Key numbers run from 1 to
    /// Key.Count - 1, leaving out 0 and the count itself. Arrays may be empty, and keys and button
    /// names may repeat within one frame.
    /// </summary>
    private static readonly Gen<InputFrame> Frames =
        Gen.Select(Gen.Int[0, 7], Gen.Float[-5000f, 5000f], Gen.Float[-5000f, 5000f], Gen.Int[1, (int)Key.Count - 1].Array[0, 4],
            Gen.OneOf(Gen.Const("GrabL"), Gen.Const("GrabR"), Gen.Const("Jump")).Array[0, 3], Gen.Float[-10f, 10f].Array[0, 3],
            (buttons, x, y, keys, named, axes) =>
            {
                var f = new InputFrame { PointerButtons = buttons, PointerPosition = new Vector2(x, y) };
                foreach (var k in keys) f.SetKey((Key)k);
                foreach (var b in named) f.SetButton(b);
                // Names are numbered by index, so two values in one frame cannot land on the same
                // axis.
                for (var i = 0; i < axes.Length; i++) f.SetAxis($"Axis {i}", axes[i]);
                return f;
            });

    [Fact]
    public void Recordings_made_of_any_frames_read_back_exactly()
    {
        // The seed covers the whole ulong range, and zero frames is a valid recording. One frame
        // time serves the whole list.
        Fuzz.Run(Gen.Select(Gen.ULong, Gen.Float[0f, 1f], Frames.Array[0, 20]), t =>
        {
            var (seed, dt, frames) = t;
            var rec = new InputRecording { Seed = seed };
            foreach (var f in frames) rec.Frames.Add(new RecordedFrame(dt, f));
            var text = new StringWriter();
            rec.Write(text);
            var back = InputRecording.Read(new StringReader(text.ToString()), "mem");
            Assert.Equal(seed, back.Seed);
            Assert.Equal(frames.Length, back.Frames.Count);
            for (var i = 0; i < frames.Length; i++)
            {
                var (a, b) = (frames[i], back.Frames[i].Input);
                Assert.Equal(dt, back.Frames[i].FrameTime);
                Assert.Equal((a.PointerButtons, a.PointerPosition), (b.PointerButtons, b.PointerPosition));
                Assert.Equal(a.Keys, b.Keys);
                // Buttons and axes are sorted before comparing, so their order is not part of the
                // promise.
                Assert.Equal(a.Buttons.Order(), b.Buttons.Order());
                // An axis set to 0 is left out of the expected side: a frame with Axis 0 = 0 and
                // Axis 1 = 2 must read back with Axis 1 alone.
                Assert.Equal(a.Axes.Where(kv => kv.Value != 0f).OrderBy(kv => kv.Key), b.Axes.OrderBy(kv => kv.Key));
            }
        }, output.WriteLine, "recordings round trip");
    }

    /// <summary>
    /// Mixes the accepted spellings, such as a rotation given as one number or as three, with
    /// nested children and several component types.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        { "name": "ground", "id": "g", "position": [0, -1, 0], "rotation": 0, "scale": [1, 1, 1],
          "components": [
            { "type": "BoxCollider2D", "Size": [40, 1], "Friction": 0.4 },
            { "type": "Solid", "Look": "rock", "Depth": 2 }
          ] },
        { "name": "rock", "position": [1.5, 3, 0], "rotation": [0, 0, 30],
          "components": [
            { "type": "CircleCollider2D", "Radius": 0.5 },
            { "type": "Rigidbody2D", "Mass": 2, "LinearDrag": 0.1 },
            { "type": "ParticleEffect", "Burst": 12, "Lifetime": 1.5, "Speed": 1.5 }
          ],
          "children": [ { "name": "light", "components": [ { "type": "Light", "Intensity": 1.1, "Range": 8 } ] } ] },
        { "name": "cam", "position": [0, 0, -10], "components": [ { "type": "Camera", "FieldOfView": 40, "Near": 0.3, "Far": 100 } ] }
      ]
    }
    """;

    [Fact]
    public void Scene_files()
    {
        using var folder = new ContentFolder();
        var library = folder.Library();
        Fuzz.Run(Fuzz.Mutated(Scene), text =>
        {
            IReadOnlyList<GameObject> roots;
            try { roots = library.LoadObjects(text, "fuzz.json"); }
            catch (ContentException e)
            {
                // A refusal must name the file it was given. Other exception types are not caught
                // here and fail the test.
                Assert.StartsWith("fuzz.json: ", e.Message);
                return;
            }
            foreach (var go in roots.SelectMany(All))
            {
                var p = go.Transform.LocalPosition;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), go.Path);
                Assert.True(Math.Abs(p.X) <= ContentLibrary.MaxMagnitude && Math.Abs(p.Y) <= ContentLibrary.MaxMagnitude);
                // A box may have a size of zero but not a negative one, while a body's mass must
                // be above zero.
                foreach (var box in go.GetComponents<BoxCollider2D>()) Assert.True(box.Size is { X: >= 0f, Y: >= 0f });
                foreach (var body in go.GetComponents<Rigidbody2D>()) Assert.True(body.Mass > 0f);
            }
        }, output.WriteLine, "scene files");
    }

    /// <summary>
    /// Yields the object itself, then its descendants depth first, so that checks reach children as
    /// well as roots.
    /// </summary>
    private static IEnumerable<GameObject> All(GameObject go) =>
        go.Transform.Children.SelectMany(c => All(c.GameObject)).Prepend(go);

    [Fact]
    public void Layer_and_material_files()
    {
        var dir = Directory.CreateTempSubdirectory("hh-fuzz-").FullName;
        try
        {
            var path = Path.Combine(dir, "physics.json");
            Fuzz.Run(Fuzz.Mutated("""{ "layers": ["Default", "Player", "Hands"], "ignore": [["Player", "Hands"]] }"""), text =>
            {
                File.WriteAllText(path, text);
                using var cap = Log.Capture();
                // Load must give back a set of layers whatever the file holds; nothing is caught
                // here, so throwing on a damaged file fails the test.
                Assert.NotNull(PhysicsLayers.Load(path));
            }, output.WriteLine, "layer files");
            Fuzz.Run(Fuzz.Mutated("""{ "shader": "Lit", "colors": { "_Color": [0.5, 0.4, 0.3, 1] }, "floats": { "_Gloss": 0.2 }, "textureOffset": [0.1, 0.2] }"""), text =>
            {
                try { MaterialLibrary.Parse(text, "m"); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { }
            }, output.WriteLine, "material files");
        }
        finally { Directory.Delete(dir, true); }
    }
}
