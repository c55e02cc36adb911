using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Navigation;

/// <summary>What a bake treats as walkable: the cell size, the slope and step an agent climbs, its height and radius.</summary>
public sealed class NavBakeSettings
{
    public float CellSize = 1f;

    /// <summary>Steepest ground an agent walks up, in degrees.</summary>
    public float MaxSlopeDegrees = 40f;

    /// <summary>A ledge this high is stepped onto; a collider this low is walked over.</summary>
    public float StepHeight = 0.4f;

    /// <summary>Room an agent needs above the ground: a collider lower than this over the ground blocks the cell.</summary>
    public float AgentHeight = 1.8f;

    /// <summary>Blocked cells grow by this much, so an agent's middle keeps clear of walls.</summary>
    public float AgentRadius = 0.4f;

    /// <summary>Ground below this height is not walked on (water, pits).</summary>
    public float MinGroundHeight = float.NegativeInfinity;

    /// <summary>Layers whose colliders count.</summary>
    public int LayerMask = Kez.Engine.LayerMask.All;

    /// <summary>When set, only the colliders of this object and its children count (a surface built over a set of objects).</summary>
    public SceneObject? CollectUnder;
}

public enum PathStatus { Invalid, Partial, Complete }

/// <summary>
/// A walkable grid over a rectangle of the world, baked from the terrain colliders (their heights) and the
/// static colliders (floors an agent stands on, or obstacles that block the cells under them). Two
/// neighbouring walkable cells are joined when the height between them is climbable. Paths are found by A*
/// over the eight neighbours and then straightened where a clear line allows, with buffers kept between
/// queries, so a query after the first allocates nothing.
/// </summary>
public sealed class NavigationGrid
{
    /// <summary>A search stops after this many cells and returns the path to the cell nearest the goal.</summary>
    public int MaxSearchCells = 6000;

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>How far two joined cells may differ in height.</summary>
    public float MaxRise { get; }

    readonly float[] heights;
    readonly bool[] walkable;

    // Search buffers, made at the first query: a cell's cost, its parent, the search that last touched it.
    float[]? cost;
    int[]? parent;
    int[]? stamp;
    int search;
    int[] heapCells = new int[256];
    float[] heapKeys = new float[256];
    int heapCount;
    readonly List<int> cellPath = new();

    NavigationGrid(float originX, float originZ, float cellSize, int width, int depth, float maxRise)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        MaxRise = maxRise;
        heights = new float[width * depth];
        walkable = new bool[width * depth];
    }

    public int WalkableCount
    {
        get
        {
            var n = 0;
            foreach (var w in walkable) if (w) n++;
            return n;
        }
    }

    /// <summary>The most cells a grid may have (4096 by 4096): its arrays stay far below the runtime's limits.</summary>
    public const long MaxCells = 1L << 24;

    /// <summary>Whether the rectangle of <paramref name="area"/> is finite and, at this cell size, within <see cref="MaxCells"/>.</summary>
    public static bool Fits(Bounds area, float cellSize)
    {
        if (!(cellSize > 0f)) return false;
        double w = Math.Ceiling(((double)area.Max.X - area.Min.X) / cellSize), d = Math.Ceiling(((double)area.Max.Z - area.Min.Z) / cellSize);
        return double.IsFinite(w) && double.IsFinite(d) && Math.Max(1, w) * Math.Max(1, d) <= MaxCells;
    }

    /// <summary>
    /// Bakes the cells of the rectangle (X and Z of <paramref name="area"/>) from the colliders the physics
    /// world holds: terrain colliders give the ground; a solid collider that does not move by itself (no
    /// dynamic body, no agent, no character capsule) is a floor where its top is within a step of the ground
    /// (or where there is no ground), and otherwise blocks the cells its footprint covers, grown by the
    /// agent's radius, when it reaches into the agent's height. Turned boxes count by their outer bounds.
    /// </summary>
    // Compiled optimized at once rather than first unoptimized and then swapped mid-loop for an optimized copy
    // (the runtime's on-stack replacement): in a release build, the swap inside the cell loops of the bake a
    // dungeon's entry runs misread the lists being walked ("Collection was modified", or an access violation
    // that ended the program). The loops walk their lists by index for the same reason.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static NavigationGrid Bake(PhysicsWorld physics, Bounds area, NavBakeSettings s)
    {
        if (!(s.CellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(s), "The cell size must be above 0.");
        if (!Fits(area, s.CellSize)) throw new ArgumentOutOfRangeException(nameof(area), "The area holds more cells than a grid may have.");
        var width = Math.Max(1, (int)MathF.Ceiling((area.Max.X - area.Min.X) / s.CellSize));
        var depth = Math.Max(1, (int)MathF.Ceiling((area.Max.Z - area.Min.Z) / s.CellSize));
        var rise = s.StepHeight + s.CellSize * MathF.Tan(Math.Clamp(s.MaxSlopeDegrees, 0f, 89f) * MathF.PI / 180f);
        var g = new NavigationGrid(area.Min.X, area.Min.Z, s.CellSize, width, depth, rise);
        var h = g.heights;
        Array.Fill(h, float.NaN);

        var terrains = new List<HeightfieldCollider>();
        var solids = new List<Collider>();
        var colliders = physics.Colliders;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (!c.IsActiveAndEnabled || c.IsTrigger || !LayerMask.Contains(s.LayerMask, c.SceneObject.Layer)) continue;
            if (s.CollectUnder is { } under && c.SceneObject != under && !c.SceneObject.IsChildOf(under)) continue;
            if (c is HeightfieldCollider hc) { if (hc.Heightfield is not null) terrains.Add(hc); continue; }
            if (c is CharacterController || c.SceneObject.GetComponentInParent<NavAgent>() is not null) continue;
            if (c.AttachedRigidbody is { IsKinematic: false }) continue;
            solids.Add(c);
        }

        // The ground: the highest terrain under each cell's middle.
        for (var k = 0; k < terrains.Count; k++)
        {
            var t = terrains[k];
            var b = t.Bounds;
            g.CellRange(b, 0f, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var p = g.CellCentre(x, z, 0f);
                if (p.X < b.Min.X || p.X > b.Max.X || p.Z < b.Min.Z || p.Z > b.Max.Z) continue;
                var y = t.SampleHeight(p);
                var i = z * width + x;
                if (float.IsNaN(h[i]) || y > h[i]) h[i] = y;
            }
        }

        // Floors: a top within a step above the ground (a pier, a low platform), or any top where there is no ground.
        for (var k = 0; k < solids.Count; k++)
        {
            var b = solids[k].Bounds;
            g.CellRange(b, 0f, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * width + x;
                if (float.IsNaN(h[i]) || (b.Max.Y >= h[i] - 0.01f && b.Max.Y <= h[i] + s.StepHeight)) h[i] = float.IsNaN(h[i]) ? b.Max.Y : MathF.Max(h[i], b.Max.Y);
            }
        }

        for (var i = 0; i < h.Length; i++) g.walkable[i] = !float.IsNaN(h[i]) && h[i] >= s.MinGroundHeight;

        // Obstacles: whatever stands between a step and the agent's height above the ground, grown by its radius.
        for (var k = 0; k < solids.Count; k++)
        {
            var b = solids[k].Bounds;
            g.CellRange(b, s.AgentRadius, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * width + x;
                if (!g.walkable[i]) continue;
                if (b.Max.Y > h[i] + s.StepHeight && b.Min.Y < h[i] + s.AgentHeight) g.walkable[i] = false;
            }
        }
        for (var i = 0; i < h.Length; i++) if (float.IsNaN(h[i])) h[i] = 0f;
        return g;
    }

    void CellRange(Bounds b, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - grow - OriginX) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - grow - OriginZ) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((b.Max.X + grow - OriginX) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((b.Max.Z + grow - OriginZ) / CellSize));
    }

    Vector3 CellCentre(int x, int z, float y) => new(OriginX + (x + 0.5f) * CellSize, y, OriginZ + (z + 0.5f) * CellSize);

    Vector3 CellPoint(int i) => CellCentre(i % Width, i / Width, heights[i]);

    /// <summary>The cell under a point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        var x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        var z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        return x < 0 || z < 0 || x >= Width || z >= Depth ? -1 : z * Width + x;
    }

    public bool IsWalkable(Vector3 p) => CellAt(p) is var i and >= 0 && walkable[i];

    /// <summary>Marks one cell walkable or not (a door shut, a bridge down); agents find new paths.</summary>
    public void SetWalkable(Vector3 p, bool value)
    {
        if (CellAt(p) is var i and >= 0) walkable[i] = value;
        Version++;
    }

    /// <summary>Changes with every edit, so agents know their paths are old.</summary>
    public int Version { get; private set; }

    /// <summary>The ground height under a point, blended between the cells around it (walkable or not).</summary>
    public float HeightAt(Vector3 p)
    {
        var fx = (p.X - OriginX) / CellSize - 0.5f;
        var fz = (p.Z - OriginZ) / CellSize - 0.5f;
        var x = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1);
        var z = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        var x2 = Math.Min(x + 1, Width - 1);
        var z2 = Math.Min(z + 1, Depth - 1);
        var tx = Math.Clamp(fx - x, 0f, 1f);
        var tz = Math.Clamp(fz - z, 0f, 1f);
        var a = heights[z * Width + x] + (heights[z * Width + x2] - heights[z * Width + x]) * tx;
        var b = heights[z2 * Width + x] + (heights[z2 * Width + x2] - heights[z2 * Width + x]) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>The walkable cell nearest a point within maxDistance, as a point on the ground.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onGrid)
    {
        onGrid = p;
        var i = NearestWalkable(p, maxDistance);
        if (i < 0) return false;
        onGrid = CellAt(p) == i ? new Vector3(p.X, HeightAt(p), p.Z) : CellPoint(i);
        return true;
    }

    int NearestWalkable(Vector3 p, float maxDistance)
    {
        var x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        var z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        var rings = (int)MathF.Ceiling(maxDistance / CellSize);
        for (var r = 0; r <= rings; r++)
        {
            var best = -1;
            var bestD = float.PositiveInfinity;
            for (var dz = -r; dz <= r; dz++)
            for (var dx = -r; dx <= r; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                int cx = x + dx, cz = z + dz;
                if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) continue;
                var i = cz * Width + cx;
                if (!walkable[i]) continue;
                var c = CellCentre(cx, cz, p.Y);
                var d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z));
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    bool Joined(int a, int b) => walkable[b] && MathF.Abs(heights[a] - heights[b]) <= MaxRise;

    /// <summary>
    /// The corners of a path from one point to another, both moved to the nearest walkable cell (within
    /// <paramref name="snap"/>). Complete when the goal was reached; Partial when the search stopped or the
    /// goal cannot be reached, ending at the reached cell nearest the goal; Invalid when either end is off
    /// the grid. The corners (start first, then each turn, then the end) replace what the list held.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, float snap = 4f)
    {
        corners.Clear();
        var start = NearestWalkable(from, snap);
        var goal = NearestWalkable(to, snap);
        if (start < 0 || goal < 0) return PathStatus.Invalid;
        var startPoint = CellAt(from) == start ? new Vector3(from.X, HeightAt(from), from.Z) : CellPoint(start);
        var goalPoint = CellAt(to) == goal ? new Vector3(to.X, HeightAt(to), to.Z) : CellPoint(goal);
        if (start == goal)
        {
            corners.Add(startPoint);
            corners.Add(goalPoint);
            return PathStatus.Complete;
        }
        // A straight walk needs no search.
        if (ClearLine(start, goal))
        {
            corners.Add(startPoint);
            corners.Add(goalPoint);
            return PathStatus.Complete;
        }

        var reached = Search(start, goal);
        var status = reached == goal ? PathStatus.Complete : PathStatus.Partial;
        cellPath.Clear();
        for (var c = reached; c != start; c = parent![c]) cellPath.Add(c);
        cellPath.Add(start);
        cellPath.Reverse();

        // Straighten: from each corner, go on to the farthest cell still in clear line.
        corners.Add(startPoint);
        var at = 0;
        while (at < cellPath.Count - 1)
        {
            var next = at + 1;
            for (var k = cellPath.Count - 1; k > at + 1; k--)
                if (ClearLine(cellPath[at], cellPath[k])) { next = k; break; }
            at = next;
            corners.Add(at == cellPath.Count - 1 && status == PathStatus.Complete ? goalPoint : CellPoint(cellPath[at]));
        }
        return status;
    }

    int Search(int start, int goal)
    {
        var n = Width * Depth;
        if (cost is null)
        {
            cost = new float[n];
            parent = new int[n];
            stamp = new int[n];
        }
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp!);
            search = 1;
        }
        int gx = goal % Width, gz = goal / Width;
        heapCount = 0;
        cost[start] = 0f;
        parent![start] = start;
        stamp![start] = search;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Heuristic(start, gx, gz);
        var expanded = 0;
        while (heapCount > 0)
        {
            var c = Pop(out var key);
            if (c == goal) return goal;
            // A stale entry: the cell was reached more cheaply after this one was queued.
            if (key > cost[c] + Heuristic(c, gx, gz) + 1e-4f) continue;
            var hc = Heuristic(c, gx, gz);
            if (hc < bestH) { bestH = hc; best = c; }
            if (++expanded > MaxSearchCells) break;
            int cx = c % Width, cz = c / Width;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                var m = nz * Width + nx;
                if (!Joined(c, m)) continue;
                // No cutting a blocked corner.
                if (dx != 0 && dz != 0 && (!Joined(c, cz * Width + nx) || !Joined(c, nz * Width + cx))) continue;
                var step = dx != 0 && dz != 0 ? 1.41421356f : 1f;
                var g = cost[c] + step;
                if (stamp[m] == search && g >= cost[m]) continue;
                stamp[m] = search;
                cost[m] = g;
                parent[m] = c;
                Push(m, g + Heuristic(m, gx, gz));
            }
        }
        return best;
    }

    float Heuristic(int c, int gx, int gz)
    {
        var dx = Math.Abs(c % Width - gx);
        var dz = Math.Abs(c / Width - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    void Push(int cell, float key)
    {
        if (heapCount == heapCells.Length)
        {
            Array.Resize(ref heapCells, heapCount * 2);
            Array.Resize(ref heapKeys, heapCount * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapKeys[p] <= key) break;
            heapCells[i] = heapCells[p];
            heapKeys[i] = heapKeys[p];
            i = p;
        }
        heapCells[i] = cell;
        heapKeys[i] = key;
    }

    int Pop(out float key)
    {
        var top = heapCells[0];
        key = heapKeys[0];
        var lastCell = heapCells[--heapCount];
        var lastKey = heapKeys[heapCount];
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= heapCount) break;
            var r = l + 1;
            var m = r < heapCount && heapKeys[r] < heapKeys[l] ? r : l;
            if (heapKeys[m] >= lastKey) break;
            heapCells[i] = heapCells[m];
            heapKeys[i] = heapKeys[m];
            i = m;
        }
        if (heapCount > 0)
        {
            heapCells[i] = lastCell;
            heapKeys[i] = lastKey;
        }
        return top;
    }

    /// <summary>Whether a straight walk between two cells' middles crosses only joined cells.</summary>
    bool ClearLine(int a, int b)
    {
        int x = a % Width, z = a / Width, x1 = b % Width, z1 = b / Width;
        int dx = Math.Abs(x1 - x), dz = Math.Abs(z1 - z), sx = x < x1 ? 1 : -1, sz = z < z1 ? 1 : -1;
        var err = dx - dz;
        var prev = a;
        while (x != x1 || z != z1)
        {
            var e2 = 2 * err;
            // Through a corner both side cells must be free, so the line never squeezes between two blocks.
            if (e2 > -dz && e2 < dx)
            {
                if (!Joined(prev, z * Width + x + sx) || !Joined(prev, (z + sz) * Width + x)) return false;
                err += -dz + dx;
                x += sx;
                z += sz;
            }
            else if (e2 > -dz) { err -= dz; x += sx; }
            else { err += dx; z += sz; }
            var c = z * Width + x;
            if (!Joined(prev, c)) return false;
            prev = c;
        }
        return true;
    }

    /// <summary>Whether a straight walk from one point to another stays on joined cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        var a = CellAt(from);
        var b = CellAt(to);
        return a >= 0 && b >= 0 && walkable[a] && walkable[b] && ClearLine(a, b);
    }
}
