using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Effects;
using Kez.Game.Figure;
using Kez.Engine.Animation;
using Kez.Game.Terrain;
using Kez.Shared;
using Kez.Shared.World;

namespace Kez.Game.World.Content;

/// <summary>
/// Places the world's effects: flickering lanterns on the town's lamps, torches round the market, a camp fire
/// at the meadow, a turning crystal and circling motes over the well, floats and a log drifting on the lake with
/// light moving over its bed, a figure whose arms lag behind its walk, a pulsing light in the dungeons' arch,
/// wildflowers kept only at quality level 4, and in the house: torches, a flickering hearth, a pulsing lamp and
/// a pool. The lake's own surface scrolls from the ground's builder (<see cref="EffectContent.AddLakeScroll"/>).
/// The effects themselves are the effect toolkit's; this places them in this world.
/// </summary>
public static class SceneryEffects
{
    public const string RootName = "Effects";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var root = rt.CreateObject(RootName);
        var shape = c.GroundShape;
        var props = WorldLayout.Place(shape);
        // Each placed effect is a detail of the scenery: the camera shows it only near the player, so the
        // town's lights and the lake's floats cost nothing on the meadow and the other way round.
        var camera = c.Require<FollowCamera.IPlayerCamera>();
        Vector3 Ground(float x, float z) => new(x, shape.HeightAt(x, z), z);

        // The town's lamps burn as lanterns.
        var lanterns = rt.CreateObject("Lanterns", root);
        var well = Vector3.Zero;
        foreach (var p in props)
        {
            if (p.Kind == PropKind.Well) well = p.Position;
            if (p.Kind != PropKind.Lamp) continue;
            var lantern = rt.CreateObject("Lantern", lanterns);
            lantern.Transform.Position = p.Position + new Vector3(0, p.Size.Y + 0.2f, 0);
            var light = lantern.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Intensity = 0.9f;
            light.Range = 8f;
            EffectContent.Flicker(lantern, 0.55f, 1.15f, 6f, 9f);
            camera.AddDetail(lantern);
        }

        // Torches at the corners of the first market and by the chest.
        var torches = rt.CreateObject("Torches", root);
        var m = WorldPlaces.Market1;
        (float X, float Z)[] torchAt = [(m.X - 7, m.Z - 7), (m.X + 7, m.Z - 7), (m.X - 7, m.Z + 7), (m.X + 7, m.Z + 7), (WorldPlaces.Chest.X + 2.5f, WorldPlaces.Chest.Z)];
        for (var i = 0; i < torchAt.Length; i++)
            camera.AddDetail(EffectContent.Torch(rt, torches, "Torch " + (i + 1), Ground(torchAt[i].X, torchAt[i].Z), 1.9f));

        // A camp fire on the meadow where new characters stand.
        camera.AddDetail(EffectContent.CampFire(rt, root, "Camp fire", Ground(6f, 9f)));

        // Over the town's well: a turning crystal and motes circling it.
        if (well != Vector3.Zero)
        {
            camera.AddDetail(EffectContent.Crystal(rt, root, "Well crystal", well + new Vector3(0, 3.3f, 0)));
            var motes = rt.CreateObject("Motes", root);
            for (var i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5f;
                var mote = EffectContent.Mote(rt, motes, "Mote", well + new Vector3(MathF.Cos(a) * 1.4f, 1.6f + 0.15f * i, MathF.Sin(a) * 1.4f), 40f + 8f * i, 1f, new Color(0.75f, 1f, 0.55f));
                mote.Transform.LocalEulerAngles = new Vector3(0, -a * 180f / MathF.PI, 0);
                camera.AddDetail(mote);
            }
        }

        // The lake: floats and a rolling log drifting across, light moving over its bed, flowers on the shore.
        var lake = TerrainShape.LakeCentre;
        var lakeRoot = rt.CreateObject("Lake", root);
        var water = TerrainShape.WaterLevel;
        camera.AddDetail(EffectContent.Drifter(rt, lakeRoot, "Float 1", new Vector3(lake.X - 8f, water + 0.05f, lake.Y - 6f), 30f, false));
        camera.AddDetail(EffectContent.Drifter(rt, lakeRoot, "Float 2", new Vector3(lake.X + 2f, water + 0.05f, lake.Y - 10f), -20f, false));
        camera.AddDetail(EffectContent.Drifter(rt, lakeRoot, "Log", new Vector3(lake.X - 4f, water + 0.1f, lake.Y + 4f), 75f, true));
        var bed = rt.CreateObject("Lake bed light", lakeRoot);
        bed.Transform.Position = new Vector3(lake.X, TerrainShape.LakeFloor + 0.04f, lake.Y);
        var br = bed.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Plane(TerrainShape.LakeRadius * 0.7f, TerrainShape.LakeRadius * 0.7f, 2);
        br.Material = EffectContent.UnderwaterMaterial(4f);
        br.SortOrder = 1;
        EffectContent.AddUnderwaterScroll(bed);
        camera.AddDetail(bed);
        var petals = new List<Material>
        {
            new(new Color(0.95f, 0.85f, 0.2f)) { Name = "petals yellow" },
            new(new Color(0.85f, 0.3f, 0.6f)) { Name = "petals pink" },
            new(new Color(0.55f, 0.6f, 0.98f)) { Name = "petals blue" },
        };
        for (var i = 0; i < 6; i++)
        {
            var a = 0.4f + i * 0.9f;
            var x = lake.X + MathF.Cos(a) * TerrainShape.LakeRadius * 1.3f;
            var z = lake.Y + MathF.Sin(a) * TerrainShape.LakeRadius * 1.3f;
            camera.AddDetail(EffectContent.Flowers(rt, lakeRoot, Ground(x, z), petals, 40 + i));
        }

        // A walker on the market whose arms swing behind its steps.
        camera.AddDetail(HeavyLimbFigure(rt, root, "Heavy-armed walker", Ground(m.X + 4f, m.Z - 3f), 200f));

        // The dungeons' arch glows in pulses after a dark moment.
        var arch = rt.CreateObject("Arch glow", root);
        arch.Transform.Position = WorldPlaces.DungeonReturn + new Vector3(0, 2.5f, 0);
        var archLight = arch.AddComponent<Light>();
        archLight.Type = LightType.Point;
        archLight.Color = new Color(0.6f, 0.45f, 1f);
        archLight.Intensity = 0.4f;
        archLight.Range = 10f;
        EffectContent.Pulse(arch, 0.3f, 1.8f, 1.2f, darkAtStart: true);
        camera.AddDetail(arch);

        if (c.Require<IWorldRoots>().Templates.HousesByName.TryGetValue(WorldPlaces.HouseName, out var house)) DressHouse(rt, house);
    }

    /// <summary>The house interior's template: wall torches, a flickering hearth, a pulsing lamp and a pool.</summary>
    public static void DressHouse(EngineRuntime rt, SceneObject room)
    {
        const float w = HouseModels.RoomWidth, d = HouseModels.RoomDepth;
        EffectContent.Torch(rt, room, "Torch left", new Vector3(-w / 2 + 0.2f, 1.5f, 1.9f), 0.45f, onWall: true);
        EffectContent.Torch(rt, room, "Torch back", new Vector3(2f, 1.5f, d / 2 - 0.2f), 0.45f, onWall: true);
        foreach (var child in room.Children)
        {
            if (child.Name == "Fire" && child.GetComponent<Light>() is not null) EffectContent.Flicker(child, 0.9f, 1.9f, 7f, 10f);
            if (child.Name == "Lamp" && child.GetComponent<Light>() is not null)
            {
                EffectContent.Pulse(child, 0.55f, 1f, 0.3f);
            }
        }
        var at = new Vector3(-w / 2 + 1.3f, 0f, 0.6f);
        const float size = 1.6f, rim = 0.18f;
        EffectContent.Pool(rt, room, "Pool", at + new Vector3(0, 0.12f, 0), size, 0.1f, 2f);
        EffectContent.StoneRimBox(rt, room, "Pool rim front", at + new Vector3(0, 0.1f, -size / 2 - rim / 2), new Vector3(size + rim * 2, 0.2f, rim));
        EffectContent.StoneRimBox(rt, room, "Pool rim back", at + new Vector3(0, 0.1f, size / 2 + rim / 2), new Vector3(size + rim * 2, 0.2f, rim));
        EffectContent.StoneRimBox(rt, room, "Pool rim left", at + new Vector3(-size / 2 - rim / 2, 0.1f, 0), new Vector3(rim, 0.2f, size));
        EffectContent.StoneRimBox(rt, room, "Pool rim right", at + new Vector3(size / 2 + rim / 2, 0.1f, 0), new Vector3(rim, 0.2f, size));
    }

    /// <summary>A figure walking on the spot whose arms and forearms lag behind the walk, its bones held in place.</summary>
    public static SceneObject HeavyLimbFigure(EngineRuntime rt, SceneObject parent, string name, Vector3 at, float yaw)
    {
        var figure = Figures.Create(rt, name, BodyType.Male, parent);
        figure.Transform.LocalPosition = at;
        figure.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var animator = figure.GetComponent<Animator>()!;
        animator.SetFloat("Speed", 2.2f);
        var body = figure.Find(Figures.MaleBodyName)!.GetComponent<HumanoidBody>()!;
        EffectContent.HeavyLimbs(figure, [body.LeftUpperArm.SceneObject, body.RightUpperArm.SceneObject, body.LeftForearm.SceneObject, body.RightForearm.SceneObject],
            0.35f, body.Renderer);
        return figure;
    }
}
