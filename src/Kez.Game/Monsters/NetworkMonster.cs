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

    /// <summary>What the web API answered to this monster's kill report.</summary>
    public KillOutcome Kill { get; } = new();

    /// <summary>Strikes seen on any player, and the hit reactions of other players' figures they started.</summary>
    public int StrikesSeen { get; private set; }
    public int OthersHit { get; private set; }

    Animator? animator;
    NavAgent? agent;
    LocalMonsters spawner = null!;
    Func<bool> clientActive = () => false;
    // What the table last told of this monster's record: a full life known and none left.
    bool recordShowsNoLife, mirrored;
    string idText = "";
    int idTextOf = int.MinValue;
    float fallen;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
    }

    internal void Attach(LocalMonsters owner, uint objectId, MonsterSyncState state, Func<bool> isClientActive, Vector3 spawnedAt, float heading)
    {
        spawner = owner;
        owner.Table.Changed += OnRecordChanged;
        owner.Table.Removed += OnRecordRemoved;
        ObjectId = objectId;
        State = state;
        clientActive = isClientActive;
        Transform.Position = spawnedAt;
        Transform.Rotation = Heading(heading);
    }

    bool Active => clientActive();

    void OnRecordChanged(MonsterRecord r)
    {
        if (r.Id == State.Id) recordShowsNoLife = r.MaxLife >= 1 && r.Life <= 0;
    }

    void OnRecordRemoved(int id)
    {
        if (id == State.Id) recordShowsNoLife = false;
    }

    protected override void OnDestroy()
    {
        if (spawner is null) return;
        spawner.Table.Changed -= OnRecordChanged;
        spawner.Table.Removed -= OnRecordRemoved;
    }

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
        // Placement.
        int id = State.Id;
        if (id >= 1 && spawner.World.MonstersRoot is { } root && SceneObject.Name != IdText)
        {
            SceneObject.Name = IdText;
            SceneObject.SetParent(root);
        }
        // Mirror: every frame, so a value a strike reply wrote into the record lasts until the next frame.
        spawner.Table.Mirror(State);
        if (!mirrored && spawner.Table.TryGet(id, out var record))
        {
            mirrored = true;
            OnRecordChanged(record);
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

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        if (!IsDead && State.Id >= 1 && SceneObject.Name == IdText && Transform.Position.LengthSquared() >= 1e-10f)
        {
            if (Waypoint.LengthSquared() >= 1e-10f) Glide(dt);
            if (recordShowsNoLife) StartTask(Dead());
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
        var status = spawner.Character;
        if (struck != status.Record.TerritoryId)
        {
            OthersHit++;
            spawner.TellOtherPlayerStruck(struck);
            return;
        }
        if (status.Record.Life <= 0) return;
        var player = spawner.World.Player;
        var at = SceneObject.IsAlive(player) ? player!.Transform.Position : Vector3.Zero;
        StrikeReports++;
        spawner.Commands.SendStruckBy(true, this, State.Id, at);
        spawner.PlayerActions.TakeHitAfter(HitDelaySeconds, this);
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
        var player = spawner.World.Player;
        if (!SceneObject.IsAlive(player) || Vector3.Distance(player!.Transform.Position, Transform.Position) >= KillReportDistance) yield break;
        var id = Numbers.TryParseInt(SceneObject.Name, out var n) ? n : State.Id;
        KillReports++;
        yield return StartTask(spawner.Commands.KillMonster(true, id, Transform.Position, Kill));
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
    /// The figure of a shared monster: a copy of the world's template named by its model (the jointed bodies
    /// made here first, then the downloaded models), without the local monster's own legs and senses, tagged "Enemy". An
    /// unknown model gets a bare body, so the monster is still there to be struck.
    /// </summary>
    public static NetworkMonster Create(EngineRuntime rt, LocalMonsters local, string modelName)
    {
        var world = local.World;
        var template = local.TemplateFor(modelName);
        SceneObject o;
        if (template is not null)
        {
            // Copied under the inactive templates, so the local monster's parts go before they ever run.
            o = rt.Instantiate(template, world.Templates.Root ?? template.Parent);
            o.GetComponent<LocalMonster>()?.DestroyComponent();
            o.GetComponent<NavAgent>()?.DestroyComponent();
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
