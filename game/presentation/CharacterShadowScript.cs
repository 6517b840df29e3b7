using Handhold.Engine.Rendering;

namespace Handhold.Game.Presentation;

/// <summary>
/// Keeps the shadow copy of the character in line: its right hand bone is parked at the world origin late in
/// every frame. <see cref="UpdateBones"/> copies another armature's pose onto the copy's bones by name.
/// </summary>
public sealed class CharacterShadowScript : Component, ILateUpdate
{
    public SkinnedMeshRenderer? mesh;
    public Transform? handBone_R;
    public SkinnedMeshRenderer? newArmature;
    public string rootBoneName = "pelvis";
    public bool PressToReassign;

    public void LateUpdate()
    {
        if (handBone_R is not null) handBone_R.Position = Vector3.Zero;
    }

    /// <summary>Every bone of the mesh takes the position and rotation of the armature's bone of the same name.</summary>
    public void UpdateBones()
    {
        if (mesh is null || newArmature is null) return;
        foreach (var bone in mesh.Bones)
        {
            if (bone is null) continue;
            foreach (var source in newArmature.Bones)
            {
                if (source is null || source.GameObject.Name != bone.GameObject.Name) continue;
                bone.Position = source.Position;
                bone.Rotation = source.Rotation;
                break;
            }
        }
    }
}
