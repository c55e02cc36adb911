using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Sounds;
using Kez.Game.WebApi;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Inventory;

/// <summary>
/// The inventory's part of the world scene: the item table and catalogue beside the local figure, the item
/// pictures, and the inventory window inside the menu's inventory panel (eleven equipment slots above the
/// 35-slot bag, the sort buttons, the drag layer) with the shared item tooltip over the whole canvas.
/// </summary>
public static class InventoryInstaller
{
    public static readonly Vector2 PanelSize = new(500, 580);
    public const float Cell = 60, Gap = 6;
    public const int Columns = 7;

    /// <summary>The equipment slots in the window, top row then bottom row: helmet, amulet, weapon, armour, shield, gloves; belt, boots, rings.</summary>
    static readonly int[][] equipmentRows = [[3, 8, 1, 4, 2, 7], [5, 6, 9, 10, 11]];

    /// <summary>The sort buttons' kinds ("type_button") and captions.</summary>
    static readonly (int Kind, string Caption)[] sortButtons = [(1, "По типу"), (2, "По цене"), (3, "По имени")];

    public const string LocalizationResource = "LocalizeInventory";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        LoadTexts(rt, translator);
        var api = c.Require<IWebApi>();
        var holder = c.LocalFigure ?? rt.CreateObject("Inventory");
        var bag = holder.GetComponent<Inventory>() ?? holder.AddComponent<Inventory>();
        var commands = c.Provide(new InventoryCommands(api, bag));
        bag.Install(translator, commands, api, c.Require<IPopups>(), c.Require<ISounds>(), c.Require<ICharacter>(),
            c.Require<IPlayerAppearance>());
        c.Provide<IBag>(bag);
        c.Provide<IWornItems>(bag);
        c.Require<IPlayerAppearance>().TakeWornItemsFrom(bag);
        c.Provide(bag);
        api.SetBagReload(commands.LoadInventory);
        var pictures = rt.GetService<ItemPictures>() ?? rt.CreateObject("ItemPictures").AddComponent<ItemPictures>();
        c.Provide<IItemPictures>(pictures);
        // The shop pictures bundle adds the pictures of the names not yet held.
        c.Require<Bundles.IBundleUnpacking>().TakePictures(ItemPictures.BundleName, map =>
        {
            pictures.AddMissing(map);
            rt.Log.Info("LavkaitemimgPrefabs.Count = " + Numbers.Format(pictures.Pictures.Count));
        });
        c.Provide(pictures);

        var hud = c.Require<Hud.IHud>();
        // The hot button shows its item's picture by the record's name for it.
        hud.SetItemPictures(name => pictures.Pictures.GetValueOrDefault(name));

        var canvas = c.Canvas;
        var panel = hud.InventoryPanel;
        if (canvas is null) return;
        string L(string russian) => translator.Translate(russian);
        var sprites = c.Require<ISprites>();
        var slotSprite = sprites.Named("slot");

        var tooltip = BuildTooltip(canvas, sprites, L);
        c.Provide<ITooltipPanel>(tooltip);
        c.Provide(tooltip);
        if (panel.GetComponent<RectTransform>() is { } panelRect) panelRect.SizeDelta = PanelSize;
        var window = canvas.AddComponent<InventoryWindow>();
        window.Install(bag, pictures, tooltip, hud);
        // Every panel change hides the item tooltip; the bag button lets a drag go, and opening shows the bag anew.
        hud.PanelChanging += tooltip.Hide;
        hud.InventoryToggling += window.ClearDragSlots;
        hud.InventoryOpening += window.RefreshInventory;
        c.Provide<IInventoryWindow>(window);
        c.Provide(window);

        // The slots: the equipment ones placed by hand, the bag laid out in a grid below them.
        var slots = Rect(panel, "Slots", TopCenter, new Vector2(0, -52), new Vector2(Columns * Cell + (Columns - 1) * Gap, 2 * Cell + Gap + 44 + 5 * Cell + 4 * Gap));
        var grid = slots.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, Cell);
        grid.Spacing = new Vector2(Gap, Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.Padding = new RectOffset(0, 0, (int)(2 * Cell + Gap + 44), 0);
        window.SlotsPanel = slots.SceneObject;
        for (var row = 0; row < equipmentRows.Length; row++)
        {
            var numbers = equipmentRows[row];
            var width = numbers.Length * (Cell + 4) + (numbers.Length - 1) * Gap;
            for (var i = 0; i < numbers.Length; i++)
            {
                var x = -width / 2 + i * (Cell + 4 + Gap) + (Cell + 4) / 2;
                // Each equipment slot shows a faint outline of what it takes until something is worn there.
                var slot = Slot(slots.SceneObject, Numbers.Format(numbers[i]), EquipmentSlotSprite(numbers[i]), new Vector2(Cell + 4, Cell + 4), tooltip, window, hud, sliced: false);
                var r = slot.GetComponent<RectTransform>()!;
                r.AnchorMin = r.AnchorMax = TopCenter;
                r.AnchoredPosition = new Vector2(x, -(Cell + 4) / 2 - row * (Cell + 4 + Gap));
                slot.AddComponent<LayoutElement>().IgnoreLayout = true;
            }
        }

        // The sort buttons between the equipment and the bag.
        var sortRow = Rect(panel, "SortButtons", TopCenter, new Vector2(0, -52 - 2 * Cell - Gap - 12), new Vector2(PanelSize.X - 40, 32));
        for (var i = 0; i < sortButtons.Length; i++)
        {
            var (kind, caption) = sortButtons[i];
            Button(sortRow.SceneObject, "Sort" + Numbers.Format(kind), Center, new Vector2((i - 1) * 150, 0), new Vector2(140, 30),
                sprites.Picture(0), L(caption), () => api.StartTask(commands.SortInventory(kind)), 15);
        }

        // Templates, kept inactive outside the slot panel.
        var templates = panel.CreateChild("InventoryTemplates");
        templates.AddComponent<RectTransform>();
        templates.SetActive(false);
        window.EmptySlot = Slot(templates, "EmptySlot", slotSprite, new Vector2(Cell, Cell), tooltip, window, hud);
        // Anchored at the picture's lower right corner, so (-30, 10) puts the count in its lower right part.
        var count = Label(templates, "ResursText", BottomRight, Vector2.Zero, new Vector2(40, 20), "", 15, TextAnchor.LowerRight);
        count.RectTransform.Pivot = Center;
        count.RaycastTarget = false;
        count.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.9f);
        window.StackTextTemplate = count.SceneObject;
        window.StarsTemplate = Stars(templates);

        // The drag layer above the slots.
        var drag = Fill(panel, "DragSlot");
        window.DragLayer = drag.SceneObject;

    }

    /// <summary>Adds the window's and the items' translations to the scene's table.</summary>
    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the inventory texts could not be read ({e.Message}).");
        }
    }

    static SceneObject Slot(SceneObject parent, string name, Sprite? sprite, Vector2 size, ITooltipPanel tooltips, InventoryWindow window,
        Hud.IHud hud, bool sliced = true)
    {
        var rt = Rect(parent, name, Center, Vector2.Zero, size);
        Image(rt, sprite, Color.White, sliced: sliced);
        rt.SceneObject.AddComponent<ItemTooltip>().Install(tooltips);
        rt.SceneObject.AddComponent<InventorySlot>().Install(window, hud);
        return rt.SceneObject;
    }

    /// <summary>An equipment slot's background: the slot frame with a faint outline of the thing worn there.</summary>
    static Sprite EquipmentSlotSprite(int slot)
    {
        const int size = 64;
        var fill = new Color(0.17f, 0.14f, 0.1f, 0.95f);
        var edge = new Color(0.62f, 0.5f, 0.3f);
        var mark = new Color(0.48f, 0.4f, 0.28f, 0.85f);
        return Sprite.Paint("equip_slot_" + Numbers.Format(slot), size, size, (x, y) =>
        {
            // Painted rows run downwards; the outlines are drawn with y upwards.
            float cx = x + 0.5f - size / 2f, cy = size / 2f - (y + 0.5f);
            var border = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
            if (border) return edge;
            var r = MathF.Sqrt(cx * cx + cy * cy);
            var on = slot switch
            {
                1 => MathF.Abs(cx + cy) < 2.2f && r < 20 || MathF.Abs(cx - cy) < 1.5f && MathF.Abs(cx + cy + 22) < 8, // blade and guard
                2 => r is > 14 and < 18 || r < 4, // round shield with boss
                3 => cy > -4 && r is > 12 and < 16 || cy is > -6 and < -2 && MathF.Abs(cx) < 18, // helmet dome and brim
                4 => MathF.Abs(cx) < 12 && MathF.Abs(cy) < 14 && !(MathF.Abs(cx) < 9 && MathF.Abs(cy) < 11) || cy > 8 && MathF.Abs(cx) < 18 && cy < 14, // breastplate
                5 => MathF.Abs(cy) < 4 && MathF.Abs(cx) < 20 && !(MathF.Abs(cy) < 2 && MathF.Abs(cx) < 18) || MathF.Abs(cx) < 5 && MathF.Abs(cy) < 6, // belt and buckle
                6 => cx is > -10 and < -2 && cy is > -14 and < 12 || cy is > -14 and < -8 && cx is > -10 and < 12, // boot
                7 => MathF.Abs(cx) < 9 && cy is > -12 and < 10 || cx is > 9 and < 14 && cy is > -4 and < 4, // glove and thumb
                8 => r is > 6 and < 9 && cy < 4 || MathF.Abs(MathF.Abs(cx) - (cy - 6) * 0.8f) < 1.5f && cy > 6 && cy < 20, // pendant and chain
                _ => r is > 8 and < 11, // ring
            };
            return on ? mark : fill;
        });
    }

    static SceneObject Stars(SceneObject parent)
    {
        var stars = Rect(parent, "Stars", Center, Vector2.Zero, new Vector2(48, 14)).SceneObject;
        var empty = StarSprite(new Color(0.3f, 0.28f, 0.25f, 0.9f), "star_empty");
        var filled = StarSprite(new Color(1f, 0.82f, 0.25f), "star_filled");
        for (var k = 1; k <= 3; k++)
        {
            var star = Rect(stars, "Star" + Numbers.Format(k), Center, new Vector2((k - 2) * 15, 0), new Vector2(14, 14)).SceneObject;
            Image(Fill(star, "EmptyImage"), empty).RaycastTarget = false;
            Image(Fill(star, "FilledImage"), filled).RaycastTarget = false;
        }
        return stars;
    }

    static Sprite StarSprite(Color colour, string name)
    {
        const int size = 28;
        return Sprite.Paint(name, size, size, (x, y) =>
        {
            var dx = x + 0.5f - size / 2f;
            var dy = y + 0.5f - size / 2f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
            var a = MathF.Atan2(dy, dx) + MathF.PI / 2;
            // Five points: the edge swings between the outer and the inner radius.
            var edge = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
            return r <= edge ? colour : Color.Clear;
        });
    }

    static TooltipPanel BuildTooltip(SceneObject canvas, ISprites sprites, Func<string, string> L)
    {
        var rt = Rect(canvas, "Tooltip", BottomLeft, Vector2.Zero, new Vector2(300, 210));
        var background = Image(rt, sprites.Picture(SpriteLibrary.PanelBackground), sliced: true);
        background.RaycastTarget = false;
        var tooltip = canvas.AddComponent<TooltipPanel>();
        tooltip.Panel = rt;

        var anchor = Rect(rt.SceneObject, "ToolAnchor", BottomLeft, Vector2.Zero, new Vector2(14, 14));
        Image(anchor, Sprite.Paint("tool_anchor", 14, 14, (x, y) => x + y < 14 ? UiArt.PanelEdge : Color.Clear)).RaycastTarget = false;
        tooltip.Anchor = anchor;

        var title = Label(rt.SceneObject, "Title", TopCenter, new Vector2(0, -10), new Vector2(276, 26), "", 18, TextAnchor.MiddleCenter, UiArt.Gold);
        title.RaycastTarget = false;
        tooltip.TitleLabel = title;
        var description = Label(rt.SceneObject, "Description", TopCenter, new Vector2(0, -40), new Vector2(276, 126), "", 15, TextAnchor.UpperLeft);
        description.SupportRichText = true;
        description.Wrap = true;
        description.RaycastTarget = false;
        tooltip.DescriptionLabel = description;

        var money = Rect(rt.SceneObject, "Money", BottomCenter, new Vector2(0, 10), new Vector2(276, 26));
        var row = money.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        Label(money.SceneObject, "MoneyText", Center, Vector2.Zero, new Vector2(60, 26), L("Цена:"), 15, TextAnchor.MiddleRight, UiArt.Gold).RaycastTarget = false;
        foreach (var (name, icon) in new[] { ("Gold", "gold"), ("Silver", "silver"), ("Copper", "copper") })
        {
            var coin = Rect(money.SceneObject, name, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(58, 26));
            Label(coin, "0", 15, TextAnchor.MiddleRight).RaycastTarget = false;
            Image(Rect(coin.SceneObject, "Icon", new Vector2(1, 0.5f), new Vector2(22, 0), new Vector2(20, 20)),
                sprites.Named(icon)).RaycastTarget = false;
        }
        tooltip.MoneyLine = money.SceneObject;
        rt.SceneObject.SetActive(false);
        return tooltip;
    }
}
