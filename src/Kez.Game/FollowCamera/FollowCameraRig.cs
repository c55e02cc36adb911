using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game.Ui;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The free-look rig that keeps the camera on the local figure: the rig stands at the figure, a pivot child
/// carries the pitch and the camera sits behind the pivot. The player turns it with a finger on the right
/// half of the screen, the gamepad's right stick or (on the desktop) a drag with the right mouse button;
/// by the stored camera type it swings back behind the figure and to the preferred pitch.
/// </summary>
public sealed class FollowCameraRig : Component, ICameraRig
{
    public Transform? Target { get; set; }
    /// <summary>When the target is missing or inactive, the object tagged "Player" becomes the target.</summary>
    public bool AutoTargetPlayer { get; set; } = true;
    /// <summary>0: follow in every physics step; 1: follow after every frame.</summary>
    public int UpdateType { get; set; } = 1;
    public float TurnSpeed { get; set; } = 1.5f;
    public float TurnSmoothing { get; set; } = 0.1f;
    public float TouchFactor { get; set; } = 1f;
    /// <summary>The desktop's right-button drag: input per pixel of mouse movement.</summary>
    public float MouseFactor { get; set; } = 0.12f;
    public float TiltMax { get; set; } = 75f;
    public float TiltMin { get; set; } = 45f;
    public bool LockCursor { get; set; }
    public bool VerticalAutoReturn { get; set; }

    public float YawAngle { get; set; }
    public float PitchAngle { get; set; }
    public int CameraType { get; set; } = CameraOptions.DefaultType;
    public bool AutoPitch { get; set; } = true;
    public bool AutoYaw { get; set; } = true;
    public float PreferredPitch { get; set; } = CameraOptions.DefaultAngle;
    public float ReturnSpeed { get; set; } = CameraOptions.DefaultSpeed;
    public float Accuracy { get; set; } = CameraOptions.DefaultAccuracy;
    public bool TouchEnabled { get; set; } = true;
    /// <summary>The player turned the camera in this frame; both automatic returns wait.</summary>
    public bool RotatedThisFrame { get; set; }

    /// <summary>Where the camera sits behind the pivot, and how far above the ground it stays.</summary>
    public Vector3 CameraOffset { get; set; } = new(0f, 0.3f, -5f);
    public float GroundClearance { get; set; } = 0.5f;
    public float NearestCameraDistance { get; set; } = 0.8f;
    /// <summary>The sphere swept for obstacles, and how far in front of them the camera stops.</summary>
    public float ViewRadius { get; set; } = 0.3f;
    public float ViewMargin { get; set; } = 0.1f;
    /// <summary>How near the camera may come to the pivot when an obstacle is that near.</summary>
    public float NearestObstacleDistance { get; set; } = 0.3f;
    /// <summary>How fast the camera comes back out once an obstacle is passed: metres a second at least, and a share of the way left.</summary>
    public float EaseOutSpeed { get; set; } = 1.5f;
    public float EaseOutRate { get; set; } = 3f;

    /// <summary>How far behind the pivot the camera stands now (NaN before the first frame).</summary>
    public float CameraDistance => shownDistance;
    float shownDistance = float.NaN;

    public const string PlayerTag = "Player";

    Transform? pivot, cameraTransform;
    float smoothX, smoothY, smoothXVelocity, smoothYVelocity;
    readonly Dictionary<int, Vector2> touchPositions = new();
    readonly HashSet<int> seenTouches = new();
    readonly List<int> goneTouches = new();
    readonly List<RaycastHit> hits = new();
    HeightfieldCollider? ground;
    bool mouseDragging;

    public Transform? Pivot => pivot;

    protected override void Awake()
    {
        pivot = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).Transform : null;
        cameraTransform = pivot?.SceneObject.ChildCount > 0 ? pivot.SceneObject.GetChild(0).Transform : null;
        ApplyOptions(CameraOptions.Read(Settings));
        UiSystem.Of(Runtime).Cursor.Visible = !LockCursor;
    }


    protected override void OnDisable() => UiSystem.Of(Runtime).Cursor.Visible = true;

    public void ApplyOptions(in CameraOptions o)
    {
        CameraType = o.CameraType;
        AutoPitch = o.AutoPitch;
        AutoYaw = o.AutoYaw;
        PreferredPitch = o.PreferredPitch;
        ReturnSpeed = o.ReturnSpeed;
        Accuracy = o.Accuracy;
    }

    /// <summary>A flight holds the rig's turning still; landing brings back what "camera_type" asks for.</summary>
    public void SetFlightMode(bool flying) => SuspendAutoRotation(flying);

    public void FaceAlong(float yawDegrees)
    {
        YawAngle = yawDegrees;
        smoothX = smoothXVelocity = 0f;
        shownDistance = float.NaN;
        Transform.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        if (Target is not null && !Target.SceneObject.IsDestroyed) Transform.Position = Target.Position;
    }

    public void SuspendAutoRotation(bool suspend)
    {
        AutoPitch = !suspend && CameraType == 3;
        AutoYaw = !suspend && CameraType >= 2;
    }

    protected override void Update()
    {
        HandleRotation();
        if (LockCursor && Input.IsMouseReleased(MouseButton.Left)) UiSystem.Of(Runtime).Cursor.Visible = false;
    }

    protected override void FixedUpdate()
    {
        if (UpdateType == 0) FollowTarget(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (UpdateType == 1) FollowTarget(Time.DeltaTime);
        KeepCameraClear();
    }

    IWorldClicks clicks = null!;

    /// <summary>Hands in the interface's say on whether the world takes clicks; the camera's installer calls it.</summary>
    public void Install(IWorldClicks clicks) => this.clicks = clicks;

    bool WorldClicksAllowed => clicks.WorldClicksAllowed;

    void HandleRotation()
    {
        RotatedThisFrame = false;
        float x = 0, y = 0;
        var dt = Time.DeltaTime;
        var screen = Input.ScreenSize;

        // Touches keep their last position so their movement can be measured; the last right-half one counts.
        seenTouches.Clear();
        foreach (var touch in Input.Touches)
        {
            seenTouches.Add(touch.Id);
            var moved = touchPositions.TryGetValue(touch.Id, out var last) ? touch.Position - last : Vector2.Zero;
            touchPositions[touch.Id] = touch.Position;
            if (!TouchEnabled || touch.Position.X < screen.X * 0.5f || !WorldClicksAllowed) continue;
            // Screen y grows downwards; the rig's input is positive upwards.
            x = moved.X * TouchFactor * dt;
            y = -moved.Y * TouchFactor * dt;
            RotatedThisFrame = true;
        }
        goneTouches.Clear();
        foreach (var id in touchPositions.Keys) if (!seenTouches.Contains(id)) goneTouches.Add(id);
        foreach (var id in goneTouches) touchPositions.Remove(id);

        // The desktop's finger: a drag with the right button that did not start on the interface.
        if (Input.IsMousePressed(MouseButton.Right))
            mouseDragging = WorldClicksAllowed && !UiSystem.Of(Runtime).EventSystem.IsClickOnInterface(Input.MousePosition);
        if (!Input.IsMouseDown(MouseButton.Right)) mouseDragging = false;
        if (mouseDragging && TouchEnabled && Input.MouseDelta != Vector2.Zero)
        {
            x = Input.MouseDelta.X * MouseFactor;
            y = -Input.MouseDelta.Y * MouseFactor;
            RotatedThisFrame = true;
        }

        if (Input.GamepadConnected)
        {
            var sx = Input.GetAxis(GamepadAxis.RightX);
            var sy = Input.GetAxis(GamepadAxis.RightY);
            if (MathF.Abs(sx) > 0.15f || MathF.Abs(sy) > 0.15f)
            {
                x = sx / 3f;
                y = -sy / 3f;
                RotatedThisFrame = true;
            }
        }

        if (!RotatedThisFrame) return;
        if (TurnSmoothing > 0f)
        {
            smoothX = MathX.SmoothDamp(smoothX, x, ref smoothXVelocity, TurnSmoothing, dt);
            smoothY = MathX.SmoothDamp(smoothY, y, ref smoothYVelocity, TurnSmoothing, dt);
        }
        else
        {
            smoothX = x;
            smoothY = y;
        }

        YawAngle += smoothX * TurnSpeed;
        Transform.Rotation = MathX.Euler(0f, YawAngle, 0f);
        if (VerticalAutoReturn)
            PitchAngle = y > 0 ? MathX.Lerp(0f, -TiltMin, smoothY) : MathX.Lerp(0f, TiltMax, -smoothY);
        else
            PitchAngle = Math.Clamp(PitchAngle - smoothY * TurnSpeed, -TiltMin, TiltMax);
        if (pivot is not null) pivot.LocalRotation = MathX.Euler(PitchAngle, 0f, 0f);
    }

    /// <summary>The follow step: stand at the target, then, unless the player turned the camera, swing back.</summary>
    public void FollowTarget(float dt)
    {
        if (AutoTargetPlayer && (Target is null || !Target.SceneObject.ActiveInHierarchy || Target.SceneObject.IsDestroyed))
            Target = Runtime.FindWithTag(PlayerTag)?.Transform;
        if (Target is null || Target.SceneObject.IsDestroyed) return;

        var at = Target.Position;
        Transform.Position = at;
        if (RotatedThisFrame) return;

        if (AutoPitch && MathF.Abs(MathX.DeltaAngle(PitchAngle, PreferredPitch)) > Accuracy)
        {
            PitchAngle = Math.Clamp(PitchAngle, -TiltMin, TiltMax);
            PitchAngle = MathX.LerpAngle(PitchAngle, PreferredPitch, ReturnSpeed * dt / 3f);
            if (pivot is not null) pivot.LocalRotation = MathX.Euler(PitchAngle, 0f, 0f);
        }

        var rigYaw = Transform.EulerAngles.Y;
        var targetYaw = Target.EulerAngles.Y;
        if (AutoYaw && MathF.Abs(MathX.DeltaAngle(rigYaw, targetYaw)) > Accuracy * 1.5f)
        {
            var yaw = MathX.LerpAngle(rigYaw, targetYaw, ReturnSpeed * dt / 3f);
            var back = MathX.Rotate(MathX.Euler(0f, yaw, 0f), Vector3.UnitZ);
            Transform.Position = at - back * 0.03f;
            Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            YawAngle = yaw;
        }
    }

    /// <summary>
    /// Keeps the camera in front of the first solid thing between the figure and the camera's wanted place
    /// (a wall, a tree's trunk or crown, a roof): a sphere about as wide as the view's near corners is swept
    /// from the pivot towards that place, and the camera stops short of what it meets, at once. When the way
    /// clears again the camera eases back out instead of jumping. Figures that move (monsters, other players)
    /// do not push it, and neither does the ground under it, which the ground clearance handles.
    /// </summary>
    void KeepCameraClear()
    {
        if (pivot is null || cameraTransform is null) return;
        var from = pivot.Position;
        var wanted = pivot.TransformPoint(CameraOffset);
        var line = wanted - from;
        var length = line.Length();
        if (length < 1e-4f) return;
        var dir = line / length;
        var obstacle = ObstacleDistance(from, dir, length);
        var distance = MathF.Min(length, obstacle);

        ground ??= Runtime.FindFirst<HeightfieldCollider>();
        // Under the terrain (a house interior or a dungeon far below) the ground does not hold the camera up.
        var onGround = ground is not null && from.Y >= ground.SampleHeight(from) - 2f;
        if (onGround)
        {
            // Step nearer until the camera stands clear of the ground under it.
            while (distance > NearestCameraDistance)
            {
                var p = from + dir * distance;
                if (p.Y >= ground!.SampleHeight(p) + GroundClearance) break;
                distance -= 0.25f;
            }
        }
        // An obstacle closer than the usual nearest view (the figure backed against a trunk) brings the camera
        // nearer still: the back of the figure's head is better than the inside of a wall.
        distance = MathF.Max(distance, obstacle < NearestCameraDistance ? MathF.Max(obstacle, NearestObstacleDistance) : NearestCameraDistance);

        // In at once, out gently.
        if (float.IsNaN(shownDistance) || distance <= shownDistance) shownDistance = distance;
        else shownDistance = MathF.Min(distance, shownDistance + MathF.Max(EaseOutSpeed * Time.DeltaTime, (distance - shownDistance) * MathF.Min(1f, EaseOutRate * Time.DeltaTime)));
        var placed = from + dir * shownDistance;
        if (onGround)
        {
            var floor = ground!.SampleHeight(placed) + GroundClearance;
            if (placed.Y < floor) placed.Y = floor;
        }
        cameraTransform.Position = placed;
    }

    /// <summary>How far the camera may go along its line before its sphere meets a solid obstacle; the line's length when nothing is met.</summary>
    float ObstacleDistance(Vector3 from, Vector3 dir, float length)
    {
        var nearest = length;
        hits.Clear();
        PhysicsWorld.Of(Runtime).SphereCastAll(from, ViewRadius, dir, hits, length);
        foreach (var h in hits)
        {
            // Something the pivot already stands in (a crown over the figure's head) is no wall between them.
            if (h.Distance <= 0f || h.Collider is HeightfieldCollider) continue;
            var o = h.SceneObject;
            if (Target is not null && o.IsChildOf(Target.SceneObject)) continue;
            if (o.Tag is TapReach.Enemy or TapReach.EnemySingle or TapReach.OtherUser || o.Layer == Common.SceneLayers.OtherPlayers) continue;
            nearest = MathF.Min(nearest, h.Distance - ViewMargin);
        }
        return nearest;
    }
}
