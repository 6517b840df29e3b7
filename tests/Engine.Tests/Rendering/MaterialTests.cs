/*
 * Checks how materials are shared, copied and read from files. Renderers made from one template,
 * or loaded with the same material name, point at a single Material until one of them asks for its
 * MaterialInstance. The file test builds a small content folder on disk and loads objects through
 * a ContentLibrary, including two material names that must be refused.
 */
using Handhold.Engine.Content;
using Handhold.Engine.Rendering;

namespace Handhold.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderer_instance_is_its_own_copy_and_template_copies_share_the_shared_material()
    {
        var shared = new Material("Rock");
        shared.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f));
        var rt = new Runtime();
        // The template is never added to the runtime; only the copies made by Instantiate are.
        var proto = new GameObject("thing");
        proto.AddComponent<MeshRenderer>().Material = shared;
        var a = rt.Instantiate(proto).GetComponent<MeshRenderer>()!;
        var b = rt.Instantiate(proto).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.Material);
        Assert.Same(shared, b.Material);

        // Reading the property is what makes the copy, so even a read ends this renderer's
        // sharing. Renderer b and the shared material must not see the red set on it.
        var inst = a.MaterialInstance;
        inst.SetColor("_Color", new Color(1f, 0f, 0f));
        Assert.Same(inst, a.MaterialInstance); // made once
        Assert.Same(inst, a.Material);         // and drawn from then on
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.GetColor("_Color"));
        Assert.Same(shared, b.Material);
    }

    [Fact]
    public void Missing_properties_read_as_zero_or_the_fallback()
    {
        var m = new Material();
        Assert.False(m.HasProperty("_Exposure"));
        Assert.Equal(0f, m.GetFloat("_Exposure"));
        Assert.Equal(1f, m.GetFloat("_Exposure", 1f));
        Assert.Equal(default, m.GetColor("_Lift"));
        // The version is compared by order and not by an exact step, so a set may raise it by any
        // amount.
        var v = m.Version;
        m.SetFloat("_Exposure", 2f);
        Assert.True(m.HasProperty("_Exposure"));
        Assert.True(m.Version > v);
    }

    [Fact]
    public void Material_files_are_read_by_name_once_and_shared_by_every_user_in_a_scene()
    {
        var root = Directory.CreateTempSubdirectory("hh-mat").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "materials"));
            // Written before the library is created on this folder, with an empty scene list
            // because no scene is loaded here.
            File.WriteAllText(Path.Combine(root, "build.json"), """{"scenes":[]}""");
            File.WriteAllText(Path.Combine(root, "materials", "Foreground.json"), """
                { "shader": "Grading", // comments are fine
                  "colors": { "_Lift": [0.1, 0.2, 0.3], "_FGColorTint": "#FF800080" },
                  "floats": { "_Exposure": 1.5 }, "textureOffset": [0.25, 0] }
                """);
            File.WriteAllText(Path.Combine(root, "materials", "Broken.json"), """{ "colors": { "_Lift": "red" } }""");
            var lib = new ContentLibrary(root);
            var objs = lib.LoadObjects("""
                {"objects":[
                  {"name":"a","components":[{"type":"MeshRenderer","material":"Foreground","mesh":"sphere"}]},
                  {"name":"b","components":[{"type":"MeshRenderer","material":"Foreground"}]}]}
                """, "test.json");
            var a = objs[0].GetComponent<MeshRenderer>()!;
            var b = objs[1].GetComponent<MeshRenderer>()!;
            Assert.Same(a.Material, b.Material);
            var m = a.Material!;
            Assert.Equal("Grading", m.Shader);
            // Three numbers in the file leave out alpha, which then reads as 1.
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), m.GetColor("_Lift"));
            // The hex digits are read as red, green, blue, alpha: FF is 255, 80 is 128, 00 is 0
            // and the last 80 is an alpha of 128.
            Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), m.GetColor("_FGColorTint"));
            Assert.Equal(1.5f, m.GetFloat("_Exposure"));
            Assert.Equal(new Vector2(0.25f, 0f), m.TextureOffset);
            Assert.Same(Mesh.Sphere, a.Mesh);

            // Capturing starts after the good load, so the two errors counted below come from the
            // two refused loads.
            using var cap = Log.Capture();
            Assert.Throws<ContentException>(() => lib.LoadObjects("""{"objects":[{"components":[{"type":"MeshRenderer","material":"Broken"}]}]}""", "bad.json"));
            // A name that climbs out of the materials folder is refused with the same exception as
            // a file with a malformed colour.
            Assert.Throws<ContentException>(() => lib.LoadObjects("""{"objects":[{"components":[{"type":"MeshRenderer","material":"../secret"}]}]}""", "bad2.json"));
            Assert.Equal(2, cap.Errors.Count());
        }
        finally { Directory.Delete(root, true); }
    }
}
