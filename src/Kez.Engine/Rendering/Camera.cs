using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z. The main camera draws the screen; a camera with a
/// <see cref="TargetTexture"/> draws into that texture first. Screen points are pixels with the origin at the
/// top left, over <see cref="Input.InputState.ScreenSize"/> (or the target's size).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);
    /// <summary>Paint a sky gradient (from <see cref="RenderSettings"/>) instead of the flat clear colour.</summary>
    public bool DrawSky = true;
    public bool IsMain = true;
    /// <summary>Cameras draw in rising depth order.</summary>
    public int Depth;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = LayerMask.All;
    public Texture? TargetTexture;

    public static Camera? Main(EngineRuntime runtime) => RenderWorld.Of(runtime).MainCamera;

    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Input.ScreenSize;

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    public Vector3 Forward => Transform.Forward;

    /// <summary>World to camera space (camera at the origin looking along +Z, +Y up, +X right).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Left-handed perspective (+Z into the screen) onto OpenGL's clip cube (depth -1..1), row-vector convention.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var sy = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var sx = sy / MathF.Max(aspect, 1e-4f);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Pixel position (top-left origin) and, in Z, the depth in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var size = PixelSize;
        var nx = clip.X / w;
        var ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * size.X, (0.5f - ny * 0.5f) * size.Y, depth);
    }

    /// <summary>The ray from the camera through a pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var nx = size.X > 0 ? screen.X / size.X * 2f - 1f : 0f;
        var ny = size.Y > 0 ? 1f - screen.Y / size.Y * 2f : 0f;
        var t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>The world point at a pixel and a depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(cos > 1e-6f ? screen.Z / cos : screen.Z);
    }

    /// <summary>Whether a world box is at least partly inside the view (cheap sphere test against the frustum).</summary>
    public bool SeesSphere(Vector3 centre, float radius) => Frustum.Sees(centre, radius);

    /// <summary>The view as it is now, for many sphere tests in a frame (the camera's placement and lens read once).</summary>
    public ViewFrustum Frustum => new(ViewMatrix, FieldOfView, Aspect, NearClip, FarClip);

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Cameras, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Cameras.Remove(this);
}

/// <summary>A camera's view volume taken at one moment: the side planes' slopes and the view matrix, computed once.</summary>
public readonly struct ViewFrustum
{
    readonly Matrix4x4 view;
    readonly float near, far, tx, ty, ix, iy;

    public ViewFrustum(Matrix4x4 view, float fieldOfView, float aspect, float near, float far)
    {
        this.view = view;
        this.near = near;
        this.far = far;
        ty = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        tx = ty * aspect;
        // Distance to the side planes, measured along their normals.
        ix = 1f / MathF.Sqrt(1 + tx * tx);
        iy = 1f / MathF.Sqrt(1 + ty * ty);
    }

    /// <summary>Whether a sphere is at least partly inside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, view);
        if (p.Z + radius < near || p.Z - radius > far) return false;
        if ((MathF.Abs(p.X) - p.Z * tx) * ix > radius) return false;
        if ((MathF.Abs(p.Y) - p.Z * ty) * iy > radius) return false;
        return true;
    }
}
