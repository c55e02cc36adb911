using System.Numerics;

namespace Kez.Engine;

/// <summary>Placement of a scene object relative to its parent. Hierarchy lives on <see cref="SceneObject"/>.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool worldDirty = true;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;
    public Transform? Parent => owner.Parent?.Transform;

    int version;

    /// <summary>Raised when the world placement goes from settled to changed (once until it is read again); colliders re-file on it.</summary>
    internal Action? BecameDirty;

    /// <summary>Raised on every write of this transform's own position, rotation or scale (the interface lays out on it).</summary>
    internal Action? LocalChanged;

    /// <summary>The animator whose clips move this bone, for a renderer drawing it to ask for a pose left behind.</summary>
    internal Animation.Animator? PosedBy;

    /// <summary>
    /// Bumped whenever the world placement may have changed; renderers and colliders cache on it. Reading it
    /// settles the world matrix, so a later move of a parent is seen again (see <see cref="MarkDirty"/>).
    /// </summary>
    public int Version
    {
        get
        {
            if (worldDirty) _ = WorldMatrix;
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); LocalChanged?.Invoke(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); LocalChanged?.Invoke(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); LocalChanged?.Invoke(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: point * matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var p = Parent;
                world = p is null ? LocalMatrix : LocalMatrix * p.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get { var m = WorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            var p = Parent;
            if (p is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, Inverse(p.WorldMatrix));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p is null ? localRotation : Quaternion.Normalize(p.Rotation * localRotation);
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? localScale : localScale * p.LossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Inverse(WorldMatrix));
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    // A dirty transform's subtree is all dirty, and each of its versions was bumped after anyone last read it
    // (reading the version or the matrix settles the node and its parents), so marking stops there.
    internal void MarkDirty()
    {
        version++;
        if (worldDirty) return;
        worldDirty = true;
        BecameDirty?.Invoke();
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        var children = owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i].Transform;
            if (t.worldDirty) continue;
            t.worldDirty = true;
            t.version++;
            t.BecameDirty?.Invoke();
            t.MarkChildrenDirty();
        }
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
        LocalChanged?.Invoke();
    }
}
