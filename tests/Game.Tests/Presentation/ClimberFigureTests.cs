using Handhold.Engine.Animation;
using Handhold.Engine.Rendering;
using Handhold.Game.Climber;
using Handhold.Game.Presentation;
using Handhold.Game.Tests.Climber;

namespace Handhold.Game.Tests.Presentation;

/// <summary>The skinned figure of the rig: its mesh follows the posed bones, and a closed hand is a fist.</summary>
public class ClimberFigureTests
{
    private static SkinnedMeshRenderer Skin(ClimberRig rig) => rig.Root.GetComponentInChildren<SkinnedMeshRenderer>()!;

    /// <summary>The skinned vertex of the hand's mark furthest from the wrist: a fingertip.</summary>
    private static float FingertipReach(SkinnedMeshRenderer r, float mark, Vector3 wrist)
    {
        r.ComputeSkin();
        var best = 0f;
        for (var i = 0; i < r.Mesh!.Vertices.Length; i++)
            if (r.Mesh.Extra[i].X == mark) best = MathF.Max(best, Vector3.Distance(r.SkinnedVertex(i), wrist));
        return best;
    }

    [Fact]
    public void The_mesh_is_made_on_the_skeleton_with_a_skin_and_a_clothes_material_and_follows_the_bones()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var r = Skin(rig);
        Assert.Equal(HumanSkeleton.BoneCount, r.Bones.Length);
        Assert.Equal(2, r.Materials.Count);
        Assert.Equal(2, r.Mesh!.SubMeshes.Count);
        Assert.All(r.Mesh.SubMeshes, s => Assert.True(s.Length > 300));
        rig.Frames(2);
        // Every hand vertex sits close to the posed hand bone: the hands went where the IK put them.
        var hand = r.Bones[(int)HumanBodyBones.RightHand].Position;
        r.ComputeSkin();
        for (var i = 0; i < r.Mesh.Vertices.Length; i++)
            if (r.Mesh.Extra[i].X == 1f) Assert.True(Vector3.Distance(r.SkinnedVertex(i), hand) < 0.25f);
        // The drawn figure is where the torso is.
        var head = r.Bones[(int)HumanBodyBones.Head].Position;
        Assert.InRange(head.Y - rig.Torso.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Every_face_of_the_figure_winds_outwards_so_the_renderer_can_cull_its_far_side()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var mesh = Skin(rig).Mesh!;
        var v = mesh.Vertices;
        var inward = new List<int>();
        var faces = 0;
        foreach (var tris in mesh.SubMeshes)
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var (a, b, c) = (tris[t], tris[t + 1], tris[t + 2]);
                var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // The rings close at the poles into slivers with no area to face anywhere.
                if (n.LengthSquared() < 1e-12f) continue;
                faces++;
                // Right-handed face normal along the surface's normals, as the solids' faces are wound.
                if (Vector3.Dot(n, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) <= 0f) inward.Add(t / 3);
            }
        Assert.True(faces > 1000, $"{faces} faces");
        Assert.True(inward.Count == 0, $"{inward.Count} of {faces} faces wind inwards, e.g. face {(inward.Count > 0 ? inward[0] : -1)}");
    }

    [Fact]
    public void A_closed_hand_curls_into_a_fist_and_opens_again()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var r = Skin(rig);
        rig.Frames(2);
        var wrist = r.Bones[(int)HumanBodyBones.RightHand];
        var open = FingertipReach(r, 1f, wrist.Position);
        rig.Right.isGrabbing = true;
        rig.Frames(2);
        var closed = FingertipReach(r, 1f, wrist.Position);
        Assert.True(closed < open * 0.8f, $"open {open:F3}, closed {closed:F3}");
        // The other hand stays open.
        var left = r.Bones[(int)HumanBodyBones.LeftHand];
        Assert.True(FingertipReach(r, -1f, left.Position) > closed * 1.1f);
        rig.Right.isGrabbing = false;
        rig.Frames(2);
        Assert.Equal(open, FingertipReach(r, 1f, wrist.Position), 2);
    }
}
