using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Shared.World;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.World.Content;

/// <summary>
/// The keepers a new player meets around the start meadow, each tagged for the taps that open his window:
/// the quest giver with his golden mark, the alchemist on the outskirts at his potion table and the tavern
/// keeper beside his coachman's cart (his coachman goes to the town).
/// </summary>
public static class KeeperModels
{
    public const string QuestGiverName = "QuestGiver", AlchemistName = "AlchemistKeeper", TavernKeeperName = "TavernKeeper";

    /// <summary>The quest giver's golden mark, a child of his; the quest window shows it only while he has work to give.</summary>
    public const string QuestMarkName = "QuestMark";

    /// <summary>Where each keeper stands (x, z) and which way he faces; all to the right of the path ahead of the start.</summary>
    public static readonly (string Name, string Tag, Vector2 At, float Yaw)[] Keepers =
    [
        (QuestGiverName, TapReach.QuestNpc, new Vector2(3f, 11.5f), 195f),
        (AlchemistName, TapReach.AlchemistNpc, new Vector2(13f, 15f), 230f),
        (TavernKeeperName, TapReach.TavernNpc, new Vector2(7f, 22f), 200f),
    ];

    static readonly Color skin = new(0.9f, 0.72f, 0.58f), hair = new(0.3f, 0.22f, 0.14f), grey = new(0.7f, 0.7f, 0.72f);
    static readonly Color questRobe = new(0.55f, 0.18f, 0.16f), markTint = new(1f, 0.82f, 0.2f);
    static readonly Color alchemistRobe = new(0.2f, 0.45f, 0.3f), glass = new(0.45f, 0.75f, 0.95f), potionTint = new(0.85f, 0.2f, 0.3f);
    static readonly Color tavernApron = new(0.5f, 0.38f, 0.24f), woodTint = new(0.42f, 0.29f, 0.16f), iron = new(0.25f, 0.25f, 0.27f);

    public static void Place(EngineRuntime rt, SceneObject parent, TerrainShape ground)
    {
        var root = rt.CreateObject("Keepers", parent);
        foreach (var (name, tag, at, yaw) in Keepers)
        {
            var keeper = Model(rt, root, name, tag, b => Body(b, name));
            keeper.Transform.Position = new Vector3(at.X, ground.HeightAt(at.X, at.Y), at.Y);
            keeper.Transform.EulerAngles = new Vector3(0, yaw, 0);
            if (name == TavernKeeperName) Cart(rt, keeper);
            if (name == QuestGiverName) Effects.EffectContent.FaceCamera(QuestMark(rt, keeper));
        }
    }

    static void Body(MeshBuilder b, string name)
    {
        switch (name)
        {
            case QuestGiverName:
                KeeperBody(b, questRobe, skin, grey);
                break;
            case AlchemistName:
                KeeperBody(b, alchemistRobe, skin, hair);
                b.AddCylinder(At(0, 1.88f, 0), 0.24f, 0.02f, 0.5f, alchemistRobe, 10);
                // His table of flasks in front of him.
                b.AddBox(At(0, 0.45f, 0.8f), new Vector3(1.4f, 0.9f, 0.6f), woodTint);
                b.AddSphere(At(-0.35f, 1.02f, 0.8f), 0.12f, potionTint, 8, 5);
                b.AddSphere(At(0.05f, 1.02f, 0.85f), 0.1f, glass, 8, 5);
                b.AddCylinder(At(0.4f, 0.9f, 0.75f), 0.07f, 0.05f, 0.28f, glass, 8);
                break;
            default:
                KeeperBody(b, tavernApron, skin, hair);
                b.AddBox(At(0, 0.75f, 0.2f), new Vector3(0.55f, 0.8f, 0.06f), grey);
                break;
        }
    }

    /// <summary>
    /// The golden mark over the quest giver's head that shows he has work to give: a flat sign, turned to the
    /// camera every frame, so it reads the same from every side.
    /// </summary>
    static SceneObject QuestMark(EngineRuntime rt, SceneObject keeper)
    {
        var mark = Model(rt, keeper, QuestMarkName, TapReach.Untagged, b =>
        {
            b.AddBox(At(0, 0.1f, 0), new Vector3(0.13f, 0.34f, 0.035f), markTint);
            b.AddBox(At(0, -0.16f, 0), new Vector3(0.13f, 0.11f, 0.035f), markTint);
        }, collider: false);
        mark.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        return mark;
    }

    /// <summary>The coachman's cart beside the tavern keeper, a solid of its own.</summary>
    static void Cart(EngineRuntime rt, SceneObject keeper)
    {
        var cart = Model(rt, keeper, "Cart", "wood", b =>
        {
            b.AddBox(At(0, 0.8f, 0), new Vector3(1.6f, 0.25f, 2.6f), woodTint);
            b.AddBox(At(-0.75f, 1.1f, 0), new Vector3(0.08f, 0.5f, 2.6f), woodTint);
            b.AddBox(At(0.75f, 1.1f, 0), new Vector3(0.08f, 0.5f, 2.6f), woodTint);
            for (var side = -1; side <= 1; side += 2)
            for (var end = -1; end <= 1; end += 2)
                b.AddCylinder(At(side * 0.9f, 0.45f, end * 0.85f, 0, 0, 90), 0.45f, 0.45f, 0.1f, iron, 12);
        });
        cart.Transform.LocalPosition = new Vector3(-2.4f, 0, 0.5f);
    }
}
