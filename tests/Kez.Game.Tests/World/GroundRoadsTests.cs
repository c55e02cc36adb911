using System.Numerics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Terrain;
using Kez.Shared.World;

namespace Kez.Game.Tests.World;

/// <summary>The roads the map draws between the places are laid on the ground itself, along the same lines.</summary>
public sealed class GroundRoadsTests : EngineTest
{
    public static TheoryData<int> Roads()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i <= WorldPlaces.Roads.Length; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_road_and_the_lake_path_is_a_strip_on_the_ground_from_one_place_to_the_other(int index)
    {
        var shape = WorldGround.Build(Rt);
        var (from, to, half, name) = index < WorldPlaces.Roads.Length
            ? (WorldPlaces.Roads[index].From, WorldPlaces.Roads[index].To, WorldPlaces.RoadHalfWidth, "Road " + (index + 1))
            : (TerrainShape.PathStart, TerrainShape.PathEnd, TerrainShape.PathHalfWidth, "Lake path");
        var strip = Rt.Find(WorldGround.RootName)!.FindDeep(name)!;
        var mesh = strip.GetComponent<MeshRenderer>()!.Mesh!;
        var line = to - from;
        float nearFrom = float.MaxValue, nearTo = float.MaxValue;
        foreach (var p in mesh.Positions)
        {
            var q = new Vector2(p.X, p.Z);
            var t = Math.Clamp(Vector2.Dot(q - from, line) / line.LengthSquared(), 0f, 1f);
            // Within its width of the line, and just over the ground, never under it nor floating.
            Assert.InRange(Vector2.Distance(q, from + line * t), 0f, half * 1.4f);
            Assert.InRange(p.Y - shape.HeightAt(p.X, p.Z), 0.03f, 0.11f);
            nearFrom = MathF.Min(nearFrom, Vector2.Distance(q, from));
            nearTo = MathF.Min(nearTo, Vector2.Distance(q, to));
        }
        // It reaches both ends, and has a vertex every few metres along it.
        Assert.InRange(nearFrom, 0f, 0.5f);
        Assert.InRange(nearTo, 0f, 0.5f);
        Assert.True(mesh.VertexCount >= line.Length() / 3f * 9f, $"{name}: {mesh.VertexCount} vertices over {line.Length()} m");
    }
}
