using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Shared.Travel;
using Kez.Shared.World;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.Travel;

/// <summary>
/// The travel content, made by code: the griffin keepers, the griffin with its seat (and the mount the other
/// players' figures ride), the house doors' volumes and the mine with its two teleports.
/// </summary>
public static class TravelModels
{
    public const string KeeperTag = "FlyTradeNPS", GriffinName = "Griffin", SeatName = "GriffinSeat", MountName = "griff";
    public const string MineName = "Mine", MineEntranceName = "MineEntrance";

    /// <summary>The mine lies deep under the meadow's east side, well below the open world's floor.</summary>
    public static readonly Vector3 MineFloor = WorldPlaces.MineFloor;
    public static readonly Vector2 MineEntrance = WorldPlaces.MineEntrance;

    static readonly Color robe = new(0.25f, 0.32f, 0.55f), skin = new(0.9f, 0.72f, 0.58f), hair = new(0.35f, 0.24f, 0.14f);
    static readonly Color feathers = new(0.62f, 0.5f, 0.3f), wing = new(0.5f, 0.4f, 0.26f), beak = new(0.95f, 0.75f, 0.2f);
    static readonly Color saddle = new(0.45f, 0.16f, 0.12f), rock = new(0.36f, 0.33f, 0.3f), timber = new(0.4f, 0.28f, 0.16f);

    /// <summary>One keeper per sector, "FlyTrader" N, tagged for the taps, each with a griffin perch beside him.</summary>
    public static void Keepers(EngineRuntime rt, SceneObject parent, TerrainShape ground)
    {
        for (var i = 0; i < FlightKeepers.Count; i++)
        {
            var p = FlightKeepers.Places[i];
            var keeper = Model(rt, parent, FlightKeepers.NamePrefix + Kez.Shared.Numbers.Format(i + 1), KeeperTag, b =>
            {
                KeeperBody(b, robe, skin, hair);
                // A feather on the cap marks him as the griffin keeper.
                b.AddBox(At(0.08f, 1.82f, -0.02f, 0.3f), new Vector3(0.05f, 0.35f, 0.02f), beak);
            });
            keeper.Transform.Position = new Vector3(p.X, ground.HeightAt(p.X, p.Z), p.Z);
            keeper.Transform.EulerAngles = new Vector3(0, 180f, 0);
            var perch = Model(rt, keeper, "Perch", "wood", b =>
            {
                b.AddBox(At(0, 0.1f, 0), new Vector3(2.4f, 0.2f, 2.4f), timber);
                b.AddBox(At(-1.1f, 0.9f, 0), new Vector3(0.16f, 1.6f, 0.16f), timber);
                b.AddBox(At(1.1f, 0.9f, 0), new Vector3(0.16f, 1.6f, 0.16f), timber);
                b.AddBox(At(0, 1.7f, 0), new Vector3(2.4f, 0.14f, 0.14f), timber);
            });
            perch.Transform.LocalPosition = new Vector3(2.6f, 0, 0);
        }
    }

    /// <summary>The griffin's body: from its seat, about a metre and a half above its feet, forward along +Z.</summary>
    public static void GriffinBody(MeshBuilder b)
    {
        b.AddCapsule(At(0, 1.3f, 0, MathF.PI / 2), 0.55f, 0.5f, 2.4f, feathers);
        b.AddSphere(At(0, 2.05f, 1.35f), 0.42f, feathers);
        b.AddCylinder(At(0, 2.0f, 1.75f, MathF.PI / 2), 0.16f, 0.02f, 0.45f, beak);
        b.AddBox(At(0, 1.85f, 0), new Vector3(0.7f, 0.12f, 0.8f), saddle);
        for (var s = -1; s <= 1; s += 2)
        {
            b.AddBox(At(s * 0.3f, 0.45f, 0.7f), new Vector3(0.16f, 0.9f, 0.16f), feathers);
            b.AddBox(At(s * 0.3f, 0.45f, -0.7f), new Vector3(0.16f, 0.9f, 0.16f), feathers);
        }
        b.AddBox(At(0, 1.35f, -1.55f, -0.5f), new Vector3(0.18f, 0.18f, 0.9f), feathers);
    }

    static void WingShape(MeshBuilder b, float side)
    {
        b.AddBox(At(side * 1.3f, 0, 0), new Vector3(2.6f, 0.08f, 1.1f), wing);
        b.AddBox(At(side * 2.3f, 0, -0.3f), new Vector3(1.2f, 0.06f, 0.7f), feathers);
    }

    /// <summary>The griffin the local player rides: inactive at the origin between flights, with its seat and its animator.</summary>
    public static SceneObject Griffin(EngineRuntime rt, SceneObject? parent, out SceneObject seat, out Animator animator)
    {
        var griffin = parent is null ? rt.CreateObject(GriffinName) : rt.CreateObject(GriffinName, parent);
        Model(rt, griffin, "Body", "Untagged", GriffinBody, collider: false);
        for (var s = -1; s <= 1; s += 2)
        {
            var side = s;
            var wing = Model(rt, griffin, s < 0 ? "WingLeft" : "WingRight", "Untagged", b => WingShape(b, side), collider: false);
            wing.Transform.LocalPosition = new Vector3(s * 0.45f, 1.75f, 0.2f);
        }
        griffin.AddComponent<GriffinWings>();
        seat = rt.CreateObject(SeatName, griffin);
        seat.Transform.LocalPosition = new Vector3(0, 2.55f, 0);
        animator = griffin.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Griffin").AddTrigger(Flight.StartFlyTrigger).AddTrigger(Flight.EndFlyTrigger);
        griffin.SetActive(false);
        return griffin;
    }

    /// <summary>The mount other players' figures ride while they fly: the griffin under a seated figure.</summary>
    public static SceneObject Mount(EngineRuntime rt, SceneObject parent)
    {
        var mount = rt.CreateObject(MountName, parent);
        var body = Model(rt, mount, "Body", "Untagged", GriffinBody, collider: false);
        body.Transform.LocalPosition = new Vector3(0, -1.85f, 0);
        for (var s = -1; s <= 1; s += 2)
        {
            var side = s;
            var wing = Model(rt, mount, s < 0 ? "WingLeft" : "WingRight", "Untagged", b => WingShape(b, side), collider: false);
            wing.Transform.LocalPosition = new Vector3(s * 0.45f, -0.1f, 0.2f);
        }
        mount.AddComponent<GriffinWings>().AlwaysFlapping = true;
        return mount;
    }

    /// <summary>A trigger volume carrying a door or a teleport.</summary>
    public static SceneObject Volume(EngineRuntime rt, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The mine: a timbered mouth on the hillside whose dark doorway takes the player down (reloading the
    /// world's ore), and a lit gallery far below with a ladder shaft that brings the player back up.
    /// </summary>
    public static void Mine(EngineRuntime rt, SceneObject parent, TerrainShape ground, IFlight flight, Sky.IOutdoorLighting lighting, World.IWorldLoads loads)
    {
        var root = rt.CreateObject(MineName, parent);
        var e = MineEntrance;
        var h = ground.HeightAt(e.X, e.Y);
        var mouth = Model(rt, root, MineEntranceName, "wood", b =>
        {
            b.AddBox(At(-1.2f, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), timber);
            b.AddBox(At(1.2f, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), timber);
            b.AddBox(At(0, 2.7f, 0), new Vector3(2.9f, 0.3f, 0.35f), timber);
            b.AddBox(At(0, 1.5f, 1.6f), new Vector3(4.2f, 3.4f, 3f), rock);
            b.AddPlane(Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, 1.25f, 0.05f), 2.1f, 2.5f, new Color(0.04f, 0.03f, 0.03f));
        });
        mouth.Transform.Position = new Vector3(e.X, h - 0.1f, e.Y);
        var down = Volume(rt, root, "TeleportDown", new Vector3(e.X, h + 1.1f, e.Y - 0.2f), new Vector3(2f, 2.2f, 1f));

        var f = MineFloor;
        var gallery = Model(rt, root, "Gallery", "Untagged", b =>
        {
            b.AddBox(At(0, -0.25f, 0), new Vector3(14f, 0.5f, 20f), rock);
            b.AddBox(At(-7.25f, 2f, 0), new Vector3(0.5f, 4.5f, 20f), rock);
            b.AddBox(At(7.25f, 2f, 0), new Vector3(0.5f, 4.5f, 20f), rock);
            b.AddBox(At(0, 2f, 10.25f), new Vector3(14f, 4.5f, 0.5f), rock);
            b.AddBox(At(0, 2f, -10.25f), new Vector3(14f, 4.5f, 0.5f), rock);
            b.AddBox(At(0, 4.4f, 0), new Vector3(14f, 0.3f, 20f), new Color(0.22f, 0.2f, 0.18f));
            for (var z = -8f; z <= 8f; z += 4f)
            {
                b.AddBox(At(-6.7f, 2f, z), new Vector3(0.3f, 4f, 0.3f), timber);
                b.AddBox(At(6.7f, 2f, z), new Vector3(0.3f, 4f, 0.3f), timber);
                b.AddBox(At(0, 4.1f, z), new Vector3(13.6f, 0.3f, 0.3f), timber);
            }
            // The ladder up in the far wall.
            for (var y = 0.3f; y < 4f; y += 0.45f) b.AddBox(At(0, y, 9.85f), new Vector3(1.2f, 0.08f, 0.12f), timber);
        }, collider: false);
        gallery.Transform.Position = f;
        Solid(rt, gallery, "Floor", new Vector3(0, -0.25f, 0), new Vector3(14f, 0.5f, 20f));
        Solid(rt, gallery, "WallWest", new Vector3(-7.25f, 2f, 0), new Vector3(0.5f, 4.5f, 20f));
        Solid(rt, gallery, "WallEast", new Vector3(7.25f, 2f, 0), new Vector3(0.5f, 4.5f, 20f));
        Solid(rt, gallery, "WallNorth", new Vector3(0, 2f, 10.25f), new Vector3(14f, 4.5f, 0.5f));
        Solid(rt, gallery, "WallSouth", new Vector3(0, 2f, -10.25f), new Vector3(14f, 4.5f, 0.5f));
        Solid(rt, gallery, "Ceiling", new Vector3(0, 4.4f, 0), new Vector3(14f, 0.3f, 20f));
        for (var z = -6f; z <= 6f; z += 12f)
        {
            var lamp = rt.CreateObject("Lamp", gallery);
            lamp.Transform.LocalPosition = new Vector3(0, 3.4f, z);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.75f, 0.45f);
            light.Intensity = 1.1f;
            light.Range = 12f;
        }
        var up = Volume(rt, root, "TeleportUp", f + new Vector3(0, 1.1f, 9.3f), new Vector3(1.6f, 2.2f, 1f));

        // Down lands at the gallery's south end facing in; up lands before the mouth, facing away from it.
        var downTarget = rt.CreateObject("DownTarget", root);
        downTarget.Transform.Position = f + new Vector3(0, 0.1f, -7f);
        var upTarget = rt.CreateObject("UpTarget", root);
        upTarget.Transform.Position = new Vector3(e.X, ground.HeightAt(e.X, e.Y - 3.5f) + 0.2f, e.Y - 3.5f);

        var t = down.AddComponent<Teleport>();
        t.Target = downTarget.Transform;
        t.ReloadOre = true;
        t.Install(flight, lighting, loads);
        var back = up.AddComponent<Teleport>();
        back.Target = upTarget.Transform;
        back.ReloadOre = true;
        back.Install(flight, lighting, loads);
    }

    static void Solid(EngineRuntime rt, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = rt.CreateObject(name, parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
    }
}

/// <summary>The griffin's wings beat while it flies (from "StartFly" to "EndFly"), and always on another player's mount.</summary>
public sealed class GriffinWings : Component
{
    public bool AlwaysFlapping { get; set; }
    Transform? left, right;
    float phase;

    // The local player's flight, for the griffin the player rides; another player's mount has none.
    IFlight? flight;

    /// <summary>Hands the ridden griffin's wings the flight they beat for.</summary>
    public void Install(IFlight flight) => this.flight = flight;

    protected override void Start()
    {
        left = SceneObject.Find("WingLeft")?.Transform;
        right = SceneObject.Find("WingRight")?.Transform;
    }

    protected override void Update()
    {
        var flying = AlwaysFlapping || flight?.IsFlying == true;
        phase += Time.DeltaTime * (flying ? 7f : 1.5f);
        var angle = (flying ? 28f : 6f) * MathF.Sin(phase);
        if (left is not null) left.LocalEulerAngles = new Vector3(0, 0, -angle);
        if (right is not null) right.LocalEulerAngles = new Vector3(0, 0, angle);
    }
}
