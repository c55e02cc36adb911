using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Player;

/// <summary>A strike the local figure started on a monster or a duel opponent, for the combat commands to send.</summary>
public readonly record struct Strike(int TargetId, bool Shared, Vector3 TargetPosition, int Animation, string TargetName);

/// <summary>
/// The local figure's actions: the attack input picks what the weapon faces (a monster, a duel opponent, ore
/// or a plant) with three short sphere casts, plays the strike and locks the figure for a second, or starts
/// the mining and gathering animations whose ends the movement controller finishes. It also plays the hit
/// reaction, offers the nearest world item for pick-up, and pushes loose bodies the figure walks into.
/// </summary>
public sealed class PlayerActions : Component, IPlayerActions
{
    public const string EnemyTag = "Enemy", EnemySingleTag = "EnemySingle", OtherUserTag = "OtherUser";
    public const string PickaxeMark = "Pickaxe_", SwordMark = "Sword", MaceMark = "Mace";
    public const string MiningKey = "mining_cur_ore_id", GatheringKey = "herbal_cur_plant_id", PickaxeHintKey = "read_message_pickaxe";
    public const float StrikeLockSeconds = 1f, HitLockSeconds = 0.5f, RunningSpeed = 5.5f;
    public const float CastRadius = 0.5f, PickUpReach = 4f;
    public const float ScanFirstSeconds = 3f, ScanPeriodSeconds = 0.25f;

    /// <summary>The tags of ore deposits and plants, as the world tags them.</summary>
    public const string OreTag = WorldObjects.OreTag, PlantTag = WorldObjects.PlantTag;

    static readonly string[] targetTags = [EnemyTag, EnemySingleTag, OtherUserTag, OreTag, PlantTag];

    /// <summary>Reach of a strike.</summary>
    public int StrikeReach { get; set; } = 2;

    /// <summary>Set by the on-screen attack button; the next frame's action step consumes it.</summary>
    public bool AttackButtonPressed { get; set; }

    /// <summary>The combat commands take a strike on a monster from here (the shared flag tells a networked one).</summary>
    public Action<Strike>? MonsterStruck { get; set; }

    /// <summary>The duel's strike on another player, and whether a duel is being fought now.</summary>
    public Action<Strike>? OpponentStruck { get; set; }
    public Func<bool>? InDuel { get; set; }

    /// <summary>The root whose children are the items lying in the world (set by the world's installer).</summary>
    public SceneObject? GroundItemsRoot { get; set; }

    ILocalPlayer player = null!;
    IMovement movement = null!;
    ICharacter character = null!;
    IPlayerAppearance appearance = null!;
    IPopups popups = null!;
    Hud.IHud hud = null!;
    Animator? animator;
    readonly List<RaycastHit> hits = new();

    // Hit reactions due from strikes under way: when, and whose (a monster's swing lands a moment after it).
    readonly List<(double At, Component Striker)> pendingHits = new(8);

    /// <summary>Hands in the figure's parts and the interface the actions use; the player installer calls it.</summary>
    public void Install(ILocalPlayer player, IMovement movement, ICharacter character, IPlayerAppearance appearance, IPopups popups, Hud.IHud hud)
    {
        this.player = player;
        this.movement = movement;
        this.character = character;
        this.appearance = appearance;
        this.popups = popups;
        this.hud = hud;
        movement.WorkEnded += BringOutWeapons;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (GetComponent<CharacterController>() is { } capsule) capsule.ColliderHit += Push;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<CharacterController>() is { } capsule) capsule.ColliderHit -= Push;
        if (movement is not null) movement.WorkEnded -= BringOutWeapons;
    }

    /// <summary>Mining and gathering are over: the weapon and shield put away for them come back out.</summary>
    void BringOutWeapons()
    {
        appearance.ApplyEquipmentModels(EquipmentSlots.Weapon, true);
        appearance.ApplyEquipmentModels(EquipmentSlots.Shield, true);
    }

    protected override void Start() => StartRepeating("ScanNearbyWorldItems", ScanFirstSeconds, ScanPeriodSeconds, ScanNearbyWorldItems);

    /// <summary>The on-screen attack button.</summary>
    public void PressAttackButton() => AttackButtonPressed = true;

    protected override void Update()
    {
        TakeDueHits();
        // A dead figure does nothing; the attack button waits for the revival.
        if (character.IsDead) return;
        if (Time.Time <= player.ActionLockedUntil) movement.MoveSpeed = 0;
        else if (movement.MoveSpeed < RunningSpeed && AttackPressed()) Act();
        AttackButtonPressed = false;
    }

    bool AttackPressed()
    {
        if (AttackButtonPressed || Input.IsButtonPressed(PlayerCamera.ActionButton)) return true;
        if (!Input.IsMousePressed(MouseButton.Left) || Input.IsMouseDown(MouseButton.Right)) return false;
        // A click on the interface (a popup's button, say) is not a strike at whatever the figure faces.
        return !UiSystem.Of(Runtime).EventSystem.IsClickOnInterface(Input.MousePosition);
    }

    /// <summary>The first tagged object the weapon faces: casts above, at and below the weapon, nearest hit first.</summary>
    public SceneObject? PickTarget()
    {
        var weapon = appearance.Figure.Sword?.Transform ?? Transform;
        var up = Transform.Up;
        var physics = PhysicsWorld.Of(Runtime);
        for (var cast = 0; cast < 3; cast++)
        {
            var origin = weapon.Position + up * (1 - cast);
            hits.Clear();
            physics.SphereCastAll(origin, CastRadius, weapon.Forward, hits, StrikeReach);
            hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            foreach (var h in hits)
                if (Array.IndexOf(targetTags, h.SceneObject.Tag) >= 0) return h.SceneObject;
        }
        return null;
    }

    void Act()
    {
        var target = PickTarget();
        if (target is null) return;
        var tag = target.Tag;
        Log.Info(HitLine(tag));
        int.TryParse(target.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id);
        switch (tag)
        {
            case EnemyTag or EnemySingleTag:
            {
                var s = StartStrike();
                // The combat sends it only for a monster that is still alive.
                MonsterStruck?.Invoke(new Strike(id, tag == EnemyTag, target.Transform.Position, s, target.Name));
                break;
            }
            case OtherUserTag:
            {
                // Outside a duel another player blocks the strike altogether.
                if (InDuel?.Invoke() != true) break;
                var s = StartStrike();
                OpponentStruck?.Invoke(new Strike(id, true, target.Transform.Position, s, target.Name));
                break;
            }
            case OreTag:
                Mine(target, id);
                break;
            case PlantTag:
                Log.Info("Plant:" + target.Name);
                appearance.ApplyEquipmentModels(EquipmentSlots.Weapon, false);
                appearance.ApplyEquipmentModels(EquipmentSlots.Shield, false);
                animator?.SetInteger("GatherHerbal", 1);
                Settings.SetInt(GatheringKey, id);
                break;
        }
    }

    void Mine(SceneObject ore, int id)
    {
        var weapon = appearance.WornWeaponModel;
        if (weapon.Contains(PickaxeMark, StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Ore:" + ore.Name + " YES: " + weapon);
            appearance.ApplyEquipmentModels(EquipmentSlots.Shield, false);
            animator?.SetInteger("Chop", 3);
            Settings.SetInt(MiningKey, id);
            return;
        }
        // The hint shows once until the login screen starts again.
        if (Settings.GetInt(PickaxeHintKey, 0) != 0) return;
        Settings.SetInt(PickaxeHintKey, 1);
        popups.ShowPopup("message", "ok", false, "Внимание:", "Для добычи руды Вам нужна кирка.", 0);
    }

    int StartStrike()
    {
        var s = ChooseStrikeAnimation(appearance.WornWeaponModel, Runtime.Random);
        animator?.SetTrigger("StrikeEnd");
        animator?.SetFloat("Strike", s);
        player.ActionLockedUntil = Time.Time + StrikeLockSeconds;
        return s;
    }

    /// <summary>
    /// Strike variant: 1..3 with a sword, 3..4 with a mace (a mace wins over a sword), else 5. The weapon's
    /// kind is read from its model name in any letter case ("sword_1", "Pickaxe_iron").
    /// </summary>
    public static int ChooseStrikeAnimation(string? weaponModel, SeededRandom random)
    {
        var name = weaponModel ?? "";
        if (name.Contains(MaceMark, StringComparison.OrdinalIgnoreCase)) return random.Range(3, 5);
        if (name.Contains(SwordMark, StringComparison.OrdinalIgnoreCase)) return random.Range(1, 4);
        return 5;
    }

    /// <summary>Hit variant: 1..3, or 4..5 one time in five.</summary>
    public static int ChooseHitAnimation(SeededRandom random)
    {
        var first = random.Range(1, 4);
        return random.Range(1, 6) == 3 ? random.Range(4, 6) : first;
    }

    /// <summary>A task for the striker to start: waits, then plays the hit reaction.</summary>
    public IEnumerator GetHitDelay(float seconds)
    {
        yield return Wait.Seconds(seconds);
        TakeHit();
    }

    public void TakeHitAfter(float seconds, Component striker) => pendingHits.Add((Time.Time + seconds, striker));

    // The log line of a strike at a tag, made once per tag: a fight strikes every second.
    readonly Dictionary<string, string> hitLines = new(StringComparer.Ordinal);

    string HitLine(string tag)
    {
        if (!hitLines.TryGetValue(tag, out var line)) hitLines[tag] = line = "hit=" + tag;
        return line;
    }

    void TakeDueHits()
    {
        for (var i = 0; i < pendingHits.Count; i++)
        {
            var (at, striker) = pendingHits[i];
            if (striker.IsDestroyed || !striker.SceneObject.ActiveInHierarchy) pendingHits.RemoveAt(i--);
            else if (Time.Time >= at - 1e-9)
            {
                pendingHits.RemoveAt(i--);
                TakeHit();
            }
        }
    }

    /// <summary>The hit sound, the hit animation while alive, and half a second's lock.</summary>
    public void TakeHit()
    {
        movement.HitPlayer();
        if (character.Record.Life > 0)
        {
            animator?.SetTrigger("HitEnd");
            animator?.SetFloat("Hit", ChooseHitAnimation(Runtime.Random));
        }
        player.ActionLockedUntil = Time.Time + HitLockSeconds;
    }

    /// <summary>Offers the world item lying nearest in the items' order (the last within reach) for pick-up.</summary>
    public void ScanNearbyWorldItems()
    {
        var root = GroundItemsRoot;
        var id = 0;
        if (root is not null)
            for (var i = 0; i < root.ChildCount; i++)
            {
                var item = root.GetChild(i);
                if (Vector3.Distance(Transform.Position, item.Transform.Position + new Vector3(0, 0.2f, 0)) < PickUpReach
                    && int.TryParse(item.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    id = n;
            }
        hud.OfferTakeItem(id);
    }

    /// <summary>Walking into a loose body pushes it along the ground.</summary>
    void Push(ControllerColliderHit hit)
    {
        if (hit.Rigidbody is not { IsKinematic: false } body || hit.MoveDirection.Y < -0.3f) return;
        body.Velocity = new Vector3(hit.MoveDirection.X, 0, hit.MoveDirection.Z) * 3f / MathF.Max(body.Mass, 1e-3f);
    }
}
