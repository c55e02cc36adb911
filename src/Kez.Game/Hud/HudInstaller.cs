using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Hud;

/// <summary>
/// The HUD on the interface canvas: the frame counter, the target frame (as wide as its widest bars), the
/// floating texts, the action buttons and sex marks, the panels over the world (quests, trader, bag and its
/// drop area) and the exit button; routes the exit and loading popups. The buttons only tell the HUD; the
/// features that act subscribe to it in their installers.
/// </summary>
public static class HudInstaller
{
    /// <summary>The widest bars (a full life bar is 320 + 38, a full mana bar 250 + 48) and the frame around them.</summary>
    public static readonly Vector2 TargetFrameSize = new(460, 78);

    public const string RefreshButtonName = "RefreshButton", RefreshLabel = "Обновить";

    public static void Build(WorldContext c)
    {
        var canvas = c.Canvas ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the HUD needs the interface canvas.");
        var layer = c.Hud ?? canvas;
        var popups = c.Require<IPopups>();
        var sprites = c.Require<ISprites>();
        var translator = c.Require<ITranslator>();
        var api = c.Require<IWebApi>();
        var clicks = c.Require<IWorldClicks>();
        string L(string russian) => translator.Translate(russian);

        var hud = canvas.GetComponent<HudController>() ?? canvas.AddComponent<HudController>();
        var widgets = BuildWidgets(canvas, layer, hud, sprites, L);
        hud.Install(widgets, popups, translator, api, clicks, sprites, c.LocalFigure);

        // Under the status panel, clear of the map and money at the top right.
        Button(layer, "ExitButton", TopLeft, new Vector2(100, -112), new Vector2(100, 32), sprites.Picture(0), L("Выход"), hud.ExitButton, 16);
        // Beside it, the refresh of the character, the bag and the world's items behind the loading popup.
        Button(layer, RefreshButtonName, TopLeft, new Vector2(206, -112), new Vector2(100, 32), sprites.Picture(0), L(RefreshLabel), hud.RefreshData, 16);

        popups.SetPopupRoute(HudController.ExitType, (_, yes) =>
        {
            if (yes) api.LeaveWorld();
        });
        // The loading popup has no buttons and its answer does nothing.
        popups.SetPopupRoute(HudController.LoadingType, (_, _) => { });

        c.Provide<IHud>(hud);
        // Still under its own type while the features that read it convert.
        c.Provide(hud);
    }

    static Sprite? Pick(ISprites s, string name) => s.Named(name);

    static HudWidgets BuildWidgets(SceneObject root, SceneObject hud, HudController controller, ISprites s, Func<string, string> L)
    {
        var fps = Label(hud, "FpsText", TopRight, new Vector2(-12, -8), new Vector2(140, 24), "FPS: ", 16, TextAnchor.MiddleRight);

        // The target frame: portrait, name, level and two bars, as wide as the widest bars.
        var target = Panel(hud, "UserlinesPanel", TopCenter, new Vector2(0, -10), new Vector2(300, 78), s.Picture(SpriteLibrary.PanelBackground));
        var male = Pick(s, "user_m");
        var female = Pick(s, "user_w");
        var targetImage = Image(Rect(target.SceneObject, "Image", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(56, 56)), male);
        var targetName = Label(target.SceneObject, "NameText", TopLeft, new Vector2(74, -8), new Vector2(160, 22), "", 17, TextAnchor.MiddleLeft, UiArt.Gold);
        var targetLevel = Label(target.SceneObject, "LevelText", TopRight, new Vector2(-10, -8), new Vector2(60, 22), "", 15, TextAnchor.MiddleRight);
        var lifeLine = Bar(target.SceneObject, "HP", new Vector2(74, -34), Pick(s, "bar_hp"), out var lifeText);
        var manaLine = Bar(target.SceneObject, "MA", new Vector2(74, -54), Pick(s, "bar_ma"), out var manaText);
        target.SizeDelta = TargetFrameSize;
        Widen(lifeLine, HudController.LifeBarScale + HudController.LifeBarBase);
        Widen(manaLine, HudController.ManaBarScale + HudController.ManaBarBase);

        // Floating numbers over the middle of the screen.
        var (playerDamage, playerDamageText) = Floating(hud, "PlayerDamage", new Vector2(120, 80), new Color(1f, 0.85f, 0.3f));
        var (enemyDamage, enemyDamageText) = Floating(hud, "EnemyDamage", new Vector2(-120, 40), new Color(1f, 0.5f, 0.5f));
        var (experience, experienceText) = Floating(hud, "NewOput", new Vector2(0, 140), new Color(0.6f, 0.9f, 1f));
        var (money, moneyText) = Floating(hud, "NewMoney", new Vector2(0, 180), UiArt.Gold);

        // Action buttons at the bottom right, around the jump button of the touch controls: the bag above
        // it, the pick-up, item and skill buttons to its left.
        Button(hud, "InventarButton", BottomRight, new Vector2(-16, 186), new Vector2(120, 48), s.Picture(0), L("Сумка"), controller.ToggleInventory, 20);
        var take = Button(hud, "TakethingButton", BottomRight, new Vector2(-184, 110), new Vector2(120, 52), s.Picture(1), L("Взять"), controller.PressTakeItem, 20);
        take.SceneObject.SetActive(false);

        var hot = Rect(hud, "HotButton1", BottomRight, new Vector2(-184, 24), new Vector2(64, 64));
        Image(hot, s.Picture(13), sliced: true);
        hot.SceneObject.AddComponent<Button>().OnClick.AddListener(() => controller.PressHotButton(1));
        var hotImage = Image(Fill(hot.SceneObject, "Image", 6), null);
        hot.SceneObject.SetActive(false);

        var skill = Rect(hud, "SkillButton1", BottomRight, new Vector2(-258, 24), new Vector2(64, 64));
        Image(skill, s.Picture(13), sliced: true);
        skill.SceneObject.AddComponent<Button>().OnClick.AddListener(() => controller.PressSkillButton(1));
        var skillImage = Image(Fill(skill.SceneObject, "Image", 4), null);
        skill.SceneObject.SetActive(false);

        // Sex marks, shown by the status panel: a small emblem on the corner of its level badge, which takes
        // no taps (standing alone under the panel it looked like a button that did nothing).
        var manImage = Image(Rect(hud, "ManButton", TopLeft, new Vector2(62, -62), new Vector2(24, 24)), male);
        var womanImage = Image(Rect(hud, "WomanButton", TopLeft, new Vector2(62, -62), new Vector2(24, 24)), female);
        manImage.RaycastTarget = false;
        womanImage.RaycastTarget = false;
        var manMark = manImage.SceneObject;
        var womanMark = womanImage.SceneObject;
        manMark.SetActive(false);
        womanMark.SetActive(false);

        // The panels over the world, below the module window.
        var panelSprite = s.Picture(SpriteLibrary.PanelBackground);
        var close = Pick(s, "close");
        var below = root.Find("WindowPanel") is { } window ? window.SiblingIndex : int.MaxValue;

        var quest = Panel(root, "QuestPanel", Center, Vector2.Zero, new Vector2(620, 460), panelSprite, L("Задания"));
        UiInstaller.CloseButton(quest.SceneObject, close, controller.HideQuestPanel);
        quest.SceneObject.SetActive(false);

        var trader = Panel(root, "TraderPanel", Center, Vector2.Zero, new Vector2(660, 480), panelSprite, L("Торговец"));
        UiInstaller.CloseButton(trader.SceneObject, close, controller.HideTraderPanel);

        var drop = Panel(root, "DropPanel", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(220, 300), Pick(s, "slot"));
        Label(Fill(drop.SceneObject, "Hint", 16), L("Перетащите вещь сюда, чтобы выбросить её"), 17);

        var bag = Panel(root, "InventarPanel", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(440, 560), panelSprite, L("Инвентарь"));
        UiInstaller.CloseButton(bag.SceneObject, close, controller.ToggleInventory);

        if (below != int.MaxValue)
            foreach (var panel in new[] { quest, trader, drop, bag })
                panel.SceneObject.SiblingIndex = below++;

        return new HudWidgets
        {
            FpsText = fps,
            TargetFramePanel = target.SceneObject,
            TargetFrameImage = targetImage,
            TargetFrameNameText = targetName,
            TargetFrameLevelText = targetLevel,
            TargetFrameLifeText = lifeText,
            TargetFrameManaText = manaText,
            TargetFrameLifeLine = lifeLine,
            TargetFrameManaLine = manaLine,
            MaleTargetPicture = male,
            FemaleTargetPicture = female,
            PlayerDamagePanel = playerDamage,
            PlayerDamageText = playerDamageText,
            EnemyDamagePanel = enemyDamage,
            EnemyDamageText = enemyDamageText,
            NewExperiencePanel = experience,
            NewExperienceText = experienceText,
            NewMoneyPanel = money,
            NewMoneyText = moneyText,
            TakeItemButton = take.SceneObject,
            HotButton = hot.SceneObject,
            HotButtonImage = hotImage,
            SkillButton = skill.SceneObject,
            SkillButtonImage = skillImage,
            ManButton = manMark,
            WomanButton = womanMark,
            QuestPanel = quest.SceneObject,
            TraderPanel = trader.SceneObject,
            InventoryPanel = bag.SceneObject,
            DropPanel = drop.SceneObject,
        };
    }

    static RectTransform Bar(SceneObject parent, string name, Vector2 position, Sprite? fill, out Text text)
    {
        var back = Rect(parent, name + "Back", TopLeft, position, new Vector2(210, 16));
        Image(back, Sprite.Solid(new Color(0, 0, 0, 0.6f)), sliced: true);
        var line = Rect(back.SceneObject, name + "Line", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(210, 16));
        Image(line, fill, sliced: true);
        text = Label(Fill(back.SceneObject, name + "Text"), "", 12);
        return line;
    }

    static void Widen(RectTransform line, float width)
    {
        line.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        if (line.SceneObject.Parent?.GetComponent<RectTransform>() is { } back) back.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
    }

    static (SceneObject Panel, Text Text) Floating(SceneObject parent, string name, Vector2 position, Color color)
    {
        var panel = Rect(parent, name + "Panel", Center, position, new Vector2(240, 48));
        var text = Label(Fill(panel.SceneObject, name + "Text"), "", 32, TextAnchor.MiddleCenter, color);
        var shadow = text.SceneObject.AddComponent<Outline>();
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        return (panel.SceneObject, text);
    }
}
