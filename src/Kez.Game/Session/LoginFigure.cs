using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using static Kez.Game.Appearance.FigureModels;

namespace Kez.Game.Session;

/// <summary>
/// The saved character's figure on the login screen: the engine's two-body humanoid with its weapon holders,
/// and the equipment slots, each holding one child per model name (only the worn one is shown). Held models
/// lie along their holder's +Z (the blade out of the fist); shields face their holder's +Z.
/// </summary>
public sealed class LoginFigure
{
    public SceneObject Root { get; private init; } = null!;
    public SceneObject Man { get; private init; } = null!;
    public SceneObject Woman { get; private init; } = null!;
    public SceneObject ManSwordConnector { get; private init; } = null!;
    public SceneObject ManShieldConnector { get; private init; } = null!;
    public SceneObject WomanSwordConnector { get; private init; } = null!;
    public SceneObject WomanShieldConnector { get; private init; } = null!;
    public SceneObject Sword { get; private init; } = null!;
    public SceneObject Shield { get; private init; } = null!;
    public SceneObject Helmet { get; private init; } = null!;
    public SceneObject Gloves { get; private init; } = null!;
    public SceneObject ManArmor { get; private init; } = null!;
    public SceneObject WomanArmor { get; private init; } = null!;
    public SceneObject Belt { get; private init; } = null!;

    static readonly Color iron = new(0.6f, 0.63f, 0.68f);
    static readonly Color steel = new(0.84f, 0.87f, 0.92f);
    static readonly Color leather = new(0.42f, 0.27f, 0.15f);
    static readonly Color wood = new(0.52f, 0.34f, 0.19f);
    static readonly Color goldMetal = new(0.95f, 0.75f, 0.3f);

    public static LoginFigure Build(EngineRuntime rt)
    {
        var root = Figures.Create(rt, "UserModel", BodyType.Male);
        var man = root.Find(Figures.MaleBodyName)!;
        var woman = root.Find(Figures.FemaleBodyName)!;
        var manBody = man.GetComponent<HumanoidBody>()!;
        var womanBody = woman.GetComponent<HumanoidBody>()!;

        // The same holders and models as the world's figures; the weapons and shields are the screen's own
        // stand-ins, named like the downloaded ones, since the bundles are not loaded before the login.
        var appearance = FigureDressing.AddTo(root);
        BuildWeapons(appearance.Sword!);
        BuildShields(appearance.Shield!);

        var pedestal = root.CreateChild("Pedestal");
        Part(pedestal, "Disc", PrimitiveShape.Cylinder, new Vector3(0, -0.02f, 0), new Vector3(1.2f, 0.06f, 1.2f), new Color(0.3f, 0.26f, 0.22f));
        Part(pedestal, "Rim", PrimitiveShape.Cylinder, new Vector3(0, -0.015f, 0), new Vector3(1.26f, 0.04f, 1.26f), goldMetal);

        root.AddComponent<LoginFigurePlacer>();
        // A drag with the mouse button held turns the figure round, so the player sees his things from every side.
        Effects.EffectContent.SpinWithMouse(root);
        root.SetActive(false);
        return new LoginFigure
        {
            Root = root,
            Man = man,
            Woman = woman,
            ManSwordConnector = manBody.RightHandConnector,
            ManShieldConnector = manBody.LeftArmConnector,
            WomanSwordConnector = womanBody.RightHandConnector,
            WomanShieldConnector = womanBody.LeftArmConnector,
            Sword = appearance.Sword!,
            Shield = appearance.Shield!,
            Helmet = appearance.Helmet!,
            Gloves = appearance.Gloves!,
            ManArmor = appearance.ManArmor!,
            WomanArmor = appearance.WomanArmor!,
            Belt = appearance.Belt!,
        };
    }

    static void BuildWeapons(SceneObject slot)
    {
        Blade(Held(slot, "sword_1"), 0.62f, steel, iron);
        Blade(Held(slot, "sword_2"), 0.8f, new Color(0.7f, 0.82f, 1f), goldMetal);
        Blade(Held(slot, "sword_3"), 0.72f, goldMetal, new Color(0.65f, 0.15f, 0.15f));
        var axe = Held(slot, "axe_1");
        Shaft(axe, 0.7f, wood);
        Part(axe, "Head", PrimitiveShape.Cube, new Vector3(0, 0.08f, 0.55f), new Vector3(0.03f, 0.18f, 0.16f), iron);
        var mace = Held(slot, "mace_1");
        Shaft(mace, 0.6f, wood);
        Part(mace, "Head", PrimitiveShape.Sphere, new Vector3(0, 0, 0.56f), new Vector3(0.15f, 0.15f, 0.15f), iron);
        var pick = Held(slot, "Pickaxe_1");
        Shaft(pick, 0.72f, wood);
        Part(pick, "Head", PrimitiveShape.Cube, new Vector3(0, 0, 0.6f), new Vector3(0.04f, 0.42f, 0.05f), iron);
        var staff = Held(slot, "staff_1");
        Shaft(staff, 1.3f, wood, back: 0.45f);
        Part(staff, "Orb", PrimitiveShape.Sphere, new Vector3(0, 0, 0.9f), new Vector3(0.12f, 0.12f, 0.12f), new Color(0.45f, 0.8f, 1f));
    }

    /// <summary>A weapon model at rest: held along +Z and lowered so the tip points down in front of the feet.</summary>
    static SceneObject Held(SceneObject slot, string name)
    {
        var held = slot.CreateChild(name).CreateChild("Held");
        held.Transform.LocalEulerAngles = new Vector3(62, 0, 0);
        return held;
    }

    static void Blade(SceneObject model, float length, Color blade, Color guard)
    {
        Part(model, "Grip", PrimitiveShape.Cylinder, new Vector3(0, 0, 0.02f), new Vector3(0.035f, 0.16f, 0.035f), leather, new Vector3(90, 0, 0));
        Part(model, "Pommel", PrimitiveShape.Sphere, new Vector3(0, 0, -0.07f), new Vector3(0.055f, 0.055f, 0.055f), guard);
        Part(model, "Guard", PrimitiveShape.Cube, new Vector3(0, 0, 0.11f), new Vector3(0.2f, 0.05f, 0.035f), guard);
        Part(model, "Blade", PrimitiveShape.Cube, new Vector3(0, 0, 0.13f + length / 2), new Vector3(0.06f, 0.016f, length), blade);
    }

    static void Shaft(SceneObject model, float length, Color color, float back = 0.1f) =>
        Part(model, "Shaft", PrimitiveShape.Cylinder, new Vector3(0, 0, length / 2 - back), new Vector3(0.04f, length, 0.04f), color, new Vector3(90, 0, 0));

    static void BuildShields(SceneObject slot)
    {
        var face = new Vector3(90, 0, 0);
        var s1 = slot.CreateChild("shield_1");
        Part(s1, "Board", PrimitiveShape.Cylinder, new Vector3(0, 0, 0.03f), new Vector3(0.5f, 0.04f, 0.5f), wood, face);
        Part(s1, "Boss", PrimitiveShape.Sphere, new Vector3(0, 0, 0.06f), new Vector3(0.11f, 0.11f, 0.06f), iron);
        var s2 = slot.CreateChild("shield_2");
        Part(s2, "Board", PrimitiveShape.Cube, new Vector3(0, 0, 0.03f), new Vector3(0.48f, 0.56f, 0.04f), iron);
        Part(s2, "Boss", PrimitiveShape.Sphere, new Vector3(0, 0, 0.06f), new Vector3(0.12f, 0.12f, 0.06f), steel);
        var s3 = slot.CreateChild("shield_3");
        Part(s3, "Board", PrimitiveShape.Cube, new Vector3(0, 0, 0.03f), new Vector3(0.42f, 0.64f, 0.04f), new Color(0.68f, 0.14f, 0.12f));
        Part(s3, "Cross", PrimitiveShape.Cube, new Vector3(0, 0, 0.055f), new Vector3(0.07f, 0.58f, 0.02f), goldMetal);
        Part(s3, "Bar", PrimitiveShape.Cube, new Vector3(0, 0.08f, 0.055f), new Vector3(0.36f, 0.07f, 0.02f), goldMetal);
        var s4 = slot.CreateChild("shield_4");
        Part(s4, "Board", PrimitiveShape.Cylinder, new Vector3(0, 0, 0.03f), new Vector3(0.56f, 0.04f, 0.56f), goldMetal, face);
        Part(s4, "Boss", PrimitiveShape.Sphere, new Vector3(0, 0, 0.06f), new Vector3(0.14f, 0.14f, 0.07f), steel);
    }

}

/// <summary>
/// Keeps the figure standing inside the saved-character frame at any window size, facing the viewer with a
/// slow turn; the root's scale fits the figure to the frame's height. The turn a mouse drag gave the figure
/// since the last frame (its spin, which runs before this) is kept and added to the facing.
/// </summary>
public sealed class LoginFigurePlacer : Component
{
    /// <summary>The saved-character panel's frame the figure stands in; none until the panel is built.</summary>
    public RectTransform? Frame { get; private set; }

    /// <summary>Hands the placer the frame it keeps the figure in (the panel's builder calls it).</summary>
    public void Install(RectTransform frame) => Frame = frame;
    const float figureHeight = 1.95f, depth = 4.5f;

    /// <summary>The turn the player gave the figure by dragging, degrees.</summary>
    public float Spin { get; private set; }
    float placedYaw;
    bool placed;

    protected override void LateUpdate()
    {
        var cam = Camera.Main(Runtime);
        if (Frame is null || cam is null || !Frame.SceneObject.ActiveInHierarchy) return;
        var screen = Input.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var r = Frame.ScreenRect;
        var tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        var halfH = depth * tanHalf;
        var halfW = halfH * screen.X / screen.Y;
        var nx = (r.X + r.Width * 0.5f) / screen.X * 2f - 1f;
        var nyFeet = 1f - (r.Y + r.Height * 0.9f) / screen.Y * 2f;
        var frameH = r.Height / screen.Y * 2f * halfH;
        var scale = frameH * 0.8f / figureHeight;
        var c = cam.Transform;
        Transform.Position = c.Position + c.Forward * depth + c.Right * (nx * halfW) + c.Up * (nyFeet * halfH);
        Transform.LocalScale = new Vector3(scale);
        // Reading the angles back differs from what was written by a rounding error, which must not add up.
        var spun = placed ? MathX.DeltaAngle(placedYaw, Transform.EulerAngles.Y) : 0f;
        if (MathF.Abs(spun) > 0.01f) Spin += spun;
        var turn = 180f + 25f * MathF.Sin((float)Time.Time * 0.45f);
        Transform.Rotation = c.Rotation * MathX.Euler(new Vector3(0, turn + Spin, 0));
        placedYaw = Transform.EulerAngles.Y;
        placed = true;
    }
}
