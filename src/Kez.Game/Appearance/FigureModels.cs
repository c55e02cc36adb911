using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;

namespace Kez.Game.Appearance;

/// <summary>
/// The helmet, glove, armour and belt models every player figure carries in its holders, made of a few
/// primitives each and named by the model names the items carry. A pair of gloves holds a "Left" and a
/// "Right" part that ride on the hands.
/// </summary>
public static class FigureModels
{
    public const string LeftGlove = "Left", RightGlove = "Right";

    /// <summary>Model names of each holder, in the holder's order (the female armour also holds "Armor_0").</summary>
    public static readonly string[] Helmets = ["helmet_1", "helmet_2"];
    public static readonly string[] GlovePairs = ["gloves_1", "gloves_2"];
    public static readonly string[] Armors = ["armor_1", "armor_2"];
    public static readonly string[] Belts = ["belt_1", "belt_2"];

    static readonly Color iron = new(0.6f, 0.63f, 0.68f);
    static readonly Color steel = new(0.84f, 0.87f, 0.92f);
    static readonly Color leather = new(0.42f, 0.27f, 0.15f);
    static readonly Color darkLeather = new(0.25f, 0.16f, 0.1f);
    static readonly Color goldMetal = new(0.95f, 0.75f, 0.3f);
    static readonly Color crimson = new(0.75f, 0.15f, 0.12f);

    /// <summary>
    /// The armour models of one body: each is one skinned mesh on the body's own bones, shaped over its torso,
    /// shoulders and hips, so a plate bends with the spine and a skirt parts with the legs. The female body's
    /// armour keeps her waist, bust and hips; she also holds her bare model, a dress.
    /// </summary>
    public static void BuildArmor(SceneObject holder, HumanoidBody? body, bool female)
    {
        var type = female ? BodyType.Female : BodyType.Male;
        if (female) Skinned(holder.CreateChild(EquipmentSlots.BareFemaleArmor), body, type, EquipmentSlots.BareFemaleArmor);
        Skinned(holder.CreateChild(Armors[0]), body, type, Armors[0]);
        Skinned(holder.CreateChild(Armors[1]), body, type, Armors[1]);
    }

    static void Skinned(SceneObject model, HumanoidBody? body, BodyType type, string name)
    {
        if (body is null) return;
        var r = model.AddComponent<SkinnedMeshRenderer>();
        r.Bones = body.Renderer.Bones;
        r.Mesh = ArmourMeshes.Get(model.Runtime.Content, type, name, coarse: false);
        r.LodMesh = ArmourMeshes.Get(model.Runtime.Content, type, name, coarse: true);
        r.LodDistance = body.Renderer.LodDistance;
        r.Material = new Material { Name = "armour", Specular = name == EquipmentSlots.BareFemaleArmor ? 0.1f : 0.45f };
        r.BoundsRadius = body.Renderer.BoundsRadius;
        // The body's own ground shadow is the figure's; what it wears adds none.
        r.CastShadow = false;
    }

    /// <summary>The near and far mesh of an armour model of a body type (tests and the triangle counts).</summary>
    public static Mesh ArmourMesh(ContentCache content, bool female, string modelName, bool coarse) =>
        ArmourMeshes.Get(content, female ? BodyType.Female : BodyType.Male, modelName, coarse);

    public static void BuildHelmets(SceneObject holder)
    {
        // An open helmet: the dome sits above the eyes, the rim is a brow band.
        var open = holder.CreateChild(Helmets[0]);
        Part(open, "Cap", PrimitiveShape.Sphere, new Vector3(0, 0.1f, -0.015f), new Vector3(0.27f, 0.2f, 0.28f), iron);
        Part(open, "Rim", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, -0.015f), new Vector3(0.285f, 0.022f, 0.3f), goldMetal);
        Part(open, "Crest", PrimitiveShape.Cube, new Vector3(0, 0.2f, -0.03f), new Vector3(0.03f, 0.08f, 0.24f), crimson);

        var closed = holder.CreateChild(Helmets[1]);
        Part(closed, "Dome", PrimitiveShape.Sphere, new Vector3(0, 0.1f, -0.015f), new Vector3(0.27f, 0.21f, 0.28f), steel);
        Part(closed, "Brow", PrimitiveShape.Cylinder, new Vector3(0, 0.045f, -0.015f), new Vector3(0.28f, 0.03f, 0.29f), iron);
        Part(closed, "Nasal", PrimitiveShape.Cube, new Vector3(0, -0.01f, 0.14f), new Vector3(0.025f, 0.09f, 0.02f), iron);
        Part(closed, "Plume", PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.06f), new Vector3(0.06f, 0.12f, 0.16f), new Color(0.2f, 0.35f, 0.8f));
    }

    public static void BuildGloves(SceneObject holder)
    {
        var soft = holder.CreateChild(GlovePairs[0]);
        Part(soft, LeftGlove, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, leather);
        Part(soft, RightGlove, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, leather);
        var gauntlets = holder.CreateChild(GlovePairs[1]);
        Part(gauntlets, LeftGlove, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, steel);
        Part(gauntlets, RightGlove, PrimitiveShape.Cube, Vector3.Zero, Vector3.One, steel);
    }

    public static void BuildBelts(SceneObject holder)
    {
        var strap = holder.CreateChild(Belts[0]);
        Part(strap, "Strap", PrimitiveShape.Cylinder, Vector3.Zero, Vector3.One, leather);
        Part(strap, "Buckle", PrimitiveShape.Cube, new Vector3(0, 0, 0.125f), new Vector3(0.06f, 0.05f, 0.015f), goldMetal);
        var sash = holder.CreateChild(Belts[1]);
        Part(sash, "Sash", PrimitiveShape.Cylinder, Vector3.Zero, Vector3.One, crimson);
        Part(sash, "Pouch", PrimitiveShape.Cube, new Vector3(0.13f, -0.05f, 0.09f), new Vector3(0.06f, 0.08f, 0.04f), darkLeather);
        Part(sash, "Knot", PrimitiveShape.Sphere, new Vector3(-0.1f, -0.02f, 0.11f), new Vector3(0.05f, 0.06f, 0.035f), crimson);
    }

    /// <summary>
    /// Shapes the helmets, the belts and the gloves to a body: they ride on whichever body is shown, each helmet
    /// over its head and hair, the belt round its waist and each glove over its hand and wrist.
    /// </summary>
    public static void FitTo(BodyType type, SceneObject? helmets, SceneObject? belts, SceneObject? gloves)
    {
        if (helmets is not null)
        {
            var content = helmets.Runtime.Content;
            foreach (var (model, parts) in helmetParts)
            {
                if (helmets.Find(model) is not { } helmet) continue;
                foreach (var part in parts)
                {
                    var o = helmet.Find(part);
                    Fit(o, ArmourMeshes.Helmet(content, type, part), ArmourMeshes.Helmet(content, type, part, coarse: true));
                    Place(o, Vector3.Zero);
                }
            }
        }
        // Out far enough to sit over any armour's waist.
        if (belts is not null)
        {
            var content = belts.Runtime.Content;
            var (front, halfWidth) = ArmourMeshes.Waist(type);
            if (belts.Find(Belts[0]) is { } strap)
            {
                Fit(strap.Find("Strap"), ArmourMeshes.Belt(content, type, 0.05f, beltGrow), ArmourMeshes.Belt(content, type, 0.05f, beltGrow, coarse: true));
                Place(strap.Find("Buckle"), new Vector3(0, 0, front + beltGrow + 0.006f));
            }
            if (belts.Find(Belts[1]) is { } sash)
            {
                Fit(sash.Find("Sash"), ArmourMeshes.Belt(content, type, 0.075f, beltGrow + 0.004f), ArmourMeshes.Belt(content, type, 0.075f, beltGrow + 0.004f, coarse: true));
                Place(sash.Find("Pouch"), new Vector3(halfWidth * 0.72f, -0.05f, (front + beltGrow) * 0.68f + 0.025f));
                Place(sash.Find("Knot"), new Vector3(-halfWidth * 0.55f, -0.01f, (front + beltGrow) * 0.83f + 0.016f));
            }
        }
        if (gloves is null) return;
        for (var i = 0; i < gloves.ChildCount; i++)
        {
            var pair = gloves.GetChild(i);
            var gauntlet = pair.Name == GlovePairs[1];
            var mesh = ArmourMeshes.Glove(gloves.Runtime.Content, type, gauntlet);
            var far = ArmourMeshes.Glove(gloves.Runtime.Content, type, gauntlet, coarse: true);
            Fit(pair.Find(LeftGlove), mesh, far);
            Fit(pair.Find(RightGlove), mesh, far);
        }
    }

    const float beltGrow = 0.03f;

    static readonly (string Model, string[] Parts)[] helmetParts = [("helmet_1", ["Cap", "Rim", "Crest"]), ("helmet_2", ["Dome", "Brow", "Nasal", "Plume"])];

    static void Fit(SceneObject? part, Mesh mesh, Mesh far)
    {
        if (part?.GetComponent<MeshRenderer>() is not { } r) return;
        r.Mesh = mesh;
        r.LodMesh = far;
        part.Transform.LocalScale = Vector3.One;
    }

    static void Place(SceneObject? part, Vector3 at)
    {
        if (part is not null) part.Transform.LocalPosition = at;
    }

    /// <summary>One drawn part under a model; parts are never parents, so their scale stays their own.</summary>
    public static void Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        if (shape == PrimitiveShape.Sphere)
        {
            // A worn sphere is small on screen: a few rings do, where the unit primitive has hundreds of triangles.
            r.Mesh = ArmourMeshes.SmallSphere(parent.Runtime.Content);
            r.LodMesh = MeshRenderer.CoarsePrimitiveMesh(PrimitiveShape.Sphere);
        }
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
    }
}
