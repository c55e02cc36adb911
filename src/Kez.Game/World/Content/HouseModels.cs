using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Shared.World;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.World.Content;

/// <summary>
/// House interiors: one template per house, named like the house and standing where the house stands
/// outside, so that entering builds the room 500 units under it. Each room has its floor, walls and roof
/// to keep the player in, furniture, a fire that lights it, and the "SpawnPoint" inside the door.
/// </summary>
public static class HouseModels
{
    public const float RoomWidth = 9f, RoomDepth = 8f, RoomHeight = 3.4f, Wall = 0.25f;

    static readonly Color planks = new(0.52f, 0.36f, 0.22f), darkPlanks = new(0.36f, 0.24f, 0.14f);
    static readonly Color plaster = new(0.86f, 0.8f, 0.68f), beam = new(0.3f, 0.2f, 0.12f), stone = new(0.5f, 0.48f, 0.45f);
    static readonly Color cloth = new(0.6f, 0.16f, 0.14f), straw = new(0.8f, 0.7f, 0.4f), ember = new(1f, 0.55f, 0.15f);

    public static void Build(EngineRuntime rt, SceneObject parent, WorldTemplates into)
    {
        var c = WorldPlaces.HouseCentre;
        into.HouseTemplates.Add(Room(rt, parent, WorldPlaces.HouseName, new Vector3(c.X, WorldPlaces.TownHeight, c.Y)));
    }

    static SceneObject Room(EngineRuntime rt, SceneObject parent, string name, Vector3 at)
    {
        var room = rt.CreateObject(name, parent);
        room.Transform.Position = at;
        const float w = RoomWidth, d = RoomDepth, h = RoomHeight;

        Model(rt, room, "Shell", "Untagged", b =>
        {
            // Floor boards; walls and ceiling face the room only, so a camera behind the player outside a wall
            // still sees in.
            for (var x = -w / 2 + 0.25f; x < w / 2; x += 0.5f)
                b.AddBox(At(x, -0.05f, 0), new Vector3(0.48f, 0.1f, d), ((int)((x + w) * 2) % 3 == 0) ? darkPlanks : planks);
            b.AddPlane(Matrix4x4.CreateRotationX(-MathF.PI / 2) * At(0, h / 2, d / 2), w, h, plaster, 4);
            b.AddPlane(Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, h / 2, -d / 2), w, h, plaster, 4);
            b.AddPlane(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(-w / 2, h / 2, 0), h, d, plaster, 4);
            b.AddPlane(Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(w / 2, h / 2, 0), h, d, plaster, 4);
            b.AddPlane(Matrix4x4.CreateRotationX(MathF.PI) * At(0, h, 0), w, d, darkPlanks, 2);
            // The door on the inside of the front wall, and the beams under the ceiling.
            b.AddPlane(Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, 1.1f, -d / 2 + 0.02f), 1.4f, 2.2f, darkPlanks);
            for (var x = -w / 2 + 1f; x < w / 2; x += 2f) b.AddBox(At(x, h - 0.15f, 0), new Vector3(0.2f, 0.25f, d - 0.1f), beam);
            // A window on the right wall, glowing with daylight.
            b.AddPlane(Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(w / 2 - 0.02f, 1.7f, 0.6f), 0.9f, 1.2f, new Color(0.75f, 0.88f, 1f));
        }, collider: false);

        Model(rt, room, "Furniture", "Untagged", b =>
        {
            // The hearth in the back left corner.
            b.AddBox(At(-w / 2 + 1.1f, 0.45f, d / 2 - 0.6f), new Vector3(1.8f, 0.9f, 0.9f), stone);
            b.AddBox(At(-w / 2 + 1.1f, 2.1f, d / 2 - 0.45f), new Vector3(1f, 2.4f, 0.6f), stone);
            b.AddBox(At(-w / 2 + 1.1f, 0.95f, d / 2 - 0.65f), new Vector3(0.8f, 0.12f, 0.5f), ember);
            // A table with two benches in the middle.
            b.AddBox(At(0.6f, 0.78f, 0.6f), new Vector3(1.8f, 0.08f, 0.9f), planks);
            foreach (var (x, z) in new[] { (-0.2f, 0.25f), (1.4f, 0.25f), (-0.2f, 0.95f), (1.4f, 0.95f) })
                b.AddBox(At(x, 0.37f, z), new Vector3(0.08f, 0.74f, 0.08f), darkPlanks);
            for (var side = -1; side <= 1; side += 2)
                b.AddBox(At(0.6f, 0.45f, 0.6f + side * 0.75f), new Vector3(1.6f, 0.08f, 0.3f), darkPlanks);
            // A bed along the right wall and a chest at its foot.
            b.AddBox(At(w / 2 - 0.7f, 0.3f, d / 2 - 1.3f), new Vector3(1.1f, 0.4f, 2.1f), darkPlanks);
            b.AddBox(At(w / 2 - 0.7f, 0.55f, d / 2 - 1.1f), new Vector3(1f, 0.15f, 1.6f), straw);
            b.AddBox(At(w / 2 - 0.7f, 0.62f, d / 2 - 1.4f), new Vector3(1.02f, 0.05f, 1.2f), cloth);
            b.AddBox(At(w / 2 - 0.7f, 0.3f, -0.2f), new Vector3(0.9f, 0.6f, 0.55f), planks);
            // A rug by the door and a shelf with pots.
            b.AddBox(At(0, 0.01f, -d / 2 + 1.4f), new Vector3(2.2f, 0.02f, 1.4f), new Color(0.42f, 0.2f, 0.35f));
            b.AddBox(At(-w / 2 + 0.3f, 1.6f, -0.8f), new Vector3(0.35f, 0.05f, 1.6f), darkPlanks);
            for (var i = 0; i < 3; i++) b.AddCylinder(At(-w / 2 + 0.3f, 1.75f, -1.4f + i * 0.55f), 0.1f, 0.08f, 0.25f, new Color(0.65f, 0.4f + i * 0.1f, 0.3f), 8);
        }, collider: false);

        // What keeps the player in: floor, four walls (the door is shut from inside), roof, and the big furniture.
        Solid(rt, room, "Floor", new Vector3(0, -0.1f, 0), new Vector3(w, 0.2f, d));
        Solid(rt, room, "Wall back", new Vector3(0, h / 2, d / 2), new Vector3(w, h, Wall));
        Solid(rt, room, "Wall front", new Vector3(0, h / 2, -d / 2), new Vector3(w, h, Wall));
        Solid(rt, room, "Wall left", new Vector3(-w / 2, h / 2, 0), new Vector3(Wall, h, d));
        Solid(rt, room, "Wall right", new Vector3(w / 2, h / 2, 0), new Vector3(Wall, h, d));
        Solid(rt, room, "Roof", new Vector3(0, h + 0.05f, 0), new Vector3(w, 0.1f, d));
        Solid(rt, room, "Hearth", new Vector3(-w / 2 + 1.1f, 0.45f, d / 2 - 0.6f), new Vector3(1.8f, 0.9f, 0.9f));
        Solid(rt, room, "Table", new Vector3(0.6f, 0.4f, 0.6f), new Vector3(1.8f, 0.8f, 0.9f));
        Solid(rt, room, "Bed", new Vector3(w / 2 - 0.7f, 0.3f, d / 2 - 1.3f), new Vector3(1.1f, 0.6f, 2.1f));

        var fire = rt.CreateObject("Fire", room);
        fire.Transform.LocalPosition = new Vector3(-w / 2 + 1.1f, 1.3f, d / 2 - 0.9f);
        var light = fire.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.66f, 0.35f);
        light.Intensity = 1.6f;
        light.Range = 9f;
        var flames = fire.AddComponent<ParticleEmitter>();
        flames.Texture = Texture.SoftCircle(32);
        flames.Rate = 24f; flames.MaxParticles = 48; flames.LifetimeMin = 0.4f; flames.LifetimeMax = 0.8f;
        flames.SpeedMin = 0.4f; flames.SpeedMax = 0.9f; flames.SizeMin = 0.12f; flames.SizeMax = 0.25f; flames.EmitRadius = 0.25f;
        flames.StartColor = new Color(1f, 0.7f, 0.25f); flames.EndColor = new Color(1f, 0.2f, 0.05f, 0f);

        var lamp = rt.CreateObject("Lamp", room);
        lamp.Transform.LocalPosition = new Vector3(0.6f, 2.4f, 0.6f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.85f, 0.6f);
        lampLight.Intensity = 0.9f;
        lampLight.Range = 7f;

        // Where the player stands on entering: inside the door, facing the room.
        var spawn = rt.CreateObject(WorldObjects.SpawnPointName, room);
        spawn.Transform.LocalPosition = new Vector3(0, 0.05f, -d / 2 + 2.2f);
        return room;
    }

    static void Solid(EngineRuntime rt, SceneObject room, string name, Vector3 centre, Vector3 size)
    {
        var o = rt.CreateObject(name, room);
        o.Transform.LocalPosition = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
