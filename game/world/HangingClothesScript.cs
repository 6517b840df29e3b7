using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>Makes the two bones of a hanging cloth follow two bodies: the top the anchor, the bottom the cloth.</summary>
public sealed class HangingClothesScript : Component, IAwake, IFixedUpdate, ILateUpdate
{
    public GameObject? topBone;
    public GameObject? bottomBone;
    public Rigidbody2D? anchor;
    public Rigidbody2D? clothing;
    public bool init;
    public Vector2 topBoneOffset;
    public Vector2 bottomBoneOffset;

    /// <summary>Depth the bones are placed at (the cloth mesh's own offset from the climbing plane).</summary>
    public float boneDepth = 6f;

    public void Awake()
    {
        if (!topBone.Alive() || !bottomBone.Alive() || !anchor.Alive() || !clothing.Alive())
        {
            Log.Warning($"{this}: needs both bones and both bodies; the cloth stays put.");
            return;
        }
        topBoneOffset = topBone.Transform.Position.XY() - anchor.Transform.Position.XY();
        bottomBoneOffset = bottomBone.Transform.Position.XY() - clothing.Transform.Position.XY();
        init = true;
    }

    public void FixedUpdate() => Follow(false);

    // Again each frame from the poses drawn, so the cloth does not lag its body by a step.
    public void LateUpdate() => Follow(true);

    private void Follow(bool drawn)
    {
        if (!init || !topBone.Alive() || !bottomBone.Alive() || !anchor.Alive() || !clothing.Alive()) return;
        var top = drawn ? anchor.InterpolatedPosition : anchor.Position;
        var bottom = drawn ? clothing.InterpolatedPosition : clothing.Position;
        topBone.Transform.Position = (top + topBoneOffset).WithZ(boneDepth);
        bottomBone.Transform.Position = (bottom + bottomBoneOffset).WithZ(boneDepth);
        bottomBone.Transform.Rotation = Mathx.RotationZ(drawn ? clothing.InterpolatedRotation : clothing.Rotation);
    }
}
