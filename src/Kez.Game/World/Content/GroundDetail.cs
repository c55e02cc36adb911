using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Common;
using Kez.Game.Terrain;
using Kez.Shared.World;

namespace Kez.Game.World.Content;

/// <summary>
/// Small detail on the ground: tufts of grass and a few stones, on the start meadow and along the roads, off the
/// roads, the water and the steep. They are batched in square chunks (one draw each) that are detail objects of
/// the camera, so only the chunks near the player are drawn (within its detail range, "distanceLodVis").
/// </summary>
public static class GroundDetail
{
    public const string RootName = "Ground detail";
    /// <summary>The side of a chunk, in metres.</summary>
    public const float ChunkSize = 40f;
    /// <summary>Tufts tried in a chunk (those on a road, in the water or on the steep are left out).</summary>
    const int tuftsPerChunk = 110;

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var shape = c.GroundShape;
        var camera = c.Require<FollowCamera.IPlayerCamera>();
        var root = rt.CreateObject(RootName);
        var material = new Material(Color.White) { Name = "ground detail", Specular = 0f };
        foreach (var (cx, cz) in Chunks(shape))
        {
            var centre = new Vector2(cx + ChunkSize / 2, cz + ChunkSize / 2);
            var mesh = Chunk(shape, cx, cz, centre);
            if (mesh is null) continue;
            var o = rt.CreateObject($"Tufts {cx:0} {cz:0}", root);
            o.Transform.Position = new Vector3(centre.X, shape.HeightAt(centre.X, centre.Y), centre.Y);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadow = false;
            camera.AddDetail(o);
        }
    }

    /// <summary>The chunks' corners: round the start meadow, and wherever a road or the lake path passes.</summary>
    static IEnumerable<(float X, float Z)> Chunks(TerrainShape shape)
    {
        for (var z = shape.OriginZ; z + ChunkSize <= shape.OriginZ + shape.SizeZ; z += ChunkSize)
            for (var x = shape.OriginX; x + ChunkSize <= shape.OriginX + shape.SizeX; x += ChunkSize)
            {
                var mx = x + ChunkSize / 2;
                var mz = z + ChunkSize / 2;
                var nearStart = MathF.Abs(mx) < 140f && MathF.Abs(mz) < 140f;
                var nearRoad = TerrainShape.DistanceToRoad(mx, mz, out _) < ChunkSize * 0.75f || TerrainShape.DistanceToPath(mx, mz) < ChunkSize * 0.75f;
                if (nearStart || nearRoad) yield return (x, z);
            }
    }

    static readonly Color grassDark = new(0.22f, 0.38f, 0.13f), grassLight = new(0.52f, 0.66f, 0.27f), grassDry = new(0.62f, 0.6f, 0.3f);
    static readonly Color stoneGrey = new(0.52f, 0.5f, 0.47f), stoneDark = new(0.4f, 0.39f, 0.37f);

    static Mesh? Chunk(TerrainShape shape, float x0, float z0, Vector2 centre)
    {
        var b = new MeshBuilder(tuftsPerChunk * 16, tuftsPerChunk * 32);
        // A fixed sequence per chunk, so the same tufts grow every time.
        var seed = (uint)((int)(x0 * 7 + 100000) * 73856093 ^ (int)(z0 * 13 + 100000) * 19349663);
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        var wl = TerrainShape.WaterLevel;
        var baseY = shape.HeightAt(centre.X, centre.Y);
        for (var i = 0; i < tuftsPerChunk; i++)
        {
            float x = x0 + Next() * ChunkSize, z = z0 + Next() * ChunkSize, size = 0.7f + Next() * 0.6f, turn = Next() * MathF.Tau, tint = Next();
            var h = shape.HeightAt(x, z);
            if (h < wl + 0.6f || shape.NormalAt(x, z).Y < 0.86f) continue;
            if (TerrainShape.DistanceToRoad(x, z, out _) < WorldPlaces.RoadHalfWidth * 1.3f || TerrainShape.DistanceToPath(x, z) < TerrainShape.PathHalfWidth * 1.4f) continue;
            var at = new Vector3(x - centre.X, h - baseY - 0.02f, z - centre.Y);
            if (i % 14 == 0) Stone(b, at, size, turn, tint);
            else Tuft(b, at, size, turn, tint);
        }
        return b.VertexCount == 0 ? null : b.ToMesh("ground detail");
    }

    /// <summary>Five blades leaning out from a point, each a thin triangle seen from both sides, dark at the root.</summary>
    static void Tuft(MeshBuilder b, Vector3 at, float size, float turn, float tint)
    {
        var tip = Color.Lerp(grassLight, grassDry, tint * tint * 0.6f);
        var up = Vector3.UnitY;
        for (var k = 0; k < 5; k++)
        {
            var a = turn + k * MathF.Tau / 5f;
            var (s, c) = MathF.SinCos(a);
            var outward = new Vector3(c, 0, s);
            var across = new Vector3(-s, 0, c) * 0.045f * size;
            var height = (0.32f + 0.12f * ((k * 37) % 5) / 4f) * size;
            var top = at + outward * 0.16f * size + up * height;
            var v0 = b.AddVertex(at - across, up, Vector2.Zero, Rgba32.From(grassDark));
            var v1 = b.AddVertex(at + across, up, Vector2.Zero, Rgba32.From(grassDark));
            var v2 = b.AddVertex(top, up, Vector2.Zero, Rgba32.From(tip));
            b.AddTriangle(v0, v1, v2);
            b.AddTriangle(v0, v2, v1);
        }
    }

    /// <summary>A small flattened stone, half sunk into the ground.</summary>
    static void Stone(MeshBuilder b, Vector3 at, float size, float turn, float tint)
    {
        var m = Matrix4x4.CreateScale(1f, 0.55f, 0.8f) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at);
        b.AddSphere(m, 0.14f * size, Color.Lerp(stoneGrey, stoneDark, tint), 6, 4);
    }
}
