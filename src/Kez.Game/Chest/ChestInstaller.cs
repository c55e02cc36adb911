using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using Kez.Shared.Inventory;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Chest;

/// <summary>
/// The storage chest in the world scene: its commands, the chest window (a grid of up to 60 numbered slots,
/// the four buy buttons, the drag layer) on the left of the screen, the tap on the chest that opens it, and
/// the answers of its popups ("chest": into the bag; "chest_buyslots": buy). Runs after the inventory,
/// whose pictures and templates it draws with.
/// </summary>
public static class ChestInstaller
{
    public const string LocalizationResource = "LocalizeChest";
    public const string Title = "Сундук", BuyCaption = "Купить +5", ClosedCaption = "Закрыто";

    public const float Cell = 60, Gap = 4;
    public const int Columns = 10;
    public static readonly Vector2 PanelSize = new(680, 540);

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        LoadTexts(rt);
        var contents = new SlotTable();
        var commands = c.Provide(new ChestCommands(rt, contents));
        var canvas = c.Canvas;
        var holder = canvas ?? rt.CreateObject("Chest");
        var chest = holder.GetComponent<ChestWindow>() ?? holder.AddComponent<ChestWindow>();
        var bagWindow = c.Require<IInventoryWindow>();
        chest.Install(contents, bagWindow);
        c.Provide<IChestWindow>(chest);
        c.Provide(chest);
        c.Require<ItemActions.IItemMenu>().UseStorage(chest);
        if (canvas is not null) BuildWindow(rt, canvas, c.Sprites, chest, bagWindow);

        WorldTapRoutes.Of(rt).Route(TapReach.Chest, _ => chest.StartTask(chest.ChestOpen()));
        if (c.Menu is { } menu) RouteAnswers(rt, menu);
    }

    /// <summary>"В инвентарь" of a chest thing's popup takes it into the bag; "yes" to the slot purchase buys.</summary>
    public static void RouteAnswers(EngineRuntime rt, MenuController menu)
    {
        menu.SetPopupNamesRoute(ChestSlot.PopupType, (id, button) =>
        {
            if (button == 1 && rt.GetService<ChestCommands>() is { } commands && rt.GetService<WebApi.WebApiClient>() is { } api)
                api.StartTask(commands.ChestToInventar(id));
        });
        menu.SetPopupRoute(ChestWindow.BuyPopupType, (id, yes) =>
        {
            if (yes && rt.GetService<ChestCommands>() is { } commands && rt.GetService<WebApi.WebApiClient>() is { } api)
                api.StartTask(commands.SaveChestBuySlots(id));
        });
    }

    static void LoadTexts(EngineRuntime rt)
    {
        if (rt.GetService<Translator>() is not { } l) return;
        try { l.LoadXmlText(File.ReadAllText(Translator.ResourcePath(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the chest's texts could not be read ({e.Message}).");
        }
    }

    static void BuildWindow(EngineRuntime rt, SceneObject canvas, SpriteLibrary? sprites, ChestWindow chest, IInventoryWindow bagWindow)
    {
        var translator = rt.GetService<Translator>();
        string L(string russian) => translator?.Translate(russian) ?? russian;
        var slotSprite = sprites?.Sprites.FirstOrDefault(s => s?.Name == "slot");

        var panel = Panel(canvas, "ChestPanel", new Vector2(0, 0.5f), new Vector2(24, 0), PanelSize,
            sprites?.Picture(SpriteLibrary.PanelBackground), L(Title));
        var close = Rect(panel.SceneObject, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(34, 34));
        Image(close, sprites?.Sprites.FirstOrDefault(s => s?.Name == "close"));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(chest.ChestClose);
        chest.ChestPanel = panel.SceneObject;

        var content = Fill(panel.SceneObject, "Content");
        chest.ContentPanel = content.SceneObject;
        var slots = Rect(content.SceneObject, "Slots", TopCenter, new Vector2(0, -52),
            new Vector2(Columns * Cell + (Columns - 1) * Gap, 6 * Cell + 5 * Gap));
        var grid = slots.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, Cell);
        grid.Spacing = new Vector2(Gap, Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        chest.SlotsPanel = slots.SceneObject;

        // The slot template waits inactive outside the grid.
        var templates = content.SceneObject.CreateChild("ChestTemplates");
        templates.AddComponent<RectTransform>();
        var empty = Rect(templates, "EmptySlot", Center, Vector2.Zero, new Vector2(Cell, Cell));
        Image(empty, slotSprite, sliced: true);
        bagWindow.PrepareSlot(empty.SceneObject);
        empty.SceneObject.AddComponent<ChestSlot>();
        empty.SceneObject.SetActive(false);
        chest.EmptySlot = empty.SceneObject;

        var buttons = Rect(content.SceneObject, "BuyButtons", BottomCenter, new Vector2(0, 22), new Vector2(PanelSize.X - 40, 46));
        for (var k = 1; k <= ChestRules.BuyButtons; k++)
        {
            var num = k;
            var b = Button(buttons.SceneObject, "BuyButton" + Numbers.Format(k), Center, new Vector2((k - 2.5f) * 148, 0), new Vector2(140, 44),
                sprites?.Picture(1), "", () => chest.OpenButton(num), 16);
            b.SceneObject.Find("Text")?.Destroy();
            Label(Fill(b.SceneObject, ChestWindow.BuyTextName, 4), L(BuyCaption), 16).Wrap = false;
            Label(Fill(b.SceneObject, ChestWindow.ClosedTextName, 4), L(ClosedCaption), 16, TextAnchor.MiddleCenter, UiArt.Parchment * 0.6f).Wrap = false;
            chest.BuyButtons[k - 1] = b.SceneObject;
        }

        // The drag layer, drawn above the slots.
        chest.DragLayer = Fill(panel.SceneObject, "DragSlot").SceneObject;
        content.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
    }
}
