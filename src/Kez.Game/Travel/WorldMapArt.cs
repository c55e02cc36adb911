using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Terrain;
using Kez.Game.World.Content;
using Kez.Shared.Locations;
using Kez.Shared.Travel;
using Kez.Shared.World;

namespace Kez.Game.Travel;

/// <summary>What a named place of the world map is, for its symbol.</summary>
public enum MapPlaceKind { Town, Lake, Market, Mine, Dungeons, Meadow, SaltMarshKeeper, DungeonKeeper, FlightKeeper, MeadowKeeper }

/// <summary>A place the world map names: its kind, its label (Russian, translated when shown; empty for none) and where it lies (x, z).</summary>
public readonly record struct MapPlace(MapPlaceKind Kind, string Label, Vector2 At);

/// <summary>
/// The open world's fixed map picture, drawn once from the data the world itself is built from: the ground's
/// heights (relief, contour lines, the lake), the roads and the lake path, the scenery's layout (woods, rocks,
/// the town's houses and stalls, the arch), and the symbols of the places the game names (the town, the
/// markets, the mine's mouth, the dungeons' arch, the keepers). Drawn at twice the map's size on the screen,
/// so the lines stay sharp when the window is drawn larger.
/// </summary>
public static class WorldMapArt
{
    /// <summary>Pixels of the picture per pixel of the map on the screen (the map itself is one per five units).</summary>
    public const int Detail = 2;

    public const string TownLabel = "Город", LakeLabel = "Озеро", MarketLabel = "Рынок", MineLabel = "Шахта",
        DungeonsLabel = "Подземелья", MeadowLabel = "Поляна";

    /// <summary>The places the map marks and names, from the same places the world is built on.</summary>
    public static IReadOnlyList<MapPlace> Places { get; } = BuildPlaces();

    static List<MapPlace> BuildPlaces()
    {
        static Vector2 Xz(Vector3 p) => new(p.X, p.Z);
        var list = new List<MapPlace>
        {
            new(MapPlaceKind.Town, TownLabel, WorldPlaces.TownPlateauCentre),
            new(MapPlaceKind.Lake, LakeLabel, TerrainShape.LakeCentre),
            new(MapPlaceKind.Market, MarketLabel, Xz(WorldPlaces.Market2)),
            new(MapPlaceKind.Mine, MineLabel, WorldPlaces.MineEntrance),
            new(MapPlaceKind.Dungeons, DungeonsLabel, Xz(WorldPlaces.DungeonReturn)),
            new(MapPlaceKind.Meadow, MeadowLabel, Xz(WorldPlaces.NewCharacterMeadow)),
            new(MapPlaceKind.SaltMarshKeeper, "", Xz(SaltMarshPlace.Keeper)),
            new(MapPlaceKind.DungeonKeeper, "", Xz(Dungeons.Keeper)),
        };
        foreach (var p in FlightKeepers.Places) list.Add(new(MapPlaceKind.FlightKeeper, "", Xz(p)));
        foreach (var k in KeeperModels.Keepers) list.Add(new(MapPlaceKind.MeadowKeeper, "", k.At));
        return list;
    }

    static readonly Color meadow = new(0.64f, 0.77f, 0.46f), hills = new(0.56f, 0.69f, 0.40f), heights = new(0.72f, 0.66f, 0.47f),
        rock = new(0.74f, 0.70f, 0.63f), snow = new(0.93f, 0.93f, 0.95f), deep = new(0.19f, 0.38f, 0.62f), shallow = new(0.38f, 0.60f, 0.80f),
        shore = new(0.10f, 0.22f, 0.42f), road = new(0.88f, 0.77f, 0.54f), roadEdge = new(0.42f, 0.30f, 0.18f),
        paving = new(0.80f, 0.74f, 0.62f), roof = new(0.66f, 0.24f, 0.17f), awning = new(0.90f, 0.60f, 0.20f), outline = new(0.18f, 0.12f, 0.08f),
        broadleaf = new(0.20f, 0.42f, 0.17f), conifer = new(0.13f, 0.32f, 0.18f), stone = new(0.55f, 0.55f, 0.55f);

    /// <summary>The picture: <see cref="Detail"/> times the map's size, row 0 at the north (largest z).</summary>
    public static Sprite Picture(TerrainShape g)
    {
        var size = TravelInstaller.WorldMapSize(g);
        int w = (int)size.X * Detail, h = (int)size.Y * Detail;
        var step = TravelInstaller.MapScale / Detail;
        var px = new Color[w * h];
        var band = new int[w * h];
        var water = new bool[w * h];
        var light = Vector3.Normalize(new Vector3(-1f, 1.4f, 1f));
        // The ground's height under each pixel once; the relief's slopes come from the neighbours' heights.
        var heights = new float[w * h];
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
            heights[row * w + col] = g.HeightAt(g.OriginX + (col + 0.5f) * step, g.OriginZ + g.SizeZ - (row + 0.5f) * step);
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            var x = g.OriginX + (col + 0.5f) * step;
            var z = g.OriginZ + g.SizeZ - (row + 0.5f) * step;
            var i = row * w + col;
            var height = heights[i];
            band[i] = (int)MathF.Floor(height / 12f);
            if (height < TerrainShape.WaterLevel + 0.1f)
            {
                water[i] = true;
                px[i] = Color.Lerp(shallow, deep, Math.Clamp((TerrainShape.WaterLevel - height) / 0.8f, 0f, 1f));
                continue;
            }
            var c = LandColor(height);
            // Relief: lit from the north-west, as maps are.
            float west = heights[row * w + Math.Max(col - 1, 0)], east = heights[row * w + Math.Min(col + 1, w - 1)];
            float north = heights[Math.Max(row - 1, 0) * w + col], south = heights[Math.Min(row + 1, h - 1) * w + col];
            var normal = Vector3.Normalize(new Vector3(west - east, 2f * step, south - north));
            var shade = Math.Clamp(0.72f + 0.4f * Vector3.Dot(normal, light), 0.8f, 1.1f);
            c = new Color(c.R * shade, c.G * shade, c.B * shade);
            // The flat middles of the town, market 2 and the dungeons' return are paved.
            var paved = Paved(x, z);
            if (paved > 0) c = Color.Lerp(c, paving, paved);
            px[i] = c;
        }
        // Contour lines between height bands, and the shore line round the water.
        for (var row = 0; row < h - 1; row++)
        for (var col = 0; col < w - 1; col++)
        {
            var i = row * w + col;
            if (water[i] != water[i + 1] || water[i] != water[i + w])
            {
                px[water[i] ? i : water[i + 1] ? i + 1 : i + w] = shore;
                continue;
            }
            if (!water[i] && (band[i] != band[i + 1] || band[i] != band[i + w])) px[i] = Darker(px[i], 0.9f);
        }

        var canvas = new MapCanvas(g, px, w, h, step);
        // The roads and the lake path over the relief: their edges first, then their middles.
        foreach (var (from, _, to, _) in WorldPlaces.Roads) canvas.Line(from, to, WorldPlaces.RoadHalfWidth + 5f, roadEdge);
        canvas.Line(TerrainShape.PathStart, TerrainShape.PathEnd, TerrainShape.PathHalfWidth + 2.6f, roadEdge);
        foreach (var (from, _, to, _) in WorldPlaces.Roads) canvas.Line(from, to, WorldPlaces.RoadHalfWidth + 2.5f, road);
        canvas.Line(TerrainShape.PathStart, TerrainShape.PathEnd, TerrainShape.PathHalfWidth + 1f, road);
        // The water under the scenery (the pier reaches over it), the places' symbols over everything.
        foreach (var place in Places) if (place.Kind == MapPlaceKind.Lake) DrawSymbol(canvas, place);
        foreach (var p in WorldLayout.Place(g)) DrawProp(canvas, p);
        foreach (var place in Places) if (place.Kind != MapPlaceKind.Lake) DrawSymbol(canvas, place);
        canvas.Frame(outline, 2);

        var bytes = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = (byte)Math.Clamp(px[i].R * 255f, 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp(px[i].G * 255f, 0, 255);
            bytes[i * 4 + 2] = (byte)Math.Clamp(px[i].B * 255f, 0, 255);
            bytes[i * 4 + 3] = 255;
        }
        return Sprite.FromPixels("world_map", w, h, bytes);
    }

    static Color LandColor(float h)
    {
        if (h < 8f) return Color.Lerp(meadow, hills, Math.Max(0f, h) / 8f);
        if (h < 30f) return Color.Lerp(hills, heights, (h - 8f) / 22f);
        if (h < 65f) return Color.Lerp(heights, rock, (h - 30f) / 35f);
        return Color.Lerp(rock, snow, Math.Clamp((h - 65f) / 45f, 0f, 1f));
    }

    static float Paved(float x, float z)
    {
        var p = new Vector2(x, z);
        static float Disc(Vector2 p, Vector2 centre, float radius) =>
            1f - Math.Clamp((Vector2.Distance(p, centre) - radius) / 4f, 0f, 1f);
        var town = Disc(p, WorldPlaces.TownPlateauCentre, WorldPlaces.TownFlatRadius - 12f) * 0.55f;
        var market = Disc(p, new Vector2(WorldPlaces.Market2.X, WorldPlaces.Market2.Z), 16f) * 0.55f;
        var arch = Disc(p, new Vector2(WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Z), 10f) * 0.45f;
        return MathF.Max(town, MathF.Max(market, arch));
    }

    static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f);

    static void DrawProp(MapCanvas m, PropPlacement p)
    {
        switch (p.Kind)
        {
            case PropKind.BroadTree: m.Disc(p.Position.X, p.Position.Z, 2.6f * p.Size.X, broadleaf, Darker(broadleaf, 0.7f)); break;
            case PropKind.Pine: m.Disc(p.Position.X, p.Position.Z, 2.1f * p.Size.X, conifer, Darker(conifer, 0.7f)); break;
            case PropKind.Rock: m.Disc(p.Position.X, p.Position.Z, MathF.Max(1.6f, p.Size.X * 0.6f), stone, Darker(stone, 0.7f)); break;
            case PropKind.House: m.Box(p.Position.X, p.Position.Z, p.Size.X * 1.5f, p.Size.Z * 1.5f, p.Yaw, roof, outline); break;
            case PropKind.Stall: m.Box(p.Position.X, p.Position.Z, p.Size.X * 1.6f, p.Size.Z * 2f, p.Yaw, awning, outline); break;
            case PropKind.Arch: m.Box(p.Position.X, p.Position.Z, p.Size.X + 2f, p.Size.Z + 1.5f, p.Yaw, stone, outline); break;
            case PropKind.Pier: m.Box(p.Position.X, p.Position.Z, p.Size.X + 1f, p.Size.Z, p.Yaw, roadEdge, roadEdge); break;
        }
    }

    static void DrawSymbol(MapCanvas m, MapPlace p)
    {
        var (x, z) = (p.At.X, p.At.Y);
        switch (p.Kind)
        {
            case MapPlaceKind.Lake:
                // The lake is small beside the world: drawn a third larger than its water, so it reads on the map.
                m.Disc(x, z, TerrainShape.LakeRadius * 1.35f, shallow, shore);
                m.Disc(x, z, TerrainShape.LakeRadius * 0.8f, Color.Lerp(shallow, deep, 0.6f), Color.Lerp(shallow, deep, 0.6f));
                break;
            case MapPlaceKind.Mine:
                // A dark mouth in a timbered frame.
                m.Disc(x, z, 13f, new Color(0.1f, 0.08f, 0.07f), new Color(0.75f, 0.52f, 0.25f));
                break;
            case MapPlaceKind.Dungeons:
                m.Disc(x, z, 11f, new Color(0.45f, 0.28f, 0.62f), outline);
                break;
            case MapPlaceKind.FlightKeeper: m.Disc(x, z, 8f, new Color(0.97f, 0.8f, 0.3f), outline); break;
            case MapPlaceKind.SaltMarshKeeper: m.Disc(x, z, 7f, new Color(0.55f, 0.85f, 0.55f), outline); break;
            case MapPlaceKind.DungeonKeeper: m.Disc(x, z, 7f, new Color(0.75f, 0.6f, 0.95f), outline); break;
            case MapPlaceKind.MeadowKeeper: m.Disc(x, z, 3.5f, new Color(0.55f, 0.8f, 1f), outline); break;
        }
    }

    /// <summary>The picture's pixels with world-unit drawing: discs and turned boxes at world places.</summary>
    sealed class MapCanvas(TerrainShape g, Color[] px, int w, int h, float step)
    {
        (float Col, float Row) ToPixel(float x, float z) => ((x - g.OriginX) / step - 0.5f, (g.OriginZ + g.SizeZ - z) / step - 0.5f);

        /// <summary>A disc of the radius in world units, at least a pixel and a half, with a one-pixel rim.</summary>
        public void Disc(float x, float z, float radius, Color fill, Color rim)
        {
            var (cx, cy) = ToPixel(x, z);
            var r = MathF.Max(1.5f, radius / step);
            for (var row = (int)MathF.Floor(cy - r - 1); row <= (int)MathF.Ceiling(cy + r + 1); row++)
            for (var col = (int)MathF.Floor(cx - r - 1); col <= (int)MathF.Ceiling(cx + r + 1); col++)
            {
                if (row < 0 || col < 0 || row >= h || col >= w) continue;
                var d = MathF.Sqrt((col - cx) * (col - cx) + (row - cy) * (row - cy));
                if (d > r + 0.5f) continue;
                px[row * w + col] = d > r - 0.7f ? rim : fill;
            }
        }

        /// <summary>A line of the half width in world units from one place (x, z) to another, as discs along it.</summary>
        public void Line(Vector2 from, Vector2 to, float halfWidth, Color c)
        {
            var length = Vector2.Distance(from, to);
            var steps = Math.Max(1, (int)MathF.Ceiling(length / (step * 0.5f)));
            for (var k = 0; k <= steps; k++)
            {
                var p = Vector2.Lerp(from, to, k / (float)steps);
                Disc(p.X, p.Y, halfWidth, c, c);
            }
        }

        /// <summary>A box of width (its local x) and depth (its local z) in world units turned by the yaw, with a rim.</summary>
        public void Box(float x, float z, float width, float depth, float yaw, Color fill, Color rim)
        {
            var (cx, cy) = ToPixel(x, z);
            var a = yaw * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(a);
            float hw = MathF.Max(1f, width / step / 2f), hd = MathF.Max(1f, depth / step / 2f);
            var reach = (int)MathF.Ceiling(MathF.Sqrt(hw * hw + hd * hd)) + 1;
            for (var row = (int)cy - reach; row <= (int)cy + reach; row++)
            for (var col = (int)cx - reach; col <= (int)cx + reach; col++)
            {
                if (row < 0 || col < 0 || row >= h || col >= w) continue;
                // Into the box's own axes: picture x is world x, picture rows run against world z.
                float dx = col - cx, dz = -(row - cy);
                var lx = dx * cos - dz * sin;
                var lz = dx * sin + dz * cos;
                if (MathF.Abs(lx) > hw || MathF.Abs(lz) > hd) continue;
                px[row * w + col] = MathF.Abs(lx) > hw - 0.8f || MathF.Abs(lz) > hd - 0.8f ? rim : fill;
            }
        }

        public void Frame(Color c, int thickness)
        {
            for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                if (row < thickness || col < thickness || row >= h - thickness || col >= w - thickness) px[row * w + col] = c;
        }
    }
}
