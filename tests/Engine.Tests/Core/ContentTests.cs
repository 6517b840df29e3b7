/*
 * Loads objects, templates and scenes from JSON and checks both the resulting object tree and the
 * error messages. ContentFolder supplies a temporary directory on disk and builds a ContentLibrary
 * on it; the tests pass JSON to LoadObjects directly or let a Runtime load scenes through the
 * library. Files that a test refers to are written before the library is asked for them, and the
 * folder is deleted when the test disposes it.
 */
using Handhold.Engine.Content;

namespace Handhold.Engine.Tests.Core;

/// <summary>
/// Owns a temporary content directory for one test. Hold it in a using declaration, since Dispose
/// is what removes the directory.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The GUID keeps tests that run at the same time out of each other's files. The two
        // subfolders are made here because writing a file does not create its directory.
        Root = Path.Combine(Path.GetTempPath(), "handhold-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    /// <summary>
    /// Replaces a file of the same name. Only the root, "scenes" and "templates" exist, so a path
    /// into another folder throws. Returning the instance lets a test chain several files onto the
    /// constructor.
    /// </summary>
    public ContentFolder Write(string relative, string text)
    {
        File.WriteAllText(Path.Combine(Root, relative), text);
        return this;
    }

    /// <summary>
    /// Gives a new library on each call, all reading the same root, with this test assembly as the
    /// second argument.
    /// </summary>
    public ContentLibrary Library() => new(Root, typeof(ContentFolder).Assembly);

    public void Dispose()
    {
        // A file that is still in use leaves the folder behind in the temp directory but does not
        // fail a test that has passed. Only IOException is swallowed; other errors still surface.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class ContentTests
{
    [Fact]
    public void Every_kind_of_field_is_read_by_name()
    {
        using var folder = new ContentFolder().Write("templates/Puff.json", """{ "objects": [ { "name": "puff" } ] }""");
        var lib = folder.Library();
        // Object "a" refers to its child "b" before "b" has been read, once by id and once by the
        // path "a/b", so references can only be resolved after the whole tree is built. Rotation
        // and scale are given here as single numbers: the rotation turns about z and the scale
        // applies to all three axes.
        var roots = lib.LoadObjects("""
        {
          "objects": [
            { "name": "a", "id": "a", "tag": "Player", "position": [1, 2, 3], "rotation": 90, "scale": 2,
              "components": [
                { "type": "AllKinds", "f": 1.5, "i": 3, "b": true, "s": "hi", "mood": "Angry", "v2": [1, 2], "v3": [1, 2],
                  "color": "#FF000080", "curve": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] }, "numbers": [1, 2, 3],
                  "other": { "ref": "b" }, "probe": { "ref": "a/b" }, "template": { "template": "Puff" },
                  "record": { "name": "r", "volume": 0.25 }, "records": [ { "name": "x" } ], "hidden": 7, "property": 9 },
                { "type": "Probe", "enabled": false }
              ],
              "children": [ { "name": "b", "id": "b", "active": false, "components": [ { "type": "Probe", "label": "inner" } ] } ] }
          ]
        }
        """, "inline.json");
        var a = Assert.Single(roots);
        var k = a.GetComponent<AllKinds>()!;
        Assert.Equal((1.5f, 3, true, "hi", AllKinds.Mood.Angry), (k.f, k.i, k.b, k.s, k.mood));
        Assert.Equal(new Vector2(1, 2), k.v2);
        // The file gives only two numbers for this vector, and z is then 0.
        Assert.Equal(new Vector3(1, 2, 0), k.v3);
        Assert.Equal(1f, k.color.R);
        // The last two hex digits of the colour are its alpha: 80 is 128 out of 255.
        Assert.Equal(128 / 255f, k.color.A, 4);
        Assert.Equal(0.5f, k.curve!.Evaluate(0.5f), 4);
        Assert.Equal([1f, 2f, 3f], k.numbers);
        var b = a.Transform.GetChild(0).GameObject;
        // Compared by identity: both references must lead to the very object in the tree, not to a
        // copy of it.
        Assert.Same(b, k.other);
        Assert.Same(b.GetComponent<Probe>(), k.probe);
        Assert.Equal("inner", k.probe!.label);
        Assert.Equal("Puff", k.template!.Name);
        Assert.Equal("puff", k.template.Prototype.Name);
        Assert.Equal(("r", 0.25f), (k.record!.name, k.record.volume));
        Assert.Equal("x", k.records[0].name);
        // The file sets no volume for this record, so the type's own default of 1 has to survive
        // loading.
        Assert.Equal(1f, k.records[0].volume);
        // The file spells these two names in lower case, while the values are read back through
        // members with a capital letter.
        Assert.Equal(7f, k.Hidden);
        Assert.Equal(9f, k.Property);
        Assert.False(a.GetComponent<Probe>()!.Enabled);
        Assert.False(b.ActiveSelf);
        Assert.Equal("Player", a.Tag);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(90f, a.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Each case pairs a file with a piece of the message it must cause. Nested objects are named
    /// by their path, as in 'rig/arm', and list entries by index, as in 'numbers[1]'. Limits differ
    /// by field: a position of -2e6 is a normal float but past the content bound, a box size may be
    /// 0, and a mass must be above 0. The text is compared literally, so rewording a message or
    /// changing a limit means changing its case here.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "NoSuchThing" } ] } ] }""", "object 'rig': field 'type': unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "rig", "children": [ { "name": "arm", "components": [ { "type": "AllKinds", "speed": 1 } ] } ] } ] }""", "object 'rig/arm': field 'speed': AllKinds has no field 'speed'")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "f": "fast" } ] } ] }""", "object 'rig': field 'f': expected a number")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "mood": "Sleepy" } ] } ] }""", "object 'rig': field 'mood': expected one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "v2": [1] } ] } ] }""", "object 'rig': field 'v2': expected 2..2 numbers, found 1")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "probe": { "ref": "ghost" } } ] } ] }""", "object 'rig': field 'probe': no object with id or path 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "template": { "template": "Missing" } } ] } ] }""", "object 'rig': field 'template': Template 'Missing' not found")]
    [InlineData("""{ "objects": [ { "name": "rig", "positon": [0, 0] } ] }""", "object 'rig': field 'positon': unknown object property")]
    [InlineData("""{ "objects": [ { "name": "rig", ] }""", "bad.json: not valid JSON")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""", "field 'name': expected a text")]
    [InlineData("""{ "objects": [ { "name": "rig", "tag": [] } ] }""", "field 'tag': expected a text")]
    [InlineData("""{ "objects": [ { "name": "rig", "id": 3 } ] }""", "field 'id': expected a non-empty text")]
    [InlineData("""{ "objects": [ { "name": "rig", "template": 3 } ] }""", "field 'template': expected a template name")]
    // Every number has a range: none past the content bound or not finite, and tighter ones where a value means something.
    [InlineData("""{ "objects": [ { "name": "rig", "position": [1e39, 0, 0] } ] }""", "object 'rig': field 'position': 1E+39 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rig", "position": [0, -2e6] } ] }""", "object 'rig': field 'position': -2000000 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rig", "rotation": 1e39 } ] }""", "object 'rig': field 'rotation': 1E+39 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rig", "scale": [1, 1e7, 1] } ] }""", "object 'rig': field 'scale': 10000000 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "f": 1e39 } ] } ] }""", "object 'rig': field 'f': 1E+39 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rig", "components": [ { "type": "AllKinds", "numbers": [1, 1e300] } ] } ] }""", "object 'rig': field 'numbers[1]': 1E+300 is out of range")]
    [InlineData("""{ "objects": [ { "name": "ground", "components": [ { "type": "BoxCollider2D", "Size": [-4, 1] } ] } ] }""", "object 'ground': field 'Size': -4 is out of range (from 0 to 10000)")]
    [InlineData("""{ "objects": [ { "name": "ball", "components": [ { "type": "CircleCollider2D", "Radius": -1 } ] } ] }""", "object 'ball': field 'Radius': -1 is out of range")]
    [InlineData("""{ "objects": [ { "name": "rock", "components": [ { "type": "Rigidbody2D", "Mass": 0 } ] } ] }""", "object 'rock': field 'Mass': 0 is out of range (above 0 up to 1000000)")]
    [InlineData("""{ "objects": [ { "name": "rock", "components": [ { "type": "Rigidbody2D", "mass": -4 } ] } ] }""", "object 'rock': field 'mass': -4 is out of range")]
    [InlineData("""{ "objects": [ { "name": "fx", "components": [ { "type": "ParticleEffect", "Burst": 1000000000 } ] } ] }""", "object 'fx': field 'Burst': 1000000000 is out of range")]
    [InlineData("""{ "objects": [ { "name": "cam", "components": [ { "type": "Camera", "Near": 0 } ] } ] }""", "object 'cam': field 'Near': 0 is out of range")]
    public void A_bad_file_fails_with_the_file_the_object_and_the_field(string json, string expected)
    {
        // The folder has no files in it, so the template 'Missing' really cannot be found.
        using var folder = new ContentFolder();
        // The name passed with the text stands in for a file name and must open the message, so an
        // author can tell which file to mend.
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadObjects(json, "bad.json"));
        Assert.StartsWith("bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Scenes_load_by_build_index_at_the_end_of_the_frame_and_persistent_objects_survive()
    {
        // A scene's place in the list is its build index: "first" is 0 and "second" is 1. The
        // names match the files under "scenes".
        using var folder = new ContentFolder()
            .Write("build.json", """{ "scenes": ["first", "second"] }""")
            .Write("scenes/first.json", """{ "objects": [ { "name": "one", "components": [ { "type": "Probe" } ] }, { "name": "keeper" } ] }""")
            .Write("scenes/second.json", """{ "objects": [ { "name": "two", "components": [ { "type": "Probe" } ] } ] }""");
        var lib = folder.Library();
        var rt = new Runtime(scenes: lib);
        // Loads within the call, unlike LoadScene below, so the objects can be looked up on the
        // next line.
        rt.LoadSceneNow(0);
        var keeper = rt.FindObject("keeper")!;
        // Has to come before the scene change: "keeper" belongs to the first scene and would
        // otherwise go the way of "one".
        rt.DontDestroyOnLoad(keeper);
        var one = rt.FindObject("one")!;
        rt.Frame(0.02f);

        rt.LoadScene(1);
        Assert.Equal(0, rt.ActiveSceneIndex);
        Assert.True(one.Alive()); // not before the frame ends
        rt.Frame(0.02f);
        Assert.Equal(1, rt.ActiveSceneIndex);
        Assert.False(one.Alive());
        Assert.True(keeper.Alive());
        Assert.NotNull(rt.FindObject("two"));
        // The two roots are "keeper" and "two"; a third would mean that something of the first
        // scene was left behind.
        Assert.Equal(2, rt.Roots.Count);

        using var cap = Log.Capture();
        // There is no scene 7. The error is logged during the call itself, since no frame runs
        // before the check, and nothing is thrown.
        rt.LoadScene(7);
        Assert.Contains(cap.Errors, e => e.Contains("build index 7"));
    }

    [Fact]
    public void A_scene_places_a_template_with_its_own_pose()
    {
        // The template's component refers to its own root by id. After placing, that reference
        // must lead to the placed object, even though the scene gives it another name.
        using var folder = new ContentFolder()
            .Write("templates/Rig.json", """{ "objects": [ { "name": "rig", "id": "root", "components": [ { "type": "Probe", "target": { "ref": "root" } } ], "children": [ { "name": "hand", "position": [0, 1, 0] } ] } ] }""");
        var lib = folder.Library();
        var roots = lib.LoadObjects("""{ "objects": [ { "template": "Rig", "name": "climber", "position": [5, 0, 0] } ] }""", "s.json");
        var rig = Assert.Single(roots);
        Assert.Equal("climber", rig.Name);
        Assert.Same(rig, rig.GetComponent<Probe>()!.target);
        // The hand sits at (0, 1, 0) under a root that the scene moved to (5, 0, 0), so its world
        // position shows that the scene's pose is applied and the child's offset is kept.
        Assert.Equal(new Vector3(5, 1, 0), rig.Transform.Find("hand")!.Position);
    }
}
