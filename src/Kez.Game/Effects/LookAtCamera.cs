using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.Effects;

/// <summary>
/// Keeps an object turned toward a camera (the scene's main camera when none is set, looked up once when the
/// component starts): every frame, or once at the start when <see cref="FaceOnlyAtStart"/> is set.
/// </summary>
public sealed class LookAtCamera : Component
{
    public Camera? TargetCamera { get; set; }
    public bool FaceOnlyAtStart { get; set; }

    protected override void Start()
    {
        if (TargetCamera is null || TargetCamera.SceneObject.IsDestroyed) TargetCamera = Camera.Main(Runtime);
        if (FaceOnlyAtStart) FaceCamera();
    }

    protected override void Update()
    {
        if (!FaceOnlyAtStart) FaceCamera();
    }

    /// <summary>Points the object's forward axis at the camera, world up as up; without a camera nothing turns.</summary>
    public void FaceCamera()
    {
        if (TargetCamera is null || TargetCamera.SceneObject.IsDestroyed) return;
        var at = TargetCamera.Transform.Position;
        if ((at - Transform.Position).LengthSquared() < 1e-8f) return;
        Transform.LookAt(at, System.Numerics.Vector3.UnitY);
    }
}
