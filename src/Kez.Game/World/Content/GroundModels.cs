/*
 * Builds the templates for ore deposits and plants out of simple shapes and adds them to the lists
 * in WorldTemplates. Build passes each name with a metal colour to Deposit, or with a
 * mesh-building lambda to Plant. Both hand the mesh and tag to Model with its own collider turned
 * off, then add a single sphere collider, so hits are tested against a plain ball and not the
 * detailed shape.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.World.Content;

/// <summary>
/// Ore deposits (rocks veined with their metal, tagged "Ore") and plants (tagged "Plant"), each named by the
/// model name the web API gives its records.
/// </summary>
public static class GroundModels
{
    /// <summary>
    /// Build writes these names out again, in the same order, so a new ore needs an entry here and
    /// a Deposit call there; the plants below work the same way.
    /// </summary>
    public static readonly string[] OreNames = ["rock_iron", "rock_copper", "rock_gold"];
    public static readonly string[] PlantNames = ["plant_chamomile", "plant_nettle", "plant_mushroom"];

    static readonly Color stone = new(0.47f, 0.46f, 0.44f), darkStone = new(0.36f, 0.35f, 0.34f);

    public static void Build(EngineRuntime rt, SceneObject parent, WorldTemplates into)
    {
        into.OreTemplates.Add(Deposit(rt, parent, "rock_iron", new Color(0.6f, 0.33f, 0.18f)));
        into.OreTemplates.Add(Deposit(rt, parent, "rock_copper", new Color(0.25f, 0.7f, 0.58f)));
        into.OreTemplates.Add(Deposit(rt, parent, "rock_gold", new Color(1f, 0.82f, 0.28f)));

        into.PlantTemplates.Add(Plant(rt, parent, "plant_chamomile", b =>
        {
            for (var i = 0; i < 7; i++)
            {
                var a = i * 2.4f;
                // Steps of 2.4 radians, about 137.5 degrees, keep the seven flowers from lining
                // up. The distance from the middle cycles through 0.09, 0.18 and 0.27, and the
                // height through 0.25, 0.31 and 0.37.
                var (x, z, h) = (MathF.Cos(a) * 0.18f * (i % 3 + 1) / 2, MathF.Sin(a) * 0.18f * (i % 3 + 1) / 2, 0.25f + (i % 3) * 0.06f);
                b.AddCylinder(At(x, h / 2, z), 0.008f, 0.008f, h, new Color(0.3f, 0.55f, 0.2f), 4);
                b.AddCylinder(At(x, h, z), 0.05f, 0.05f, 0.012f, new Color(0.97f, 0.97f, 0.93f), 8);
                b.AddSphere(At(x, h + 0.01f, z), 0.02f, new Color(1f, 0.82f, 0.2f), 6, 4);
            }
        }));
        into.PlantTemplates.Add(Plant(rt, parent, "plant_nettle", b =>
        {
            for (var i = 0; i < 9; i++)
            {
                var a = i * 0.7f;
                var lean = 10f + (i % 4) * 6f;
                // The box is 0.44 high and centred at 0.22, so its foot is at the ground before it
                // leans. The factor 57.3 turns radians into degrees.
                b.AddBox(At(MathF.Cos(a) * 0.06f, 0.22f, MathF.Sin(a) * 0.06f, lean, a * 57.3f), new Vector3(0.07f, 0.44f, 0.01f),
                    i % 2 == 0 ? new Color(0.2f, 0.45f, 0.16f) : new Color(0.28f, 0.55f, 0.2f));
            }
        }));
        into.PlantTemplates.Add(Plant(rt, parent, "plant_mushroom", b =>
        {
            (float X, float Z, float S)[] caps = [(0, 0, 1f), (0.12f, 0.06f, 0.7f), (-0.08f, 0.1f, 0.55f)];
            foreach (var (x, z, s) in caps)
            {
                b.AddCylinder(At(x, 0.07f * s, z), 0.025f * s, 0.03f * s, 0.14f * s, new Color(0.93f, 0.9f, 0.82f), 8);
                // The squash stands left of At so that it is applied first, about the cap's own
                // centre. The other way round it would also pull the cap's height down.
                b.AddSphere(Matrix4x4.CreateScale(1f, 0.55f, 1f) * At(x, 0.15f * s, z), 0.09f * s, new Color(0.8f, 0.12f, 0.1f), 10, 6);
                b.AddSphere(At(x + 0.03f * s, 0.19f * s, z), 0.012f * s, Color.White, 5, 3);
                b.AddSphere(At(x - 0.03f * s, 0.185f * s, z + 0.02f * s), 0.01f * s, Color.White, 5, 3);
            }
        }));
    }

    /// <summary>A heap of rounded stones with lumps of metal showing through; solid, so the player strikes it, not walks into it.</summary>
    static SceneObject Deposit(EngineRuntime rt, SceneObject parent, string name, Color metal)
    {
        var o = Model(rt, parent, name, WorldObjects.OreTag, b =>
        {
            b.AddSphere(Matrix4x4.CreateScale(1.3f, 0.8f, 1.1f) * At(0, 0.35f, 0), 0.55f, stone, 10, 7);
            b.AddSphere(Matrix4x4.CreateScale(1f, 0.8f, 0.9f) * At(0.55f, 0.25f, 0.2f), 0.38f, darkStone, 9, 6);
            b.AddSphere(Matrix4x4.CreateScale(0.9f, 0.7f, 1f) * At(-0.45f, 0.2f, -0.3f), 0.34f, darkStone, 9, 6);
            (float X, float Y, float Z, float R)[] lumps = [(0.2f, 0.72f, 0.1f, 0.11f), (-0.3f, 0.55f, 0.35f, 0.09f), (0.5f, 0.45f, -0.25f, 0.08f),
                (0.05f, 0.4f, -0.55f, 0.1f), (-0.6f, 0.35f, 0.05f, 0.07f), (0.7f, 0.3f, 0.35f, 0.06f)];
            // Each lump must reach past the stone around it to be seen: the main stone tops out at
            // 0.35 + 0.55 * 0.8 = 0.79, the first lump at 0.72 + 0.11 = 0.83.
            foreach (var (x, y, z, r) in lumps) b.AddSphere(At(x, y, z), r, metal, 7, 5);
        }, specular: 0.35f, collider: false);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.65f;
        // With the radius of 0.65 the ball reaches from 0.3 under the ground to 1 above it.
        c.Center = new Vector3(0, 0.35f, 0);
        return o;
    }

    static SceneObject Plant(EngineRuntime rt, SceneObject parent, string name, Action<MeshBuilder> build)
    {
        var o = Model(rt, parent, name, WorldObjects.PlantTag, build, specular: 0.05f, collider: false);
        // Solid like the ore, so taps and strikes find it as they find any other object.
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.3f;
        c.Center = new Vector3(0, 0.2f, 0);
        return o;
    }
}
