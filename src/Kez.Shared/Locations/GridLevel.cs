using System.Numerics;

namespace Kez.Shared.Locations;

/// <summary>What a generated level places: a segment of a cell, a decoration along a wall, or one on a plain floor.</summary>
public enum GridPlacementKind { Segment, WallDecor, FloorDecor, FloorDecorAlt }

/// <summary>
/// One copy a generation makes: which template (a segment kind 1..14, or an entry of a decoration list), the
/// copy's name, its world position and its turn about the vertical axis in degrees.
/// </summary>
public readonly record struct GridPlacement(GridPlacementKind Kind, int Template, string Name, Vector3 Position, float Yaw);

/// <summary>
/// The names of the templates a level is generated with. Only the names matter to the layout: a template
/// named "Empty" places nothing (and a decoration chosen so takes one draw less), one named "Monster" makes
/// segment copies named "BoxToSave". Every list must hold at least one entry.
/// </summary>
public sealed class GridLevelTemplates
{
    public const string EmptyName = "Empty", MonsterName = "Monster", MarkerName = "BoxToSave";

    public GridLevelTemplates(IReadOnlyList<string> segments, IReadOnlyList<string> wallDecor,
        IReadOnlyList<string> floorDecor, IReadOnlyList<string> floorDecorAlt)
    {
        if (segments.Count != GridLevel.SegmentKinds) throw new ArgumentException("a level needs one template per segment kind", nameof(segments));
        if (wallDecor.Count == 0 || floorDecor.Count == 0 || floorDecorAlt.Count == 0)
            throw new ArgumentException("every decoration list needs at least one entry");
        Segments = segments;
        WallDecor = wallDecor;
        FloorDecor = floorDecor;
        FloorDecorAlt = floorDecorAlt;
    }

    /// <summary>The names of the segment templates of kinds 1..14 (index 0 is kind 1).</summary>
    public IReadOnlyList<string> Segments { get; }
    public IReadOnlyList<string> WallDecor { get; }
    public IReadOnlyList<string> FloorDecor { get; }
    public IReadOnlyList<string> FloorDecorAlt { get; }
}

/// <summary>
/// The grid level: a walled level on square cells four units wide, laid out from a seed, the grid's size, a room
/// density and a world origin. Rooms are scattered, rooms that touch are joined through opened walls, the
/// largest joined region is kept, and every cell of it gets a segment chosen by its walls and by the wall ends
/// that meet its corners; walls and plain floors get decorations. Everything random comes from the level's own
/// shift-register sequence, in a fixed order of draws, so a level number always gives the same level: the client
/// builds the salt marsh from it and the server places that level's monsters from the same layout.
/// </summary>
public sealed class GridLevel
{
    public const int CellSize = 4, MinSize = 16, MaxSize = 64, SegmentKinds = 14, JoinTries = 2047;

    /// <summary>Densities the generator accepts; 14 and more would divide by zero or give no rooms.</summary>
    public const int MinDensity = 1, MaxDensity = 13, DefaultDensity = 10;

    public int SizeX { get; private set; } = 32;
    public int SizeY { get; private set; } = 32;

    /// <summary>The state of the random sequence: set to the level number before a generation, consumed by it.</summary>
    public int Seed;

    public int Density = DefaultDensity;
    public Vector3 Origin;

    public Vector3 StartPosition { get; private set; }
    public Vector3 ExitPosition { get; private set; }

    /// <summary>Room numbers by [x, y]: after a generation 1 for a cell of the level, 2 for a decorated plain floor, 0 outside.</summary>
    public int[,] Rooms { get; private set; } = new int[0, 0];

    /// <summary>
    /// Wall bits by [x, y]: bit 0 the low-x side, bit 1 the low-y side (a cell's high sides are its neighbours'
    /// low sides). A cell of the level holds its shape code plus 256 times its corner mask after a generation.
    /// </summary>
    public int[,] Walls { get; private set; } = new int[0, 0];

    /// <summary>How many rooms the last generation tried (the room count N).</summary>
    public int RoomCount { get; private set; }

    public int SetSizeX(int value) => SizeX = Math.Clamp(value, MinSize, MaxSize);
    public int SetSizeY(int value) => SizeY = Math.Clamp(value, MinSize, MaxSize);

    /// <summary>The world position of a cell: x runs toward negative world X, y toward positive world Z.</summary>
    public Vector3 CellPosition(int x, int y) => new(Origin.X + CellSize * (SizeX - x), Origin.Y, Origin.Z + CellSize * y);

    // ---- The random sequence ----------------------------------------------------------------------

    /// <summary>One step: the state shifts right (the sign kept) and bit 30 becomes the inverse parity of its three lowest bits.</summary>
    public int NextRandom()
    {
        var k = Seed & 7;
        var top = (k is 0 or 3 or 5 or 6) ? 1 << 30 : 0;
        Seed = top | (Seed >> 1);
        return Seed & int.MaxValue;
    }

    public int RandomX() => RandomBelow(SizeX);
    public int RandomY() => RandomBelow(SizeY);

    int RandomBelow(int size)
    {
        var a = NextRandom();
        var b = NextRandom();
        var c = NextRandom();
        var v = unchecked(a + 3 * b + 7 * c) & 63;
        while (v >= size) v -= size;
        return v;
    }

    // ---- Generation -------------------------------------------------------------------------------

    /// <summary>Lays the level out and returns the copies to make, in the order they are made.</summary>
    public List<GridPlacement> Generate(GridLevelTemplates templates)
    {
        var placements = new List<GridPlacement>();
        StartPosition = Vector3.Zero;
        ExitPosition = Vector3.Zero;
        Rooms = new int[SizeX, SizeY];
        Walls = new int[SizeX, SizeY];

        // A density of 14 or more would divide by zero (or count rooms below zero): it is held in range here too.
        Density = Math.Clamp(Density, MinDensity, MaxDensity);
        var n = SizeX * SizeY / (14 - Density);
        RoomCount = n;

        for (var r = 1; r < n; r++)
        {
            var x = RandomX();
            var y = RandomY();
            var w = (NextRandom() & 7) + 2;
            var h = (NextRandom() & 7) + 2;
            CarveRoom(x, y, w, h, r);
        }

        for (var t = 0; t < JoinTries; t++)
        {
            var x = RandomX();
            var y = RandomY();
            var g = Rooms[x, y];
            if (g < 1) continue;
            var x1 = x + 1 == SizeX ? 0 : x + 1;
            var o = Rooms[x1, y];
            if (o >= 1 && o != g)
            {
                Walls[x1, y] &= ~1;
                MergeRoom(o, g);
                continue;
            }
            var y1 = y + 1 == SizeY ? 0 : y + 1;
            o = Rooms[x, y1];
            if (o >= 1 && o != g)
            {
                Walls[x, y1] &= ~2;
                MergeRoom(o, g);
            }
        }

        KeepLargestRegion(n);
        ClearOpenWalls();

        for (var y = 0; y < SizeY; y++)
            for (var x = 0; x < SizeX; x++)
                if (Rooms[x, y] != 0) PlaceCell(x, y, templates, placements);
        return placements;
    }

    void CarveRoom(int x, int y, int width, int height, int room)
    {
        if (x < 0 || y < 0 || x + width >= SizeX || y + height >= SizeY) return;
        for (var i = 0; i < width; i++)
            for (var j = 0; j < height; j++)
            {
                var cx = x + i;
                var cy = y + j;
                Rooms[cx, cy] = room;
                Walls[cx, cy] = 0;
                if (i == 0) Walls[cx, cy] |= 1;
                if (j == 0) Walls[cx, cy] |= 2;
                if (i == width - 1) Walls[cx + 1, cy] |= 1;
                if (j == height - 1) Walls[cx, cy + 1] |= 2;
            }
    }

    void MergeRoom(int old, int now)
    {
        bool changed;
        do
        {
            changed = false;
            for (var y = 0; y < SizeY; y++)
                for (var x = 0; x < SizeX; x++)
                {
                    if (Rooms[x, y] != old) continue;
                    var joins = (x > 0 && (Walls[x, y] & 1) == 0 && Rooms[x - 1, y] == now)
                        || (x + 1 < SizeX && (Walls[x + 1, y] & 1) == 0 && Rooms[x + 1, y] == now)
                        || (y > 0 && (Walls[x, y] & 2) == 0 && Rooms[x, y - 1] == now)
                        || (y + 1 < SizeY && (Walls[x, y + 1] & 2) == 0 && Rooms[x, y + 1] == now);
                    if (!joins) continue;
                    Rooms[x, y] = now;
                    changed = true;
                }
        } while (changed);
    }

    void KeepLargestRegion(int n)
    {
        var kept = 1;
        if (n >= 3)
        {
            var counts = new int[n];
            for (var y = 0; y < SizeY; y++)
                for (var x = 0; x < SizeX; x++)
                {
                    var r = Rooms[x, y];
                    if (r >= 0 && r < n) counts[r]++;
                }
            for (var r = 2; r < n; r++)
                if (counts[r] > counts[kept]) kept = r;
        }
        for (var y = 0; y < SizeY; y++)
            for (var x = 0; x < SizeX; x++)
                Rooms[x, y] = Rooms[x, y] == kept ? 1 : 0;
    }

    void ClearOpenWalls()
    {
        for (var y = 0; y < SizeY; y++)
            for (var x = 0; x < SizeX; x++)
            {
                if (Rooms[x, y] != 0 || Walls[x, y] == 0) continue;
                if (x == 0 || Rooms[x - 1, y] == 0) Walls[x, y] &= ~1;
                if (y == 0 || Rooms[x, y - 1] == 0) Walls[x, y] &= ~2;
            }
    }

    // Kind and angle by shape code C (index = C); C 0 and 15 are a plain cell.
    static readonly int[] KindByShape = [9, 1, 1, 2, 1, 3, 2, 4, 1, 2, 3, 4, 2, 4, 4, 9];
    static readonly int[] AngleByShape = [0, 0, 90, 90, 180, 0, 180, 180, 270, 0, 90, 90, 270, 0, 270, 0];

    // Kind and angle of a plain cell by its corner mask K.
    static readonly int[] KindByCorners = [9, 6, 6, 7, 6, 5, 7, 8, 6, 7, 5, 8, 7, 8, 8, 14];
    static readonly int[] AngleByCorners = [0, 0, 90, 0, 180, 0, 90, 0, 270, 270, 90, 270, 180, 180, 90, 0];

    bool Bit(int x, int y, int bit) => (Walls[x, y] & bit) != 0;

    void PlaceCell(int x, int y, GridLevelTemplates templates, List<GridPlacement> placements)
    {
        var c = Walls[x, y] & 3;
        if (x < SizeX - 1 && Bit(x + 1, y, 1)) c += 4;
        if (y < SizeY - 1 && Bit(x, y + 1, 2)) c += 8;
        var kind = KindByShape[c];
        var angle = AngleByShape[c];

        // The cells x + 1 and y + 1 exist for every cell of the level: rooms never reach the last column or row.
        var k = 0;
        if ((x > 0 && Bit(x - 1, y, 2)) || (y > 0 && Bit(x, y - 1, 1))) k |= 1;
        if ((y > 0 && Bit(x + 1, y - 1, 1)) || Bit(x + 1, y, 2)) k |= 2;
        if (Bit(x + 1, y + 1, 1) || Bit(x + 1, y + 1, 2)) k |= 4;
        if ((x > 0 && Bit(x - 1, y + 1, 2)) || Bit(x, y + 1, 1)) k |= 8;
        Walls[x, y] = c + 256 * k;

        switch (kind)
        {
            case 1:
            {
                var (first, second) = angle switch { 0 => (2, 1), 90 => (3, 2), 180 => (0, 3), _ => (1, 0) };
                var hasFirst = (k & (1 << first)) != 0;
                var hasSecond = (k & (1 << second)) != 0;
                if (hasFirst && hasSecond) kind = 11;
                else if (hasFirst) kind = 10;
                else if (hasSecond) kind = 12;
                break;
            }
            case 2:
            {
                var opposite = angle switch { 0 => 1, 90 => 2, 180 => 3, _ => 0 };
                if ((k & (1 << opposite)) != 0) kind = 13;
                break;
            }
            case 9:
                kind = KindByCorners[k];
                angle = AngleByCorners[k];
                break;
        }

        var at = CellPosition(x, y);
        var template = templates.Segments[kind - 1];
        if (template != GridLevelTemplates.EmptyName)
        {
            var name = template == GridLevelTemplates.MonsterName
                ? GridLevelTemplates.MarkerName
                : "seg_" + Numbers.Format(x) + "_" + Numbers.Format(y);
            placements.Add(new GridPlacement(GridPlacementKind.Segment, kind, name, at, angle));
        }

        if ((c & 1) != 0)
        {
            if (StartPosition.X == 0) StartPosition = ExitPosition = at;
            if (Vector3.Distance(StartPosition, ExitPosition) < Vector3.Distance(StartPosition, at)) ExitPosition = at;
        }

        if ((c & 1) != 0) WallDecorations(at, 1, -1, 1, 1, 1, 0, templates, placements);
        if ((c & 4) != 0) WallDecorations(at, -1, -1, -1, 1, -1, 0, templates, placements);
        if ((c & 2) != 0) WallDecorations(at, -1, -1, 1, -1, 0, -1, templates, placements);
        if ((c & 8) != 0) WallDecorations(at, -1, 1, 1, 1, 0, 1, templates, placements);

        if (kind == 9)
        {
            if ((NextRandom() & 1) == 0) FloorDecoration(x, y, templates.FloorDecorAlt, GridPlacementKind.FloorDecorAlt, placements);
            FloorDecoration(x, y, templates.FloorDecor, GridPlacementKind.FloorDecor, placements);
        }
    }

    void WallDecorations(Vector3 at, float x1, float z1, float x2, float z2, float xm, float zm,
        GridLevelTemplates templates, List<GridPlacement> placements)
    {
        if ((NextRandom() & 1) != 0)
        {
            PlaceWallDecor(at + new Vector3(x1, 0, z1), templates, placements);
            PlaceWallDecor(at + new Vector3(x2, 0, z2), templates, placements);
        }
        else PlaceWallDecor(at + new Vector3(xm, 0, zm), templates, placements);
    }

    void PlaceWallDecor(Vector3 at, GridLevelTemplates templates, List<GridPlacement> placements)
    {
        var i = NextRandom() % templates.WallDecor.Count;
        var name = templates.WallDecor[i];
        if (name == GridLevelTemplates.EmptyName) return;
        var d = NextRandom();
        placements.Add(new GridPlacement(GridPlacementKind.WallDecor, i, name, at, d & 511));
    }

    void FloorDecoration(int x, int y, IReadOnlyList<string> list, GridPlacementKind kind, List<GridPlacement> placements)
    {
        if (Rooms[x, y] != 1 || Walls[x, y] != 0) return;
        Rooms[x, y] = 2;
        var a = NextRandom();
        var b = NextRandom();
        var c = NextRandom();
        var i = c % list.Count;
        var name = list[i];
        if (name == GridLevelTemplates.EmptyName) return;
        var d = NextRandom();
        var at = new Vector3(
            Origin.X + CellSize * SizeX - CellSize * (x + 0.5f - (a & 15) * 0.0625f),
            Origin.Y,
            Origin.Z + CellSize * (y + 0.5f - (b & 15) * 0.0625f));
        placements.Add(new GridPlacement(kind, i, name, at, d & 511));
    }
}
