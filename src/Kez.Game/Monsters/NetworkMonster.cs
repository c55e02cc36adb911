using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Player;
using Kez.Game.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Monsters;

/// <summary>
/// A monster the realtime server runs for everyone nearby ("Enemy"). The server decides where it walks, which way
/// it faces, whom it strikes and how much life it has; this component only shows it. Each frame it places the
/// figure under the monsters' root named by its id, mirrors the 27 synchronised fields into the monster's record
/// and takes the last "RpcUpdate" as the point to glide to; each fixed step it glides and turns there, and dies
/// once the record shows no life. A strike on the local player is reported to the web API, which settles it; a
/// strike on another player plays that player's hit. At its death it reports the kill when the local player is
/// near; the server removes the object. It holds no patrol, chase or sight of its own.
/// </summary>
public sealed class NetworkMonster : Component, INetworkMonster
{
    public const string Tag = "Enemy";
    public const string UnplacedName = "Enemy";
    public const string DeadLine = " - dead.";
    public const float SnapDistance = 5f, KillReportDistance = 20f, HitDelaySeconds = 0.3f;

    /// <summary>The synchronised fields, as the server last sent them.</summary>
    public MonsterSyncState State { get; private set; } = new();
    public uint ObjectId { get; private set; }

    /// <summary>The last "RpcUpdate": position, heading in degrees, speed; the origin until the first.</summary>
    public Vector3 CurrentPosition { get; private set; }
    public float CurrentRotationY { get; private set; }
    public float CurrentVelocity { get; private set; }

    /// <summary>What the figure glides to (the origin: nothing yet), the heading it turns to and its speed.</summary>
    public Vector3 Waypoint { get; private set; }
    public Quaternion RotateTo { get; private set; } = Quaternion.Identity;
    public float Velocity { get; private set; }
    public float LastVelocity { get; private set; }

    public bool IsDead { get; private set; }

    /// <summary>How many strikes on the local player and kill reports this monster started.</summary>
    public int StrikeReports { get; private set; }
    public int KillReports { get; private set; }

    /// <summary>Strikes seen on any player, and the hit reactions of other players' figures they started.</summary>
    public int StrikesSeen { get; private set; }
    public int OthersHit { get; private set; }

    Animator? animator;
    NavAgent? agent;
    Func<bool>? clientActive;
    string idText = "";
    int idTextOf = int.MinValue;
    float fallen;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
    }

    internal void Attach(uint objectId, MonsterSyncState state, Func<bool> isClientActive, Vector3 spawnedAt, float heading)
    {
        ObjectId = objectId;
        State = state;
        clientActive = isClientActive;
        Transform.Position = spawnedAt;
        Transform.Rotation = Heading(heading);
    }

    bool Active => clientActive?.Invoke() ?? false;

    static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>The decimal text of the id, made again only when the id changes.</summary>
    string IdText
    {
        get
        {
            if (idTextOf != State.Id)
            {
                idTextOf = State.Id;
                idText = Numbers.Format(State.Id);
            }
            return idText;
        }
    }

    /// <summary>"RpcUpdate": kept until the next frame looks at it.</summary>
    public void OnRpcUpdate(Vector3 position, float heading, float speed)
    {
        CurrentPosition = position;
        CurrentRotationY = heading;
        CurrentVelocity = speed;
    }

    protected override void Update()
    {
        if (IsDead)
        {
            LieDown();
            return;
        }
        if (!Active) return;
        var world = Runtime.GetService<WorldObjects>();
        // Placement.
        int id = State.Id;
        if (id >= 1 && world?.MonstersRoot is { } root && SceneObject.Name != IdText)
        {
            SceneObject.Name = IdText;
            SceneObject.SetParent(root);
        }
        // Mirror: every frame, so a value another part wrote into the record lasts until the next frame.
        if (world is not null)
        {
            if (!world.Monsters.TryGetValue(id, out var record)) world.Monsters[id] = record = new MonsterRecord();
            Mirror(record);
        }
        // Correction.
        if (Vector3.Distance(CurrentPosition, Transform.Position) > SnapDistance)
        {
            Transform.Position = CurrentPosition;
            Transform.Rotation = Heading(CurrentRotationY);
        }
        // Targets.
        Waypoint = CurrentPosition;
        RotateTo = Heading(CurrentRotationY);
        Velocity = CurrentVelocity;
    }

    void Mirror(MonsterRecord r)
    {
        var s = State;
        r.Id = s.Id;
        r.Name = s.Name.Value;
        r.X = s.X;
        r.Y = s.Y;
        r.Z = s.Z;
        r.Type = s.Type.Value;
        r.ModelName = s.ModelName.Value;
        r.Level = s.Level;
        r.Life = s.Life;
        r.MaxLife = s.MaxLife;
        r.Mana = s.Mana;
        r.MaxMana = s.MaxMana;
        int a = MonsterSyncState.FirstAttributeIndex;
        r.DamageBonus = s.GetInt(a);
        r.Armor = s.GetInt(a + 1);
        r.Strength = s.GetInt(a + 2);
        r.Agility = s.GetInt(a + 3);
        r.Intellect = s.GetInt(a + 4);
        r.Luck = s.GetInt(a + 5);
        r.Vitality = s.GetInt(a + 6);
        r.CrushingBlow = s.GetInt(a + 7);
        r.Dodge = s.GetInt(a + 8);
        r.CriticalResistance = s.GetInt(a + 9);
        r.DodgeResistance = s.GetInt(a + 10);
        r.MagicResistance = s.GetInt(a + 11);
        r.Accuracy = s.GetInt(a + 12);
        r.IsUpdated = s.IsUpdated;
        r.IsShared = s.IsShared;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        if (!IsDead && State.Id >= 1 && SceneObject.Name == IdText && Transform.Position.LengthSquared() >= 1e-10f)
        {
            if (Waypoint.LengthSquared() >= 1e-10f) Glide(dt);
            if (Runtime.GetService<WorldObjects>() is { } world && world.Monsters.TryGetValue(State.Id, out var record)
                && record.MaxLife >= 1 && record.Life <= 0)
                StartTask(Dead());
        }
        if (IsDead && agent is not null) agent.Stop();
    }

    void Glide(float dt)
    {
        var to = Waypoint - Transform.Position;
        float d = to.Length(), step = Velocity * dt;
        Transform.Position = d <= step || d < 1e-6f ? Waypoint : Transform.Position + to / d * step;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, RotateTo, MathF.Min(dt * 5f, 1f));
        LastVelocity += (Velocity - LastVelocity) * Math.Clamp(dt, 0f, 1f);
        animator?.SetFloat("Speed", LastVelocity, 0.1f, dt);
    }

    /// <summary>"RpcMessage": the only action is a strike ("udar") on the player whose user id is the target.</summary>
    public void OnRpcMessage(ReadOnlySpan<byte> action, ReadOnlySpan<byte> target)
    {
        if (!action.SequenceEqual(MonsterMessages.StrikeActionUtf8) || IsDead) return;
        StrikesSeen++;
        animator?.SetTrigger("StrikeEnd");
        animator?.SetFloat("Strike", 1f);
        if (!int.TryParse(target, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var struck))
        {
            Log.Warning($"Enemy {IdText}: a strike on a player whose id is not a number; nothing more.");
            return;
        }
        var status = Runtime.GetService<StatusPanel>();
        if (status is null || struck != status.Record.TerritoryId)
        {
            OthersHit++;
            Runtime.GetService<WorldObjects>()?.RefreshOtherUserById(struck);
            return;
        }
        if (status.Record.Life <= 0) return;
        var player = Runtime.GetService<WorldObjects>()?.Player;
        var at = SceneObject.IsAlive(player) ? player!.Transform.Position : Vector3.Zero;
        StrikeReports++;
        if (Runtime.GetService<CombatCommands>() is { } combat) StartTask(combat.UdarToPlayer(true, State.Id, at));
        if (Runtime.GetService<PlayerActions>() is { } actions) StartTask(actions.GetHitDelay(HitDelaySeconds));
    }

    /// <summary>
    /// The death, once: the body's collider and character controller go, the fall plays, and when the local
    /// player stands within 20 units the kill is reported. The server removes the object later.
    /// </summary>
    public IEnumerator Dead()
    {
        if (IsDead) yield break;
        IsDead = true;
        Log.Info(SceneObject.Name + DeadLine);
        GetComponent<Collider>()?.DestroyComponent();
        GetComponent<CharacterController>()?.DestroyComponent();
        animator?.SetTrigger("Die");
        var player = Runtime.GetService<WorldObjects>()?.Player;
        if (!SceneObject.IsAlive(player) || Vector3.Distance(player!.Transform.Position, Transform.Position) >= KillReportDistance) yield break;
        var id = Numbers.TryParseInt(SceneObject.Name, out var n) ? n : State.Id;
        KillReports++;
        if (Runtime.GetService<MonsterCommands>() is { } monsters) yield return StartTask(monsters.KillMonster(true, id, Transform.Position));
    }

    /// <summary>A figure without a death animation lies down on its side.</summary>
    void LieDown()
    {
        if (animator is not null || fallen >= 1f) return;
        var step = MathF.Min(1f - fallen, Time.DeltaTime * 2.5f);
        fallen += step;
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 2f);
    }

    /// <summary>
    /// The figure of a shared monster: a copy of the world's template named by its model (the downloaded models
    /// first, then the ones made here), without the local monster's own legs and senses, tagged "Enemy". An
    /// unknown model gets a bare body, so the monster is still there to be struck.
    /// </summary>
    public static NetworkMonster Create(EngineRuntime rt, string modelName)
    {
        var world = rt.GetService<WorldObjects>();
        SceneObject? template = null;
        if (world is not null && world.Templates.MonstersByName.TryGetValue(modelName, out var t) && SceneObject.IsAlive(t)) template = t;
        else if (rt.GetService<LocalMonsters>() is { } local && local.Fallbacks.TryGetValue(modelName, out var f) && SceneObject.IsAlive(f)) template = f;
        SceneObject o;
        if (template is not null)
        {
            // Copied under the inactive templates, so the local monster's parts go before they ever run.
            o = rt.Instantiate(template, world!.Templates.Root ?? template.Parent);
            o.GetComponent<LocalMonster>()?.DestroyComponent();
            o.GetComponent<NavAgent>()?.DestroyComponent();
            foreach (var sphere in o.GetComponents<SphereCollider>())
                if (sphere.IsTrigger) sphere.DestroyComponent();
            o.SetParent(null, keepWorldPlacement: false);
        }
        else
        {
            rt.Log.Warning($"Enemy: no monster model \"{modelName}\"; the monster is shown without a body.");
            o = rt.CreateObject(UnplacedName);
            var body = o.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f;
            body.Height = 1.4f;
            body.Center = new Vector3(0, 0.7f, 0);
        }
        o.Name = UnplacedName;
        o.Tag = Tag;
        o.SetActive(true);
        return o.AddComponent<NetworkMonster>();
    }
}
