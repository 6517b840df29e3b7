/*
 * Builds a climber's skinned mesh in code and hands it to a renderer. Start collects the
 * skeleton's bones, sets two materials, calls Build, then binds the result to the pose the bones
 * stand in at that moment. Build places overlapping ellipsoids and tubes at joint positions
 * through a FigureBuilder, which appends to shared vertex lists and one triangle list per
 * material, and Finish turns these into the mesh. Bone numbers are HumanBodyBones values
 * throughout, so the renderer's bone array, the skin weights and the lookups must keep that one
 * order.
 */
using Handhold.Engine.Animation;
using Handhold.Engine.Rendering;

namespace Handhold.Game.Presentation;

/// <summary>
/// Makes the climber's body as a skinned mesh on the animator's skeleton: head, neck and hands in the
/// first material (skin), shirt, trousers and sneakers in the second (clothes). The pieces are rounded
/// tubes and ellipsoids around the bones, blended across each joint so elbows and knees bend smoothly.
/// Built once at start, in the skeleton's rest pose.
/// </summary>
public sealed class ClimberFigure : Component, IStart
{
    public Animator? animator;
    public SkinnedMeshRenderer? meshRenderer;
    /// <summary>
    /// The colours are baked into the vertices during Build, so changing one after Start does not
    /// alter the finished mesh.
    /// </summary>
    public Color shirt = new(0.85f, 0.27f, 0.18f);
    public Color trousers = new(0.19f, 0.29f, 0.48f);
    public Color hair = new(0.36f, 0.23f, 0.15f);
    public Color sneakers = new(0.92f, 0.92f, 0.9f);
    public Color soles = new(0.25f, 0.25f, 0.27f);
    public Material? skinMaterial;
    public Material? clothesMaterial;

    /// <summary>Worn things that move with the head and the chest once the figure is made.</summary>
    public Transform? hat, cape;
    /// <summary>Sides of each tube and ellipsoid: at the figure's size on screen, 8 looks as round as more.</summary>
    public int segments = 8;

    /// <summary>
    /// Each constant is both an index into the builder's triangle lists and a slot in the
    /// renderer's materials, so both must keep the order skin, clothes.
    /// </summary>
    public const int SkinPart = 0, ClothesPart = 1;

    public void Start()
    {
        meshRenderer ??= GetComponent<SkinnedMeshRenderer>();
        if (animator is null || meshRenderer is null || !animator.HasSkeleton)
        {
            Log.Warning($"{this}: needs an animator with a skeleton and a skinned mesh renderer.");
            return;
        }
        var bones = new Transform[HumanSkeleton.BoneCount];
        // The array index is the enum value. Skin weights store the same number, so leaving out or
        // reordering a bone would tie vertices to the wrong joint.
        for (var i = 0; i < bones.Length; i++) bones[i] = animator.GetBoneTransform((HumanBodyBones)i)!;
        meshRenderer.Bones = bones;
        // Clearing first puts skin in slot 0 and clothes in slot 1, whatever the renderer held
        // before.
        meshRenderer.Materials.Clear();
        meshRenderer.Materials.Add(skinMaterial?.Copy(skinMaterial.Name + " (Instance)") ?? new Material("Skin") { Color = Color.White });
        meshRenderer.Materials.Add(clothesMaterial?.Copy(clothesMaterial.Name + " (Instance)") ?? new Material("Clothes") { Color = Color.White });
        meshRenderer.Mesh = Build(bones, Transform);
        // Binding comes after the bones and mesh are set, and while the skeleton still stands as
        // Build measured it; a pose change in between would leave the mesh distorted.
        meshRenderer.BindToCurrentPose();
        hat?.SetParent(bones[(int)HumanBodyBones.Head], worldPositionStays: true);
        cape?.SetParent(bones[(int)HumanBodyBones.Chest], worldPositionStays: true);
    }

    /// <summary>The figure's geometry around the bones as they stand, in the space of <paramref name="space"/>.</summary>
    public SkinnedMesh Build(Transform[] bones, Transform space)
    {
        // The lower limit of 6 keeps the tube's ring arithmetic valid: below 4 sides each cap
        // would have a single ring and its angle would be divided by zero.
        var b = new FigureBuilder(bones, space, Math.Clamp(segments, 6, 32));
        var white = Color.White;
        Vector3 P(HumanBodyBones bone) => b.At(bone);
        int I(HumanBodyBones bone) => (int)bone;

        // Head and neck (skin; the hair colours the back and the crown).
        var headCentre = P(HumanBodyBones.Head) + new Vector3(0f, 0.16f, 0f);
        // Colour is chosen per vertex, so the hairline follows the rings. With 8 sides the rings
        // lie about 0.17, 0.138 and 0.053 below and above the centre: the top two are all hair,
        // the two nearest the centre are hair only where Z is under 0.02 (the back), and the
        // bottom two stay skin.
        b.Ellipsoid(headCentre, new Vector3(0.15f, 0.17f, 0.155f), I(HumanBodyBones.Head), SkinPart, p =>
            (p.Z < 0.02f && p.Y > headCentre.Y - 0.1f) || p.Y > headCentre.Y + 0.09f ? hair : white);
        b.Ellipsoid(headCentre + new Vector3(0f, -0.02f, 0.15f), new Vector3(0.025f, 0.03f, 0.03f), I(HumanBodyBones.Head), SkinPart, _ => white);
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
            b.Ellipsoid(headCentre + new Vector3(s * 0.145f, -0.01f, 0.01f), new Vector3(0.025f, 0.045f, 0.03f), I(HumanBodyBones.Head), SkinPart, _ => white);
        // The head ellipsoid reaches down to 0.01 below the head joint, so ending the neck 0.04
        // above that joint hides its end inside the head.
        b.Tube(P(HumanBodyBones.Neck) - new Vector3(0, 0.02f, 0), P(HumanBodyBones.Head) + new Vector3(0, 0.04f, 0), 0.055f, 0.05f,
            I(HumanBodyBones.Neck), I(HumanBodyBones.Head), SkinPart, _ => white, chest: I(HumanBodyBones.Chest));

        // Body: hips, belly and chest in the shirt, a belt line where the trousers start.
        var hips = P(HumanBodyBones.Hips);
        b.Ellipsoid(hips + new Vector3(0, 0.02f, 0), new Vector3(0.165f, 0.12f, 0.125f), I(HumanBodyBones.Hips), ClothesPart, _ => trousers);
        var belly = P(HumanBodyBones.Spine);
        var chest = P(HumanBodyBones.Chest);
        b.Tube(belly - new Vector3(0, 0.06f, 0), chest, 0.155f, 0.175f, I(HumanBodyBones.Spine), I(HumanBodyBones.Chest), ClothesPart,
            _ => shirt, flat: 0.72f, chest: I(HumanBodyBones.Hips));
        b.Tube(chest, P(HumanBodyBones.Neck) - new Vector3(0, 0.04f, 0), 0.175f, 0.14f, I(HumanBodyBones.Chest), I(HumanBodyBones.Chest), ClothesPart,
            _ => shirt, flat: 0.7f);

        foreach (var right in (ReadOnlySpan<bool>)[true, false])
        {
            HumanBodyBones S(HumanBodyBones left) => HumanSkeleton.Side(right, left);
            var side = right ? 1f : -1f;
            var handMark = right ? 1f : -1f;
            // Arm: a short sleeve over the shoulder, bare forearm.
            b.Tube(P(S(HumanBodyBones.LeftShoulder)), P(S(HumanBodyBones.LeftUpperArm)), 0.07f, 0.075f,
                I(S(HumanBodyBones.LeftShoulder)), I(S(HumanBodyBones.LeftUpperArm)), ClothesPart, _ => shirt, chest: I(HumanBodyBones.Chest));
            var elbow = P(S(HumanBodyBones.LeftLowerArm));
            var shoulderJoint = P(S(HumanBodyBones.LeftUpperArm));
            var sleeveEnd = Vector3.Lerp(shoulderJoint, elbow, 0.55f);
            b.Tube(shoulderJoint, sleeveEnd, 0.075f, 0.068f, I(S(HumanBodyBones.LeftUpperArm)), I(S(HumanBodyBones.LeftUpperArm)), ClothesPart, _ => shirt,
                chest: I(S(HumanBodyBones.LeftShoulder)));
            // Bare skin starts at 45% of the upper arm while the sleeve runs to 55%. The overlap,
            // with the thinner arm inside the wider sleeve, leaves no gap at the cuff.
            b.Tube(Vector3.Lerp(shoulderJoint, elbow, 0.45f), elbow, 0.058f, 0.052f, I(S(HumanBodyBones.LeftUpperArm)), I(S(HumanBodyBones.LeftLowerArm)), SkinPart, _ => white);
            var wrist = P(S(HumanBodyBones.LeftHand));
            b.Tube(elbow, wrist, 0.05f, 0.04f, I(S(HumanBodyBones.LeftLowerArm)), I(S(HumanBodyBones.LeftHand)), SkinPart, _ => white,
                chest: I(S(HumanBodyBones.LeftUpperArm)));

            // Hand: a palm, a mitten of fingers in two segments that curl, and a thumb.
            var knuckle = P(S(HumanBodyBones.LeftMiddleProximal));
            var mid = P(S(HumanBodyBones.LeftMiddleIntermediate));
            // The fingertip is extrapolated from the last finger joint along X, outward for either
            // hand, which relies on the fingers pointing sideways in the rest pose.
            var tip = mid + new Vector3(side * 0.055f, 0f, 0f);
            // Vertices added from here until the reset below carry the hand's sign, 1 for right
            // and -1 for left; all others carry 0. The reset must follow the thumb, or the leg
            // would be marked as hand.
            b.mark = handMark;
            b.Ellipsoid(Vector3.Lerp(wrist, knuckle, 0.55f), new Vector3(0.072f, 0.062f, 0.032f), I(S(HumanBodyBones.LeftHand)), SkinPart, _ => white);
            b.Tube(knuckle - new Vector3(side * 0.015f, 0, 0), mid, 0.033f, 0.031f, I(S(HumanBodyBones.LeftMiddleProximal)), I(S(HumanBodyBones.LeftMiddleProximal)), SkinPart,
                _ => white, flat: 0.62f, flatAxis: Vector3.UnitZ, chest: I(S(HumanBodyBones.LeftHand)));
            b.Tube(mid, tip, 0.031f, 0.027f, I(S(HumanBodyBones.LeftMiddleIntermediate)), I(S(HumanBodyBones.LeftMiddleIntermediate)), SkinPart,
                _ => white, flat: 0.62f, flatAxis: Vector3.UnitZ, chest: I(S(HumanBodyBones.LeftMiddleProximal)));
            var thumb = P(S(HumanBodyBones.LeftThumbProximal));
            b.Tube(thumb, thumb + new Vector3(side * 0.05f, 0.012f, 0.012f), 0.022f, 0.019f, I(S(HumanBodyBones.LeftThumbProximal)), I(S(HumanBodyBones.LeftThumbProximal)),
                SkinPart, _ => white);
            b.mark = 0f;

            // Leg: trousers down to the ankle, a sneaker pointing at the wall.
            var hip = P(S(HumanBodyBones.LeftUpperLeg));
            var knee = P(S(HumanBodyBones.LeftLowerLeg));
            var ankle = P(S(HumanBodyBones.LeftFoot));
            b.Tube(hip + new Vector3(0, 0.03f, 0), knee, 0.085f, 0.068f, I(S(HumanBodyBones.LeftUpperLeg)), I(S(HumanBodyBones.LeftLowerLeg)), ClothesPart, _ => trousers,
                chest: I(HumanBodyBones.Hips));
            b.Tube(knee, ankle, 0.066f, 0.052f, I(S(HumanBodyBones.LeftLowerLeg)), I(S(HumanBodyBones.LeftFoot)), ClothesPart, _ => trousers,
                chest: I(S(HumanBodyBones.LeftUpperLeg)));
            var shoe = ankle + new Vector3(0f, -0.045f, 0.05f);
            // The limit lies between rings: with 8 sides the lowest two, about 0.045 and 0.036
            // below the centre, become sole and the rest sneaker.
            b.Ellipsoid(shoe, new Vector3(0.058f, 0.045f, 0.115f), I(S(HumanBodyBones.LeftFoot)), ClothesPart, p => p.Y < shoe.Y - 0.025f ? soles : sneakers);
        }
        return b.Finish("Climber figure");
    }

    /// <summary>Gathers the figure's vertices and triangles per material.</summary>
    private sealed class FigureBuilder(Transform[] bones, Transform space, int segments)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Color> colors = new();
        private readonly List<Vector2> extra = new();
        private readonly List<(byte, byte, float)> skin = new();
        private readonly List<int>[] parts = [new(), new()];
        public float mark;

        /// <summary>
        /// Joint positions are converted from world space, so the offsets and radii in Build are
        /// measured in the axes and scale of the target space.
        /// </summary>
        public Vector3 At(HumanBodyBones bone) => space.InverseTransformPoint(bones[(int)bone].Position);

        private int Vertex(Vector3 p, Vector3 n, Color c, int a, int b, float wa)
        {
            // The five lists grow together, so one index describes the same vertex in each.
            // Normals may come in at any length, and bone numbers must fit in a byte.
            positions.Add(p);
            normals.Add(Mathx.Normalized(n));
            colors.Add(c);
            extra.Add(new Vector2(mark, 0f));
            skin.Add(((byte)a, (byte)b, wa));
            return positions.Count - 1;
        }

        // Triangles wound so that the cross product of their edges points out of the surface.
        private void Grid(int first, int rings, int around, int part)
        {
            var list = parts[part];
            for (var r = 0; r < rings - 1; r++)
            for (var s = 0; s < around; s++)
            {
                // The last side joins back to the first, so no seam vertices are needed. With 8
                // sides and first 0, side 7 of ring 0 gives corners 7, 0, 15 and 8, and triangles
                // 7-15-0 and 0-15-8.
                var s1 = (s + 1) % around;
                int a = first + r * around + s, b = first + r * around + s1, c = first + (r + 1) * around + s, d = first + (r + 1) * around + s1;
                list.Add(a); list.Add(c); list.Add(b);
                list.Add(b); list.Add(c); list.Add(d);
            }
        }

        public void Ellipsoid(Vector3 centre, Vector3 radii, int bone, int part, Func<Vector3, Color> color)
        {
            var rings = segments / 2 + 2;
            var first = positions.Count;
            for (var r = 0; r < rings; r++)
            {
                var phi = -MathF.PI / 2f + MathF.PI * r / (rings - 1);
                var (sp, cp) = MathF.SinCos(phi);
                for (var s = 0; s < segments; s++)
                {
                    var th = MathF.Tau * s / segments;
                    var (st, ct) = MathF.SinCos(th);
                    var unit = new Vector3(cp * ct, sp, cp * st);
                    var p = centre + unit * radii;
                    // Dividing by the radii, not multiplying, gives the true normal of a stretched
                    // sphere.
                    Vertex(p, unit / radii, color(p), bone, bone, 1f);
                }
            }
            Grid(first, rings, segments, part);
        }

        /// <summary>
        /// A rounded tube from a to b (radii ra, rb), on bone a, blending into bone b over its last third and
        /// into <paramref name="chest"/> (the bone before) over its first fifth.
        /// </summary>
        public void Tube(Vector3 a, Vector3 b, float ra, float rb, int boneA, int boneB, int part, Func<Vector3, Color> color,
            float flat = 1f, Vector3? flatAxis = null, int chest = -1)
        {
            var axis = b - a;
            var len = axis.Length();
            if (len < 1e-5f) return;
            axis /= len;
            // The squash direction is Z unless the tube itself runs nearly along Z, where the
            // cross product would vanish. A given flatAxis skips this check, so it must not be
            // parallel to the tube.
            var side = flatAxis ?? (MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX);
            var p1 = Vector3.Normalize(Vector3.Cross(axis, side));
            // This order of the cross product matters: it makes p2 the direction flattened by
            // flat, and makes Grid's winding face outward.
            var p2 = Vector3.Cross(p1, axis);
            // Half the rings round off each end and none lie between. With 8 sides that is 3 per
            // end, at -90, -45 and 0 degrees around a, then 0, 45 and 90 around b, so the tube
            // extends one radius past each point.
            var half = segments / 4 + 1;
            var rings = half * 2;
            var first = positions.Count;
            for (var r = 0; r < rings; r++)
            {
                var top = r >= half;
                var k = top ? r - half : r;
                var phi = top ? MathF.PI / 2f * k / (half - 1) : -MathF.PI / 2f + MathF.PI / 2f * k / (half - 1);
                var (sp, cp) = MathF.SinCos(phi);
                var centre = top ? b : a;
                var rad = top ? rb : ra;
                for (var s = 0; s < segments; s++)
                {
                    var th = MathF.Tau * s / segments;
                    var (st, ct) = MathF.SinCos(th);
                    var radial = p1 * ct + p2 * (st * flat);
                    var p = centre + radial * (rad * cp) + axis * (rad * sp);
                    var n = (p1 * ct + p2 * (st / flat)) * cp + axis * sp;
                    // Since the rings sit only at the ends, t comes out at about 0 or 1. Vertices
                    // around b get weight 0.5, shared evenly with boneB; those around a get 0.5
                    // shared with chest, or 1 when chest is negative. A tube ending at a joint and
                    // the next one starting there thus share the same two bones equally and bend
                    // together. The triangles spread the change along the length.
                    var t = Math.Clamp(Vector3.Dot(p - a, axis) / len, 0f, 1f);
                    int ba = boneA, bb = boneB;
                    float w;
                    if (t > 0.67f) w = 1f - 0.5f * Smooth((t - 0.67f) / 0.33f);
                    else if (chest >= 0 && t < 0.2f) { bb = chest; w = 0.5f + 0.5f * Smooth(t / 0.2f); }
                    else w = 1f;
                    Vertex(p, n, color(p), ba, bb, w);
                }
            }
            Grid(first, rings, segments, part);
        }

        private static float Smooth(float x)
        {
            x = Mathx.Clamp01(x);
            return x * x * (3f - 2f * x);
        }

        public SkinnedMesh Finish(string name)
        {
            var m = new SkinnedMesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Colors = colors.ToArray(),
                Extra = extra.ToArray(),
                Skin = skin.ToArray(),
            };
            // Submeshes are added in part order, which pairs each with the material in the same
            // slot.
            foreach (var p in parts) m.SubMeshes.Add(p.ToArray());
            return m;
        }
    }
}
