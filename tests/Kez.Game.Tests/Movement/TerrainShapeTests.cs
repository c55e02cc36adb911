/*
 * Checks the generated ground and the props placed on it against the world's fixed places, using
 * only the shape and layout classes and no running engine. Each class builds its ground once, with
 * the default seed, in a static field that its tests only read, so they can run in any order. The
 * terrain tests sample heights, slopes and water on grids, then walk the height grid from the
 * meadow to show that the places listed in Places join up on foot. The layout tests take the one
 * prop list made from that ground and measure distances to the same places. Positions held in a
 * Vector2 carry world z in their Y.
 */
using Kez.Shared.World;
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
        // Samples rings 2.5 apart in 24 directions; a = 90 with r = 5 gives x near 0 and z = 5.
        // Radius 0 repeats the centre for each angle, which is harmless.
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
        // A 101 by 121 grid of samples. The ring out to 1.3 lake radii is left out, because the
        // shore may dip under the water level there.
        for (var x = -300f; x <= 200f; x += 5f)
        for (var z = -300f; z <= 300f; z += 5f)
            if (Vector2.Distance(new Vector2(x, z), TerrainShape.LakeCentre) > TerrainShape.LakeRadius * 1.3f)
                Assert.False(Shape.IsUnderWater(x, z), $"dry ground under the water level at {x}, {z}");
        Assert.True(Shape.IsUnderWater(TerrainShape.LakeCentre.X, TerrainShape.LakeCentre.Y));
        Assert.False(Shape.IsUnderWater(0, 0));

        // Hills within an hour's walk of the start: some ground well above and some around the start height.
        var high = 0;
        // 51 by 51 samples make 2601, so more than 50 hits asks for roughly 2% of the area to be
        // hills.
        for (var x = -200f; x <= 200f; x += 8f)
        for (var z = -200f; z <= 200f; z += 8f)
            if (Shape.HeightAt(x, z) > 8f) high++;
        Assert.True(high > 50, $"only {high} hill samples");

        // The edges of the map are mountains.
        Assert.True(Shape.Sample(0, Shape.Rows / 2) > 40f);
        // Sample takes grid indexes, not world coordinates, so the last column is Columns - 1.
        Assert.True(Shape.Sample(Shape.Columns - 1, Shape.Rows / 3) > 40f);
    }

    [Fact]
    public void TheRespawnPointIsOnTheTownPlateauJustAboveTheGround()
    {
        var h = Shape.HeightAt(TerrainShape.TownCentre.X, TerrainShape.TownCentre.Y);
        // The window is lopsided: the ground may lie up to 0.5 under TownHeight, but only a
        // rounding error above it.
        Assert.InRange(h, TerrainShape.TownHeight - 0.5f, TerrainShape.TownHeight + 0.01f);
        Assert.True(Shape.Contains(-620f, -132f));
    }

    /// <summary>
    /// The columns are name, x, y, z. The reachability test picks x and z out of these rows by
    /// index, so a new column must go at the end.
    /// </summary>
    public static TheoryData<string, float, float, float> Places() => new()
    {
        { "market 1", WorldPlaces.Market1.X, WorldPlaces.Market1.Y, WorldPlaces.Market1.Z },
        { "chest", WorldPlaces.Chest.X, WorldPlaces.Chest.Y, WorldPlaces.Chest.Z },
        { "salt-marsh return", WorldPlaces.SaltMarshReturn.X, WorldPlaces.SaltMarshReturn.Y, WorldPlaces.SaltMarshReturn.Z },
        { "duel respawn", WorldPlaces.DuelRespawn.X, WorldPlaces.DuelRespawn.Y, WorldPlaces.DuelRespawn.Z },
        { "market 2", WorldPlaces.Market2.X, WorldPlaces.Market2.Y, WorldPlaces.Market2.Z },
        { "dungeon return", WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Y, WorldPlaces.DungeonReturn.Z },
        { "meadow", 0f, 0f, 0f },
    };

    /// <summary>A figure put at a fixed place stands on flat, dry ground a little below it (never buried, never falling far).</summary>
    [Theory, MemberData(nameof(Places))]
    public void EveryFixedPlaceLiesOnFlatDryGroundInsideTheMap(string place, float x, float y, float z)
    {
        Assert.True(Shape.Contains(x, z), place);
        var h = Shape.HeightAt(x, z);
        // The place's height minus the ground's: a place at 10.3 over ground at 10 gives 0.3 and
        // passes, while ground at 10.4 gives -0.1 and would bury the figure.
        Assert.InRange(y - h, -0.01f, 0.5f);
        Assert.True(Shape.SlopeAt(x, z) < 3f, $"{place}: slope {Shape.SlopeAt(x, z)}");
        Assert.False(Shape.IsUnderWater(x, z), place);
        // Well inside the rim, not on a mountain's foot.
        Assert.True(x - Shape.OriginX > 150f && Shape.OriginX + Shape.SizeX - x > 60f, place);
        Assert.True(z - Shape.OriginZ > 150f && Shape.OriginZ + Shape.SizeZ - z > 60f, place);
    }

    /// <summary>
    /// Every place is reachable on foot from the meadow: a walk over the grid, one sample to the next,
    /// that never climbs a slope the figure cannot and never wades deeper than the lake's shore.
    /// </summary>
    [Fact]
    public void EveryFixedPlaceIsReachableOnFootFromTheMeadow()
    {
        const float limit = 40f; // below the figure's 45 degrees, with room for the cells' own bumps
        // The tangent of 40 degrees is about 0.84, so neighbouring samples may differ by up to
        // 0.84 of a cell's width.
        var maxRise = MathF.Tan(limit * MathF.PI / 180f) * Shape.CellSize;
        var reached = new bool[Shape.Columns * Shape.Rows];
        // Rounds to the nearest grid sample; the same function serves columns and rows, depending
        // on the origin given.
        int Cell(float v, float origin) => (int)MathF.Round((v - origin) / Shape.CellSize);
        var queue = new Queue<(int C, int R)>();
        var start = (Cell(0, Shape.OriginX), Cell(0, Shape.OriginZ));
        queue.Enqueue(start);
        // Cells are marked when queued, not when taken out, so none enters the queue twice and the
        // walk ends.
        reached[start.Item2 * Shape.Columns + start.Item1] = true;
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            // Only straight neighbours are tried, since maxRise is worked out for a step of
            // exactly one cell; a diagonal step is longer.
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                // The bounds come before the lookup: column -1 would otherwise index the last cell
                // of the row before.
                if (nc < 0 || nr < 0 || nc >= Shape.Columns || nr >= Shape.Rows || reached[nr * Shape.Columns + nc]) continue;
                // The absolute value limits descents as well, so a drop too steep to climb back up
                // is not taken either.
                var rise = MathF.Abs(Shape.Sample(nc, nr) - Shape.Sample(c, r));
                if (rise > maxRise || Shape.Sample(nc, nr) < TerrainShape.WaterLevel - 0.2f) continue;
                reached[nr * Shape.Columns + nc] = true;
                queue.Enqueue((nc, nr));
            }
        }
        // The walk is a real test: the mountains of the rim stop it.
        Assert.False(reached[0], "the rim's corner should be too steep to climb");
        foreach (var row in Places())
        {
            var (name, x, z) = ((string)row[0], (float)row[1], (float)row[3]);
            Assert.True(reached[Cell(z, Shape.OriginZ) * Shape.Columns + Cell(x, Shape.OriginX)], $"{name} cannot be reached on foot");
        }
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
                // The middle lies on the diagonal from (c, r) to (c + 1, r + 1), so the other two
                // corners must not count. Ends of 2 and 4 with the others at 10 give 3, where
                // blending all four would give 6.5. This pins which way the cells are split.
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
    /// <summary>
    /// Static fields are set in the order written, so Shape has to stay above this one.
    /// </summary>
    static readonly List<PropPlacement> Props = WorldLayout.Place(Shape);

    [Fact]
    public void NothingStandsOnTheSpawnPointsOfNewCharacters()
    {
        foreach (var p in Props)
        {
            // Distance over the ground from the origin, leaving height out.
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
        // Yaw 0 points along +Z and 90 along +X. Position is taken as the pier's middle, so a pier
        // 10 long has its ends 5 either way.
        var yaw = pier.Yaw * MathF.PI / 180f;
        var dir = new System.Numerics.Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var landEnd = pier.Position - dir * (pier.Size.Z / 2);
        var waterEnd = pier.Position + dir * (pier.Size.Z / 2);
        Assert.True(Shape.HeightAt(landEnd.X, landEnd.Z) > TerrainShape.WaterLevel, "the pier starts on land");
        Assert.True(Shape.IsUnderWater(waterEnd.X, waterEnd.Z), "the pier ends over the water");
        Assert.True(pier.Position.Y > TerrainShape.WaterLevel);
    }

    /// <summary>The fixed places stay open: nothing solid stands within reach of where the game puts the player.</summary>
    [Fact]
    public void The_town_market_and_dungeon_return_leave_their_fixed_places_open()
    {
        var solid = Props.Where(p => p.Kind is PropKind.House or PropKind.Stall or PropKind.Well or PropKind.Arch or PropKind.Barrel or PropKind.Lamp or PropKind.BroadTree or PropKind.Pine or PropKind.Rock).ToList();
        Assert.Equal(7, Props.Count(p => p.Kind == PropKind.House));
        Assert.Equal(8, Props.Count(p => p.Kind == PropKind.Stall));
        Assert.Single(Props, p => p.Kind == PropKind.Chest);
        foreach (var place in new[] { WorldPlaces.Market1, WorldPlaces.Market2, WorldPlaces.SaltMarshReturn, WorldPlaces.DuelRespawn, WorldPlaces.DungeonReturn })
            foreach (var p in solid)
            {
                // Three quarters of the longer side covers a square's half diagonal (0.71 of its
                // side) at any yaw, plus 2 of free room: a prop 6 by 4 must be more than 6.5 away.
                var reach = MathF.Max(p.Size.X, p.Size.Z) * 0.75f + 2f;
                Assert.True(System.Numerics.Vector2.Distance(new(p.Position.X, p.Position.Z), new(place.X, place.Z)) > reach, $"{p.Kind} at {p.Position} stands on {place}");
            }
        var chest = Props.Single(p => p.Kind == PropKind.Chest);
        Assert.Equal(WorldPlaces.Chest.X, chest.Position.X, 2);
        Assert.Equal(WorldPlaces.Chest.Z, chest.Position.Z, 2);
    }
}
