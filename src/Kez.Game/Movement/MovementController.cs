using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Character;

namespace Kez.Game.Movement;

public enum CharacterState { Idle = 0, Walking = 1, Trotting = 2, Running = 3, Jumping = 4 }

/// <summary>
/// Moves the local figure: reads the keyboard or gamepad axes, the mouse buttons and the on-screen
/// joystick, turns them into a direction relative to the camera, escalates from walking to trotting to
/// running, applies gravity and jumps, moves the capsule, turns the figure and feeds the animator. The
/// figure's clips call <see cref="Step"/>, <see cref="Hit"/>, <see cref="GatherSound"/>,
/// <see cref="GatherHerbal"/> and <see cref="Chop"/> by name at their moments.
/// </summary>
public sealed class MovementController : Component, IMovement
{
    /// <summary>Current horizontal speed; held at 0 during actions and death.</summary>
    public float MoveSpeed { get; set; }

    LocalPlayer? localPlayer;

    /// <summary>The side-by-side local player's action lock (0 when the figure has none).</summary>
    double ActionLockedUntil => (localPlayer ??= GetComponent<LocalPlayer>())?.ActionLockedUntil ?? 0;

    public const string TagPlayer = "Player";
    public const string TagWood = "wood";
    public const string TagInHouse = "inhouse";

    /// <summary>Where a figure that fell out of the world is put back.</summary>
    public static readonly Vector3 FallGuardPosition = new(-620f, 20f, -132f);
    public const float FallGuardHeight = -1000f;

    public float WalkSpeed { get; set; } = 2f;
    public float TrotSpeed { get; set; } = 4f;
    public float RunSpeed { get; set; } = 6f;
    public float InAirControlAcceleration { get; set; } = 3f;
    public float JumpHeight { get; set; } = 0.5f;
    public float Gravity { get; set; } = 20f;
    public float SpeedSmoothing { get; set; } = 10f;
    public float RotateSpeed { get; set; } = 500f;
    public float TrotAfterSeconds { get; set; } = 1f;
    public float RunAfterSeconds { get; set; } = 3f;
    public float JumpRepeatTime { get; set; } = 0.1f;
    public float JumpTimeout { get; set; } = 0.15f;

    /// <summary>When false, every movement input reads as zero (the figure still falls). Written by flights.</summary>
    public bool IsMoveAllowed { get; set; } = true;
    /// <summary>When true, the figure's Euler angles are <see cref="overrideRotation"/> instead of its movement's facing.</summary>
    public bool IsOverrideRotation { get; set; }
    public Vector3 OverrideRotation { get; set; }
    /// <summary>When false, the input axes read as zero and gravity is not applied.</summary>
    public bool IsControllable { get; set; } = true;

    /// <summary>The figure lies dead: it moves nowhere, whatever is held, until it is restored.</summary>
    public bool IsDown { get; set; }

    /// <summary>Set once the on-screen joystick has reported; from then on it replaces the keyboard axes.</summary>
    public bool JoystickReported { get; set; }
    public float JoystickX { get; set; }
    public float JoystickY { get; set; }

    /// <summary>Surface of the last contact: 0 none yet, 1 ordinary ground, 2 wood or indoor floor.</summary>
    public int GroundType { get; set; }

    public List<AudioClip> FootstepWood { get; set; } = new();
    public List<AudioClip> FootstepGround { get; set; } = new();
    public List<AudioClip> HitSword { get; set; } = new();
    public List<AudioClip> HitPlayerClip { get; set; } = new();
    public List<AudioClip> ChopOre { get; set; } = new();
    public List<AudioClip> OtherSounds { get; set; } = new();

    Vector3 moveDirection = Vector3.UnitZ;
    float verticalSpeed;

    /// <summary>On a mount (the griffin), which puts the figure on its seat each frame.</summary>
    bool seated;
    Vector3 inAirVelocity;
    CollisionFlags collisionFlags;
    bool jumping, jumpingReachedApex, isMoving;
    // Game-time seconds; kept in double so long sessions do not lose the sub-frame timing of jumps.
    double walkTimeStart, lastJumpButtonTime, lastJumpTime = -1;
    CharacterState characterState;
    Animator? animator;
    CharacterController? capsule;
    AudioSource? audioSource;
    EventSystem? events;

    public CharacterState State => characterState;
    public Vector3 MoveDirection => moveDirection;
    public float VerticalSpeed => verticalSpeed;
    public Vector3 InAirVelocity => inAirVelocity;
    public CollisionFlags CollisionFlags => collisionFlags;
    public bool IsJumping => jumping;
    public bool IsMoving => isMoving;

    /// <summary>Speed of the jump's take-off that reaches <see cref="jumpHeight"/> under <see cref="gravity"/>.</summary>
    public float JumpTakeoffSpeed => MathF.Sqrt(2f * JumpHeight * Gravity);

    public bool IsOnGround => (collisionFlags & CollisionFlags.Below) != 0;

    protected override void Awake()
    {
        MoveSpeed = 0;
        // The trot and run timer counts from now, not from the start of the clock.
        walkTimeStart = Time.Time;
        lastJumpButtonTime = -JumpTimeout;
        var f = Transform.Forward;
        f.Y = 0;
        moveDirection = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        capsule = GetComponent<CharacterController>();
        audioSource = GetComponent<AudioSource>();
        events = UiSystem.Of(Runtime).EventSystem;
        if (capsule is not null) capsule.ColliderHit += OnControllerColliderHit;
    }

    protected override void OnDestroy()
    {
        if (capsule is not null) capsule.ColliderHit -= OnControllerColliderHit;
        if (character is not null) character.Changed -= OnCharacterChanged;
        Runtime.RemoveService(this);
    }

    ICharacter? character;

    public event Action? WorkEnded;
    public event Action<int>? OreMined;
    public event Action<int>? PlantGathered;

    /// <summary>Hands in the character whose death holds the figure down; the movement installer calls it.</summary>
    public void Install(ICharacter character)
    {
        this.character = character;
        character.Changed += OnCharacterChanged;
    }

    void OnCharacterChanged(CharacterChange what)
    {
        if (what == CharacterChange.LifeState) IsDown = character!.IsDead;
    }

    // ---- Inputs bound to the on-screen controls -------------------------------------------

    /// <summary>The jump button: a jump asked for now stays valid for <see cref="jumpTimeout"/> seconds.</summary>
    public void Jump() => lastJumpButtonTime = Time.Time;

    /// <summary>The on-screen joystick's move event.</summary>
    public void OnJoystickMoved(Vector2 coords)
    {
        JoystickX = coords.X;
        JoystickY = coords.Y;
        JoystickReported = true;
    }

    /// <summary>Mounting and leaving a flying mount.</summary>
    public void SetSitting(bool flag) => animator?.SetTrigger(flag ? "StartSit" : "EndSit");

    public void Seat(Vector3 seatEulerAngles)
    {
        seated = true;
        verticalSpeed = 0;
        OverrideRotation = seatEulerAngles;
        IsOverrideRotation = true;
        IsMoveAllowed = false;
        SetSitting(true);
    }

    public void Unseat()
    {
        seated = false;
        IsOverrideRotation = false;
        IsMoveAllowed = true;
        SetSitting(false);
    }

    // ---- The movement step -----------------------------------------------------------------

    protected override void Update()
    {
        // The dead stand still, whatever the controls say, until restored.
        if (IsDown) MoveSpeed = 0;
        if (capsule is null) return;
        var dt = Time.DeltaTime;
        var now = Time.Time;

        // 1. Input reset and the jump button. Keys typed into a text field (the chat) are not steering.
        var typing = events?.FocusedInput is not null;
        if (IsControllable && JumpPressed(typing)) lastJumpButtonTime = now;

        // 2. Direction and speed; a strike or a hit reaction holds the figure where it stands.
        ComputeMoveDirection(dt, now, typing);
        if (now <= ActionLockedUntil || IsDown) MoveSpeed = 0;

        // 3. Gravity.
        if (IsControllable) UpdateVerticalSpeed(dt);

        // 4. Jump start.
        TryStartJump(now);

        // 5. Move the capsule.
        var movement = (moveDirection * MoveSpeed + new Vector3(0, verticalSpeed, 0) + inAirVelocity) * dt;
        collisionFlags = capsule.Move(movement);

        // 6. Animator, unless an action holds it.
        if (now > ActionLockedUntil) UpdateAnimator();

        // 7. Facing.
        if (IsOverrideRotation)
            Transform.EulerAngles = OverrideRotation;
        else if (IsOnGround)
            Transform.Rotation = MathX.LookRotation(moveDirection);
        else
        {
            var xz = new Vector3(movement.X, 0, movement.Z);
            if (xz.LengthSquared() > 0.001f) Transform.Rotation = MathX.LookRotation(xz);
        }

        // 8. Landing.
        if (IsOnGround)
        {
            inAirVelocity = Vector3.Zero;
            jumping = false;
        }

        // 9. Fall guard.
        if (Transform.Position.Y < FallGuardHeight) capsule.Teleport(FallGuardPosition);
    }

    /// <summary>Turns the figure to a yaw in degrees; it keeps that facing until it moves.</summary>
    public void SetFacing(float yawDegrees)
    {
        var q = MathX.Euler(0, yawDegrees, 0);
        moveDirection = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, q));
        Transform.Rotation = q;
    }

    bool JumpPressed(bool typing) => (!typing && Input.IsKeyPressed(Key.Space)) || Input.IsButtonPressed(GamepadButton.FaceDown);

    void ComputeMoveDirection(float dt, double now, bool typing)
    {
        var forward = MainCameraForward();
        var right = new Vector3(forward.Z, 0, -forward.X);

        float v = 0, h = 0;
        if (IsControllable && !typing)
        {
            v = Input.GetAxis("Vertical");
            h = Input.GetAxis("Horizontal");
        }
        if (Input.IsMouseDown(MouseButton.Left) && Input.IsMouseDown(MouseButton.Right)) v = 1;
        if (JoystickReported)
        {
            v = JoystickY;
            h = JoystickX;
        }
        if (!IsMoveAllowed) v = h = 0;

        isMoving = MathF.Abs(h) > 0.1f || MathF.Abs(v) > 0.1f;
        var target = h * right + v * forward;

        if (!IsOnGround)
        {
            if (isMoving) inAirVelocity += Vector3.Normalize(target) * dt * InAirControlAcceleration;
            return;
        }

        if (target != Vector3.Zero)
        {
            if (MoveSpeed < WalkSpeed * 0.9f)
                moveDirection = Vector3.Normalize(target);
            else
                moveDirection = RotateTowards(moveDirection, target, RotateSpeed * MathX.Deg2Rad * dt);
        }

        var targetSpeed = MathF.Min(target.Length(), 1f);
        if (walkTimeStart < now - TrotAfterSeconds)
        {
            if (walkTimeStart < now - TrotAfterSeconds - RunAfterSeconds && Transform.Position.Y > FallGuardHeight)
            {
                targetSpeed *= RunSpeed;
                characterState = CharacterState.Running;
            }
            else
            {
                targetSpeed *= TrotSpeed;
                characterState = CharacterState.Trotting;
            }
        }
        else
        {
            targetSpeed *= WalkSpeed;
            characterState = CharacterState.Walking;
        }

        MoveSpeed = MathX.Lerp(MoveSpeed, targetSpeed, SpeedSmoothing * dt);
        if (MoveSpeed < WalkSpeed * 0.3f) walkTimeStart = now;
    }

    void UpdateVerticalSpeed(float dt)
    {
        if (jumping && !jumpingReachedApex && verticalSpeed <= 0) jumpingReachedApex = true;
        // A seated figure is carried, not falling: a fall built up over a ride would, on a slow frame, take it
        // far below the seat before the mount puts it back, and the others would see it there.
        verticalSpeed = IsOnGround || seated ? 0 : verticalSpeed - Gravity * dt;
    }

    void TryStartJump(double now)
    {
        if (now < lastJumpTime + JumpRepeatTime) return;
        if (!IsOnGround) return;
        if (now >= lastJumpButtonTime + JumpTimeout) return;
        verticalSpeed = JumpTakeoffSpeed;
        jumping = true;
        jumpingReachedApex = false;
        characterState = CharacterState.Jumping;
        lastJumpButtonTime = -JumpTimeout;
        lastJumpTime = now;
    }

    void UpdateAnimator()
    {
        if (animator is null) return;
        if (characterState == CharacterState.Jumping)
        {
            animator.SetBool("Jump", !jumpingReachedApex);
            return;
        }
        animator.SetBool("Jump", false);
        var speed = Math.Clamp(capsule!.Velocity.Length(), 0f, RunSpeed);
        animator.SetFloat("Speed", speed, 0.1f, Time.DeltaTime);
    }

    Vector3 MainCameraForward()
    {
        var cam = Camera.Main(Runtime);
        var f = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>Turns a horizontal direction towards another by at most maxRadians about the vertical axis.</summary>
    static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var from = MathF.Atan2(current.X, current.Z) * MathX.Rad2Deg;
        var to = MathF.Atan2(target.X, target.Z) * MathX.Rad2Deg;
        var yaw = MathX.MoveTowardsAngle(from, to, maxRadians * MathX.Rad2Deg) * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    // ---- Contacts and sounds ---------------------------------------------------------------

    void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var tag = hit.Collider.SceneObject.Tag;
        GroundType = tag == TagWood || tag == TagInHouse ? 2 : 1;
    }

    /// <summary>Plays once every clip of <see cref="otherSounds"/> with this name.</summary>
    public void PlayOtherSound(string clipName)
    {
        if (audioSource is null) return;
        foreach (var clip in OtherSounds)
            if (clip.Name == clipName) audioSource.PlayOneShot(clip);
    }

    /// <summary>Plays a random clip of the list and moves it to the front.</summary>
    void PlayRandomClip(List<AudioClip> clips)
    {
        if (clips.Count == 0) return;
        var index = Runtime.Random.Range(0, clips.Count);
        var clip = clips[index];
        if (audioSource is not null)
        {
            audioSource.Clip = clip;
            audioSource.Play();
        }
        (clips[index], clips[0]) = (clips[0], clips[index]);
    }

    /// <summary>Clip event: a foot touches the ground.</summary>
    public void Step()
    {
        if (GroundType == 1) PlayRandomClip(FootstepGround);
        else if (GroundType == 2) PlayRandomClip(FootstepWood);
    }

    /// <summary>Clip event: the sword meets something.</summary>
    public void Hit() => PlayRandomClip(HitSword);

    /// <summary>A hit landed on the figure.</summary>
    public void HitPlayer() => PlayRandomClip(HitPlayerClip);

    /// <summary>Clip event of the gathering animation.</summary>
    public void GatherSound() => PlayOtherSound("Gather");

    /// <summary>Clip event at the end of gathering: the plant being worked is consumed.</summary>
    public void GatherHerbal()
    {
        // Weapon and shield were put away for the gathering.
        WorkEnded?.Invoke();
        var plantId = Settings.GetInt("herbal_cur_plant_id", 0);
        if (plantId > 0)
        {
            Settings.DeleteKey("herbal_cur_plant_id");
            PlantGathered?.Invoke(plantId);
        }
        animator?.SetInteger("GatherHerbal", 0);
    }

    /// <summary>Clip event of each mining stroke; the ore is consumed at the last stroke.</summary>
    public void Chop()
    {
        PlayRandomClip(ChopOre);
        var n = animator?.GetInteger("Chop") ?? 0;
        if (n <= 1)
        {
            // The last stroke: weapon and shield come back out.
            WorkEnded?.Invoke();
            var oreId = Settings.GetInt("mining_cur_ore_id", 0);
            if (oreId > 0)
            {
                Settings.DeleteKey("mining_cur_ore_id");
                OreMined?.Invoke(oreId);
            }
        }
        animator?.SetInteger("Chop", Math.Max(n - 1, 0));
    }
}
