using System.Numerics;

namespace Kez.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (X and Z) that every query of the world reads, so a query's cost
/// follows what lies near it rather than the world's size. A collider sits in every cell its bounds touch;
/// one wider than <see cref="MaxCellsPerCollider"/> cells (the terrain, a ground plate) is kept in a short
/// list that every query reads, as are terrains. Colliders re-file themselves when their transform or shape changes
/// (<see cref="Queue"/>), and the world brings the grid up to date before each query.
/// Candidates come back in the world's collider order, so results (ties included) are the same as a walk
/// over every collider.
/// </summary>
sealed class BroadPhase
{
    public const float CellSize = 4f;
    public const int MaxCellsPerCollider = 64;

    readonly Dictionary<long, GridCell> cells = new();
    readonly List<GridCell> spareCells = new();
    readonly List<Collider> large = new();
    readonly List<Collider> queued = new();
    int gridCount;
    int extentMinX = int.MaxValue, extentMinZ = int.MaxValue, extentMaxX = int.MinValue, extentMaxZ = int.MinValue;
    int stamp;
    // Changes counted across the grid: a cell takes the next number whenever what it holds comes, goes or moves,
    // and so do the large colliders as a whole.
    int changes, largeChanged;

    /// <summary>A cell's colliders, with the number of its last change.</summary>
    sealed class GridCell : List<Collider>
    {
        public int Changed;
        public GridCell() : base(4) { }
    }

    static readonly Comparison<Collider> ByWorldIndex = static (a, b) => a.WorldIndex.CompareTo(b.WorldIndex);

    /// <summary>Bumped whenever a collider was added, removed, moved or reshaped.</summary>
    public int Version { get; private set; }

    public void Add(Collider c)
    {
        c.GridFiled = false;
        c.IsLarge = false;
        Queue(c);
    }

    public void Remove(Collider c)
    {
        Unfile(c);
        Version++;
    }

    /// <summary>Marks a collider to be filed again before the next query.</summary>
    public void Queue(Collider c)
    {
        Version++;
        if (c.QueuedForGrid) return;
        c.QueuedForGrid = true;
        queued.Add(c);
    }

    /// <summary>Files every queued collider again and looks at the large ones (a terrain whose heights changed).</summary>
    public void Sync()
    {
        for (var i = 0; i < queued.Count; i++)
        {
            var c = queued[i];
            c.QueuedForGrid = false;
            if (c.WorldIndex < 0) continue;
            c.Refresh();   // settles the transform, so its next move queues it again
            File(c);
        }
        queued.Clear();
        for (var i = 0; i < large.Count; i++)
            if (large[i].RefreshOutside()) { Version++; largeChanged = ++changes; }
    }

    void MarkCells(int x0, int z0, int x1, int z1)
    {
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Changed = ++changes;
    }

    /// <summary>
    /// A number that changes whenever anything a query straight up or down through this spot would meet came,
    /// went or moved (the colliders of its cells and the large ones), and stays the same otherwise: the latest
    /// change among them, with how many of its cells hold anything (a cell left empty is dropped, and with it
    /// its number; the count tells that it went).
    /// </summary>
    public long ChangesAt(float x, float z)
    {
        Sync();
        const float pad = 1e-3f;
        CellRange(x - pad, z - pad, x + pad, z + pad, out var x0, out var z0, out var x1, out var z1);
        var last = largeChanged;
        var held = 0;
        for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
                if (cells.TryGetValue(Key(cx, cz), out var list))
                {
                    held++;
                    if (list.Changed > last) last = list.Changed;
                }
        return ((long)last << 8) | (uint)held;
    }

    void File(Collider c)
    {
        var b = c.BoundsRefreshed;
        // Terrains stay aside whatever their size: their heights change without a transform telling.
        if (!IsFinite(b) || c is HeightfieldCollider)
        {
            Unfile(c);
            c.IsLarge = true;
            large.Add(c);
            largeChanged = ++changes;
            return;
        }
        CellRange(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, out var x0, out var z0, out var x1, out var z1);
        var count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.IsLarge) { largeChanged = ++changes; return; }
            Unfile(c);
            c.IsLarge = true;
            large.Add(c);
            largeChanged = ++changes;
            return;
        }
        if (c.GridFiled && c.CellX0 == x0 && c.CellZ0 == z0 && c.CellX1 == x1 && c.CellZ1 == z1)
        {
            // Moved within the same cells.
            MarkCells(x0, z0, x1, z1);
            return;
        }
        Unfile(c);
        c.GridFiled = true;
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    if (spareCells.Count > 0) { list = spareCells[^1]; spareCells.RemoveAt(spareCells.Count - 1); }
                    else list = new GridCell();
                    cells[key] = list;
                }
                list.Add(c);
                list.Changed = ++changes;
            }
        gridCount++;
        if (x0 < extentMinX) extentMinX = x0;
        if (z0 < extentMinZ) extentMinZ = z0;
        if (x1 > extentMaxX) extentMaxX = x1;
        if (z1 > extentMaxZ) extentMaxZ = z1;
    }

    void Unfile(Collider c)
    {
        if (c.IsLarge)
        {
            large.Remove(c);
            c.IsLarge = false;
            largeChanged = ++changes;
        }
        if (!c.GridFiled) return;
        c.GridFiled = false;
        for (var x = c.CellX0; x <= c.CellX1; x++)
            for (var z = c.CellZ0; z <= c.CellZ1; z++)
            {
                var key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                list.Changed = ++changes;
                if (list.Count == 0) { cells.Remove(key); spareCells.Add(list); }
            }
        gridCount--;
        if (gridCount == 0)
        {
            extentMinX = extentMinZ = int.MaxValue;
            extentMaxX = extentMaxZ = int.MinValue;
        }
    }

    // ---- Candidates ----------------------------------------------------------------------------

    /// <summary>Colliders whose cells touch a box (grown by nothing), in collider order.</summary>
    /// <param name="ordered">False leaves the candidates in no particular order, for a caller that orders what it keeps itself.</param>
    public void Overlapping(in Bounds box, List<Collider> results, bool ordered = true)
    {
        results.Clear();
        Sync();
        stamp++;
        AddLarge(results);
        if (gridCount > 0 && IsFinite(box))
        {
            CellRange(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z, out var x0, out var z0, out var x1, out var z1);
            AddCells(Math.Max(x0, extentMinX), Math.Max(z0, extentMinZ), Math.Min(x1, extentMaxX), Math.Min(z1, extentMaxZ), results);
        }
        if (ordered && results.Count > 1) results.Sort(ByWorldIndex);
    }

    /// <summary>Colliders whose cells a sphere of this radius can touch on its way along a ray, in collider order.</summary>
    public void AlongRay(in Ray ray, float radius, float maxDistance, List<Collider> results)
    {
        results.Clear();
        Sync();
        stamp++;
        AddLarge(results);
        if (gridCount > 0) AddRayCells(ray, radius, maxDistance, results);
        if (results.Count > 1) results.Sort(ByWorldIndex);
    }

    void AddRayCells(in Ray ray, float radius, float maxDistance, List<Collider> results)
    {
        var pad = MathF.Max(0f, radius) + 1e-3f;
        // The ray clipped to the cells in use (grown by the radius), on the ground plane.
        var minX = extentMinX * CellSize - pad; var maxX = (extentMaxX + 1) * CellSize + pad;
        var minZ = extentMinZ * CellSize - pad; var maxZ = (extentMaxZ + 1) * CellSize + pad;
        var t0 = 0f;
        var t1 = float.IsNaN(maxDistance) ? 0f : MathF.Max(0f, maxDistance);
        if (!Clip(ray.Origin.X, ray.Direction.X, minX, maxX, ref t0, ref t1)) return;
        if (!Clip(ray.Origin.Z, ray.Direction.Z, minZ, maxZ, ref t0, ref t1)) return;
        var flat = MathF.Sqrt(ray.Direction.X * ray.Direction.X + ray.Direction.Z * ray.Direction.Z);
        if (flat < 1e-9f || float.IsInfinity(t1))
        {
            // Straight up or down (or clipped to nothing finite): one spot on the ground plane.
            if (float.IsInfinity(t1)) t1 = t0;
            AddSegment(ray, t0, t1, pad, results);
            return;
        }
        // Walk in steps of one cell along the ground, each step's box grown by the radius.
        var step = CellSize / flat;
        var chunks = (int)MathF.Min(1_000_000f, MathF.Ceiling((t1 - t0) / step));
        if (chunks < 1) chunks = 1;
        for (var k = 0; k < chunks; k++)
        {
            var a = t0 + k * step;
            var b = k == chunks - 1 ? t1 : MathF.Min(t1, a + step);
            AddSegment(ray, a, b, pad, results);
        }
    }

    void AddSegment(in Ray ray, float a, float b, float pad, List<Collider> results)
    {
        var pa = ray.GetPoint(a);
        var pb = ray.GetPoint(b);
        CellRange(MathF.Min(pa.X, pb.X) - pad, MathF.Min(pa.Z, pb.Z) - pad, MathF.Max(pa.X, pb.X) + pad, MathF.Max(pa.Z, pb.Z) + pad,
            out var x0, out var z0, out var x1, out var z1);
        AddCells(Math.Max(x0, extentMinX), Math.Max(z0, extentMinZ), Math.Min(x1, extentMaxX), Math.Min(z1, extentMaxZ), results);
    }

    static bool Clip(float origin, float direction, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        var inv = 1f / direction;
        var a = (min - origin) * inv;
        var b = (max - origin) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    void AddLarge(List<Collider> results)
    {
        for (var i = 0; i < large.Count; i++)
        {
            var c = large[i];
            c.QueryStamp = stamp;
            results.Add(c);
        }
    }

    void AddCells(int x0, int z0, int x1, int z1, List<Collider> results)
    {
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    results.Add(c);
                }
            }
    }

    static void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(minX); z0 = Cell(minZ); x1 = Cell(maxX); z1 = Cell(maxZ);
    }

    static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    static bool IsFinite(in Bounds b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Z) && b.Min.X <= b.Max.X && b.Min.Z <= b.Max.Z;
}
