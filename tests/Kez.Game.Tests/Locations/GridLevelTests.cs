/*
 * Tests the grid level without a scene: its random draws, the limits on its numbers, the shape of
 * its rooms and walls, and the copies it asks for. Level prepares a generator, Names supplies
 * template names, and Generate returns the placements and fills Rooms, Walls and the start and
 * exit. Listing turns placements into text, so that two levels, or a level and the kept fixture,
 * can be compared copy for copy. Each draw moves the seed on, so a comparison needs a fresh level
 * with the same numbers.
 */
using System.Security.Cryptography;
using System.Text;
using Kez.Shared.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>
/// The grid level's random sequence, its room count and its layout rules. The layout is named by its number,
/// so one whole level is kept as a reviewed listing and its hash: any change to a draw or to the draw order
/// shows here.
/// </summary>
public sealed class GridLevelTests
{
    /// <summary>
    /// The order gives the template numbers. For segments these count from one: "Wall" is template
    /// 1 and "Floor", at index 8, is template 9.
    /// </summary>
    static readonly string[] SegmentNames =
    [
        "Wall", "Corner", "Corridor", "DeadEnd", "DiagonalPosts", "OnePost", "TwoPosts", "ThreePosts", "Floor",
        "WallPostA", "WallTwoPosts", "WallPostB", "CornerPost", "FourPosts",
    ];

    /// <summary>
    /// A list left null takes its default. The reviewed listing and the other level tests use these
    /// defaults, so changing one changes the expected hash as well.
    /// </summary>
    public static GridLevelTemplates Names(string[]? wall = null, string[]? floor = null, string[]? floorAlt = null, string[]? segments = null) =>
        new(segments ?? SegmentNames, wall ?? ["Torch", "Empty", "Reeds"], floor ?? ["Stone", "Empty"], floorAlt ?? ["Bones", "Bush", "Empty"]);

    /// <summary>
    /// The sizes go through setters that hold them in range. The density is given as it is, and
    /// tests read its held value after Generate.
    /// </summary>
    static GridLevel Level(int seed, int sizeX, int sizeY, int density)
    {
        var level = new GridLevel();
        level.SetSizeX(sizeX);
        level.SetSizeY(sizeY);
        level.Seed = seed;
        level.Density = density;
        return level;
    }

    /// <summary>One line per copy: kind, template, name, position and turn, in the order they are made.</summary>
    public static string Listing(IEnumerable<GridPlacement> placements)
    {
        var sb = new StringBuilder();
        foreach (var p in placements)
            sb.Append(p.Kind).Append(' ').Append(Numbers.Format(p.Template)).Append(' ').Append(p.Name).Append(' ')
                .Append(Numbers.Format(p.Position.X)).Append(' ').Append(Numbers.Format(p.Position.Y)).Append(' ')
                .Append(Numbers.Format(p.Position.Z)).Append(' ').Append(Numbers.Format(p.Yaw)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The hex digits come out in upper case, as ReviewedHash is written; the comparison is
    /// case-sensitive.
    /// </summary>
    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Seed_zero_draws_the_top_bits_first_and_its_first_column_is_zero()
    {
        var level = new GridLevel { Seed = 0 };
        // The expected draws are 1073741824, 1610612736 and 1879048192: each is half the one
        // before with bit 30 set again.
        Assert.Equal(1 << 30, level.NextRandom());
        Assert.Equal((1 << 30) + (1 << 29), level.NextRandom());
        Assert.Equal((1 << 30) + (1 << 29) + (1 << 28), level.NextRandom());
        // A fresh level is needed, since the three draws above have already moved the other one's
        // seed.
        Assert.Equal(0, new GridLevel { Seed = 0 }.RandomX());
    }

    [Fact]
    public void The_sequence_keeps_a_negative_state_negative_and_returns_its_low_bits()
    {
        var level = new GridLevel { Seed = -8 };
        var v = level.NextRandom();
        Assert.True(level.Seed < 0);
        // Seed holds the state after the draw. Masking off the sign bit makes the drawn number
        // zero or more even though the state stays negative.
        Assert.Equal(level.Seed & int.MaxValue, v);
    }

    /// <summary>
    /// The count is the area divided by 14 less the density, rounded down: 32 * 32 / 4 = 256, 16 *
    /// 16 / 13 = 19 and 64 * 64 / 2 = 2048.
    /// </summary>
    [Theory]
    [InlineData(32, 32, 10, 256)]
    [InlineData(16, 16, 1, 19)]
    [InlineData(64, 64, 12, 2048)]
    public void The_room_count_comes_from_the_area_and_the_density(int x, int y, int density, int rooms)
    {
        var level = Level(5, x, y, density);
        level.Generate(Names());
        Assert.Equal(rooms, level.RoomCount);
    }

    /// <summary>
    /// 13 is the highest density because 14 would make the divisor zero. int.MinValue shows that
    /// the limit is applied before the subtraction, as 14 less that value overflows an int.
    /// </summary>
    [Theory]
    [InlineData(14, 13)]
    [InlineData(20, 13)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    public void A_density_out_of_range_is_held_inside_the_generator(int density, int heldAt)
    {
        var level = Level(3, 16, 16, density);
        level.Generate(Names());
        Assert.Equal(heldAt, level.Density);
        Assert.Equal(16 * 16 / (14 - heldAt), level.RoomCount);
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(16, 16)]
    [InlineData(40, 40)]
    [InlineData(64, 64)]
    [InlineData(65, 64)]
    [InlineData(-3, 16)]
    public void Sizes_are_held_between_16_and_64(int asked, int held)
    {
        var level = new GridLevel();
        // The setter returns the size it kept, so a caller can see that its number was changed.
        Assert.Equal(held, level.SetSizeX(asked));
        Assert.Equal(held, level.SetSizeY(asked));
        Assert.Equal(held, level.SizeX);
        Assert.Equal(held, level.SizeY);
    }

    [Theory]
    [InlineData(1, 16, 16, 1)]
    [InlineData(2, 32, 32, 10)]
    [InlineData(77, 48, 20, 12)]
    [InlineData(1234, 64, 64, 6)]
    public void The_last_column_and_row_never_belong_to_the_level(int seed, int x, int y, int density)
    {
        var level = Level(seed, x, y, density);
        level.Generate(Names());
        for (var i = 0; i < level.SizeX; i++) Assert.Equal(0, level.Rooms[i, level.SizeY - 1]);
        for (var j = 0; j < level.SizeY; j++) Assert.Equal(0, level.Rooms[level.SizeX - 1, j]);
        // Without this a level with no rooms at all would pass the two loops.
        Assert.Contains(level.Rooms.Cast<int>(), r => r != 0);
    }

    [Fact]
    public void The_same_numbers_give_the_same_level_and_start_and_exit()
    {
        var a = Level(42, 24, 40, 9);
        var b = Level(42, 24, 40, 9);
        var la = Listing(a.Generate(Names()));
        var lb = Listing(b.Generate(Names()));
        Assert.Equal(la, lb);
        Assert.Equal(a.StartPosition, b.StartPosition);
        Assert.Equal(a.ExitPosition, b.ExitPosition);
        // A neighbouring seed must give another listing; otherwise a generator that ignored its
        // seed would pass.
        Assert.NotEqual(la, Listing(Level(43, 24, 40, 9).Generate(Names())));
    }

    [Fact]
    public void An_empty_decoration_takes_one_draw_less_so_the_later_decorations_change()
    {
        var plain = Level(9, 32, 32, 10).Generate(Names(wall: ["Torch", "Reeds", "Pot"]));
        // Only the second wall name differs and the list keeps its length, so both runs make the
        // same choices until the first "Empty" is drawn.
        var withEmpty = Level(9, 32, 32, 10).Generate(Names(wall: ["Torch", "Empty", "Pot"]));
        var segmentsA = plain.Where(p => p.Kind == GridPlacementKind.Segment).Select(p => p.Name).ToList();
        var segmentsB = withEmpty.Where(p => p.Kind == GridPlacementKind.Segment).Select(p => p.Name).ToList();
        // The segments are equal, so the missing draws shift only the decorations and leave the
        // level's shape alone.
        Assert.Equal(segmentsA, segmentsB);
        // Not only the empty entries are gone: the decorations after the first empty choice differ in place or turn.
        var kept = plain.Where(p => p.Kind == GridPlacementKind.WallDecor && p.Template != 1).Select(p => (p.Position, p.Yaw)).ToList();
        var after = withEmpty.Where(p => p.Kind == GridPlacementKind.WallDecor).Select(p => (p.Position, p.Yaw)).ToList();
        Assert.NotEqual(kept, after);
    }

    [Fact]
    public void A_template_named_Monster_makes_markers_and_an_Empty_one_nothing()
    {
        // The array is shared by all the tests in the class, so a copy is changed instead.
        var segments = (string[])SegmentNames.Clone();
        segments[8] = GridLevelTemplates.MonsterName;   // plain floor cells become markers
        segments[0] = GridLevelTemplates.EmptyName;     // single walls show nothing
        var placed = Level(11, 32, 32, 10).Generate(Names(segments: segments));
        var markers = placed.Where(p => p.Name == GridLevelTemplates.MarkerName).ToList();
        Assert.NotEmpty(markers);
        // Template 9 is index 8 counted from one. A marker keeps the number of the segment it
        // replaces, and only its name differs.
        Assert.All(markers, m => Assert.Equal(9, m.Template));
        Assert.DoesNotContain(placed, p => p.Kind == GridPlacementKind.Segment && p.Template == 1);
        Assert.All(placed.Where(p => p.Kind == GridPlacementKind.Segment && p.Name != GridLevelTemplates.MarkerName),
            p => Assert.StartsWith("seg_", p.Name));
    }

    [Fact]
    public void The_start_is_the_first_cell_with_a_low_x_wall_and_the_exit_the_farthest()
    {
        var level = Level(21, 32, 32, 10);
        level.Origin = new System.Numerics.Vector3(-850, 500, -650);
        level.Generate(Names());
        var cells = new List<System.Numerics.Vector3>();
        // The scan goes through x within each y, so the first cell is the one with the lowest y
        // and, in that row, the lowest x. Bit 1 of Walls is the wall on the low x side.
        for (var y = 0; y < level.SizeY; y++)
            for (var x = 0; x < level.SizeX; x++)
                if (level.Rooms[x, y] != 0 && (level.Walls[x, y] & 1) != 0) cells.Add(level.CellPosition(x, y));
        Assert.Equal(cells[0], level.StartPosition);
        var far = cells.Max(c => System.Numerics.Vector3.Distance(c, cells[0]));
        // Distances are compared instead of positions because several cells can be equally far
        // from the start.
        Assert.Equal(far, System.Numerics.Vector3.Distance(level.ExitPosition, level.StartPosition), 3);
        Assert.Equal(500, level.StartPosition.Y);
    }

    [Fact]
    public void Cells_of_the_level_keep_their_shape_and_corners_and_floors_are_inside_their_cell()
    {
        var level = Level(5, 20, 20, 8);
        var placed = level.Generate(Names());
        foreach (var p in placed.Where(p => p.Kind is GridPlacementKind.FloorDecor or GridPlacementKind.FloorDecorAlt))
        {
            var found = false;
            for (var y = 0; y < level.SizeY && !found; y++)
                for (var x = 0; x < level.SizeX && !found; x++)
                {
                    var c = level.CellPosition(x, y);
                    // A plain floor's decoration lies within its cell, which spans two units around the cell's position.
                    found = level.Rooms[x, y] == 2 && MathF.Abs(p.Position.X - c.X) <= 2.01f && MathF.Abs(p.Position.Z - c.Z) <= 2.01f;
                }
            Assert.True(found, $"floor decoration at {p.Position} lies on no decorated cell");
        }
        // Yaw is not reduced to one turn, so values from 360 to 511 are valid.
        Assert.All(placed, p => Assert.InRange(p.Yaw, 0, 511));
    }

    /// <summary>
    /// The reviewed level: seed 7 on 16 by 16 cells at density 6 (its map is drawn in the fixture's head). The
    /// listing and its hash are both kept, so a change shows which copy moved.
    /// </summary>
    [Fact]
    public void The_reviewed_level_is_made_copy_for_copy()
    {
        var level = Level(7, 16, 16, 6);
        var listing = Listing(level.Generate(Names()));
        var path = Path.Combine(AppContext.BaseDirectory, "Locations", "grid_level_7_16x16_d6.txt");
        // A checkout may turn the line ends into CR LF, while Listing writes LF alone.
        var fixture = File.ReadAllText(path).Replace("\r\n", "\n");
        // Drops the head, whose lines begin with '#', and the blank lines, then ends each line
        // with LF as Listing does.
        var body = string.Concat(fixture.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l + "\n"));
        // The text is compared first because its failure shows the line that changed. The hash
        // then catches a fixture that was edited together with the generator.
        Assert.Equal(body, listing);
        Assert.Equal(ReviewedHash, Hash(listing));
    }

    /// <summary>
    /// SHA-256 of the listing alone, without the fixture's head. A deliberate change to the level
    /// needs both a new fixture and a new hash.
    /// </summary>
    const string ReviewedHash = "284C270D90922C4A449EA4F9CED3AA683CFB35807AADAE02331EAF96A108424C";

    /// <summary>The level as text: '#' outside, '.' a cell of the level, walls as '|' and '_' (for the fixture's head).</summary>
    public static string Map(GridLevel level)
    {
        var sb = new StringBuilder();
        // Rows run from the highest y down, so y grows upward in the drawing.
        for (var y = level.SizeY - 1; y >= 0; y--)
        {
            // The leading '#' makes the row a head line, which the fixture's reader skips.
            sb.Append("# ");
            for (var x = 0; x < level.SizeX; x++)
            {
                var w = level.Walls[x, y];
                // Each cell takes two characters, its low x wall and then itself: walls 3 give
                // "|_" and walls 0 give " .". A cell outside the level shows '#' even if it has
                // the second wall bit.
                sb.Append((w & 1) != 0 ? '|' : ' ');
                sb.Append(level.Rooms[x, y] == 0 ? '#' : (w & 2) != 0 ? '_' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
