using System.Numerics;

namespace Kez.Engine;

/// <summary>
/// A square grid of heights over a rectangle of the XZ plane, shared by terrain meshes and terrain colliders.
/// Sample (0, 0) sits at the local origin, sample (Resolution-1, Resolution-1) at (SizeX, SizeZ).
/// </summary>
public sealed class Heightfield
{
    readonly float[] heights;

    public int Resolution { get; }
    public float SizeX { get; }
    public float SizeZ { get; }
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }
    public float CellX => SizeX / (Resolution - 1);
    public float CellZ => SizeZ / (Resolution - 1);

    /// <summary>Bumped on every change, so meshes and colliders built from it can refresh.</summary>
    public int Version { get; private set; }

    public Heightfield(int resolution, float sizeX, float sizeZ)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "at least 2 samples per side");
        if (!(sizeX > 0) || !(sizeZ > 0)) throw new ArgumentOutOfRangeException(nameof(sizeX), "sizes must be positive");
        Resolution = resolution;
        SizeX = sizeX;
        SizeZ = sizeZ;
        heights = new float[resolution * resolution];
    }

    /// <summary>A field whose height at local (x, z) is given by a function.</summary>
    public static Heightfield FromFunction(int resolution, float sizeX, float sizeZ, Func<float, float, float> height)
    {
        var f = new Heightfield(resolution, sizeX, sizeZ);
        for (var j = 0; j < resolution; j++)
            for (var i = 0; i < resolution; i++)
                f.heights[j * resolution + i] = height(i * f.CellX, j * f.CellZ);
        f.Recompute();
        return f;
    }

    /// <summary>Rolling hills from seeded value noise: a few octaves, heights from 0 to amplitude.</summary>
    public static Heightfield Hills(int resolution, float size, float amplitude, int seed, float featureSize = 40f)
    {
        var noise = new ValueNoise(seed);
        return FromFunction(resolution, size, size, (x, z) =>
        {
            float h = 0, a = 1, f = 1f / featureSize, total = 0;
            for (var o = 0; o < 4; o++)
            {
                h += noise.Sample(x * f, z * f) * a;
                total += a;
                a *= 0.5f;
                f *= 2.03f;
            }
            return h / total * amplitude;
        });
    }

    public float this[int i, int j]
    {
        get => heights[Math.Clamp(j, 0, Resolution - 1) * Resolution + Math.Clamp(i, 0, Resolution - 1)];
        set { heights[j * Resolution + i] = value; Recompute(); }
    }

    /// <summary>Sets many samples at once without recomputing after each.</summary>
    public void SetHeights(Func<int, int, float> height)
    {
        for (var j = 0; j < Resolution; j++)
            for (var i = 0; i < Resolution; i++)
                heights[j * Resolution + i] = height(i, j);
        Recompute();
    }

    void Recompute()
    {
        float mn = float.PositiveInfinity, mx = float.NegativeInfinity;
        foreach (var h in heights) { if (h < mn) mn = h; if (h > mx) mx = h; }
        MinHeight = mn;
        MaxHeight = mx;
        Version++;
    }

    public bool Contains(float x, float z) => x >= 0 && z >= 0 && x <= SizeX && z <= SizeZ;

    /// <summary>Height at local (x, z), interpolated over the grid's triangles; clamped to the edges outside.</summary>
    public float SampleHeight(float x, float z)
    {
        var fx = Math.Clamp(x / CellX, 0f, Resolution - 1.0001f);
        var fz = Math.Clamp(z / CellZ, 0f, Resolution - 1.0001f);
        var i = (int)fx;
        var j = (int)fz;
        var u = fx - i;
        var v = fz - j;
        var h00 = heights[j * Resolution + i];
        var h10 = heights[j * Resolution + i + 1];
        var h01 = heights[(j + 1) * Resolution + i];
        var h11 = heights[(j + 1) * Resolution + i + 1];
        // Same diagonal as the mesh (from (i,j) to (i+1,j+1)).
        return u >= v
            ? h00 + (h10 - h00) * u + (h11 - h10) * v
            : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>Surface normal at local (x, z), from central differences.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        var ex = CellX * 0.5f;
        var ez = CellZ * 0.5f;
        var dx = SampleHeight(x + ex, z) - SampleHeight(x - ex, z);
        var dz = SampleHeight(x, z + ez) - SampleHeight(x, z - ez);
        return Vector3.Normalize(new Vector3(-dx / (2 * ex), 1f, -dz / (2 * ez)));
    }
}

/// <summary>Smooth seeded 2D value noise in 0..1.</summary>
public sealed class ValueNoise
{
    readonly int seed;
    public ValueNoise(int seed) => this.seed = seed;

    float Hash(int x, int z)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Sample(float x, float z)
    {
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var u = x - x0;
        var v = z - z0;
        u = u * u * (3 - 2 * u);
        v = v * v * (3 - 2 * v);
        var a = Hash(x0, z0);
        var b = Hash(x0 + 1, z0);
        var c = Hash(x0, z0 + 1);
        var d = Hash(x0 + 1, z0 + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }
}
