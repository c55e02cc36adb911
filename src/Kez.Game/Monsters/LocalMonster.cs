using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Player;
using Kez.Game.World;

namespace Kez.Game.Monsters;

/// <summary>
/// A monster this client moves and fights by itself ("EnemySingle"). It patrols around where the world put
/// it, sees the local player whose body comes within its sight radius, inside its field of view and in its
/// line of sight, chases him with its navigation agent, strikes when he is close (the web API settles each strike)
/// and dies when its record shows no life: the death is reported once, the world's items and monsters are
/// reloaded, and the object removes itself ten seconds later. All of it runs in the fixed steps, and only
/// while the object is active (the follow camera shows it near the player).
/// </summary>
public sealed class LocalMonster : Component
{
    public const string Tag = "EnemySingle";
    public const int Patrolling = 1, Chasing = 2, Attacking = 3;
    public const float StrikeIntervalSeconds = 2f, HitDelaySeconds = 0.3f, RemoveAfterDeathSeconds = 10f;

    /// <summary>The record's id in the monster table; handed in when the spawner builds the figure.</summary>
    public int MonsterId { get; private set; }

    public float PatrolSpeed { get; set; } = 2f;
    public float ChaseSpeed { get; set; } = 5f;
    public int PatrolWaitSeconds { get; set; } = 5;
    public int WayRadius { get; set; } = 10;
    public float DistanceRotateToPlayer { get; set; } = 5f;
    public float DistanceRetainPlayer { get; set; } = 15f;
    public float FieldOfViewAngle { get; set; } = 110f;

    /// <summary>How far the monster notices the player's body (scaled with the figure), measured by the monster itself.</summary>
    public float SightRadius { get; set; } = Content.MonsterModels.SightRadius;
    public int SwordZoneMeter { get; set; } = 2;

    public bool IsDead { get; private set; }
    public bool PlayerInSight { get; private set; }
    public int Action { get; private set; }
    public float Velocity { get; private set; }
    public float PatrolTimer { get; private set; }
    public Vector3 HomePoint { get; private set; }
    public Vector3 CurrentWaypoint { get; private set; }

    /// <summary>Game time before which the monster does not strike again.</summary>
    public double NextStrikeTime { get; private set; }

    /// <summary>How many strikes and death reports this monster started.</summary>
    public int Strikes { get; private set; }
    public int DeathReports { get; private set; }

    /// <summary>What the web API answered to this monster's kill report.</summary>
    public KillOutcome Kill { get; } = new();

    Animator? animator;
    NavAgent? agent;
    Transform? player;
    Collider? playerBody;
    ICharacter playerCharacter = null!;
    LocalMonsters spawner = null!;
    Vector3 previous;
    bool removalScheduled;
    // What the table last told of this monster's record: no life left (the death starts in each step while so).
    bool recordShowsNoLife;
    float fallen;
    readonly List<RaycastHit> hits = new();

    public NavAgent? Agent => agent;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
    }

    /// <summary>
    /// Hands the figure its spawner (the table, the commands and the local player) and its record's id; it
    /// listens to the table for the record's changes from then on.
    /// </summary>
    public void Install(LocalMonsters owner, int monsterId)
    {
        if (spawner is not null)
        {
            spawner.Table.Changed -= OnRecordChanged;
            spawner.Table.Removed -= OnRecordRemoved;
        }
        spawner = owner;
        MonsterId = monsterId;
        owner.Table.Changed += OnRecordChanged;
        owner.Table.Removed += OnRecordRemoved;
        recordShowsNoLife = owner.Table.TryGet(monsterId, out var r) && r.Life <= 0;
    }

    void OnRecordChanged(MonsterRecord r)
    {
        if (r.Id == MonsterId) recordShowsNoLife = r.Life <= 0;
    }

    void OnRecordRemoved(int id)
    {
        if (id == MonsterId) recordShowsNoLife = false;
    }

    protected override void OnDestroy()
    {
        if (spawner is null) return;
        spawner.Table.Changed -= OnRecordChanged;
        spawner.Table.Removed -= OnRecordRemoved;
    }

    protected override void Start()
    {
        var figure = spawner.World.Player;
        player = figure?.Transform;
        agent = GetComponent<NavAgent>() ?? SceneObject.GetComponentInChildren<NavAgent>();
        playerCharacter = spawner.Character;
        playerBody = figure?.GetComponent<Collider>();
        HomePoint = Transform.Position;
        previous = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        if (!IsDead) Act(dt);
        if (recordShowsNoLife) StartTask(Dead());
        if (IsDead && agent is not null) agent.Stop();
        // The player is looked for after the step, so what the monster sees counts in the next one.
        Sense(dt);
    }

    void Act(float dt)
    {
        if (player is not null && playerCharacter.Record.Life >= 1)
        {
            Action = Patrolling;
            if (PlayerInSight)
            {
                Action = Chasing;
                if (Vector3.Distance(Transform.Position, player.Position) < SwordZoneMeter) Action = Attacking;
            }
            switch (Action)
            {
                case Patrolling: Patrol(dt); break;
                case Chasing:
                    if (agent is not null)
                    {
                        agent.Speed = ChaseSpeed;
                        agent.Destination = player.Position;
                    }
                    break;
                case Attacking: Attack(); break;
            }
        }
        if (agent is not null && agent.SceneObject != SceneObject) agent.Transform.Position = Transform.Position;

        Velocity = Vector3.Distance(Transform.Position, previous) / dt;
        var remaining = agent?.RemainingDistance ?? 0f;
        if (Velocity > PatrolSpeed && remaining < 10f) Velocity = PatrolSpeed;
        animator?.SetFloat("Speed", Math.Clamp(Velocity, 0f, 6f), 0.1f, dt);
        animator?.SetFloat("ToTarget", remaining);
        previous = Transform.Position;
    }

    /// <summary>Walks between random points around home, waiting at each (5 seconds the first time, then 1 to 29).</summary>
    public void Patrol(float dt)
    {
        if (agent is null) return;
        agent.Speed = PatrolSpeed;
        if (CurrentWaypoint.LengthSquared() < 1e-10f) CurrentWaypoint = RandomWaypoint(HomePoint);
        if (agent.RemainingDistance < agent.StoppingDistance)
        {
            PatrolTimer += dt;
            if (PatrolTimer >= PatrolWaitSeconds)
            {
                CurrentWaypoint = RandomWaypoint(HomePoint);
                PatrolWaitSeconds = Runtime.Random.Range(1, 30);
                PatrolTimer = 0f;
            }
        }
        else PatrolTimer = 0f;
        agent.Destination = CurrentWaypoint;
    }

    /// <summary>A point of the square around the centre, whole units from −radius to radius − 1 on each side, at the centre's height.</summary>
    public Vector3 RandomWaypoint(Vector3 centre) =>
        new(centre.X + Runtime.Random.Range(-WayRadius, WayRadius), centre.Y, centre.Z + Runtime.Random.Range(-WayRadius, WayRadius));

    /// <summary>Strikes at once, then at most every two seconds; the server settles the damage.</summary>
    public void Attack()
    {
        if (Time.Time <= NextStrikeTime || player is null) return;
        animator?.SetTrigger("StrikeEnd");
        animator?.SetFloat("Strike", 1f);
        NextStrikeTime = Time.Time + StrikeIntervalSeconds;
        Strikes++;
        spawner.Commands.SendStruckBy(false, this, MonsterId, player.Position);
        spawner.PlayerActions.TakeHitAfter(HitDelaySeconds, this);
    }

    void Sense(float dt)
    {
        if (IsDead || player is null || playerBody is null || !playerBody.IsActiveAndEnabled) return;
        var scale = Transform.LossyScale;
        var radius = SightRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (playerBody.Distance(Transform.Position) > radius)
        {
            // Out of reach: it leaves or was never in.
            PlayerInSight = false;
            return;
        }
        PlayerInSight = false;
        var toPlayer = player.Position - Transform.Position;
        if (CanSee(toPlayer, radius)) PlayerInSight = true;
        var distance = toPlayer.Length();
        var flat = new Vector3(toPlayer.X, 0, toPlayer.Z);
        if (distance < DistanceRotateToPlayer && flat.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(flat), dt * 5f);
        if (distance > DistanceRetainPlayer) PlayerInSight = false;
    }

    /// <summary>Inside the field of view and with nothing between: a ray from a unit above the feet finds the player first.</summary>
    bool CanSee(Vector3 toPlayer, float range)
    {
        if (toPlayer.LengthSquared() < 1e-10f) return true;
        if (MathX.Angle(toPlayer, Transform.Forward) >= FieldOfViewAngle * 0.5f) return false;
        var ray = new Ray(Transform.Position + Transform.Up, Vector3.Normalize(toPlayer));
        PhysicsWorld.Of(Runtime).RaycastAll(ray, hits, range);
        foreach (var h in hits)
        {
            if (h.SceneObject == SceneObject || h.SceneObject.IsChildOf(SceneObject)) continue;
            return h.SceneObject == player!.SceneObject;
        }
        return false;
    }

    /// <summary>
    /// The death, started in every step while the record shows no life: each start takes away the body's
    /// first collider and plays the fall; the first also schedules the removal and reports the kill, then
    /// reloads the world's items and monsters, one after the other. Without an agent the object goes at once.
    /// </summary>
    public IEnumerator Dead()
    {
        if (agent is not null)
        {
            GetComponent<Collider>()?.DestroyComponent();
            animator?.SetTrigger("Die");
            if (!removalScheduled)
            {
                removalScheduled = true;
                StartOnce("RemoveDeadMonster", RemoveAfterDeathSeconds, SceneObject.Destroy);
            }
        }
        else SceneObject.Destroy();
        if (IsDead) yield break;
        IsDead = true;
        DeathReports++;
        var id = int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : MonsterId;
        yield return StartTask(spawner.Commands.KillMonster(false, id, Transform.Position, Kill));
        yield return StartTask(spawner.WorldLoads.LoadWorldItems());
        yield return StartTask(spawner.Commands.LoadMonsters());
    }

    protected override void Update()
    {
        // A figure without a death animation lies down on its side.
        if (!IsDead || animator is not null || fallen >= 1f) return;
        var step = MathF.Min(1f - fallen, Time.DeltaTime * 2.5f);
        fallen += step;
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 2f);
    }
}
