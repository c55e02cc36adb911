using System.Numerics;

namespace Kez.Shared.World;

/// <summary>
/// The outdoor world's ground as a height grid: rolling hills that grow wilder away from the start, a
/// lake whose floor dips under the water, a flat meadow where new characters start (near the origin at
/// height 0), flat ground for the town, the second market and the dungeons' return (<see cref="WorldPlaces"/>),
/// roads that join them, and a mountain rim that closes the map. Deterministic for a seed, so the collider,
/// the mesh, the obstacle layout and the stand-in server's placements always agree.
/// </summary>
public sealed class TerrainShape
{
    /// <summary>Height of the lake's surface.</summary>
    public const float WaterLevel = -1.2f;

    /// <summary>New characters start within this radius of the origin; the ground there is flat at height 0.</summary>
    public const float SpawnRadius = 10f;

    /// <summary>Where the lake lies: in view ahead and to the right of a figure starting at the origin.</summary>
    public static readonly Vector2 LakeCentre = new(24f, 50f);
    public const float LakeRadius = 22f;

    /// <summary>The deepest ground of the lake, about waist-deep under the surface.</summary>
    public const float LakeFloor = WaterLevel - 0.85f;

    /// <summary>A footpath from the start meadow down to the lake's shore, where the pier begins.</summary>
    public static Vector2 PathStart => new(0f, 3f);
    public static Vector2 PathEnd => LakeCentre - Vector2.Normalize(LakeCentre) * (LakeRadius * 0.95f);
    public const float PathHalfWidth = 1.6f;

    /// <summary>Distance from a point to the footpath's middle line.</summary>
    public static float DistanceToPath(float x, float z)
    {
        var a = PathStart;
        var ab = PathEnd - a;
        var t = Math.Clamp(Vector2.Dot(new Vector2(x, z) - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(new Vector2(x, z), a + ab * t);
    }

    /// <summary>The respawn point of the world (a fallen or defeated figure returns there) and its plateau height.</summary>
    public static Vector2 TownCentre => WorldPlaces.TownCentre;
    public const float TownHeight = WorldPlaces.TownHeight;

    /// <summary>Distance from a point to the middle line of the nearest road, and that road's height there.</summary>
    public static float DistanceToRoad(float x, float z, out float roadHeight)
    {
        var best = float.MaxValue;
        roadHeight = 0f;
        var p = new Vector2(x, z);
        foreach (var (from, fromHeight, to, toHeight) in WorldPlaces.Roads)
        {
            var ab = to - from;
            var t = Math.Clamp(Vector2.Dot(p - from, ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector2.Distance(p, from + ab * t);
            if (d >= best) continue;
            best = d;
            roadHeight = Lerp(fromHeight, toHeight, t);
        }
        return best;
    }

    readonly float[] heights;
    readonly int seed;

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }

    /// <summary>Samples along X.</summary>
    public int Columns { get; }

    /// <summary>Samples along Z.</summary>
    public int Rows { get; }

    public float SizeX => (Columns - 1) * CellSize;
    public float SizeZ => (Rows - 1) * CellSize;

    /// <summary>Heights row by row: index = row (Z) × Columns + column (X).</summary>
    public ReadOnlySpan<float> Heights => heights;

    public float MinHeight { get; }
    public float MaxHeight { get; }

    public TerrainShape(int seed = 7, float originX = -1024f, float originZ = -384f, int columns = 257, int rows = 257, float cellSize = 6f)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "A height grid needs at least 2 × 2 samples.");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        this.seed = seed;
        OriginX = originX;
        OriginZ = originZ;
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        heights = new float[columns * rows];
        float min = float.MaxValue, max = float.MinValue;
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var h = Shape(originX + c * cellSize, originZ + r * cellSize);
            heights[r * columns + c] = h;
            if (h < min) min = h;
            if (h > max) max = h;
        }
        MinHeight = min;
        MaxHeight = max;
    }

    public float Sample(int column, int row) =>
        heights[Math.Clamp(row, 0, Rows - 1) * Columns + Math.Clamp(column, 0, Columns - 1)];

    public bool Contains(float x, float z) =>
        x >= OriginX && z >= OriginZ && x <= OriginX + SizeX && z <= OriginZ + SizeZ;

    /// <summary>Ground height at a point, on the same two triangles per cell that the mesh and collider use.</summary>
    public float HeightAt(float x, float z)
    {
        var fx = Math.Clamp((x - OriginX) / CellSize, 0f, Columns - 1);
        var fz = Math.Clamp((z - OriginZ) / CellSize, 0f, Rows - 1);
        var c = Math.Min((int)fx, Columns - 2);
        var r = Math.Min((int)fz, Rows - 2);
        var tx = fx - c;
        var tz = fz - r;
        var h00 = Sample(c, r);
        var h10 = Sample(c + 1, r);
        var h01 = Sample(c, r + 1);
        var h11 = Sample(c + 1, r + 1);
        // Each cell splits along its (c, r)–(c+1, r+1) diagonal.
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    /// <summary>Upward unit normal of the ground at a point, from the neighbouring heights.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var e = CellSize * 0.5f;
        var dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        var dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>Slope of the ground at a point, in degrees from level.</summary>
    public float SlopeAt(float x, float z) => MathF.Acos(Math.Clamp(NormalAt(x, z).Y, -1f, 1f)) * (180f / MathF.PI);

    public bool IsUnderWater(float x, float z) => HeightAt(x, z) < WaterLevel + 0.1f;

    // ---- The shape itself ------------------------------------------------------------------

    float Shape(float x, float z)
    {
        var fromSpawn = MathF.Sqrt(x * x + z * z);

        // Hills: a few octaves of value noise; gentle near the start, taller farther out.
        var n = Fbm(x * 0.012f, z * 0.012f, 5);
        var wild = SmoothStep(20f, 180f, fromSpawn);
        var hills = n * (4f + 22f * wild) + Ridge(x * 0.004f, z * 0.004f) * 30f * wild;
        // Valleys level out above the water: the lake is the only water, so no dry ground lies below it.
        var h = SmoothMax(hills, WaterLevel + 0.6f, 1.5f);

        // The lake: a round basin that sinks below the water with a soft shore.
        var toLake = Vector2.Distance(new Vector2(x, z), LakeCentre);
        var lakeWobble = 1f + 0.18f * Fbm(x * 0.05f + 11f, z * 0.05f - 7f, 2);
        // Low, open shores around it, so the water shows from the start meadow.
        var shore = 1f - SmoothStep(LakeRadius * 1.1f, LakeRadius * 2.2f, toLake);
        h = Lerp(h, MathF.Min(h, 0.4f) * 0.5f, shore);
        var inLake = 1f - SmoothStep(LakeRadius * 0.35f * lakeWobble, LakeRadius * 1.15f * lakeWobble, toLake);
        // Shallow enough to wade: the figure is never under the water.
        h = Lerp(h, LakeFloor, inLake);

        // Roads: a level band at the height of the road's ends, with banks that blend into the hills.
        var toRoad = DistanceToRoad(x, z, out var roadHeight);
        var road = 1f - SmoothStep(WorldPlaces.RoadHalfWidth + 2f, WorldPlaces.RoadHalfWidth + 22f, toRoad);
        h = Lerp(h, roadHeight, road);

        // The start meadow: flat at 0, blending into the hills.
        var meadow = 1f - SmoothStep(SpawnRadius + 6f, SpawnRadius + 28f, fromSpawn);
        h = Lerp(h, 0f, meadow);

        // Flat ground for the town, the second market and the dungeons' return.
        h = Plateau(h, x, z, WorldPlaces.TownPlateauCentre, WorldPlaces.TownFlatRadius, TownHeight);
        h = Plateau(h, x, z, new Vector2(WorldPlaces.Market2.X, WorldPlaces.Market2.Z), WorldPlaces.Market2FlatRadius, WorldPlaces.Market2Height);
        h = Plateau(h, x, z, new Vector2(WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Z), WorldPlaces.DungeonFlatRadius, WorldPlaces.DungeonHeight);

        // The rim: mountains along the edges so the world ends in slopes nobody climbs.
        var edge = MathF.Min(MathF.Min(x - OriginX, OriginX + SizeX - x), MathF.Min(z - OriginZ, OriginZ + SizeZ - z));
        var rim = 1f - SmoothStep(0f, 70f, edge);
        h += rim * rim * (60f + 25f * Fbm(x * 0.03f, z * 0.03f, 2));
        return h;
    }

    static float Plateau(float h, float x, float z, Vector2 centre, float flatRadius, float height)
    {
        var d = Vector2.Distance(new Vector2(x, z), centre);
        return Lerp(h, height, 1f - SmoothStep(flatRadius, flatRadius * 2f + 20f, d));
    }

    /// <summary>Sharp mountain crests: one minus the folded noise, squared.</summary>
    float Ridge(float x, float z)
    {
        var r = 1f - MathF.Abs(Noise(x, z, 101) * 2f - 1f);
        return r * r;
    }

    float Fbm(float x, float z, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += (Noise(x, z, i) * 2f - 1f) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Value noise in 0..1 with smooth interpolation between hashed lattice points.</summary>
    float Noise(float x, float z, int octave)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        var ux = fx * fx * (3f - 2f * fx);
        var uz = fz * fz * (3f - 2f * fz);
        var a = Hash(ix, iz, octave);
        var b = Hash(ix + 1, iz, octave);
        var c = Hash(ix, iz + 1, octave);
        var d = Hash(ix + 1, iz + 1, octave);
        return Lerp(Lerp(a, b, ux), Lerp(c, d, ux), uz);
    }

    float Hash(int x, int z, int octave)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + (seed * 31 + octave) * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float SmoothMax(float a, float b, float k)
    {
        var t = Math.Clamp(0.5f + 0.5f * (a - b) / k, 0f, 1f);
        return Lerp(b, a, t) + k * t * (1f - t);
    }

    static float SmoothStep(float edge0, float edge1, float v)
    {
        var t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
