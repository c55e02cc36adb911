/*
 * Builds the models of items lying in the world from boxes, cylinders, spheres, rods and rings.
 * Build sends each model through its local function Item, which makes the tagged object, enlarges
 * it, gives it a rigid body and adds it to the template list of its kind. The shapes are written
 * at their size before enlargement, around an origin at ground level, with long things laid along
 * z. Placeholder makes its crate in much the same way but returns it to the caller and enters it
 * in no list.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.World.Content;

/// <summary>
/// The models of items lying in the world, one list per item kind, each model named by the item's model
/// name and lying on the ground around its origin. Every model carries the "WorldItem" tag, a collider for
/// taps and a rigid body, so a dropped item falls to the ground. The placeholder is drawn for an item whose
/// model is not among them.
/// </summary>
public static class ItemModels
{
    public const string PlaceholderName = "noitem";

    /// <summary>Things on the ground are drawn larger than life, so they are seen from a few steps away.</summary>
    public const float DisplayScale = 1.6f;

    /// <summary>
    /// The palette is shared between models, so changing one colour can alter several: ruby is both
    /// the stone of ring_1 and the liquid of potion_hp.
    /// </summary>
    static readonly Color steel = new(0.72f, 0.74f, 0.78f), darkSteel = new(0.42f, 0.44f, 0.48f);
    static readonly Color wood = new(0.5f, 0.33f, 0.18f), darkWood = new(0.33f, 0.21f, 0.12f);
    static readonly Color leather = new(0.45f, 0.28f, 0.16f), darkLeather = new(0.3f, 0.18f, 0.1f);
    static readonly Color gold = new(0.95f, 0.76f, 0.25f), silver = new(0.82f, 0.84f, 0.88f);
    static readonly Color ruby = new(0.85f, 0.1f, 0.15f), sapphire = new(0.15f, 0.35f, 0.9f), emerald = new(0.1f, 0.75f, 0.35f);
    static readonly Color iron = new(0.38f, 0.36f, 0.35f), rust = new(0.55f, 0.3f, 0.16f);
    static readonly Color cloth = new(0.55f, 0.2f, 0.18f), leaf = new(0.25f, 0.6f, 0.2f), lightLeaf = new(0.45f, 0.72f, 0.3f);

    /// <summary>Builds every kind's models under <paramref name="parent"/> into the template lists.</summary>
    public static void Build(EngineRuntime rt, SceneObject parent, WorldTemplates into)
    {
        // Models that pass no specular, such as gloves, belt and boots, get the dull 0.2; metal,
        // gems and glass pass 0.4 to 0.9. Model's collider is left on here, unlike for ores and
        // plants.
        SceneObject Item(ItemKind kind, string name, Action<MeshBuilder> build, float specular = 0.2f)
        {
            var o = Model(rt, parent, name, WorldObjects.WorldItemTag, build, specular);
            // Scales the whole object, so sizes in the lambdas are to be read times 1.6: the
            // sword's blade of 0.62 lies 0.99 long.
            o.Transform.LocalScale = new Vector3(DisplayScale);
            var body = o.AddComponent<Rigidbody>();
            body.Friction = 8f;
            body.Bounciness = 0.05f;
            // A kind can hold several models, as Potion does; they stand in its list in the order
            // of the calls below.
            into.Items(kind).Add(o);
            return o;
        }

        Item(ItemKind.Axe, "axe_1", b =>
        {
            Rod(b, new Vector3(0, 0.035f, 0), 0.03f, 0.75f, wood);
            b.AddBox(At(0.07f, 0.035f, 0.3f), new Vector3(0.16f, 0.03f, 0.14f), steel);
            b.AddBox(At(0.16f, 0.035f, 0.3f), new Vector3(0.04f, 0.035f, 0.2f), darkSteel);
        }, 0.5f);
        Item(ItemKind.Mace, "mace_1", b =>
        {
            Rod(b, new Vector3(0, 0.04f, -0.1f), 0.028f, 0.6f, darkWood);
            b.AddSphere(At(0, 0.09f, 0.27f), 0.09f, iron, 10, 7);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3;
                // Six studs, 60 degrees apart, circle the head at its own radius of 0.09, each
                // rolled by its angle (57.3 degrees to a radian) to point outward.
                b.AddBox(At(MathF.Cos(a) * 0.09f, 0.09f + MathF.Sin(a) * 0.09f, 0.27f, 0, 0, a * 57.3f), new Vector3(0.06f, 0.03f, 0.03f), darkSteel);
            }
        }, 0.5f);
        Item(ItemKind.Pickaxe, "Pickaxe_1", b =>
        {
            Rod(b, new Vector3(0, 0.035f, 0), 0.028f, 0.8f, wood);
            // Half the arm, 0.13, turned by 20 degrees spans about 0.12 in x, so the inner ends of
            // both arms meet over the shaft at x = 0.
            b.AddBox(At(0.12f, 0.035f, 0.36f, 0, 20), new Vector3(0.26f, 0.035f, 0.05f), iron);
            b.AddBox(At(-0.12f, 0.035f, 0.36f, 0, -20), new Vector3(0.26f, 0.035f, 0.05f), iron);
        }, 0.4f);
        Item(ItemKind.Sword, "sword_1", b =>
        {
            // The blade runs from z = -0.11 to 0.51, and the guard from -0.15 to -0.11, so they
            // just touch. Lengthening the blade means moving its centre as well.
            b.AddBox(At(0, 0.02f, 0.2f), new Vector3(0.07f, 0.018f, 0.62f), steel);
            b.AddBox(At(0, 0.025f, -0.13f), new Vector3(0.22f, 0.035f, 0.04f), gold);
            Rod(b, new Vector3(0, 0.025f, -0.22f), 0.02f, 0.16f, leather);
            b.AddSphere(At(0, 0.025f, -0.31f), 0.032f, gold, 8, 5);
        }, 0.7f);
        Item(ItemKind.Shield, "shield_1", b =>
        {
            b.AddCylinder(At(0, 0.03f, 0), 0.34f, 0.34f, 0.05f, wood, 16);
            b.AddCylinder(At(0, 0.06f, 0), 0.35f, 0.35f, 0.015f, darkSteel, 16);
            // The cloth's top, at 0.07, lies just above the steel disc's 0.0675, so the cloth
            // shows and only a steel rim 0.05 wide is left round it.
            b.AddCylinder(At(0, 0.062f, 0), 0.3f, 0.3f, 0.016f, cloth, 16);
            b.AddSphere(At(0, 0.07f, 0), 0.07f, steel, 10, 6);
        }, 0.4f);
        Item(ItemKind.Money, "coins_1", b =>
        {
            (float X, float Z, int H)[] piles = [(0, 0, 4), (0.07f, 0.04f, 2), (-0.05f, 0.06f, 1), (0.02f, -0.07f, 3)];
            // H is the number of coins in a pile. Coins 0.014 thick are set 0.016 apart, and the
            // gap of 0.002 keeps them distinct.
            foreach (var (x, z, h) in piles)
                for (var i = 0; i < h; i++)
                    b.AddCylinder(At(x, 0.008f + i * 0.016f, z), 0.035f, 0.035f, 0.014f, gold, 12);
        }, 0.8f);
        Item(ItemKind.Amulet, "amulet_1", b =>
        {
            Ring(b, new Vector3(0, 0.012f, 0.05f), 0.12f, 0.012f, 22, gold);
            // The chain's near edge is at z = 0.05 - 0.12 = -0.07, so the stone at -0.09 overlaps
            // it and seems to hang from it.
            b.AddSphere(At(0, 0.03f, -0.09f), 0.035f, sapphire, 10, 6);
        }, 0.8f);
        Item(ItemKind.FirstRing, "ring_1", b =>
        {
            Ring(b, new Vector3(0, 0.012f, 0), 0.035f, 0.012f, 12, gold);
            b.AddSphere(At(0, 0.03f, 0.035f), 0.018f, ruby, 8, 5);
        }, 0.8f);
        Item(ItemKind.SecondRing, "ring_2", b =>
        {
            Ring(b, new Vector3(0, 0.012f, 0), 0.035f, 0.012f, 12, silver);
            b.AddSphere(At(0, 0.03f, 0.035f), 0.018f, emerald, 8, 5);
        }, 0.8f);
        Item(ItemKind.Helmet, "helmet_1", b =>
        {
            // Flattened and lengthened about its own centre first, then lifted into place; the
            // order of the two matrices matters.
            b.AddSphere(Matrix4x4.CreateScale(1f, 0.85f, 1.1f) * At(0, 0.12f, 0), 0.16f, steel, 14, 9);
            b.AddCylinder(At(0, 0.03f, 0), 0.18f, 0.18f, 0.04f, darkSteel, 14);
            b.AddBox(At(0, 0.12f, 0.16f), new Vector3(0.03f, 0.16f, 0.03f), darkSteel);
        }, 0.6f);
        Item(ItemKind.Gloves, "gloves_1", b =>
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // Side is -1 and then 1, which mirrors both the place and the turn of the glove.
                b.AddBox(At(side * 0.09f, 0.03f, 0, 0, side * 12), new Vector3(0.1f, 0.05f, 0.16f), leather);
                b.AddBox(At(side * 0.09f, 0.03f, -0.11f, 0, side * 12), new Vector3(0.12f, 0.06f, 0.07f), darkLeather);
            }
        });
        Item(ItemKind.Armor, "armor_1", b =>
        {
            b.AddBox(At(0, 0.07f, 0), new Vector3(0.42f, 0.12f, 0.5f), steel);
            b.AddBox(At(0, 0.14f, 0.05f), new Vector3(0.3f, 0.04f, 0.3f), darkSteel);
            b.AddSphere(At(-0.24f, 0.08f, 0.17f), 0.09f, darkSteel, 8, 5);
            b.AddSphere(At(0.24f, 0.08f, 0.17f), 0.09f, darkSteel, 8, 5);
        }, 0.6f);
        Item(ItemKind.Belt, "belt_1", b =>
        {
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.PI * 2 / 16;
                // Sixteen links of 0.065 cover more than the circle's 2π * 0.15 = 0.94, so the
                // loop has no gaps. The turn is negated to lay each link along the circle.
                b.AddBox(At(MathF.Cos(a) * 0.15f, 0.015f, MathF.Sin(a) * 0.15f, 0, -a * 57.3f), new Vector3(0.03f, 0.025f, 0.065f), leather);
            }
            // Sits over link 0, at angle 0, and is slightly larger in each direction so that it
            // hides it.
            b.AddBox(At(0.15f, 0.02f, 0), new Vector3(0.05f, 0.03f, 0.07f), gold);
        });
        Item(ItemKind.Boots, "boots_1", b =>
        {
            for (var side = -1; side <= 1; side += 2)
            {
                b.AddBox(At(side * 0.08f, 0.04f, 0.04f), new Vector3(0.1f, 0.08f, 0.24f), darkLeather);
                // The leg starts at 0.04, inside the foot that ends at 0.08, so no gap shows
                // between them.
                b.AddBox(At(side * 0.08f, 0.14f, -0.04f), new Vector3(0.1f, 0.2f, 0.1f), leather);
            }
        });
        Item(ItemKind.Craft, "craft_leather", b =>
        {
            b.AddBox(At(0, 0.01f, 0, 0, 10), new Vector3(0.3f, 0.02f, 0.24f), leather);
            // Lies exactly on the first hide, whose top is at 0.02, and is turned the other way so
            // that the corners of both show.
            b.AddBox(At(0.02f, 0.03f, 0.01f, 0, -15), new Vector3(0.26f, 0.02f, 0.2f), darkLeather);
            Rod(b, new Vector3(0, 0.045f, 0), 0.008f, 0.28f, new Color(0.85f, 0.8f, 0.65f), 5);
        });
        Item(ItemKind.Potion, "potion_hp", b => Bottle(b, ruby), 0.9f);
        Item(ItemKind.Potion, "potion_mp", b => Bottle(b, sapphire), 0.9f);
        Item(ItemKind.Mineral, "ore_iron", b =>
        {
            b.AddSphere(Matrix4x4.CreateScale(1.2f, 0.8f, 1f) * At(0, 0.06f, 0), 0.08f, iron, 7, 5);
            b.AddSphere(At(0.08f, 0.04f, 0.04f), 0.05f, rust, 6, 4);
            b.AddSphere(At(-0.06f, 0.035f, 0.06f), 0.045f, iron, 6, 4);
        });
        Item(ItemKind.Ingot, "ingot_iron", b =>
        {
            b.AddBox(At(0, 0.025f, 0), new Vector3(0.1f, 0.05f, 0.22f), darkSteel);
            // Sunk 0.001 into the bar, whose top is at 0.05, so the two surfaces do not coincide.
            b.AddBox(At(0, 0.055f, 0), new Vector3(0.08f, 0.012f, 0.19f), steel);
        }, 0.7f);
        Item(ItemKind.Herbal, "herb_1", b =>
        {
            // Counting from the middle leaf, i - 2 runs from -2 to 2, which fans the leaves from
            // -28 to 28 degrees.
            for (var i = 0; i < 5; i++)
                b.AddBox(At((i - 2) * 0.02f, 0.012f, 0.05f, 0, (i - 2) * 14), new Vector3(0.035f, 0.012f, 0.22f), i % 2 == 0 ? leaf : lightLeaf);
            Rod(b, new Vector3(0, 0.015f, -0.07f), 0.02f, 0.03f, new Color(0.85f, 0.8f, 0.6f), 6);
        });
    }

    static void Bottle(MeshBuilder b, Color liquid)
    {
        // The parts stack without gaps: body 0.01 to 0.13, neck 0.13 to 0.19, cork 0.19 to 0.22. A
        // change in one height moves those above it.
        b.AddCylinder(At(0, 0.07f, 0), 0.06f, 0.06f, 0.12f, liquid, 12);
        b.AddCylinder(At(0, 0.16f, 0), 0.04f, 0.022f, 0.06f, new Color(0.75f, 0.85f, 0.9f), 10);
        b.AddCylinder(At(0, 0.205f, 0), 0.02f, 0.02f, 0.03f, new Color(0.6f, 0.42f, 0.25f), 8);
    }

    /// <summary>The model drawn for an item whose model is missing: a small crate marked with a question sign.</summary>
    public static SceneObject Placeholder(EngineRuntime rt, SceneObject parent)
    {
        var o = Model(rt, parent, PlaceholderName, WorldObjects.WorldItemTag, b =>
        {
            b.AddBox(At(0, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.3f), new Color(0.62f, 0.44f, 0.26f));
            var mark = new Color(0.95f, 0.2f, 0.75f);
            // A question sign on the front and on the top.
            b.AddBox(At(0, 0.24f, -0.152f), new Vector3(0.12f, 0.03f, 0.01f), mark);
            // The marks are centred 0.002 outside the crate's face at -0.15 and stand out by
            // 0.007; flush with it, they would flicker against the wood.
            b.AddBox(At(0.05f, 0.2f, -0.152f), new Vector3(0.03f, 0.08f, 0.01f), mark);
            b.AddBox(At(0, 0.15f, -0.152f), new Vector3(0.03f, 0.06f, 0.01f), mark);
            b.AddBox(At(0, 0.08f, -0.152f), new Vector3(0.03f, 0.03f, 0.01f), mark);
            b.AddBox(At(0, 0.302f, 0), new Vector3(0.12f, 0.01f, 0.12f), mark);
        });
        o.Transform.LocalScale = new Vector3(DisplayScale);
        var body = o.AddComponent<Rigidbody>();
        // Same friction as the other items, but the bounciness stays at the rigid body's own
        // default.
        body.Friction = 8f;
        return o;
    }
}
