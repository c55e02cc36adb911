/*
 * Wires the storage chest into the world scene from services other features have registered. Build
 * creates one slot table and hands it to both the commands, which change it, and the window, which
 * redraws from it. It then publishes both, builds the window's objects when there is a canvas, and
 * connects the tap on the chest and the popup answers to them. The slots themselves are not made
 * here, only a template that the window copies when the chest is opened.
 */
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Inventory;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.WebApi;
using Kez.Game.World;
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
        var translator = c.Require<ITranslator>();
        // Must come before BuildWindow, which translates its captions once, as it creates the
        // labels.
        LoadTexts(rt, translator);
        var api = c.Require<IWebApi>();
        var bag = c.Require<IBag>();
        var popups = c.Require<IPopups>();
        var contents = new SlotTable();
        var commands = c.Provide(new ChestCommands(api, contents, bag, c.Require<InventoryCommands>(), popups, translator));
        var canvas = c.Canvas;
        // Without a canvas the window component still gets an object to run its tasks on; its
        // panels stay null, which its methods check for.
        var holder = canvas ?? rt.CreateObject("Chest");
        var chest = holder.GetComponent<ChestWindow>() ?? holder.AddComponent<ChestWindow>();
        var bagWindow = c.Require<IInventoryWindow>();
        chest.Install(contents, bagWindow, commands, bag, c.Require<ICharacter>(), c.Require<IWorldRoots>(), popups,
            c.Require<IWorldClicks>(), c.Require<ITooltipPanel>(), c.Require<Hud.IHud>());
        // The window needs the commands in Install, so the commands can only be given the window
        // afterwards.
        commands.UseWindow(chest);
        c.Provide<IChestWindow>(chest);
        c.Provide(chest);
        c.Require<ItemActions.IItemMenu>().UseStorage(chest);
        if (canvas is not null) BuildWindow(canvas, c.Require<ISprites>(), translator, chest, bagWindow);

        // The task runs on the window's component, whose object stays active while the panel is
        // hidden.
        c.Require<WorldTapRoutes>().Route(TapReach.Chest, _ => chest.StartTask(chest.ChestOpen()));
        RouteAnswers(api, popups, commands);
    }

    /// <summary>"В инвентарь" of a chest thing's popup takes it into the bag; "yes" to the slot purchase buys.</summary>
    static void RouteAnswers(IWebApi api, IPopups popups, ChestCommands commands)
    {
        // A chest thing's popup shows what the market pays for it, as the bag's menu does.
        popups.SetMoneyCaption(ChestSlot.PopupType, Inventory.ItemTexts.SalePriceCaption);
        popups.SetPopupNamesRoute(ChestSlot.PopupType, (id, button) =>
        {
            // Button 1 is the popup's single choice, and the id is the thing's id that
            // ChestSlot.SelectItem passed in.
            if (button == 1) api.StartTask(commands.ChestToBag(id));
        });
        popups.SetPopupRoute(ChestWindow.BuyPopupType, (id, yes) =>
        {
            // Here the id is the number of the buy button, passed as popup data by OpenButton, not
            // a thing's id.
            if (yes) api.StartTask(commands.SaveChestBuySlots(id));
        });
    }

    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        // Only a failed read is tolerated, with a warning, and the scene goes on; any other
        // exception leaves Build.
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the chest's texts could not be read ({e.Message}).");
        }
    }

    /// <summary>
    /// Builds the hidden object tree and stores its parts in the window's properties, through which
    /// opening, redrawing and dragging reach them.
    /// </summary>
    static void BuildWindow(SceneObject canvas, ISprites sprites, ITranslator translator, ChestWindow chest, IInventoryWindow bagWindow)
    {
        string L(string russian) => translator.Translate(russian);
        var slotSprite = sprites.Named("slot");

        var panel = Panel(canvas, "ChestPanel", new Vector2(0, 0.5f), new Vector2(24, 0), PanelSize,
            sprites.Picture(SpriteLibrary.PanelBackground), L(Title));
        var close = Rect(panel.SceneObject, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(34, 34));
        Image(close, sprites.Named("close"));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(chest.ChestClose);
        chest.ChestPanel = panel.SceneObject;

        var content = Fill(panel.SceneObject, "Content");
        chest.ContentPanel = content.SceneObject;
        // Ten columns give 10 * 60 + 9 * 4 = 636 wide, within the panel's 680. The six rows, 380
        // high, are written out, so a change to Columns or to the limit of 60 slots needs them
        // adjusted.
        var slots = Rect(content.SceneObject, "Slots", TopCenter, new Vector2(0, -52),
            new Vector2(Columns * Cell + (Columns - 1) * Gap, 6 * Cell + 5 * Gap));
        var grid = slots.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, Cell);
        grid.Spacing = new Vector2(Gap, Gap);
        // The grid places slots in sibling order, so CreateChestSlots appends each new one last to
        // keep the numbers in sequence.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        chest.SlotsPanel = slots.SceneObject;

        // The slot template waits inactive outside the grid.
        var templates = content.SceneObject.CreateChild("ChestTemplates");
        templates.AddComponent<RectTransform>();
        var empty = Rect(templates, "EmptySlot", Center, Vector2.Zero, new Vector2(Cell, Cell));
        Image(empty, slotSprite, sliced: true);
        bagWindow.PrepareSlot(empty.SceneObject);
        empty.SceneObject.AddComponent<ChestSlot>().Install(chest);
        // CreateChestSlots switches the template on only while it copies it, then names each copy
        // by its slot number.
        empty.SceneObject.SetActive(false);
        chest.EmptySlot = empty.SceneObject;

        var buttons = Rect(content.SceneObject, "BuyButtons", BottomCenter, new Vector2(0, 22), new Vector2(PanelSize.X - 40, 46));
        for (var k = 1; k <= ChestRules.BuyButtons; k++)
        {
            // The click handler needs its own copy, because the loop shares one k that has passed
            // the last button by the time of a click.
            var num = k;
            // Centres fall at -222, -74, 74 and 222, leaving 8 between buttons; the 2.5 centres
            // the row for exactly four.
            var b = Button(buttons.SceneObject, "BuyButton" + Numbers.Format(k), Center, new Vector2((k - 2.5f) * 148, 0), new Vector2(140, 44),
                sprites.Picture(1), "", () => chest.OpenButton(num), 16);
            // The button's own label gives way to two named captions, of which SetBuyButtons shows
            // one at a time.
            b.SceneObject.Find("Text")?.Destroy();
            Label(Fill(b.SceneObject, ChestWindow.BuyTextName, 4), L(BuyCaption), 16).Wrap = false;
            Label(Fill(b.SceneObject, ChestWindow.ClosedTextName, 4), L(ClosedCaption), 16, TextAnchor.MiddleCenter, UiArt.Parchment * 0.6f).Wrap = false;
            chest.BuyButtons[k - 1] = b.SceneObject;
        }

        // The drag layer, drawn above the slots.
        chest.DragLayer = Fill(panel.SceneObject, "DragSlot").SceneObject;
        // Hidden apart from the panel, because ChestOpen shows the panel first and the content
        // only after LoadChest has finished.
        content.SceneObject.SetActive(false);
        // IsOpen reads this flag, so a panel left active would make ChestOpen stop before loading
        // anything.
        panel.SceneObject.SetActive(false);
    }
}
