using System.Numerics;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Tests.Movement;

public class TerrainShapeTests
{
    static readonly TerrainShape Shape = new();

    [Fact]
    public void NewCharactersStartOnFlatGroundAtZero()
    {
        for (var a = 0; a < 360; a += 15)
        for (var r = 0f; r <= TerrainShape.SpawnRadius; r += 2.5f)
        {
            var x = r * MathF.Cos(a * MathF.PI / 180f);
            var z = r * MathF.Sin(a * MathF.PI / 180f);
            Assert.InRange(Shape.HeightAt(x, z), -0.05f, 0.05f);
            Assert.True(Shape.SlopeAt(x, z) < 5f, $"slope at {x},{z}");
        }
    }

    [Fact]
    public void TheWorldHasHillsAWaterLakeAndARimAroundIt()
    {
        // A lake to wade in: under the water but never over a figure's head.
        Assert.InRange(Shape.HeightAt(TerrainShape.LakeCentre.X, TerrainShape.LakeCentre.Y), TerrainShape.WaterLevel - 1f, TerrainShape.WaterLevel - 0.5f);
        Assert.True(Shape.MinHeight >= TerrainShape.LakeFloor - 0.01f);
        for (var x = -300f; x <= 200f; x += 5f)
        for (var z = -300f; z <= 300f; z += 5f)
            if (Vector2.Distance(new Vector2(x, z), TerrainShape.LakeCentre) > TerrainShape.LakeRadius * 1.3f)
                Assert.False(Shape.IsUnderWater(x, z), $"dry ground under the water level at {x}, {z}");
        Assert.True(Shape.IsUnderWater(TerrainShape.LakeCentre.X, TerrainShape.LakeCentre.Y));
        Assert.False(Shape.IsUnderWater(0, 0));

        // Hills within an hour's walk of the start: some ground well above and some around the start height.
        var high = 0;
        for (var x = -200f; x <= 200f; x += 8f)
        for (var z = -200f; z <= 200f; z += 8f)
            if (Shape.HeightAt(x, z) > 8f) high++;
        Assert.True(high > 50, $"only {high} hill samples");

        // The edges of the map are mountains.
        Assert.True(Shape.Sample(0, Shape.Rows / 2) > 40f);
        Assert.True(Shape.Sample(Shape.Columns - 1, Shape.Rows / 3) > 40f);
    }

    [Fact]
    public void TheRespawnPointIsOnTheTownPlateauJustAboveTheGround()
    {
        var h = Shape.HeightAt(TerrainShape.TownCentre.X, TerrainShape.TownCentre.Y);
        Assert.InRange(h, TerrainShape.TownHeight - 0.5f, TerrainShape.TownHeight + 0.01f);
        Assert.True(Shape.Contains(-620f, -132f));
    }

    [Fact]
    public void HeightsBetweenSamplesLieOnTheCellTriangles()
    {
        // At the samples the height is the sample; on a cell's diagonal it is the mean of its two ends.
        for (var c = 10; c < Shape.Columns; c += 37)
        for (var r = 5; r < Shape.Rows; r += 41)
        {
            var x = Shape.OriginX + c * Shape.CellSize;
            var z = Shape.OriginZ + r * Shape.CellSize;
            Assert.Equal(Shape.Sample(c, r), Shape.HeightAt(x, z), 3);
            if (c + 1 < Shape.Columns && r + 1 < Shape.Rows)
            {
                var mid = Shape.HeightAt(x + Shape.CellSize / 2, z + Shape.CellSize / 2);
                Assert.Equal((Shape.Sample(c, r) + Shape.Sample(c + 1, r + 1)) / 2, mid, 3);
            }
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameGroundAndAnotherSeedAnother()
    {
        var again = new TerrainShape();
        var other = new TerrainShape(seed: 8);
        Assert.True(Shape.Heights.SequenceEqual(again.Heights));
        Assert.False(Shape.Heights.SequenceEqual(other.Heights));
    }
}

public class WorldLayoutTests
{
    static readonly TerrainShape Shape = new();
    static readonly List<PropPlacement> Props = WorldLayout.Place(Shape);

    [Fact]
    public void NothingStandsOnTheSpawnPointsOfNewCharacters()
    {
        foreach (var p in Props)
        {
            var d = MathF.Sqrt(p.Position.X * p.Position.X + p.Position.Z * p.Position.Z);
            Assert.True(d > 3f, $"{p.Kind} at {p.Position}");
        }
    }

    [Fact]
    public void TreesAndRocksGrowOnDryGentleLandAndThePierReachesOverTheWater()
    {
        var scattered = Props.Where(p => p.Kind is PropKind.BroadTree or PropKind.Pine or PropKind.Rock).ToList();
        Assert.True(scattered.Count > 100, $"only {scattered.Count} trees and rocks");
        foreach (var p in scattered)
        {
            Assert.False(Shape.IsUnderWater(p.Position.X, p.Position.Z), $"{p.Kind} at {p.Position} is under water");
            Assert.Equal(Shape.HeightAt(p.Position.X, p.Position.Z), p.Position.Y, 3);
        }

        var pier = Assert.Single(Props, p => p.Kind == PropKind.Pier);
        var yaw = pier.Yaw * MathF.PI / 180f;
        var dir = new System.Numerics.Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var landEnd = pier.Position - dir * (pier.Size.Z / 2);
        var waterEnd = pier.Position + dir * (pier.Size.Z / 2);
        Assert.True(Shape.HeightAt(landEnd.X, landEnd.Z) > TerrainShape.WaterLevel, "the pier starts on land");
        Assert.True(Shape.IsUnderWater(waterEnd.X, waterEnd.Z), "the pier ends over the water");
        Assert.True(pier.Position.Y > TerrainShape.WaterLevel);
    }
}
