using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Effects;
using Kez.Shared.Locations;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.Locations;

/// <summary>
/// The locations' own scene content, made by code: the salt marsh's fourteen segment templates (mud floors,
/// reed banks, stumps where bank ends meet a corner), its decorations, its exit door, the dungeon's block
/// templates with their torches, pools and fires, and the two keepers in the world. Templates are kept
/// inactive under a root; the generator and the dungeon builder copy them.
/// </summary>
public static class LocationModels
{
    public const float CellHalf = GridLevel.CellSize / 2f, BankHeight = 1.4f, BankThickness = 0.8f, PostRadius = 0.5f;
    public const string SaltMarshKeeperName = "SaltmarshKeeper", DungeonKeeperName = "DungeonKeeper";

    static readonly Color mud = new(0.36f, 0.33f, 0.24f), salt = new(0.72f, 0.71f, 0.64f), bank = new(0.3f, 0.27f, 0.2f);
    static readonly Color reed = new(0.45f, 0.52f, 0.26f), reedTip = new(0.4f, 0.27f, 0.16f), stump = new(0.33f, 0.24f, 0.16f);
    static readonly Color brine = new(0.3f, 0.45f, 0.5f), grass = new(0.45f, 0.5f, 0.26f), bone = new(0.88f, 0.85f, 0.76f);
    static readonly Color stone = new(0.34f, 0.33f, 0.32f), stoneDark = new(0.24f, 0.23f, 0.23f), timber = new(0.38f, 0.26f, 0.15f);
    static readonly Color robe = new(0.28f, 0.45f, 0.36f), dungeonRobe = new(0.4f, 0.2f, 0.2f), skin = new(0.9f, 0.72f, 0.58f);

    // ---- The salt marsh ---------------------------------------------------------------------------

    /// <summary>Walls and wall ends of each segment kind, in the segment's own frame: sides +X, +Z, −X, −Z and corner posts.</summary>
    static readonly (bool PlusX, bool PlusZ, bool MinusX, bool MinusZ, (float X, float Z)[] Posts)[] kinds =
    [
        (true, false, false, false, []),                                   // 1 one wall
        (true, true, false, false, []),                                    // 2 corner
        (true, false, true, false, []),                                    // 3 corridor
        (true, true, true, false, []),                                     // 4 dead end
        (false, false, false, false, [(2, -2), (-2, 2)]),                  // 5 diagonal posts
        (false, false, false, false, [(2, -2)]),                           // 6 one post
        (false, false, false, false, [(2, -2), (-2, -2)]),                 // 7 two posts
        (false, false, false, false, [(2, -2), (-2, -2), (-2, 2)]),        // 8 three posts
        (false, false, false, false, []),                                  // 9 floor
        (true, false, false, false, [(-2, 2)]),                            // 10 wall, post at the first far corner
        (true, false, false, false, [(-2, 2), (-2, -2)]),                  // 11 wall, both far corners
        (true, false, false, false, [(-2, -2)]),                           // 12 wall, post at the second far corner
        (true, true, false, false, [(-2, -2)]),                            // 13 corner with the opposite post
        (false, false, false, false, [(2, -2), (-2, -2), (-2, 2), (2, 2)]), // 14 four posts
    ];

    static readonly string[] segmentNames =
    [
        "MarshBank", "MarshBankCorner", "MarshChannel", "MarshInlet", "MarshStumpsDiagonal", "MarshStump", "MarshStumpsPair",
        "MarshStumpsThree", "MarshMud", "MarshBankStumpA", "MarshBankStumps", "MarshBankStumpB", "MarshBankCornerStump", "MarshStumpsFour",
    ];

    /// <summary>The salt marsh's generator templates, under an inactive root of the templates.</summary>
    public static void SaltMarshTemplates(EngineRuntime rt, SceneObject templates, GridLevelGenerator g)
    {
        for (var k = 0; k < kinds.Length; k++) g.SegmentTemplates[k] = Segment(rt, templates, k);
        g.WallDecor =
        [
            Model(rt, templates, "Reeds", "Untagged", b => Reeds(b, 0, 0, 7, 1.6f), collider: false),
            rt.CreateObject(GridLevelTemplates.EmptyName, templates),
            Model(rt, templates, "SaltCrust", "Untagged", b =>
            {
                for (var i = 0; i < 5; i++)
                    b.AddBox(At(MathF.Sin(i * 2.1f) * 0.4f, 0.12f + i * 0.04f, MathF.Cos(i * 1.7f) * 0.4f, 0, i * 37f), new Vector3(0.3f, 0.25f + i * 0.06f, 0.3f), salt);
            }, collider: false),
        ];
        g.FloorDecor =
        [
            Model(rt, templates, "Tussock", "Untagged", b =>
            {
                b.AddSphere(At(0, 0.05f, 0), 0.45f, grass, 8, 4);
                Reeds(b, 0, 0, 4, 0.8f);
            }, collider: false),
            rt.CreateObject(GridLevelTemplates.EmptyName, templates),
            Model(rt, templates, "MarshStone", "Untagged", b => b.AddSphere(At(0, 0.15f, 0), 0.5f, stone, 7, 4)),
        ];
        g.FloorDecorAlt =
        [
            Model(rt, templates, "BrinePool", "Untagged", b =>
            {
                b.AddCylinder(At(0, 0.02f, 0), 1.1f, 1.1f, 0.04f, salt, 14);
                b.AddCylinder(At(0, 0.04f, 0), 0.9f, 0.9f, 0.04f, brine, 14);
            }, collider: false),
            Model(rt, templates, "DeadBush", "Untagged", b =>
            {
                for (var i = 0; i < 5; i++) b.AddCylinder(At(0, 0.5f, 0, 25f, i * 72f), 0.03f, 0.05f, 1.1f, stump, 5);
            }, collider: false),
            rt.CreateObject(GridLevelTemplates.EmptyName, templates),
            Model(rt, templates, "Bones", "Untagged", b =>
            {
                b.AddSphere(At(0, 0.15f, 0), 0.18f, bone, 8, 5);
                Rod(b, new Vector3(0.3f, 0.05f, 0.1f), 0.04f, 0.7f, bone, 5);
                Rod(b, new Vector3(-0.2f, 0.05f, 0.25f), 0.035f, 0.5f, bone, 5);
            }, collider: false),
        ];
    }

    /// <summary>How far the marsh's plain reaches from the level's middle, past the farthest the camera sees (550).</summary>
    public const float PlainHalfSize = 900f;

    /// <summary>
    /// The flat salt plain the generated level lies in, reaching past the camera's far clip on every side, a
    /// hand's breadth under the cells' floor: the marsh's ground runs to the horizon (without it the view
    /// past the level's banks showed the sky below the ground). Only seen, never walked on.
    /// </summary>
    public static SceneObject SaltMarshPlain(EngineRuntime rt, SceneObject parent)
    {
        var largest = GridLevel.CellSize * SaltMarshPlace.MaxSize;
        var o = Model(rt, parent, "SaltMarshPlain", "Untagged", b =>
        {
            b.AddBox(At(0, -0.1f - 0.5f, 0), new Vector3(PlainHalfSize * 2, 1f, PlainHalfSize * 2), mud);
        }, specular: 0.02f, collider: false);
        o.Transform.Position = SaltMarshPlace.Origin + new Vector3(largest / 2f, 0, largest / 2f);
        return o;
    }

    /// <summary>A segment: the mud floor of the cell and, by its kind, reed banks on its sides and stumps at its corners.</summary>
    static SceneObject Segment(EngineRuntime rt, SceneObject parent, int kindIndex)
    {
        var (px, pz, mx, mz, posts) = kinds[kindIndex];
        var o = rt.CreateObject(segmentNames[kindIndex], parent);
        var b = new MeshBuilder(512, 1024);
        b.AddBox(At(0, -0.15f, 0), new Vector3(GridLevel.CellSize, 0.3f, GridLevel.CellSize), mud);
        // salt crystallised in pale patches, a different spread for each kind.
        var s = kindIndex * 0.37f;
        b.AddBox(At(MathF.Sin(s) * 0.9f, 0.005f, MathF.Cos(s * 1.3f) * 0.9f, 0, kindIndex * 23f), new Vector3(1.1f, 0.02f, 0.7f), salt);
        Solid(o, new Vector3(0, -0.15f, 0), new Vector3(GridLevel.CellSize, 0.3f, GridLevel.CellSize));
        if (px) BankAlong(o, b, new Vector3(CellHalf, 0, 0), alongX: false);
        if (mx) BankAlong(o, b, new Vector3(-CellHalf, 0, 0), alongX: false);
        if (pz) BankAlong(o, b, new Vector3(0, 0, CellHalf), alongX: true);
        if (mz) BankAlong(o, b, new Vector3(0, 0, -CellHalf), alongX: true);
        foreach (var (x, z) in posts)
        {
            b.AddCylinder(At(x, BankHeight * 0.45f, z), PostRadius, PostRadius * 0.8f, BankHeight * 0.9f, stump, 8);
            Solid(o, new Vector3(x, BankHeight * 0.45f, z), new Vector3(PostRadius * 1.6f, BankHeight * 0.9f, PostRadius * 1.6f));
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(o.Name);
        r.Material = new Material(Color.White) { Name = o.Name, Specular = 0.05f };
        return o;
    }

    static void BankAlong(SceneObject o, MeshBuilder b, Vector3 centre, bool alongX)
    {
        var size = alongX ? new Vector3(GridLevel.CellSize + BankThickness, BankHeight, BankThickness) : new Vector3(BankThickness, BankHeight, GridLevel.CellSize + BankThickness);
        b.AddBox(At(centre.X, BankHeight / 2, centre.Z), size, bank);
        // Reeds along the top of the bank.
        for (var i = 0; i < 6; i++)
        {
            var t = -1.7f + i * 0.68f;
            var x = alongX ? centre.X + t : centre.X + MathF.Sin(i * 1.9f) * 0.2f;
            var z = alongX ? centre.Z + MathF.Sin(i * 1.9f) * 0.2f : centre.Z + t;
            Reeds(b, x, z, 3, 0.9f, BankHeight);
        }
        Solid(o, new Vector3(centre.X, BankHeight / 2, centre.Z), size);
    }

    /// <summary>
    /// A clump of reeds: count stems as thin as a finger, a few carrying a slim cattail head, among twice as many
    /// narrow leaves arching out (blades seen from both sides), so the clump reads as grown, not as sticks.
    /// </summary>
    static void Reeds(MeshBuilder b, float x, float z, int count, float height, float baseY = 0f)
    {
        for (var i = 0; i < count; i++)
        {
            var a = i * 2.4f;
            var dx = MathF.Cos(a) * 0.12f;
            var dz = MathF.Sin(a) * 0.12f;
            var h = height * (0.8f + 0.07f * (i % 4));
            b.AddCylinder(At(x + dx, baseY + h / 2, z + dz, MathF.Sin(a) * 5f, 0, MathF.Cos(a) * 5f), 0.011f, 0.006f, h, reed, 3);
            if (i % 2 == 0) b.AddCylinder(At(x + dx * 1.1f, baseY + h - 0.12f, z + dz * 1.1f), 0.02f, 0.018f, 0.17f, reedTip, 5);
        }
        for (var i = 0; i < count * 2; i++)
        {
            var a = i * 1.3f + 0.4f;
            var (s, c) = MathF.SinCos(a);
            var outward = new Vector3(c, 0, s);
            var across = new Vector3(-s, 0, c) * 0.025f;
            var root = new Vector3(x + c * 0.05f, baseY, z + s * 0.05f);
            var h = height * (0.55f + 0.1f * (i % 4));
            var mid = root + outward * 0.1f * h + Vector3.UnitY * h * 0.6f;
            var tip = root + outward * 0.38f * h + Vector3.UnitY * h;
            var v0 = b.AddVertex(root - across, Vector3.UnitY, Vector2.Zero, Rgba32.From(reed));
            var v1 = b.AddVertex(root + across, Vector3.UnitY, Vector2.Zero, Rgba32.From(reed));
            var v2 = b.AddVertex(mid - across * 0.7f, Vector3.UnitY, Vector2.Zero, Rgba32.From(reed));
            var v3 = b.AddVertex(mid + across * 0.7f, Vector3.UnitY, Vector2.Zero, Rgba32.From(reed));
            var v4 = b.AddVertex(tip, Vector3.UnitY, Vector2.Zero, Rgba32.From(reedTip));
            foreach (var (p, q, r) in (ReadOnlySpan<(int, int, int)>)[(v0, v1, v3), (v0, v3, v2), (v2, v3, v4)])
            {
                b.AddTriangle(p, q, r);
                b.AddTriangle(p, r, q);
            }
        }
    }

    static void Solid(SceneObject o, Vector3 centre, Vector3 size)
    {
        var solid = o.Runtime.CreateObject("Collider", o);
        solid.Transform.LocalPosition = centre;
        solid.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The salt marsh's exit: a gate of weathered posts with a lantern, tagged for its tap.</summary>
    public static SceneObject SaltMarshDoor(EngineRuntime rt, SceneObject parent)
    {
        var door = Model(rt, parent, "SaltmarshExit", SaltMarsh.DoorTag, b =>
        {
            b.AddBox(At(-1.1f, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), timber);
            b.AddBox(At(1.1f, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), timber);
            b.AddBox(At(0, 2.55f, 0), new Vector3(2.6f, 0.25f, 0.35f), timber);
            b.AddBox(At(0, 1.2f, 0), new Vector3(1.9f, 2.2f, 0.08f), new Color(0.25f, 0.35f, 0.45f));
        });
        var lamp = rt.CreateObject("Lantern", door);
        lamp.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.6f, 0.85f, 1f);
        light.Intensity = 1.2f;
        light.Range = 7f;
        var glow = rt.CreateObject("Glow", lamp);
        glow.Transform.LocalScale = new Vector3(0.25f);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Shape = PrimitiveShape.Sphere;
        gr.Material = new Material(new Color(0.7f, 0.9f, 1f)) { Name = "lantern", Unlit = true };
        return door;
    }

    // ---- Keepers ----------------------------------------------------------------------------------

    /// <summary>A keeper figure tagged for its tap: the salt marsh's and the dungeon's stand in the world.</summary>
    public static SceneObject Keeper(EngineRuntime rt, SceneObject parent, string name, string tag, Vector3 at, float yaw, bool dungeon)
    {
        var coat = dungeon ? dungeonRobe : robe;
        var keeper = Model(rt, parent, name, tag, b =>
        {
            b.AddCylinder(At(0, 0, 0), 0.44f, 0.27f, 1.25f, coat);
            b.AddSphere(At(0, 1.48f, 0), 0.22f, skin);
            b.AddCylinder(At(0, 1.62f, 0), 0.28f, 0.02f, 0.45f, coat, 10);
            // A staff: a reed for the marsh keeper, a torch-black rod for the dungeon's.
            b.AddCylinder(At(0.5f, 0.9f, 0.1f), 0.04f, 0.04f, 1.9f, dungeon ? stoneDark : reed, 6);
            b.AddSphere(At(0.5f, 1.9f, 0.1f), 0.09f, dungeon ? new Color(1f, 0.5f, 0.2f) : salt, 8, 5);
        });
        keeper.Transform.Position = at;
        keeper.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return keeper;
    }

    // ---- Dungeon blocks ---------------------------------------------------------------------------

    public const float WallHeight = 3.4f, WallThickness = 0.5f, DoorwayWidth = 3f;

    /// <summary>The dungeon's block templates, one per name the layouts use, each with its walls, doorways and fittings.</summary>
    public static List<SceneObject> DungeonBlocks(EngineRuntime rt, SceneObject templates)
    {
        var list = new List<SceneObject>();
        foreach (var (name, open) in Dungeons.Openings)
        {
            var o = rt.CreateObject(name, templates);
            var b = new MeshBuilder(1024, 2048);
            b.AddBox(At(0, -0.2f, 0), new Vector3(Dungeons.BlockSize, 0.4f, Dungeons.BlockSize), stoneDark);
            // Flagstones: a grid of slightly raised slabs.
            for (var i = 0; i < 4; i++)
                for (var j = 0; j < 4; j++)
                    b.AddBox(At(-3 + i * 2, 0.005f, -3 + j * 2), new Vector3(1.9f, 0.01f, 1.9f), ((i + j) & 1) == 0 ? stone : new Color(0.3f, 0.29f, 0.28f));
            Solid(o, new Vector3(0, -0.2f, 0), new Vector3(Dungeons.BlockSize, 0.4f, Dungeons.BlockSize));
            for (var side = 0; side < 4; side++) BlockWall(o, b, side, (open & (1 << side)) != 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh(name);
            r.Material = new Material(Color.White) { Name = name, Specular = 0.1f };
            Fittings(rt, o, name);
            list.Add(o);
        }
        return list;
    }

    /// <summary>The wall on one side (0 +Z, 1 +X, 2 −Z, 3 −X): whole, or two spans round a doorway in its middle.</summary>
    static void BlockWall(SceneObject o, MeshBuilder b, int side, bool doorway)
    {
        var half = Dungeons.BlockSize / 2 - WallThickness / 2;
        var (nx, nz) = side switch { 0 => (0f, 1f), 1 => (1f, 0f), 2 => (0f, -1f), _ => (-1f, 0f) };
        var alongX = nz != 0;
        void WallSpan(float from, float to)
        {
            var mid = (from + to) / 2;
            var length = to - from;
            var centre = new Vector3(alongX ? mid : nx * half, WallHeight / 2, alongX ? nz * half : mid);
            var size = alongX ? new Vector3(length, WallHeight, WallThickness) : new Vector3(WallThickness, WallHeight, length);
            b.AddBox(At(centre.X, centre.Y, centre.Z), size, stone);
            // A darker plinth along the foot of the wall.
            b.AddBox(At(centre.X, 0.2f, centre.Z), size with { Y = 0.4f } + new Vector3(alongX ? 0 : 0.1f, 0, alongX ? 0.1f : 0), stoneDark);
            Solid(o, centre, size);
        }
        var edge = Dungeons.BlockSize / 2;
        if (!doorway) WallSpan(-edge, edge);
        else
        {
            WallSpan(-edge, -DoorwayWidth / 2);
            WallSpan(DoorwayWidth / 2, edge);
        }
    }

    /// <summary>What stands in each kind of block: torches on the walls, a pool in the crypt, a fire and the door at the entry.</summary>
    static void Fittings(EngineRuntime rt, SceneObject o, string name)
    {
        var wall = Dungeons.BlockSize / 2 - WallThickness - 0.05f;
        switch (name)
        {
            case Dungeons.EntryBlock:
            {
                // The door out, in the wall behind the entry point.
                var door = Model(rt, o, "DungeonExit", DungeonCreator.DoorTag, b =>
                {
                    b.AddBox(At(0, 1.25f, 0), new Vector3(2.2f, 2.5f, 0.2f), timber);
                    for (var i = 0; i < 3; i++) b.AddBox(At(0, 0.5f + i * 0.8f, -0.12f), new Vector3(2.3f, 0.12f, 0.06f), stoneDark);
                    b.AddSphere(At(0.75f, 1.2f, -0.16f), 0.07f, new Color(0.75f, 0.6f, 0.25f), 8, 5);
                });
                door.Transform.LocalPosition = new Vector3(0, 0, -wall + 0.1f);
                EffectContent.CampFire(rt, o, "CampFire", new Vector3(2.4f, 0, -1.8f));
                EffectContent.Torch(rt, o, "Torch", new Vector3(-wall, 1.6f, 1.5f), 0.5f, onWall: true);
                break;
            }
            case Dungeons.Crypt:
            {
                EffectContent.Pool(rt, o, "Pool", new Vector3(0, 0.06f, -1.2f), 3f, 0.3f, 2f);
                var coffin = Model(rt, o, "Sarcophagus", "Untagged", b =>
                {
                    b.AddBox(At(0, 0.45f, 0), new Vector3(1.1f, 0.9f, 2.2f), stone);
                    b.AddBox(At(0, 0.95f, 0), new Vector3(1.2f, 0.12f, 2.3f), stoneDark);
                });
                coffin.Transform.LocalPosition = new Vector3(0, 0, -2.6f);
                coffin.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                EffectContent.Torch(rt, o, "Torch", new Vector3(wall, 1.6f, -2f), 0.5f, onWall: true);
                break;
            }
            case Dungeons.Hall:
            {
                foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
                {
                    var pillar = Model(rt, o, "Pillar", "Untagged", b => b.AddCylinder(At(0, WallHeight / 2, 0), 0.4f, 0.35f, WallHeight, stone, 10));
                    pillar.Transform.LocalPosition = new Vector3(x, 0, z);
                }
                // A brazier whose light flickers by itself.
                var brazier = Model(rt, o, "Brazier", "Untagged", b =>
                {
                    b.AddCylinder(At(0, 0.45f, 0), 0.15f, 0.12f, 0.9f, stoneDark, 8);
                    b.AddCylinder(At(0, 0.95f, 0), 0.25f, 0.4f, 0.2f, stoneDark, 10);
                });
                brazier.Transform.LocalPosition = new Vector3(-wall + 0.5f, 0, wall - 0.5f);
                var coal = rt.CreateObject("Coals", brazier);
                coal.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
                var light = coal.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.55f, 0.25f);
                light.Intensity = 1.5f;
                light.Range = 8f;
                EffectContent.Flicker(coal, 0.8f, 1.8f, 6f, 9f);
                break;
            }
            case Dungeons.Cross:
            case Dungeons.Junction:
                EffectContent.Torch(rt, o, "Torch", new Vector3(-wall, 1.6f, -2.6f), 0.5f, onWall: true);
                break;
            case Dungeons.Corridor:
                EffectContent.Torch(rt, o, "Torch", new Vector3(wall, 1.6f, 0), 0.5f, onWall: true);
                break;
            case Dungeons.DeadEnd:
            {
                var bones = Model(rt, o, "Bones", "Untagged", b =>
                {
                    b.AddSphere(At(0, 0.15f, 0), 0.18f, bone, 8, 5);
                    Rod(b, new Vector3(0.3f, 0.05f, 0.1f), 0.04f, 0.7f, bone, 5);
                }, collider: false);
                bones.Transform.LocalPosition = new Vector3(0.8f, 0, -2.5f);
                EffectContent.Torch(rt, o, "Torch", new Vector3(0, 1.6f, -wall), 0.5f, onWall: true);
                break;
            }
        }
    }
}
