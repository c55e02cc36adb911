/*
 * Checks the layouts and monster spots that the server computes against the rules shared with the
 * client. Dungeon blocks are put back on a grid around the entry and each doorway is matched with
 * its neighbour's; marsh spots are turned back into cells of a level rebuilt from the same
 * numbers. Both must come out the same when asked for twice.
 */
using System.Numerics;
using Kez.Server.Locations;
using Kez.Shared.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>What the server hands out: dungeon layouts whose blocks fit together, and the salt marsh's monster spots on its level.</summary>
public sealed class LocationLayoutTests
{
    /// <summary>
    /// The openings are four bits and a turn rotates them left within those four: 11 is 1011 and
    /// two turns give 1110, which is 14. A negative turn goes the other way, so 3 becomes 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 3, 8)]
    [InlineData(5, 1, 10)]
    [InlineData(11, 2, 14)]
    [InlineData(3, -1, 9)]
    public void A_quarter_turn_moves_each_open_side_one_place(int openings, int turns, int turned) =>
        Assert.Equal(turned, Dungeons.Turn(openings, turns));

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(123456)]
    public void Every_opening_of_a_layout_faces_an_opening_of_its_neighbour_and_the_entry_comes_first(int seed)
    {
        var (blocks, spots) = Dungeons.Layout(seed, 11);
        Assert.Equal(11, blocks.Count);
        Assert.Equal(Dungeons.EntryBlock, blocks[0].Name);
        Assert.Equal(Dungeons.Entry.X, blocks[0].Position.X);
        Assert.Equal(Dungeons.Entry.Z, blocks[0].Position.Z);
        var open = new Dictionary<(int, int), int>();
        foreach (var b in blocks)
        {
            // Cells are counted from the entry, which is (0, 0). Rounding comes before the cast
            // because a cast alone would cut 0.9999 down to 0.
            var cell = ((int)MathF.Round((b.Position.X - Dungeons.Entry.X) / Dungeons.BlockSize), (int)MathF.Round((b.Position.Z - Dungeons.Entry.Z) / Dungeons.BlockSize));
            Assert.True(open.TryAdd(cell, Dungeons.Turn(Dungeons.Openings[b.Name], (int)(b.Yaw / 90f))), "one block per cell");
        }
        (int, int)[] sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];
        foreach (var ((x, z), o) in open)
            for (var s = 0; s < 4; s++)
            {
                // Bit s stands for sides[s], in the order +z, +x, -z, -x. The opposite side is two
                // places on, so an opening toward +x (1) needs bit 3 in the neighbour.
                if ((o & (1 << s)) == 0) continue;
                var n = (x + sides[s].Item1, z + sides[s].Item2);
                Assert.True(open.TryGetValue(n, out var other) && (other & (1 << ((s + 2) % 4))) != 0, $"the opening of {(x, z)} toward {s} meets a doorway");
            }
        Assert.Equal(Dungeons.Layout(seed, 11).Blocks, blocks);
        Assert.All(spots, p => Assert.Equal(Dungeons.FloorTop, p.Y));
    }

    [Fact]
    public void The_salt_marsh_s_monsters_stand_on_cells_of_its_level_away_from_the_start()
    {
        var spots = LocationPages.SaltMarshSpots(4242, 24, 24, 10);
        Assert.Equal(LocationPages.SaltMarshMonsters, spots.Count);
        var level = SaltMarshPlace.Level(4242, 24, 24, 10);
        level.Generate(Kez.Game.Tests.Locations.GridLevelTests.Names());
        foreach (var p in spots)
        {
            // Cell x runs against world X, so it is subtracted from SizeX; y follows world Z
            // directly.
            var x = (int)MathF.Round(level.SizeX - (p.X - SaltMarshPlace.Origin.X) / GridLevel.CellSize);
            var y = (int)MathF.Round((p.Z - SaltMarshPlace.Origin.Z) / GridLevel.CellSize);
            Assert.NotEqual(0, level.Rooms[x, y]);
            Assert.True(Vector3.Distance(p, level.StartPosition) > 14f);
            Assert.Equal(SaltMarshPlace.Origin.Y, p.Y);
        }
        Assert.Equal(spots, LocationPages.SaltMarshSpots(4242, 24, 24, 10));
    }

    /// <summary>
    /// Height decides these cases: the third pair shares X and Z but is 480 units apart in height
    /// and is not listed, while the first is 10 apart and is.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f, 0f, 30f, 5f, true)]
    [InlineData(-800f, 500f, -600f, -800f, 501f, -600f, true)]
    [InlineData(-800f, 500f, -600f, -800f, 20f, -600f, false)]
    [InlineData(-430f, -492f, 510f, -440f, 30f, 500f, false)]
    [InlineData(-430f, -492f, 510f, -432f, -491.5f, 508f, true)]
    public void Monsters_are_listed_only_to_callers_in_the_same_place(float mx, float my, float mz, float cx, float cy, float cz, bool listed) =>
        Assert.Equal(listed, LocationPages.SamePlace(new Vector3(mx, my, mz), new Vector3(cx, cy, cz)));
}
