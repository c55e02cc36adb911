/*
 * Builds a character out of coloured primitive shapes and keeps it fitted to a UI frame in front
 * of the camera. LoginFigure.Build makes the whole tree once, with both bodies and all the gear
 * models together, and returns handles to the objects that a caller switches or moves. The root
 * comes back inactive and with no body or model switched off, so a selection has to be made before
 * it is shown. LoginFigurePlacer, added to the root, then sets its position, scale and rotation in
 * LateUpdate, but only once its Frame has been assigned.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;

namespace Kez.Game.Session;

/// <summary>
/// The saved character's figure on the login screen: a male and a female body with weapon holders, and the
/// equipment slots, each holding one child per model name (only the worn one is shown).
/// </summary>
public sealed class LoginFigure
{
    public SceneObject Root { get; private init; } = null!;
    public SceneObject Man { get; private init; } = null!;
    public SceneObject Woman { get; private init; } = null!;
    /// <summary>
    /// Empty, unscaled mounting points on each body. Build leaves the Sword and Shield slots under
    /// the root, so a slot follows a hand only after it is moved to the connector of the body in
    /// use.
    /// </summary>
    public SceneObject ManSwordConnector { get; private init; } = null!;
    public SceneObject ManShieldConnector { get; private init; } = null!;
    public SceneObject WomanSwordConnector { get; private init; } = null!;
    public SceneObject WomanShieldConnector { get; private init; } = null!;
    public SceneObject Sword { get; private init; } = null!;
    public SceneObject Shield { get; private init; } = null!;
    public SceneObject Helmet { get; private init; } = null!;
    public SceneObject Gloves { get; private init; } = null!;
    /// <summary>
    /// Armour hangs under its own body and so is hidden with it, while the helmet, gloves, belt,
    /// sword and shield slots are created under the root and shared by both bodies.
    /// </summary>
    public SceneObject ManArmor { get; private init; } = null!;
    public SceneObject WomanArmor { get; private init; } = null!;
    public SceneObject Belt { get; private init; } = null!;

    /// <summary>Model names the slots know; a stored name outside these shows nothing in its slot.</summary>
    public static readonly string[] SwordModels = ["sword_1", "sword_2", "sword_3", "axe_1", "mace_1", "pickaxe_1", "staff_1"];
    /// <summary>
    /// These names repeat the children made in BuildShields, and nothing here checks that the two
    /// agree, so a new shield has to be added in both places.
    /// </summary>
    public static readonly string[] ShieldModels = ["shield_1", "shield_2", "shield_3", "shield_4"];

    static readonly Color Skin = new(0.93f, 0.74f, 0.6f);
    static readonly Color Iron = new(0.62f, 0.65f, 0.7f);
    static readonly Color Steel = new(0.82f, 0.85f, 0.9f);
    static readonly Color Leather = new(0.45f, 0.29f, 0.16f);
    static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    static readonly Color GoldMetal = new(0.93f, 0.74f, 0.3f);

    /// <summary>
    /// Coordinates are in figure space: the origin is on the ground between the feet, +Y is up and
    /// +Z is the front. Each call creates another complete figure.
    /// </summary>
    public static LoginFigure Build(EngineRuntime rt)
    {
        var root = rt.CreateObject("UserModel");
        var man = root.CreateChild("man");
        var woman = root.CreateChild("woman");
        BuildMan(man);
        BuildWoman(woman);

        var manArmor = man.CreateChild("manArmor");
        var mArmor = manArmor.CreateChild("armor_1");
        // Slightly wider and deeper than the man's torso (0.5 by 0.3 against 0.46 by 0.26), so the
        // shirt does not show through the front, back or sides.
        Part(mArmor, "Plate", PrimitiveShape.Cube, new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.5f, 0.3f), Iron);
        Part(mArmor, "Trim", PrimitiveShape.Cube, new Vector3(0, 1.46f, 0), new Vector3(0.54f, 0.06f, 0.32f), GoldMetal);
        var womanArmor = woman.CreateChild("womanArmor");
        // Only the woman's slot has this model, and its name starts with a capital A, unlike
        // armor_1.
        var dress = womanArmor.CreateChild("Armor_0");
        Part(dress, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.5f, 0.36f), new Color(0.45f, 0.2f, 0.42f));
        Part(dress, "Bodice", PrimitiveShape.Cube, new Vector3(0, 1.2f, 0), new Vector3(0.38f, 0.42f, 0.24f), new Color(0.52f, 0.24f, 0.48f));
        var wArmor = womanArmor.CreateChild("armor_1");
        Part(wArmor, "Body", PrimitiveShape.Cube, new Vector3(0, 1.2f, 0), new Vector3(0.42f, 0.44f, 0.27f), Iron);
        Part(wArmor, "Skirt", PrimitiveShape.Cylinder, new Vector3(0, 0.84f, 0), new Vector3(0.48f, 0.36f, 0.34f), Leather);

        var helmet = root.CreateChild("helmet");
        var h1 = helmet.CreateChild("helmet_1");
        Part(h1, "Body", PrimitiveShape.Sphere, new Vector3(0, 1.7f, 0), new Vector3(0.29f, 0.22f, 0.3f), Iron);
        // The crest's top is at 1.83 + 0.04 = 1.87, the highest point of the worn gear on the
        // body, just under the placer's FigureHeight of 1.9. Taller headgear would need that
        // constant raised.
        Part(h1, "Crest", PrimitiveShape.Cube, new Vector3(0, 1.83f, 0), new Vector3(0.04f, 0.08f, 0.26f), new Color(0.75f, 0.15f, 0.12f));

        var gloves = root.CreateChild("gloves");
        var g1 = gloves.CreateChild("gloves_1");
        // Centred on the man's hands and a little larger (0.12 against 0.1), so the glove encloses
        // the hand.
        Part(g1, "Right", PrimitiveShape.Sphere, new Vector3(0.3f, 0.86f, 0.02f), new Vector3(0.12f, 0.13f, 0.12f), Leather);
        Part(g1, "Left", PrimitiveShape.Sphere, new Vector3(-0.3f, 0.86f, 0.02f), new Vector3(0.12f, 0.13f, 0.12f), Leather);

        var belt = root.CreateChild("belt");
        var b1 = belt.CreateChild("belt_1");
        Part(b1, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.98f, 0), new Vector3(0.4f, 0.07f, 0.28f), Leather);
        // The depth of 0.14 is half the belt's 0.28, which puts the buckle on the belt's front
        // surface, half sunk into it.
        Part(b1, "Buckle", PrimitiveShape.Cube, new Vector3(0, 0.98f, 0.14f), new Vector3(0.08f, 0.07f, 0.02f), GoldMetal);

        var sword = root.CreateChild("sword");
        BuildWeapons(sword);
        var shield = root.CreateChild("shield");
        BuildShields(shield);

        // A soft lit disc under the feet.
        Part(root, "Pedestal", PrimitiveShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(1.1f, 0.04f, 1.1f), new Color(0.85f, 0.66f, 0.33f));

        // From here on the placer owns the root's transform: while it runs, any position, rotation
        // or scale set on the root elsewhere is overwritten.
        root.AddComponent<LoginFigurePlacer>();
        root.SetActive(false);
        // The connectors are found again by name, so these strings must equal the ones BuildMan
        // and BuildWoman pass to Holder. The ! operators hide a mismatch from the compiler.
        return new LoginFigure
        {
            Root = root,
            Man = man,
            Woman = woman,
            ManSwordConnector = man.FindDeep("manSwordConnector")!,
            ManShieldConnector = man.FindDeep("manShieldConnector")!,
            WomanSwordConnector = woman.FindDeep("womanSwordConnector")!,
            WomanShieldConnector = woman.FindDeep("womanShieldConnector")!,
            Sword = sword,
            Shield = shield,
            Helmet = helmet,
            Gloves = gloves,
            ManArmor = manArmor,
            WomanArmor = womanArmor,
            Belt = belt,
        };
    }

    static void BuildMan(SceneObject man)
    {
        var shirt = new Color(0.28f, 0.36f, 0.55f);
        var trousers = new Color(0.24f, 0.2f, 0.17f);
        Part(man, "Torso", PrimitiveShape.Cube, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.52f, 0.26f), shirt);
        Part(man, "Hips", PrimitiveShape.Cube, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.16f, 0.24f), trousers);
        Part(man, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.64f, 0), new Vector3(0.25f, 0.28f, 0.26f), Skin);
        Part(man, "Hair", PrimitiveShape.Sphere, new Vector3(0, 1.7f, -0.02f), new Vector3(0.26f, 0.2f, 0.26f), new Color(0.3f, 0.2f, 0.12f));
        Part(man, "Neck", PrimitiveShape.Cylinder, new Vector3(0, 1.49f, 0), new Vector3(0.11f, 0.08f, 0.11f), Skin);
        Limbs(man, 0.3f, shirt, trousers, 0.13f);
        var right = Part(man, "RightHand", PrimitiveShape.Sphere, new Vector3(0.3f, 0.86f, 0.02f), new Vector3(0.1f, 0.11f, 0.1f), Skin);
        Part(man, "LeftHand", PrimitiveShape.Sphere, new Vector3(-0.3f, 0.86f, 0.02f), new Vector3(0.1f, 0.11f, 0.1f), Skin);
        // The holder copies the hand's position instead of being its child, because the hand's
        // scale of about 0.1 would shrink the weapon. Turning 70 degrees about X tips the blade
        // well away from upright: only cos 70, about 0.34 of its length, still counts as height.
        Holder(man, "manSwordConnector", right.Transform.LocalPosition, new Vector3(70, 0, 0));
        // Sits at the outer side of the left arm. The 90 degrees about X bring the shield's +Y
        // face from pointing up to horizontal, so the flat plate stands on edge.
        Holder(man, "manShieldConnector", new Vector3(-0.36f, 1.02f, 0.1f), new Vector3(90, -20, 0));
    }

    static void BuildWoman(SceneObject woman)
    {
        var top = new Color(0.3f, 0.5f, 0.45f);
        var legs = new Color(0.3f, 0.24f, 0.2f);
        Part(woman, "Torso", PrimitiveShape.Cube, new Vector3(0, 1.18f, 0), new Vector3(0.36f, 0.46f, 0.22f), top);
        Part(woman, "Hips", PrimitiveShape.Cube, new Vector3(0, 0.9f, 0), new Vector3(0.38f, 0.16f, 0.23f), legs);
        Part(woman, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.23f, 0.26f, 0.24f), Skin);
        var hair = new Color(0.55f, 0.32f, 0.14f);
        Part(woman, "Hair", PrimitiveShape.Sphere, new Vector3(0, 1.66f, -0.03f), new Vector3(0.26f, 0.22f, 0.27f), hair);
        Part(woman, "Braid", PrimitiveShape.Cylinder, new Vector3(0, 1.4f, -0.13f), new Vector3(0.09f, 0.36f, 0.09f), hair);
        Part(woman, "Neck", PrimitiveShape.Cylinder, new Vector3(0, 1.45f, 0), new Vector3(0.09f, 0.08f, 0.09f), Skin);
        Limbs(woman, 0.25f, top, legs, 0.11f);
        var right = Part(woman, "RightHand", PrimitiveShape.Sphere, new Vector3(0.26f, 0.86f, 0.02f), new Vector3(0.09f, 0.1f, 0.09f), Skin);
        Holder(woman, "womanSwordConnector", right.Transform.LocalPosition, new Vector3(70, 0, 0));
        Holder(woman, "womanShieldConnector", new Vector3(-0.31f, 1.0f, 0.1f), new Vector3(90, -20, 0));
        Part(woman, "LeftHand", PrimitiveShape.Sphere, new Vector3(-0.26f, 0.86f, 0.02f), new Vector3(0.09f, 0.1f, 0.09f), Skin);
    }

    /// <summary>
    /// The shoulder value is the distance of each arm from the body's middle, and thickness applies
    /// to the arms only; legs and boots are the same for both bodies. The legs span 0.01 to 0.85
    /// and the hips start at 0.82, so the overlap hides the joint.
    /// </summary>
    static void Limbs(SceneObject body, float shoulder, Color sleeves, Color trousers, float thickness)
    {
        Part(body, "RightArm", PrimitiveShape.Cylinder, new Vector3(shoulder, 1.14f, 0), new Vector3(thickness, 0.5f, thickness), sleeves);
        Part(body, "LeftArm", PrimitiveShape.Cylinder, new Vector3(-shoulder, 1.14f, 0), new Vector3(thickness, 0.5f, thickness), sleeves);
        Part(body, "RightLeg", PrimitiveShape.Cylinder, new Vector3(0.11f, 0.43f, 0), new Vector3(0.15f, 0.84f, 0.15f), trousers);
        Part(body, "LeftLeg", PrimitiveShape.Cylinder, new Vector3(-0.11f, 0.43f, 0), new Vector3(0.15f, 0.84f, 0.15f), trousers);
        Part(body, "RightBoot", PrimitiveShape.Cube, new Vector3(0.11f, 0.05f, 0.04f), new Vector3(0.14f, 0.1f, 0.24f), Leather);
        Part(body, "LeftBoot", PrimitiveShape.Cube, new Vector3(-0.11f, 0.05f, 0.04f), new Vector3(0.14f, 0.1f, 0.24f), Leather);
    }

    static void Holder(SceneObject body, string name, Vector3 at, Vector3 euler)
    {
        var h = body.CreateChild(name);
        h.Transform.LocalPosition = at;
        h.Transform.LocalEulerAngles = euler;
    }

    /// <summary>Weapons lie along +Y from the grip in their holder's space.</summary>
    static void BuildWeapons(SceneObject slot)
    {
        // The child names here must match SwordModels. In each model the origin is the point held
        // in the hand, so parts are placed relative to the grip and not to the model's middle.
        Blade(slot.CreateChild("sword_1"), 0.62f, Steel, Iron);
        Blade(slot.CreateChild("sword_2"), 0.82f, new Color(0.7f, 0.8f, 0.95f), GoldMetal);
        Blade(slot.CreateChild("sword_3"), 0.74f, GoldMetal, new Color(0.6f, 0.15f, 0.15f));
        var axe = slot.CreateChild("axe_1");
        Part(axe, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.04f, 0.7f, 0.04f), Wood);
        Part(axe, "Head", PrimitiveShape.Cube, new Vector3(0.08f, 0.58f, 0), new Vector3(0.18f, 0.16f, 0.03f), Iron);
        var mace = slot.CreateChild("mace_1");
        Part(mace, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.04f, 0.6f, 0.04f), Wood);
        Part(mace, "Head", PrimitiveShape.Sphere, new Vector3(0, 0.58f, 0), new Vector3(0.15f, 0.15f, 0.15f), Iron);
        var pick = slot.CreateChild("pickaxe_1");
        Part(pick, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.04f, 0.72f, 0.04f), Wood);
        Part(pick, "Head", PrimitiveShape.Cube, new Vector3(0, 0.62f, 0), new Vector3(0.4f, 0.05f, 0.04f), Iron);
        var staff = slot.CreateChild("staff_1");
        // Spans -0.3 to 1.0, so the staff also reaches below the hand; the orb at 1.03 with radius
        // 0.06 overlaps its top end.
        Part(staff, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.04f, 1.3f, 0.04f), Wood);
        Part(staff, "Orb", PrimitiveShape.Sphere, new Vector3(0, 1.03f, 0), new Vector3(0.12f, 0.12f, 0.12f), new Color(0.4f, 0.75f, 1f));
    }

    static void Blade(SceneObject model, float length, Color blade, Color guard)
    {
        Part(model, "Body", PrimitiveShape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.035f, 0.17f, 0.035f), Leather);
        Part(model, "Guard", PrimitiveShape.Cube, new Vector3(0, 0.16f, 0), new Vector3(0.2f, 0.035f, 0.05f), guard);
        // Adding half the length keeps the lower end at 0.18, just above the guard, whatever the
        // length. For sword_1, 0.18 + 0.31 = 0.49 is the centre and the blade runs from 0.18 to
        // 0.80.
        Part(model, "Blade", PrimitiveShape.Cube, new Vector3(0, 0.18f + length / 2, 0), new Vector3(0.06f, length, 0.016f), blade);
    }

    /// <summary>Shields face their holder's +Y.</summary>
    static void BuildShields(SceneObject slot)
    {
        // This model is a single drawn piece, so its uneven scale lies on the model object itself;
        // details added to it would be stretched, which is why the other shields use an unscaled
        // parent.
        Part(slot, "shield_1", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.04f, 0.5f), Wood);
        var s2 = slot.CreateChild("shield_2");
        Part(s2, "Body", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.5f, 0.04f, 0.58f), Iron);
        Part(s2, "Boss", PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.12f), Steel);
        var s3 = slot.CreateChild("shield_3");
        Part(s3, "Body", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.44f, 0.04f, 0.66f), new Color(0.65f, 0.14f, 0.12f));
        // Runs from 0.015 to 0.035 in height while the plate ends at 0.02, so the cross is partly
        // sunk and stands 0.015 proud, with no faces in the same plane.
        Part(s3, "Cross", PrimitiveShape.Cube, new Vector3(0, 0.025f, 0), new Vector3(0.08f, 0.02f, 0.6f), GoldMetal);
        var s4 = slot.CreateChild("shield_4");
        Part(s4, "Body", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.56f, 0.04f, 0.56f), GoldMetal);
        Part(s4, "Boss", PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0), new Vector3(0.14f, 0.07f, 0.14f), Steel);
    }

    /// <summary>One drawn piece under a model or body; pieces are never parents, so their scale stays their own.</summary>
    static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        o.Transform.LocalPosition = position;
        // Size is the full extent along each axis, not a radius or half length; the placement sums
        // in this class rely on that.
        o.Transform.LocalScale = size;
        return o;
    }
}

/// <summary>
/// Keeps the figure standing inside the saved-character frame at any window size, facing the viewer with a
/// slow turn. Children carry their own placement; the root's scale fits the figure to the frame's height.
/// </summary>
public sealed class LoginFigurePlacer : Component
{
    /// <summary>
    /// While this is null or its object is inactive, the figure keeps its last placement.
    /// </summary>
    public RectTransform? Frame;
    const float FigureHeight = 1.9f, Depth = 4.5f;

    protected override void LateUpdate()
    {
        var cam = Runtime.FindFirst<Camera>();
        if (Frame is null || cam is null || !Frame.SceneObject.ActiveInHierarchy) return;
        var screen = Input.ScreenSize;
        // Both values are divisors below, so an empty screen size would give infinite or undefined
        // placement.
        if (screen.X <= 0 || screen.Y <= 0) return;
        var r = Frame.ScreenRect;
        // Half the height and width of the camera's view at Depth, treating the field of view as
        // vertical and in degrees. At 60 degrees halfH is 4.5 * 0.577, about 2.6.
        var tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        var halfH = Depth * tanHalf;
        var halfW = halfH * screen.X / screen.Y;
        // Converts pixels to the range -1 to 1 from the screen's centre. Screen Y grows downwards,
        // hence the flipped sign for the feet, which stand 93% of the way down the frame.
        var nx = (r.X + r.Width * 0.5f) / screen.X * 2f - 1f;
        var nyBottom = 1f - (r.Y + r.Height * 0.93f) / screen.Y * 2f;
        // The frame's height in world units at Depth. A frame half as tall as the screen gives
        // frameH = halfH, about 2.6 at 60 degrees, so the scale is 2.6 * 0.82 / 1.9, about 1.12,
        // and the figure fills 82% of the frame.
        var frameH = r.Height / screen.Y * 2f * halfH;
        var scale = frameH * 0.82f / FigureHeight;
        var c = cam.Transform;
        Transform.Position = c.Position + c.Forward * Depth + c.Right * (nx * halfW) + c.Up * (nyBottom * halfH);
        Transform.LocalScale = new Vector3(scale);
        // Half a turn points the figure's front back at the camera, and the sine swings it between
        // 158 and 202 degrees, one full swing taking about 12.6 seconds.
        var turn = 180f + 22f * MathF.Sin((float)Time.Time * 0.5f);
        // Applied on top of the camera's rotation, so the figure faces the viewer however the
        // camera is tilted or turned.
        Transform.Rotation = c.Rotation * MathX.Euler(new Vector3(0, turn, 0));
    }
}
