namespace Handhold.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or an ancestor's, so followers can tell it moved.</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change of this transform or an ancestor's (the physics body that drives it).</summary>
    internal ITransformFollower? Follower { get; set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => LocalRotation = Mathx.FromEuler(value); }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.FromEuler(value); }

    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves the object to world x and y, keeping its world z, and when <paramref name="turn"/> is set turns it
    /// about the world z axis: to <paramref name="zRadians"/> when it stands upright, otherwise by
    /// <paramref name="zDeltaRadians"/> so its tilt about x and y is kept. The same result as setting
    /// <see cref="Position"/> and <see cref="Rotation"/> in turn, with the parent's pose worked out once and one
    /// change for followers.
    /// </summary>
    internal void SetPlanarPose(float x, float y, bool turn, float zRadians, float zDeltaRadians)
    {
        if (Parent is null)
        {
            localPosition = new Vector3(x, y, localPosition.Z);
            if (turn) localRotation = Quaternion.Normalize(TurnAboutZ(localRotation, zRadians, zDeltaRadians));
        }
        else
        {
            var parentPosition = Parent.Position;
            var parentRotation = Parent.Rotation;
            var parentScale = Parent.LossyScale;
            var toLocal = Quaternion.Inverse(parentRotation);
            var z = (parentPosition + Vector3.Transform(localPosition * parentScale, parentRotation)).Z;
            var p = Vector3.Transform(new Vector3(x, y, z) - parentPosition, toLocal);
            localPosition = new Vector3(Div(p.X, parentScale.X), Div(p.Y, parentScale.Y), Div(p.Z, parentScale.Z));
            if (turn)
            {
                var world = TurnAboutZ(parentRotation * localRotation, zRadians, zDeltaRadians);
                localRotation = Quaternion.Normalize(toLocal * world);
            }
        }
        // The follower is what writes here; what hangs below is told.
        Version++;
        TouchChildren();
    }

    private static Quaternion TurnAboutZ(Quaternion q, float zRadians, float zDeltaRadians) =>
        MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zRadians)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeltaRadians) * q;

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(p.X, scale.X), Div(p.Y, scale.Y), Div(p.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        }
        Touch();
        GameObject.OnHierarchyChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    private void Touch()
    {
        Version++;
        Follower?.TransformChanged();
        TouchChildren();
    }

    private void TouchChildren()
    {
        for (var i = 0; i < children.Count; i++) children[i].Touch();
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}

/// <summary>What follows a transform: told each time it or an ancestor changes.</summary>
internal interface ITransformFollower
{
    void TransformChanged();
}
