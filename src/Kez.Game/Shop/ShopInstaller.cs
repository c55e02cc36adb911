/*
 * Places the traders and wires the shop into the world scene. Build loads the texts, fills the
 * HUD's trader panel with tab buttons and a page writer, hands both to MerchantShop, then sets up
 * the figures and their tap route. Object names carry the data between the steps: a figure's name
 * holds the trader number that a tap reads back, and a button's name holds the tab number that
 * MerchantShop matches when it shows and marks tabs. The services taken with Require must be
 * registered before Build runs.
 */
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Localization;
using Kez.Game.Pages;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using Kez.Shared.World;
using static Kez.Game.Ui.UiBuild;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.Shop;

/// <summary>
/// The merchants in the world scene: the shop service, the trader panel's tab row and page writer (module
/// "lavka"), the five traders standing at the two markets ("Trader1".."Trader5", tagged "TradeNPS") and the
/// tap that opens a trader. Runs after the pages, whose writer draws the goods.
/// </summary>
public static class ShopInstaller
{
    public const string LocalizationResource = "LocalizeShop", RootName = "Traders";
    /// <summary>
    /// The page is 32 units narrower than the panel (760 - 32 = 728), the same width BuildPanel
    /// gives the tab row.
    /// </summary>
    public static readonly Vector2 PanelSize = new(760, 540), PageSize = new(728, 418);

    /// <summary>The caption of each tab button.</summary>
    public static readonly IReadOnlyDictionary<int, string> TabCaptions = new Dictionary<int, string>
    {
        [1] = "Зелья", [2] = "Оружие", [3] = "Щиты", [4] = "Доспехи", [5] = "Одежда", [6] = "Кольца", [7] = "Инструменты",
        [8] = "Руда", [9] = "Слитки", [10] = "Ремесло", [11] = "Травы", [12] = "Эликсиры", [13] = "За рубины",
    };

    /// <summary>Where each trader stands: three at the town's market, two at the far one, inside their squares.</summary>
    public static readonly (int Trader, Vector3 Place, float Yaw)[] Places =
    [
        (1, WorldPlaces.Market1 + new Vector3(-4.5f, 0, -3.5f), 40f),
        (2, WorldPlaces.Market1 + new Vector3(4.5f, 0, -3.5f), -40f),
        (3, WorldPlaces.Market1 + new Vector3(0, 0, 5f), 180f),
        (4, WorldPlaces.Market2 + new Vector3(-4f, 0, 3f), 140f),
        (5, WorldPlaces.Market2 + new Vector3(4f, 0, 3f), -140f),
    ];

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        // Must come before BuildPanel, which translates the captions just once, while it makes the
        // buttons.
        LoadTexts(rt, translator);
        var menu = c.Require<Hud.IHud>();
        var holder = c.Canvas ?? rt.CreateObject("Shop");
        var shop = holder.GetComponent<MerchantShop>() ?? holder.AddComponent<MerchantShop>();
        // Without a trader panel both stay null; the shop still records the trader and tab, and
        // its null checks skip the buttons and the page.
        var (tabs, writer) = menu.TraderPanel is { } panel ? BuildPanel(panel, c.Require<ISprites>(), translator, c.Require<PagesService>(), shop) : (null, null);
        shop.Install(menu, c.Require<IWorldClicks>(), tabs, writer);
        c.Provide(shop);
        Traders(rt, rt.CreateObject(RootName), c.GroundShape);

        c.Require<WorldTapRoutes>().Route(TapReach.TradeNpc, tap =>
        {
            // A trader's window already open takes no second tap.
            if (menu.TraderOpen) return;
            // "Trader3" yields 3. Passing tab 0 makes OpenTrader choose the trader's first tab and
            // show the panel; a tab button passes its own number, which leaves the panel's
            // visibility alone.
            var n = tap.NameNumber(MerchantShop.TraderPrefix);
            if (n > 0) shop.OpenTrader(n, 0);
        });
    }

    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        // A failed read costs only the shop's texts, and the scene is still built; exceptions of
        // other kinds leave Build.
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the shop's texts could not be read ({e.Message}).");
        }
    }

    static (SceneObject Tabs, IPageWriter Writer) BuildPanel(SceneObject panel, ISprites sprites, ITranslator translator, PagesService pages,
        MerchantShop shop)
    {
        string L(string russian) => translator.Translate(russian);
        if (panel.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = PanelSize;

        // At full width, six buttons of 112 with gaps of 6 take 702 of the row's 728; a seventh
        // would need 820, so mind this when giving a trader more tabs.
        var tabs = Rect(panel, "Tabs", TopCenter, new Vector2(0, -48), new Vector2(PanelSize.X - 32, 40));
        var row = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        var mark = Sprite.Solid(UiArt.Gold);
        foreach (var (tab, caption) in TabCaptions)
        {
            var number = tab;
            // A button is made for each caption, whoever sells there; OpenTrader later shows just
            // those whose name parses to one of the trader's tabs.
            var b = Button(tabs.SceneObject, Numbers.Format(tab), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(112, 36),
                sprites.Picture(0), L(caption), () => shop.TradeTab(number), 15);
            var active = Rect(b.SceneObject, MerchantShop.ActiveName, BottomCenter, new Vector2(0, 2), new Vector2(96, 4));
            // The strip lies over the button, so it must not catch the pointer itself.
            Image(active, mark).RaycastTarget = false;
            active.SceneObject.SetActive(false);
        }

        var page = Rect(panel, "Page", TopCenter, new Vector2(0, -96), PageSize);
        var writer = pages.AddWriter(page.SceneObject, MerchantShop.Module);
        // Stays hidden until the HUD shows it for an opened trader.
        panel.SetActive(false);
        return (tabs.SceneObject, writer);
    }

    static readonly Color apron = new(0.55f, 0.4f, 0.22f), coat = new(0.3f, 0.45f, 0.3f), skin = new(0.88f, 0.7f, 0.56f),
        hat = new(0.42f, 0.18f, 0.14f), purse = new(0.85f, 0.7f, 0.2f);

    /// <summary>The traders, made by code: a robed figure with an apron, a hat and a purse at the belt.</summary>
    public static void Traders(EngineRuntime rt, SceneObject parent, TerrainShape ground)
    {
        foreach (var (trader, place, yaw) in Places)
        {
            var o = Model(rt, parent, MerchantShop.TraderPrefix + Numbers.Format(trader), TapReach.TradeNpc, b =>
            {
                b.AddCylinder(At(0, 0, 0), 0.4f, 0.3f, 1.2f, coat);
                b.AddBox(At(0, 0.55f, 0.2f), new Vector3(0.5f, 0.7f, 0.06f), apron);
                b.AddSphere(At(0, 1.45f, 0), 0.22f, skin);
                b.AddCylinder(At(0, 1.62f, 0), 0.26f, 0.18f, 0.22f, hat);
                b.AddBox(At(0, 1.05f, 0), new Vector3(0.9f, 0.14f, 0.16f), coat);
                b.AddSphere(At(0.28f, 0.72f, 0.12f), 0.09f, purse);
            });
            // The height comes from the terrain under X and Z, so the Y of a place has no effect.
            o.Transform.Position = new Vector3(place.X, ground.HeightAt(place.X, place.Z), place.Z);
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        }
    }
}
