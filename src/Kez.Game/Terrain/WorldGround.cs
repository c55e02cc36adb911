/*
 * Turns a TerrainShape into the scene objects of the outdoor world, drawn and solid. Build is the
 * entry: it fills the height field, lays the terrain chunks over it, then adds roads, water and
 * scenery, and hands the shape back. Collider, chunks and road strips take their heights from that
 * one shape, which keeps them aligned. GroundColour tints chunks and strips alike, so a strip can
 * fade into the land beside it. Scenery goes two ways at once: AddProp writes a prop's look into a
 * mesh builder shared by its block, and makes its colliders as separate objects through Solid.
 */
using Kez.Shared.World;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;

namespace Kez.Game.Terrain;

/// <summary>
/// Builds the outdoor ground of a world scene from a <see cref="TerrainShape"/>: one terrain collider, the
/// terrain drawn in chunks (so what is behind the camera is skipped), the lake's water, and the scenery of
/// <see cref="WorldLayout"/> with its colliders. Static scenery is merged into a few meshes per block of
/// land, because one draw per tree would cost more than the whole terrain.
/// </summary>
public static class WorldGround
{
    public const string RootName = "World Ground";
    /// <summary>
    /// Cells along a chunk's side, so a full chunk has 65 vertices a side and repeats its
    /// neighbour's border row. Keep it even: the coarse mesh takes every second sample, and 64 / 2
    /// + 1 = 33 vertices still end on sample 64, the chunk's far edge.
    /// </summary>
    const int chunkCells = 64;
    /// <summary>
    /// Side of a scenery block in world units; a larger block means fewer meshes, but more drawn
    /// when just a corner of it is in view.
    /// </summary>
    const float blockSize = 64f;

    /// <summary>
    /// Builds everything under one root object and returns the shape used, so a caller that passed
    /// null gets the default shape that the ground was made from and can ask it for heights.
    /// </summary>
    public static TerrainShape Build(EngineRuntime rt, TerrainShape? shape = null)
    {
        shape ??= new TerrainShape();
        var root = rt.CreateObject(RootName);

        var terrain = rt.CreateObject("Terrain", root);
        // The terrain object stands at the shape's origin corner, so chunk vertices start from 0
        // in its space. Its height stays 0, which makes a sample's value the world height too.
        terrain.Transform.Position = new Vector3(shape.OriginX, 0, shape.OriginZ);
        var field = new Heightfield(shape.Columns, shape.SizeX, shape.SizeZ);
        field.SetHeights((i, j) => shape.Sample(i, j));
        terrain.AddComponent<HeightfieldCollider>().Heightfield = field;

        // The material is white and its texture only shades of grey, so the hue comes from the
        // vertex colours. That is why chunks and road strips can share it.
        var ground = new Material(Color.White) { Name = "ground" };
        ground.MainTexture = Texture.Noise(128, new Color(0.78f, 0.78f, 0.78f), Color.White, seed: 3, scale: 8f);
        // Rows - 1 is the number of cells, one less than the samples. With 129 rows there are 128
        // cells: chunks 0 and 1 are made, and 2 * 64 < 128 ends the loop. Cells left over after
        // the last full chunk get a smaller one.
        for (var cz = 0; cz * chunkCells < shape.Rows - 1; cz++)
        for (var cx = 0; cx * chunkCells < shape.Columns - 1; cx++)
        {
            var chunk = rt.CreateObject($"Chunk {cx} {cz}", terrain);
            chunk.Transform.LocalPosition = Vector3.Zero;
            var r = chunk.AddComponent<MeshRenderer>();
            r.Mesh = TerrainChunk(shape, cx * chunkCells, cz * chunkCells);
            // Seen from afar, a chunk of every other sample: a quarter of the triangles, in the fog.
            r.LodMesh = TerrainChunk(shape, cx * chunkCells, cz * chunkCells, step: 2);
            r.LodDistance = coarseChunkDistance;
            r.Material = ground;
        }

        BuildRoads(rt, terrain, shape, ground);
        BuildWater(rt, root);
        BuildScenery(rt, root, shape);
        return shape;
    }

    // ---- Terrain ---------------------------------------------------------------------------

    /// <summary>How near a chunk's edge may come before it is drawn fine (scaled by the quality level).</summary>
    const float coarseChunkDistance = 80f;

    /// <summary>
    /// Meshes the cells from sample column c0 and row r0 on, taking every step-th sample. Vertices
    /// are in the terrain's space, while normal, colour and texture are looked up by world
    /// position, so chunks agree along a shared border.
    /// </summary>
    static Mesh TerrainChunk(TerrainShape s, int c0, int r0, int step = 1)
    {
        // Cells in this chunk, cut off at the terrain's edge, then thinned by step, plus one for
        // the closing vertex. With 101 columns and c0 = 64, 36 cells remain: 37 vertices at step
        // 1, 19 at step 2, both ending on sample 100.
        var cols = Math.Min(chunkCells, s.Columns - 1 - c0) / step + 1;
        var rows = Math.Min(chunkCells, s.Rows - 1 - r0) / step + 1;
        var b = new MeshBuilder(cols * rows, (cols - 1) * (rows - 1) * 6);
        for (var j = 0; j < rows; j++)
        for (var i = 0; i < cols; i++)
        {
            var lx = (c0 + i * step) * s.CellSize;
            var lz = (r0 + j * step) * s.CellSize;
            var wx = s.OriginX + lx;
            var wz = s.OriginZ + lz;
            var h = s.Sample(c0 + i * step, r0 + j * step);
            // The normal comes from the shape and not from the triangles, so the fine and coarse
            // meshes are lit alike at the samples they share. Its Y, 1 on level ground and less on
            // a slope, is the flatness GroundColour expects.
            var n = s.NormalAt(wx, wz);
            b.AddVertex(new Vector3(lx, h, lz), n, new Vector2(wx / 6f, wz / 6f), Rgba32.From(GroundColour(wx, wz, h, n.Y)));
        }
        GridTriangles(b, rows, cols);
        return b.ToMesh("terrain chunk");
    }

    /// <summary>
    /// Two triangles to each cell of a grid of vertices added row by row, split from a row's vertex to the next
    /// row's following one: on the terrain the same diagonal as the height grid, so what is drawn is what is walked on.
    /// </summary>
    static void GridTriangles(MeshBuilder b, int rows, int cols)
    {
        for (var j = 0; j < rows - 1; j++)
        for (var i = 0; i < cols - 1; i++)
        {
            // Index of the cell's first corner. With 65 columns, cell i = 2 of row j = 1 has a =
            // 67 and gives triangles 67, 132, 133 and 67, 133, 68. Both turn the same way;
            // swapping two corners would make that triangle face down.
            var a = j * cols + i;
            b.AddTriangle(a, a + cols, a + cols + 1);
            b.AddTriangle(a, a + cols + 1, a + 1);
        }
    }

    // ---- Roads ---------------------------------------------------------------------------

    /// <summary>Roads and the lake path as strips laid on the ground (the ground's samples lie 6 m apart, too far for a road's edge).</summary>
    public const string RoadsName = "Roads";

    static readonly Color dirt = new(0.6f, 0.5f, 0.34f), rut = new(0.5f, 0.41f, 0.28f), verge = new(0.42f, 0.38f, 0.24f);

    /// <summary>
    /// Each road of <see cref="WorldPlaces.Roads"/> (the map draws the same) and the lake path as a strip of packed
    /// earth following the ground a hand above it, its ruts darker, its edges fading into the ground's colour.
    /// </summary>
    static void BuildRoads(EngineRuntime rt, SceneObject terrain, TerrainShape shape, Material ground)
    {
        // Hung beside the terrain and not under it: strip vertices are world positions, and the
        // terrain's own offset would shift them a second time.
        var roads = rt.CreateObject(RoadsName, terrain.Parent);
        var i = 0;
        foreach (var (from, _, to, _) in WorldPlaces.Roads) Strip(rt, roads, shape, ground, "Road " + ++i, from, to, WorldPlaces.RoadHalfWidth);
        Strip(rt, roads, shape, ground, "Lake path", TerrainShape.PathStart, TerrainShape.PathEnd, TerrainShape.PathHalfWidth);
    }

    // Across the strip: where each row of vertices lies (times the half width), and how much of the road's colour it has.
    static readonly (float At, float Road)[] across = [(-1.35f, 0f), (-1f, 0.75f), (-0.7f, 1f), (-0.35f, 1f), (0f, 1f), (0.35f, 1f), (0.7f, 1f), (1f, 0.75f), (1.35f, 0f)];

    /// <summary>
    /// Lays one strip as a grid of rows along the line and nine vertices across it, following the
    /// shape's height. The two ends must lie apart, since the direction is found by dividing by
    /// their distance.
    /// </summary>
    static void Strip(EngineRuntime rt, SceneObject parent, TerrainShape shape, Material ground, string name, Vector2 from, Vector2 to, float halfWidth)
    {
        var length = Vector2.Distance(from, to);
        // Rows lie at most 3 units apart, so the strip bends with the ground: a length of 10 gives
        // 4 steps of 2.5. At least one step is kept because the row position is divided by this
        // count.
        var steps = Math.Max(1, (int)MathF.Ceiling(length / 3f));
        var along = (to - from) / length;
        // The direction turned a quarter: a strip running along +Z has its columns going towards
        // +X, as the terrain's grid does. GridTriangles relies on this; the opposite side would
        // turn the strip's faces downwards.
        var side = new Vector2(along.Y, -along.X);
        var n = across.Length;
        var b = new MeshBuilder((steps + 1) * n, steps * (n - 1) * 6);
        for (var k = 0; k <= steps; k++)
        {
            var mid = Vector2.Lerp(from, to, k / (float)steps);
            for (var j = 0; j < n; j++)
            {
                var (at, road) = across[j];
                var p = mid + side * (at * halfWidth);
                var h = shape.HeightAt(p.X, p.Y);
                var nor = shape.NormalAt(p.X, p.Y);
                // Runs smoothly between 0 and 1 with world position, so the wear of the road
                // varies without a random source and comes out the same at each build.
                var wobble = 0.5f + 0.5f * MathF.Sin(p.X * 0.37f + p.Y * 0.23f) * MathF.Sin(p.Y * 0.29f - p.X * 0.13f);
                // The ruts of wheels and feet a third of the way out from the middle; the verge where the grass gives way.
                var c = MathF.Abs(MathF.Abs(at) - 0.35f) < 0.01f ? Color.Lerp(rut, dirt, wobble * 0.4f) : Color.Lerp(dirt, verge, MathF.Abs(at) * 0.5f + wobble * 0.2f);
                // The outermost vertices have road = 0 and take the plain ground colour, which
                // hides the strip's edge. Where road is 1 the strip's colour counts for 85 to 100
                // percent, so a little of the land shows through.
                c = Color.Lerp(GroundColour(p.X, p.Y, h, nor.Y), c, road * (0.85f + 0.15f * wobble));
                // Height above the ground: 0.04 at the outer edge, 0.085 where road is 0.75, 0.1
                // in the middle. Without a gap, strip and terrain would fight for the same depth
                // and flicker.
                var lift = 0.04f + 0.06f * road;
                b.AddVertex(new Vector3(p.X, h + lift, p.Y), nor, new Vector2(p.X / 6f, p.Y / 6f), Rgba32.From(c));
            }
        }
        GridTriangles(b, steps + 1, n);
        var mesh = b.ToMesh(name);
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = ground;
        r.CastShadow = false;
    }

    static readonly Color sand = new(0.74f, 0.68f, 0.5f);
    static readonly Color wetSand = new(0.5f, 0.46f, 0.36f);
    static readonly Color grassA = new(0.31f, 0.5f, 0.2f);
    static readonly Color grassB = new(0.46f, 0.58f, 0.24f);
    static readonly Color meadow = new(0.4f, 0.6f, 0.24f);
    static readonly Color rock = new(0.46f, 0.43f, 0.4f);
    static readonly Color pathTint = new(0.55f, 0.46f, 0.32f);
    static readonly Color highRock = new(0.6f, 0.58f, 0.56f);

    /// <summary>
    /// Centres of the trodden squares on the ground plane; the Y of these vectors is the world's Z.
    /// </summary>
    static readonly Vector2[] marketSquares =
    [
        new(WorldPlaces.Market1.X, WorldPlaces.Market1.Z), new(WorldPlaces.Market2.X, WorldPlaces.Market2.Z),
        new(WorldPlaces.DungeonReturn.X, WorldPlaces.DungeonReturn.Z),
    ];

    /// <summary>
    /// Colour of the ground at a world position with height h and the Y of its normal. The layers
    /// are painted over one another, so their order decides who wins: grass, start meadow, lake
    /// path, roads, squares, shore, steep rock, high rock. A steep bank therefore shows rock even
    /// where the shore rule has made it sand.
    /// </summary>
    static Color GroundColour(float x, float z, float h, float flatness)
    {
        var patch = 0.5f + 0.5f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.06f + 0.8f);
        var fine = 0.5f + 0.5f * MathF.Sin(x * 0.31f + z * 0.17f) * MathF.Sin(z * 0.27f - x * 0.11f);
        // The broad pattern weighs more than the fine one. Together they can reach 0.8 + 0.3 =
        // 1.1, hence the clamp.
        var c = Color.Lerp(grassA, grassB, MathX.Clamp01(patch * 0.8f + fine * 0.3f));
        var fromStart = MathF.Sqrt(x * x + z * z);
        // Around the world's origin the grass is pure meadow up to 6 units, half blended at 18,
        // and the patterned grass from 30 on.
        c = Color.Lerp(meadow, c, MathX.InverseLerp(6f, 30f, fromStart));

        // The fine pattern shifts the measured distance by up to 0.3 either way, so the path's
        // border wavers instead of running as a ruled line.
        var path = TerrainShape.DistanceToPath(x, z) + (fine - 0.5f) * 0.6f;
        c = Color.Lerp(pathTint, c, MathX.InverseLerp(TerrainShape.PathHalfWidth * 0.6f, TerrainShape.PathHalfWidth * 1.4f, path));
        // The roads between the places, and the trodden squares of the markets.
        var road = TerrainShape.DistanceToRoad(x, z, out _) + (fine - 0.5f) * 1.5f;
        // Full tint up to 0.7 of the road's half width, gone at 1.8. The strips end at 1.35, so
        // the tint painted on the terrain carries on a little past them.
        c = Color.Lerp(pathTint, c, MathX.InverseLerp(WorldPlaces.RoadHalfWidth * 0.7f, WorldPlaces.RoadHalfWidth * 1.8f, road));
        foreach (var square in marketSquares)
            c = Color.Lerp(Color.Lerp(c, pathTint, 0.7f), c, MathX.InverseLerp(14f, 24f, Vector2.Distance(new Vector2(x, z), square) + (fine - 0.5f) * 3f));

        var wl = TerrainShape.WaterLevel;
        // Sand fades in from 0.9 above the water and is complete at 0.3. The next line replaces
        // the colour altogether below 0.1, running from sand to wet sand at 1.5 under the surface;
        // both give plain sand at 0.1, so no step shows. Change these limits together.
        if (h < wl + 0.9f) c = Color.Lerp(sand, c, MathX.InverseLerp(wl + 0.3f, wl + 0.9f, h));
        if (h < wl + 0.1f) c = Color.Lerp(wetSand, sand, MathX.InverseLerp(wl - 1.5f, wl + 0.1f, h));

        // The ends are given high to low on purpose, because a smaller flatness means a steeper
        // slope: 0.9 (about 26 degrees) gives no rock, 0.81 half, 0.72 (about 44 degrees) bare
        // rock.
        var steep = MathX.InverseLerp(0.9f, 0.72f, flatness);
        c = Color.Lerp(c, rock, steep);
        var high = MathX.InverseLerp(30f, 55f, h);
        return Color.Lerp(c, highRock, high);
    }

    static void BuildWater(EngineRuntime rt, SceneObject root)
    {
        var water = rt.CreateObject("Water", root);
        // The sheet is a plain square reaching 1.6 lake radii each way from the centre. The
        // shoreline is not modelled: it appears where the ground rises through the water level.
        var size = TerrainShape.LakeRadius * 3.2f;
        water.Transform.Position = new Vector3(TerrainShape.LakeCentre.X, TerrainShape.WaterLevel, TerrainShape.LakeCentre.Y);
        var r = water.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane(size, size, 8);
        r.Material = Effects.EffectContent.WaterMaterial(10f, new Color(0.5f, 0.75f, 0.88f, 0.78f));
        r.Material.Name = "water";
        r.SortOrder = 2;
        // The lake's layers flow: the effects' scrolling and a sharper bias for its ripples.
        Effects.EffectContent.AddLakeScroll(water);
        Effects.EffectContent.SharpenMipmaps(water);
    }

    // ---- Scenery ---------------------------------------------------------------------------

    static readonly Color bark = new(0.36f, 0.25f, 0.16f);
    static readonly Color leaves = new(0.24f, 0.45f, 0.17f);
    static readonly Color leavesLight = new(0.34f, 0.55f, 0.2f);
    static readonly Color needles = new(0.13f, 0.3f, 0.16f);
    static readonly Color stone = new(0.5f, 0.49f, 0.47f);
    static readonly Color planks = new(0.55f, 0.38f, 0.22f);
    static readonly Color darkPlanks = new(0.42f, 0.29f, 0.17f);
    static readonly Color plaster = new(0.86f, 0.8f, 0.68f), roofTiles = new(0.55f, 0.22f, 0.16f), windowGlass = new(0.55f, 0.7f, 0.85f);
    static readonly Color awningRed = new(0.78f, 0.2f, 0.16f), awningCream = new(0.93f, 0.88f, 0.74f), appleRed = new(0.8f, 0.15f, 0.12f);
    static readonly Color clay = new(0.7f, 0.42f, 0.28f), clothBlue = new(0.25f, 0.35f, 0.7f), iron = new(0.3f, 0.3f, 0.32f);
    static readonly Color brass = new(0.85f, 0.68f, 0.3f), portal = new(0.08f, 0.06f, 0.12f), lampGlow = new(1f, 0.85f, 0.5f);

    /// <summary>
    /// Sorts the props into blocks by position and merges each block's shapes. The running index
    /// names colliders and meshes filled early, so it goes up for each prop, drawn or not.
    /// </summary>
    static void BuildScenery(EngineRuntime rt, SceneObject root, TerrainShape shape)
    {
        var scenery = rt.CreateObject("Scenery", root);
        var blocks = new Dictionary<(int, int), MeshBuilder>();
        var index = 0;
        foreach (var p in WorldLayout.Place(shape))
        {
            // Floor, not a plain cast, keeps blocks even across zero: X = -10 gives -0.16 and so
            // block -1, whereas a cast would give 0 and join it to the block on the other side.
            var key = ((int)MathF.Floor(p.Position.X / blockSize), (int)MathF.Floor(p.Position.Z / blockSize));
            // A builder is begun for a new block, or when the present one nears the vertex limit
            // of a mesh. The full one becomes an object at once and is replaced under the same
            // key. The check comes before the prop is added, so the 2000 spare vertices must hold
            // any single prop; mind this when adding a detailed kind.
            if (!blocks.TryGetValue(key, out var b) || b.VertexCount > Mesh.MaxVertices - 2000)
            {
                if (b is not null) Flush(rt, scenery, b, $"Scenery {key.Item1} {key.Item2} {index}");
                blocks[key] = b = new MeshBuilder(4096, 8192);
            }
            AddProp(rt, scenery, b, p, index++);
        }
        // Writes out the last builder of each block; those filled earlier have already left the
        // dictionary.
        foreach (var ((x, z), b) in blocks) Flush(rt, scenery, b, $"Scenery {x} {z}");
    }

    /// <summary>
    /// Makes one drawn object of a builder. Vertices already hold world positions, so the object
    /// itself is not moved. An empty builder makes none.
    /// </summary>
    static void Flush(EngineRuntime rt, SceneObject parent, MeshBuilder b, string name)
    {
        if (b.VertexCount == 0) return;
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = new Material(Color.White) { Name = "scenery" };
    }

    /// <summary>
    /// Adds one prop's shapes to the builder and its colliders to the scene. The meaning of Size
    /// depends on the kind: trees use X alone as a scale, box-like props take it as full width,
    /// height and depth, and a lamp reads X as its diameter. A kind without a case adds nothing.
    /// </summary>
    static void AddProp(EngineRuntime rt, SceneObject parent, MeshBuilder b, PropPlacement p, int index)
    {
        // Matrices apply from left to right here: turn first, then move to the spot. Parts below
        // put their own offset in front of this, so they turn with the prop.
        var place = Matrix4x4.CreateRotationY(p.Yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);
        var s = p.Size;
        switch (p.Kind)
        {
            case PropKind.BroadTree:
            {
                // The scale covers the drawn parts only; the colliders are separate objects and
                // must repeat the factor. At X = 1.5 the crown's centre is drawn at 5.1, and its
                // collider reaches the same height through 3.4 * 1.5.
                var m = Matrix4x4.CreateScale(s.X) * place;
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.4f, 0) * m, 0.28f, 0.18f, 2.8f, bark, 8);
                b.AddSphere(Matrix4x4.CreateScale(1.15f, 0.9f, 1.15f) * Matrix4x4.CreateTranslation(0, 3.4f, 0) * m, 1.6f, leaves, 10, 7);
                b.AddSphere(Matrix4x4.CreateTranslation(0.8f, 3.0f, 0.3f) * m, 1.1f, leavesLight, 9, 6);
                b.AddSphere(Matrix4x4.CreateTranslation(-0.6f, 3.9f, -0.4f) * m, 1.0f, leavesLight, 9, 6);
                Solid<CapsuleCollider>(rt, parent, "Tree " + index, p.Position, c => { c.Radius = 0.3f * s.X; c.Height = 3.2f * s.X; c.Center = new Vector3(0, 1.6f * s.X, 0); });
                // The crown, above a walking figure's head, keeps the camera out of the leaves.
                Solid<SphereCollider>(rt, parent, "Tree crown " + index, p.Position, c => { c.Radius = 1.55f * s.X; c.Center = new Vector3(0, 3.4f * s.X, 0); });
                break;
            }
            case PropKind.Pine:
            {
                var m = Matrix4x4.CreateScale(s.X) * place;
                // The trunk reaches 1.6 and the lowest cone starts at 2.4 - 1.3 = 1.1, so they
                // overlap and no gap shows. The three cones overlap in the same way.
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.8f, 0) * m, 0.2f, 0.14f, 1.6f, bark, 7);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 2.4f, 0) * m, 1.5f, 0f, 2.6f, needles, 10);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 3.6f, 0) * m, 1.15f, 0f, 2.2f, needles, 10);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 4.7f, 0) * m, 0.8f, 0f, 1.8f, needles, 9);
                Solid<CapsuleCollider>(rt, parent, "Tree " + index, p.Position, c => { c.Radius = 0.25f * s.X; c.Height = 3f * s.X; c.Center = new Vector3(0, 1.5f * s.X, 0); });
                // The branches: their lowest reach down to a figure's shoulders, so the figure stops at them and
                // the camera stays out of the needles.
                Solid<CapsuleCollider>(rt, parent, "Tree branches " + index, p.Position, c => { c.Radius = 1.2f * s.X; c.Height = 4f * s.X; c.Center = new Vector3(0, 3f * s.X, 0); });
                break;
            }
            case PropKind.Rock:
            {
                // A ball of diameter 1 stretched to the rock's size. Its centre is at 0.3 of the
                // height, which leaves 0.2 of the height buried.
                b.AddSphere(Matrix4x4.CreateScale(s.X, s.Y, s.Z) * Matrix4x4.CreateTranslation(0, s.Y * 0.3f, 0) * place, 0.5f, stone, 9, 6);
                var radius = MathF.Min(s.X, s.Z) * 0.45f;
                // The ball's centre is kept at least 0.6 of its radius up, so a wide, low rock
                // does not sink its collider: for size 2, 1, 2 the radius is 0.9 and the centre
                // 0.54, not 0.3.
                Solid<SphereCollider>(rt, parent, "Rock " + index, p.Position, c => { c.Radius = radius; c.Center = new Vector3(0, MathF.Max(s.Y * 0.3f, radius * 0.6f), 0); });
                break;
            }
            case PropKind.Crate:
            {
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y / 2, 0) * place, s, planks);
                // The band is 2 percent wider than the crate so that its faces do not coincide
                // with the crate's and flicker.
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y / 2, 0) * place, new Vector3(s.X * 1.02f, s.Y * 0.12f, s.Z * 1.02f), darkPlanks);
                Solid<BoxCollider>(rt, parent, "Crate " + index, p.Position, c => { c.Size = s; c.Center = new Vector3(0, s.Y / 2, 0); }, p.Yaw, "wood");
                break;
            }
            case PropKind.FencePost:
            {
                // Drawn 0.1 lower than its collider, so the foot stays in the ground on a slight
                // slope.
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y / 2 - 0.1f, 0) * place, s, darkPlanks);
                Solid<BoxCollider>(rt, parent, "Fence post " + index, p.Position, c => { c.Size = s; c.Center = new Vector3(0, s.Y / 2, 0); }, p.Yaw, "wood");
                break;
            }
            case PropKind.FenceRail:
            {
                // Unlike the post, a rail's position is its middle, so neither shape nor collider
                // is raised by half its height.
                b.AddBox(place, s, planks);
                Solid<BoxCollider>(rt, parent, "Fence rail " + index, p.Position, c => c.Size = s, p.Yaw, "wood");
                break;
            }
            case PropKind.Pier:
            {
                // planks across two beams on posts; the deck's top is the pier's position.
                const float plank = 0.28f, gap = 0.04f, thick = 0.07f;
                var n = 0;
                // Planks start half a plank in from the end and repeat every 0.32. A pier 3.2 long
                // gets 10, from -1.46 to 1.42. Every third one, beginning with the second, is
                // dark.
                for (var z = -s.Z / 2 + plank / 2; z < s.Z / 2; z += plank + gap, n++)
                    b.AddBox(Matrix4x4.CreateTranslation(0, -thick / 2, z) * place, new Vector3(s.X, thick, plank), n % 3 == 1 ? darkPlanks : planks);
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(side * (s.X / 2 - 0.3f), -thick - 0.09f, 0) * place, new Vector3(0.16f, 0.18f, s.Z), darkPlanks);
                for (var z = -s.Z / 2 + 0.6f; z < s.Z / 2; z += 2.4f)
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(side * (s.X / 2 - 0.3f), -1.3f, z) * place, new Vector3(0.2f, 2.3f, 0.2f), darkPlanks);
                Solid<BoxCollider>(rt, parent, "Pier", p.Position, c => { c.Size = s; c.Center = new Vector3(0, -s.Y / 2, 0); }, p.Yaw, "wood");
                break;
            }
            case PropKind.House:
            {
                // The front is the -Z side, where door and windows go; yaw turns it. The walls run
                // from the 0.3 plinth to 0.8 of the height plus 0.3, and the roof rises above them
                // by 0.45 of the height.
                var (w, h, d) = (s.X, s.Y, s.Z);
                b.AddBox(Matrix4x4.CreateTranslation(0, 0.15f, 0) * place, new Vector3(w + 0.3f, 0.3f, d + 0.3f), stone);
                b.AddBox(Matrix4x4.CreateTranslation(0, h * 0.4f + 0.3f, 0) * place, new Vector3(w, h * 0.8f, d), plaster);
                // Timber frame: corner posts and a beam under the eaves.
                for (var sx = -1; sx <= 1; sx += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(sx * (w / 2), h * 0.4f + 0.3f, sz * (d / 2)) * place, new Vector3(0.25f, h * 0.8f, 0.25f), darkPlanks);
                b.AddBox(Matrix4x4.CreateTranslation(0, h * 0.8f + 0.2f, 0) * place, new Vector3(w + 0.1f, 0.22f, d + 0.1f), darkPlanks);
                // The roof: two slopes meeting along the ridge, overhanging the walls.
                var roofRise = h * 0.45f;
                var slope = MathF.Atan2(roofRise, d / 2) * (180f / MathF.PI);
                // Length from eaves to ridge by Pythagoras, plus 0.6 of overhang. For height 5 and
                // depth 6 the rise is 2.25, the slope about 37 degrees and the length 3.75 + 0.6 =
                // 4.35.
                var slopeLength = MathF.Sqrt(roofRise * roofRise + d * d / 4) + 0.6f;
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateRotationX(side * slope * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(0, h * 0.8f + 0.3f + roofRise / 2, side * d / 4) * place,
                        new Vector3(w + 0.8f, 0.18f, slopeLength), roofTiles);
                // Gable ends and a chimney.
                b.AddBox(Matrix4x4.CreateTranslation(0, h * 0.8f + 0.3f + roofRise / 3, 0) * place, new Vector3(w - 0.1f, roofRise * 0.66f, d * 0.45f), plaster);
                b.AddBox(Matrix4x4.CreateTranslation(w * 0.3f, h * 0.8f + roofRise + 0.4f, d * 0.15f) * place, new Vector3(0.6f, 1.4f, 0.6f), stone);
                // The door in the front wall and two windows.
                b.AddBox(Matrix4x4.CreateTranslation(0, 1.4f, -d / 2 - 0.04f) * place, new Vector3(1.3f, 2.2f, 0.1f), darkPlanks);
                b.AddBox(Matrix4x4.CreateTranslation(0, 2.6f, -d / 2 - 0.06f) * place, new Vector3(1.6f, 0.2f, 0.12f), planks);
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(side * w * 0.3f, 2.3f, -d / 2 - 0.04f) * place, new Vector3(1f, 0.9f, 0.08f), windowGlass);
                // Walls and roof up to the ridge, so the camera stays out of the roof too.
                var top = h * 0.8f + 0.3f + roofRise;
                Solid<BoxCollider>(rt, parent, "House " + index, p.Position, c => { c.Size = new Vector3(w, top, d); c.Center = new Vector3(0, top / 2, 0); }, p.Yaw, "wood");
                break;
            }
            case PropKind.Stall:
            {
                var (w, h, d) = (s.X, s.Y, s.Z);
                b.AddBox(Matrix4x4.CreateTranslation(0, 0.5f, 0) * place, new Vector3(w, 1f, d * 0.55f), planks);
                b.AddBox(Matrix4x4.CreateTranslation(0, 1.03f, -0.05f) * place, new Vector3(w + 0.1f, 0.06f, d * 0.6f), darkPlanks);
                for (var sx = -1; sx <= 1; sx += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(sx * (w / 2 - 0.08f), h / 2, sz * (d / 2 - 0.08f)) * place, new Vector3(0.12f, h, 0.12f), darkPlanks);
                // A striped awning sloping towards the customer.
                for (var i = 0; i < 6; i++)
                    b.AddBox(Matrix4x4.CreateRotationX(-12f * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(-w / 2 + w / 12 + i * w / 6, h + 0.05f, 0) * place,
                        new Vector3(w / 6, 0.06f, d + 0.5f), i % 2 == 0 ? awningRed : awningCream);
                // Goods on the counter.
                b.AddSphere(Matrix4x4.CreateTranslation(-w * 0.3f, 1.2f, 0) * place, 0.18f, appleRed, 8, 5);
                b.AddSphere(Matrix4x4.CreateTranslation(-w * 0.22f, 1.18f, 0.1f) * place, 0.15f, appleRed, 8, 5);
                b.AddCylinder(Matrix4x4.CreateTranslation(w * 0.05f, 1.25f, 0) * place, 0.14f, 0.1f, 0.35f, clay, 8);
                b.AddBox(Matrix4x4.CreateTranslation(w * 0.3f, 1.2f, 0) * place, new Vector3(0.5f, 0.3f, 0.4f), clothBlue);
                // Covers the counter only, so the space between its top and the awning stays open.
                Solid<BoxCollider>(rt, parent, "Stall " + index, p.Position, c => { c.Size = new Vector3(w, 1.1f, d * 0.6f); c.Center = new Vector3(0, 0.55f, 0); }, p.Yaw, "wood");
                // Its four posts and the awning they carry.
                for (var sx = -1; sx <= 1; sx += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var post = new Vector3(sx * (w / 2 - 0.08f), h / 2, sz * (d / 2 - 0.08f));
                    Solid<BoxCollider>(rt, parent, "Stall post " + index, p.Position, c => { c.Size = new Vector3(0.14f, h, 0.14f); c.Center = post; }, p.Yaw, "wood");
                }
                // A level box stands for the tilted awning; its 0.6 thickness takes in the slope,
                // which at depth 2 rises and falls about 0.26 from the middle.
                Solid<BoxCollider>(rt, parent, "Stall awning " + index, p.Position, c => { c.Size = new Vector3(w, 0.6f, d + 0.5f); c.Center = new Vector3(0, h + 0.05f, 0); }, p.Yaw, "wood");
                break;
            }
            case PropKind.Chest:
            {
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y * 0.35f, 0) * place, new Vector3(s.X, s.Y * 0.7f, s.Z), planks);
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y * 0.82f, 0) * place, new Vector3(s.X * 1.02f, s.Y * 0.3f, s.Z * 1.02f), darkPlanks);
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(side * s.X * 0.32f, s.Y * 0.5f, 0) * place, new Vector3(0.08f, s.Y * 1.02f, s.Z * 1.04f), iron);
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y * 0.7f, -s.Z * 0.52f) * place, new Vector3(0.16f, 0.2f, 0.04f), brass);
                // Tapped to open the storage chest.
                Solid<BoxCollider>(rt, parent, "Chest", p.Position, c => { c.Size = s; c.Center = new Vector3(0, s.Y / 2, 0); }, p.Yaw, "Chest");
                break;
            }
            case PropKind.Arch:
            {
                var (w, h, d) = (s.X, s.Y, s.Z);
                for (var side = -1; side <= 1; side += 2)
                {
                    // Pillars 0.9 wide leave an opening of the width less 1.8, which the dark
                    // portal fills exactly. Only the pillars get colliders, so a figure can walk
                    // through between them.
                    b.AddBox(Matrix4x4.CreateTranslation(side * (w / 2 - 0.45f), h / 2, 0) * place, new Vector3(0.9f, h, d), stone);
                    Solid<BoxCollider>(rt, parent, "Arch pillar " + index + (side < 0 ? "a" : "b"), p.Position, c => { c.Size = new Vector3(0.9f, h, d); c.Center = new Vector3(side * (w / 2 - 0.45f), h / 2, 0); }, p.Yaw);
                }
                b.AddBox(Matrix4x4.CreateTranslation(0, h + 0.35f, 0) * place, new Vector3(w + 0.6f, 0.7f, d + 0.2f), stone);
                b.AddBox(Matrix4x4.CreateTranslation(0, h * 0.48f, d * 0.2f) * place, new Vector3(w - 1.8f, h * 0.96f, 0.1f), portal);
                break;
            }
            case PropKind.Barrel:
            {
                b.AddCylinder(Matrix4x4.CreateTranslation(0, s.Y / 2, 0) * place, s.X * 0.45f, s.X * 0.5f, s.Y, planks, 10);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, s.Y * 0.25f, 0) * place, s.X * 0.51f, s.X * 0.51f, 0.06f, iron, 10);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, s.Y * 0.75f, 0) * place, s.X * 0.51f, s.X * 0.51f, 0.06f, iron, 10);
                // A capsule cannot be shorter than its own diameter, here X, so a squat barrel
                // takes X as its height.
                Solid<CapsuleCollider>(rt, parent, "Barrel " + index, p.Position, c => { c.Radius = s.X * 0.5f; c.Height = MathF.Max(s.Y, s.X); c.Center = new Vector3(0, s.Y / 2, 0); });
                break;
            }
            case PropKind.Well:
            {
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.45f, 0) * place, s.X / 2, s.X / 2, 0.9f, stone, 14);
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.86f, 0) * place, s.X / 2 - 0.25f, s.X / 2 - 0.25f, 0.05f, new Color(0.2f, 0.3f, 0.4f), 14);
                for (var side = -1; side <= 1; side += 2)
                    b.AddBox(Matrix4x4.CreateTranslation(side * (s.X / 2 - 0.1f), 1.6f, 0) * place, new Vector3(0.14f, 1.6f, 0.14f), darkPlanks);
                b.AddBox(Matrix4x4.CreateTranslation(0, 2.45f, 0) * place, new Vector3(s.X + 0.4f, 0.12f, 1.2f), roofTiles);
                // The round wall as an octagon of two square boxes, then its posts and roof in one box above it.
                Solid<BoxCollider>(rt, parent, "Well " + index, p.Position, c => { c.Size = new Vector3(s.X, 0.9f, s.X); c.Center = new Vector3(0, 0.45f, 0); });
                Solid<BoxCollider>(rt, parent, "Well " + index, p.Position, c => { c.Size = new Vector3(s.X, 0.9f, s.X); c.Center = new Vector3(0, 0.45f, 0); }, 45f);
                // Spans 0.9 to 2.52, from the top of the wall to just over the drawn roof at 2.51.
                Solid<BoxCollider>(rt, parent, "Well roof " + index, p.Position, c => { c.Size = new Vector3(s.X, 1.62f, 1.2f); c.Center = new Vector3(0, 0.9f + 0.81f, 0); });
                break;
            }
            case PropKind.Lamp:
            {
                b.AddCylinder(Matrix4x4.CreateTranslation(0, s.Y / 2, 0) * place, s.X / 2, s.X / 2.5f, s.Y, iron, 8);
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y + 0.2f, 0) * place, new Vector3(0.4f, 0.45f, 0.4f), lampGlow);
                b.AddBox(Matrix4x4.CreateTranslation(0, s.Y + 0.47f, 0) * place, new Vector3(0.5f, 0.08f, 0.5f), iron);
                Solid<CapsuleCollider>(rt, parent, "Lamp " + index, p.Position, c => { c.Radius = s.X / 2; c.Height = s.Y; c.Center = new Vector3(0, s.Y / 2, 0); });
                break;
            }
        }
    }

    /// <summary>
    /// Makes an undrawn object that carries one collider, since merged meshes have no object per
    /// prop to hit, name or tag. Yaw is in degrees, and the centre set in setup is relative to the
    /// turned object. Setup runs at once, before this returns, so callers may capture loop
    /// variables.
    /// </summary>
    static void Solid<T>(EngineRuntime rt, SceneObject parent, string name, Vector3 at, Action<T> setup, float yaw = 0f, string? tag = null)
        where T : Collider, new()
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = at;
        if (yaw != 0f) o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        if (tag is not null) o.Tag = tag;
        setup(o.AddComponent<T>());
    }
}
