using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Rendering;

namespace Kez.Game.Effects;

/// <summary>
/// Glides its object along a direction of its own axes at a fixed speed. The roll is taken out while the step is
/// worked out and put back after, so an object spinning about its forward axis still travels straight.
/// </summary>
public sealed class ConstantMovement : Component
{
    public float Speed { get; set; } = 1f;
    /// <summary>In the object's own axes; its length multiplies the speed.</summary>
    public Vector3 Direction { get; set; }

    protected override void Update()
    {
        var t = Transform;
        var euler = t.LocalEulerAngles;
        var roll = euler.Z;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, 0f);
        t.Position += Vector3.Transform(Direction, t.Rotation) * Speed * Time.DeltaTime;
        euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, roll);
    }
}

/// <summary>Turns its object about the vertical axis while the primary mouse button is held and the mouse moves.</summary>
public sealed class MouseSpin : Component
{
    public const string MouseXAxis = "Mouse X";
    const float degreesPerAxisSecond = -100f;

    protected override void Update()
    {
        if (!Input.IsMouseDown(MouseButton.Left)) return;
        var t = Transform;
        var yaw = t.EulerAngles.Y + Input.GetAxis(MouseXAxis) * Time.DeltaTime * degreesPerAxisSecond;
        var euler = t.EulerAngles;
        t.EulerAngles = new Vector3(euler.X, yaw, euler.Z);
    }
}

/// <summary>
/// Makes a chain of animated bones follow their animation with a lag. Before the animation runs each limb gets
/// its animated rotation back; after it (in the late step) the animated pose is kept and the limb shows the
/// delayed rotation, which closes frame time / <see cref="Heaviness"/> of the remaining angle each frame.
/// </summary>
public sealed class HeavyLimb : Component
{
    public const float MinHeaviness = 0.01f;

    public SceneObject?[] Limbs { get; set; } = [];
    public Quaternion[] Rotations { get; set; } = [];
    public Quaternion[] AnimationRotations { get; set; } = [];
    /// <summary>Lag time constant in seconds; never below <see cref="MinHeaviness"/> once running.</summary>
    public float Heaviness { get; set; } = 1f;
    bool lengthWarned;

    protected override void Start()
    {
        Rotations = new Quaternion[Limbs.Length];
        AnimationRotations = new Quaternion[Limbs.Length];
        for (var i = 0; i < Limbs.Length; i++)
        {
            var r = Limbs[i] is { } limb ? limb.Transform.LocalRotation : Quaternion.Identity;
            Rotations[i] = r;
            AnimationRotations[i] = r;
        }
    }

    /// <summary>The limbs that the start's arrays cover: a list that changed length afterwards is cut to them.</summary>
    int Count()
    {
        if (Limbs.Length == Rotations.Length) return Limbs.Length;
        if (!lengthWarned) Log.Warning($"HeavyLimb on \"{SceneObject.Name}\": the limb list changed length after the start; only the first limbs lag.");
        lengthWarned = true;
        return Math.Min(Limbs.Length, Rotations.Length);
    }

    protected override void Update()
    {
        Heaviness = MathF.Max(Heaviness, MinHeaviness);
        var fraction = MathF.Min(Time.DeltaTime / Heaviness, 1f);
        var n = Count();
        for (var i = 0; i < n; i++)
        {
            if (Limbs[i] is not { } limb || !SceneObject.IsAlive(limb)) continue;
            limb.Transform.LocalRotation = AnimationRotations[i];
            Rotations[i] = Quaternion.Slerp(Rotations[i], limb.Transform.LocalRotation, fraction);
        }
    }

    protected override void LateUpdate()
    {
        var n = Count();
        for (var i = 0; i < n; i++)
        {
            if (Limbs[i] is not { } limb || !SceneObject.IsAlive(limb)) continue;
            AnimationRotations[i] = limb.Transform.LocalRotation;
            limb.Transform.LocalRotation = Rotations[i];
        }
    }
}

/// <summary>
/// Holds the bones of a skinned mesh at their starting local positions and scales whatever the animation does;
/// the animation's rotations stay, so it can turn the bones but not move or stretch them.
/// </summary>
public sealed class PreserveBonePositions : Component
{
    public Vector3[] BoneLocalPositions { get; set; } = [];
    public Vector3[] BoneLocalScales { get; set; } = [];
    public SkinnedMeshRenderer? SkinnedMesh { get; set; }
    bool lengthWarned;

    protected override void Start()
    {
        if (SkinnedMesh is null)
        {
            Log.Warning($"PreserveBonePositions on \"{SceneObject.Name}\": there is no skinned mesh.");
            return;
        }
        var bones = SkinnedMesh.Bones;
        BoneLocalPositions = new Vector3[bones.Length];
        BoneLocalScales = new Vector3[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is not { } b) continue;
            BoneLocalPositions[i] = b.LocalPosition;
            BoneLocalScales[i] = b.LocalScale;
        }
    }

    protected override void LateUpdate()
    {
        if (SkinnedMesh is null || SkinnedMesh.IsDestroyed) return;
        var bones = SkinnedMesh.Bones;
        var n = bones.Length;
        if (n != BoneLocalPositions.Length)
        {
            if (!lengthWarned) Log.Warning($"PreserveBonePositions on \"{SceneObject.Name}\": the bone list changed length after the start; only the first bones are held.");
            lengthWarned = true;
            n = Math.Min(n, BoneLocalPositions.Length);
        }
        for (var i = 0; i < n; i++)
        {
            if (bones[i] is not { } b) continue;
            b.LocalPosition = BoneLocalPositions[i];
            b.LocalScale = BoneLocalScales[i];
        }
    }
}
