using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Navigation;

/// <summary>
/// The runtime's navigation: the baked grid agents walk on and the agents themselves, moved after each
/// fixed step's FixedUpdate calls (where their owners set destinations). Baking again replaces the grid
/// (a generated level), and every agent looks for a new path on it.
/// </summary>
public sealed class NavigationWorld
{
    readonly EngineRuntime runtime;
    readonly List<NavAgent> agents = new();

    NavigationWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FrameStage.FixedStep, Step);
    }

    public static NavigationWorld Of(EngineRuntime runtime)
    {
        if (runtime.GetService<NavigationWorld>() is { } w) return w;
        w = new NavigationWorld(runtime);
        runtime.SetService(w);
        return w;
    }

    /// <summary>The grid agents walk on; null until something is baked.</summary>
    public NavigationGrid? Grid { get; private set; }

    readonly List<NavAgentType> agentTypes = [new(0, "Humanoid", new NavBakeSettings())];
    readonly List<NavigationSurface> surfaces = new();

    /// <summary>The agent types of the navigation settings, in order; a surface is built per type.</summary>
    public IReadOnlyList<NavAgentType> AgentTypes => agentTypes;

    /// <summary>Surfaces built at run time over sets of objects, each for one agent type.</summary>
    public IReadOnlyList<NavigationSurface> Surfaces => surfaces;

    /// <summary>Replaces the agent types (at least one; ids must differ).</summary>
    public void SetAgentTypes(IEnumerable<NavAgentType> types)
    {
        var list = types.ToList();
        if (list.Count == 0 || list.Select(t => t.Id).Distinct().Count() != list.Count)
            throw new ArgumentException("Agent types need at least one entry and distinct ids.", nameof(types));
        agentTypes.Clear();
        agentTypes.AddRange(list);
    }

    /// <summary>
    /// The grid an agent of a type standing at a point walks on: the latest surface of its type whose area
    /// holds the point (a little above and below included), else the world's grid.
    /// </summary>
    public NavigationGrid? GridFor(Vector3 at, int agentTypeId)
    {
        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            var s = surfaces[i];
            if (s.AgentTypeId == agentTypeId && s.Grid is { } g && s.Holds(at)) return g;
        }
        return Grid;
    }

    internal void AddSurface(NavigationSurface s)
    {
        if (!surfaces.Contains(s)) surfaces.Add(s);
        Generation++;
    }

    internal void RemoveSurface(NavigationSurface s)
    {
        if (surfaces.Remove(s)) Generation++;
    }

    /// <summary>Bumped each time the grid is replaced.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Bakes a grid over the area from the colliders there now and makes it the one agents use.</summary>
    public NavigationGrid Bake(Bounds area, NavBakeSettings settings)
    {
        var grid = NavigationGrid.Bake(PhysicsWorld.Of(runtime), area, settings);
        Use(grid);
        return grid;
    }

    /// <summary>Makes a grid the one agents use (null: none).</summary>
    public void Use(NavigationGrid? grid)
    {
        Grid = grid;
        Generation++;
    }

    internal void Add(NavAgent a) => agents.Add(a);

    internal void Remove(NavAgent a) => agents.Remove(a);

    void Step()
    {
        var dt = runtime.Clock.FixedDeltaTime;
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsActiveAndEnabled && a.SceneObject.ActiveInHierarchy) a.Advance(dt);
        }
    }
}

/// <summary>
/// Walks its object over the navigation grid towards a destination at its speed, turning to face where it
/// goes. Setting the same or a nearby destination again does not search again, so an owner may set it
/// every step; a destination that moved to another cell gets a new path (at most every
/// <see cref="RepathSeconds"/> while it keeps moving near the old one). The object follows the agent
/// while <see cref="UpdatePosition"/> is set.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;

    /// <summary>The agent type (an id of <see cref="NavigationWorld.AgentTypes"/>) whose surfaces this agent walks.</summary>
    public int AgentTypeId;

    /// <summary>The agent halts this far from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Degrees a second the agent turns towards where it walks.</summary>
    public float AngularSpeed = 360f;

    public bool UpdatePosition = true, UpdateRotation = true;

    /// <summary>A destination that keeps moving within a few cells of the last searched one is searched for again at most this often.</summary>
    public float RepathSeconds = 0.25f;

    readonly List<Vector3> corners = new();
    int corner;
    Vector3 destination, searchedFor, position;
    bool hasDestination, stopped;
    double searchedAt = double.NegativeInfinity;
    int searchedGeneration = -1, searchedVersion = -1;

    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>The path's length from where the agent stands to its end; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    public bool HasPath => corners.Count > 0;
    public PathStatus PathStatus { get; private set; } = PathStatus.Invalid;
    public bool IsStopped => stopped;
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the agent stands (the object's place while it follows).</summary>
    public Vector3 NextPosition => position;

    /// <summary>The corners of the current path.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>How many path searches this agent has made.</summary>
    public int Searches { get; private set; }

    NavigationWorld World => NavigationWorld.Of(Runtime);

    protected override void Awake() => position = Transform.Position;

    protected override void OnEnable()
    {
        World.Add(this);
        position = Transform.Position;
    }

    protected override void OnDisable() => World.Remove(this);

    /// <summary>Heads for a point; a point off the grid keeps the last path.</summary>
    public bool SetDestination(Vector3 target)
    {
        stopped = false;
        var grid = World.GridFor(position, AgentTypeId);
        if (grid is null) return false;
        var fresh = searchedGeneration == World.Generation && searchedVersion == grid.Version;
        destination = target;
        hasDestination = true;
        if (fresh && HasPath && PathStatus == PathStatus.Complete)
        {
            var sameCell = grid.CellAt(target) == grid.CellAt(searchedFor);
            var near = Vector3.DistanceSquared(target, searchedFor) < 9f * grid.CellSize * grid.CellSize;
            if (sameCell || (near && Time.Time - searchedAt < RepathSeconds))
            {
                // The end moved a little: follow it without a new search.
                corners[^1] = new Vector3(target.X, grid.HeightAt(target), target.Z);
                Measure();
                return true;
            }
        }
        return Search(grid);
    }

    bool Search(NavigationGrid grid)
    {
        Searches++;
        searchedFor = destination;
        searchedAt = Time.Time;
        searchedGeneration = World.Generation;
        searchedVersion = grid.Version;
        PathStatus = grid.FindPath(position, destination, corners);
        corner = corners.Count > 1 ? 1 : 0;
        Measure();
        return PathStatus != PathStatus.Invalid;
    }

    /// <summary>Halts where it stands and forgets its path; the next destination starts it again.</summary>
    public void Stop()
    {
        stopped = true;
        Velocity = Vector3.Zero;
    }

    /// <summary>Drops the path: the agent stands until given a destination.</summary>
    public void ResetPath()
    {
        corners.Clear();
        corner = 0;
        hasDestination = false;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent somewhere else at once, without walking, and drops its path.</summary>
    public void Warp(Vector3 at)
    {
        var grid = World.GridFor(at, AgentTypeId);
        position = grid is not null && grid.SamplePosition(at, 4f, out var p) ? p : at;
        if (UpdatePosition) Transform.Position = position;
        ResetPath();
    }

    internal void Advance(float dt)
    {
        if (UpdatePosition) position = Transform.Position;
        var grid = World.GridFor(position, AgentTypeId);
        if (grid is null || !hasDestination) return;
        if (searchedGeneration != World.Generation || searchedVersion != grid.Version) Search(grid);
        if (stopped || !HasPath)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var budget = Speed * dt;
        var start = position;
        if (RemainingDistance > StoppingDistance)
            while (budget > 0f && corner < corners.Count)
            {
                var target = corners[corner];
                var flat = new Vector2(target.X - position.X, target.Z - position.Z);
                var d = flat.Length();
                // The last stretch ends at the stopping distance.
                var limit = corner == corners.Count - 1 ? MathF.Max(0f, RemainingDistance - StoppingDistance) : d;
                var step = MathF.Min(budget, MathF.Min(d, limit));
                if (d > 1e-5f) position += new Vector3(flat.X / d * step, 0, flat.Y / d * step);
                budget -= step;
                if (step >= d - 1e-5f) corner++;
                else break;
            }
        position.Y = grid.HeightAt(position);
        var moved = position - start;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        if (UpdatePosition) Transform.Position = position;
        var flatMove = new Vector3(moved.X, 0, moved.Z);
        if (UpdateRotation && flatMove.LengthSquared() > 1e-8f)
        {
            var want = MathX.LookRotation(flatMove);
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
        }
        Measure();
    }

    void Measure()
    {
        if (!HasPath) { RemainingDistance = 0f; return; }
        var total = 0f;
        var from = position;
        for (var i = corner; i < corners.Count; i++)
        {
            var c = corners[i];
            total += new Vector2(c.X - from.X, c.Z - from.Z).Length();
            from = c;
        }
        RemainingDistance = total;
    }
}
