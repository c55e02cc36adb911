using Kez.Game.WebApi;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's interface: the canvas with its holder of world clicks, the sprite store, the menu
/// controller with the popup dialog and the HUD panels it toggles, and the module window.
/// </summary>
public sealed class UiInstaller
{
    readonly Translator? translator;

    UiInstaller(EngineRuntime runtime) => translator = runtime.GetService<Translator>();

    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    /// <summary>The popup dialog draws above the HUD and windows that any installer adds, below the screen covers.</summary>
    public const int CanvasOrder = 10, PopupCanvasOrder = 50;

    static Canvas NewCanvas(EngineRuntime rt, string name, int order)
    {
        var canvas = Canvas.Create(rt, name, order);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static void Build(WorldContext c) => new UiInstaller(c.Runtime).BuildAll(c);

    void BuildAll(WorldContext c)
    {
        var rt = c.Runtime;
        var root = NewCanvas(rt, "Canvas", CanvasOrder).SceneObject;
        var clicks = root.AddComponent<CanvasController>();

        var sprites = root.AddComponent<SpriteLibrary>();
        sprites.Fonts = [Font.Default];
        sprites.Sprites = UiArt.Sprites();
        BuildTemplates(root, sprites);

        var menu = root.AddComponent<MenuController>();
        menu.Cursor = Pick(sprites, "cursor");
        BuildHud(root, menu, sprites);
        BuildPanels(root, menu, sprites);
        var window = BuildWindow(root, sprites, clicks);
        var popupCanvas = NewCanvas(rt, "PopupCanvas", PopupCanvasOrder).SceneObject;
        BuildPopup(popupCanvas, menu, sprites);
        c.Canvas = root;
        c.Hud = root.Find("HUD");
        c.PopupCanvas = popupCanvas;

        c.Provide<IPopups>(menu);
        c.Provide<ISprites>(sprites);
        c.Provide<IWorldClicks>(clicks);
        c.Provide<IModuleWindow>(window);
        // Still under their own types while the features that read them convert.
        c.Provide(menu);
        c.Provide(sprites);
        c.Provide(clicks);
        c.Provide(window);
    }

    /// <summary>
    /// The web API client's reconnect message, in the popup dialog: a failing connection shows it with its try
    /// count, the first success takes it down. A step of its own, after both the interface and the client.
    /// </summary>
    public static void ReconnectNotice(WorldContext c)
    {
        var popups = c.Require<IPopups>();
        var api = c.Require<IWebApi>();
        api.Reconnecting += attempt => popups.ShowPopup("message", "none", false,
            WebApiClient.ReconnectTitleText(attempt), WebApiClient.ReconnectText, 0);
        api.Reconnected += popups.ClosePopup;
    }

    static Sprite? Pick(SpriteLibrary s, string name) => Array.Find(s.Sprites, p => p.Name == name);

    string L(string russian) => translator?.Translate(russian) ?? russian;

    // ---- HUD ----------------------------------------------------------------------------------------

    void BuildHud(SceneObject root, MenuController menu, SpriteLibrary s)
    {
        var hud = Fill(root, "HUD").SceneObject;

        menu.FpsText = Label(hud, "FpsText", TopRight, new Vector2(-12, -8), new Vector2(140, 24), "FPS: ", 16, TextAnchor.MiddleRight);

        // The target frame: portrait, name, level and two bars.
        var target = Panel(hud, "UserlinesPanel", TopCenter, new Vector2(0, -10), new Vector2(300, 78), s.Sprites[SpriteLibrary.PanelBackground]);
        menu.TargetFramePanel = target.SceneObject;
        menu.MaleTargetPicture = Pick(s, "user_m");
        menu.FemaleTargetPicture = Pick(s, "user_w");
        menu.TargetFrameImage = Image(Rect(target.SceneObject, "Image", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(56, 56)), menu.MaleTargetPicture);
        menu.TargetFrameNameText = Label(target.SceneObject, "NameText", TopLeft, new Vector2(74, -8), new Vector2(160, 22), "", 17, TextAnchor.MiddleLeft, UiArt.Gold);
        menu.TargetFrameLevelText = Label(target.SceneObject, "LevelText", TopRight, new Vector2(-10, -8), new Vector2(60, 22), "", 15, TextAnchor.MiddleRight);
        menu.TargetFrameLifeLine = Bar(target.SceneObject, "HP", new Vector2(74, -34), Pick(s, "bar_hp"), out menu.TargetFrameLifeText);
        menu.TargetFrameManaLine = Bar(target.SceneObject, "MA", new Vector2(74, -54), Pick(s, "bar_ma"), out menu.TargetFrameManaText);

        // Floating numbers over the middle of the screen.
        (menu.PlayerDamagePanel, menu.PlayerDamageText) = Floating(hud, "PlayerDamage", new Vector2(120, 80), new Color(1f, 0.85f, 0.3f));
        (menu.EnemyDamagePanel, menu.EnemyDamageText) = Floating(hud, "EnemyDamage", new Vector2(-120, 40), new Color(1f, 0.5f, 0.5f));
        (menu.NewExperiencePanel, menu.NewExperienceText) = Floating(hud, "NewOput", new Vector2(0, 140), new Color(0.6f, 0.9f, 1f));
        (menu.NewMoneyPanel, menu.NewMoneyText) = Floating(hud, "NewMoney", new Vector2(0, 180), UiArt.Gold);

        // Action buttons at the bottom right, around the jump button of the touch controls: the bag above
        // it, the pick-up, item and skill buttons to its left.
        Button(hud, "InventarButton", BottomRight, new Vector2(-16, 186), new Vector2(120, 48), s.Sprites[0], L("Сумка"), menu.ToggleInventory, 20);
        // Its action, taking the item in reach, comes with the world's items.
        var take = Button(hud, "TakethingButton", BottomRight, new Vector2(-184, 110), new Vector2(120, 52), s.Sprites[1], L("Взять"), null, 20);
        menu.TakeItemButton = take.SceneObject;
        menu.TakeItemButton.SetActive(false);

        var hot = Rect(hud, "HotButton1", BottomRight, new Vector2(-184, 24), new Vector2(64, 64));
        Image(hot, s.Sprites[13], sliced: true);
        hot.SceneObject.AddComponent<Button>();
        menu.HotButton1 = hot.SceneObject;
        menu.HotButton1Image = Image(Fill(hot.SceneObject, "Image", 6), null);
        menu.HotButton1.SetActive(false);

        var skill = Rect(hud, "SkillButton1", BottomRight, new Vector2(-258, 24), new Vector2(64, 64));
        Image(skill, s.Sprites[13], sliced: true);
        skill.SceneObject.AddComponent<Button>();
        menu.SkillButton1 = skill.SceneObject;
        menu.SkillButton1Image = Image(Fill(skill.SceneObject, "Image", 4), null);
        menu.SkillButton1.SetActive(false);

        // Sex marks beside the status panel, shown by it.
        menu.ManButton = Image(Rect(hud, "ManButton", TopLeft, new Vector2(12, -96), new Vector2(32, 32)), Pick(s, "user_m")).SceneObject;
        menu.WomanButton = Image(Rect(hud, "WomanButton", TopLeft, new Vector2(12, -96), new Vector2(32, 32)), Pick(s, "user_w")).SceneObject;
        menu.ManButton.SetActive(false);
        menu.WomanButton.SetActive(false);
    }

    RectTransform Bar(SceneObject parent, string name, Vector2 position, Sprite? fill, out Text? text)
    {
        var back = Rect(parent, name + "Back", TopLeft, position, new Vector2(210, 16));
        Image(back, Sprite.Solid(new Color(0, 0, 0, 0.6f)), sliced: true);
        var line = Rect(back.SceneObject, name + "Line", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(210, 16));
        Image(line, fill, sliced: true);
        text = Label(Fill(back.SceneObject, name + "Text"), "", 12);
        return line;
    }

    (SceneObject Panel, Text Text) Floating(SceneObject parent, string name, Vector2 position, Color color)
    {
        var panel = Rect(parent, name + "Panel", Center, position, new Vector2(240, 48));
        var text = Label(Fill(panel.SceneObject, name + "Text"), "", 32, TextAnchor.MiddleCenter, color);
        var shadow = text.SceneObject.AddComponent<Outline>();
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        return (panel.SceneObject, text);
    }

    // ---- Windows the menu controller shows and hides --------------------------------------------------

    void BuildPanels(SceneObject root, MenuController menu, SpriteLibrary s)
    {
        var panelSprite = s.Sprites[SpriteLibrary.PanelBackground];
        var close = Pick(s, "close");

        var quest = Panel(root, "QuestPanel", Center, Vector2.Zero, new Vector2(620, 460), panelSprite, L("Задания"));
        CloseButton(quest.SceneObject, close, menu.HideQuestPanel);
        menu.QuestPanel = quest.SceneObject;
        quest.SceneObject.SetActive(false);

        var trader = Panel(root, "TraderPanel", Center, Vector2.Zero, new Vector2(660, 480), panelSprite, L("Торговец"));
        CloseButton(trader.SceneObject, close, menu.HideTraderPanel);
        menu.TraderPanel = trader.SceneObject;

        var drop = Panel(root, "DropPanel", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(220, 300), Pick(s, "slot"));
        Label(Fill(drop.SceneObject, "Hint", 16), L("Перетащите вещь сюда, чтобы выбросить её"), 17);
        menu.DropPanel = drop.SceneObject;

        var bag = Panel(root, "InventarPanel", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(440, 560), panelSprite, L("Инвентарь"));
        CloseButton(bag.SceneObject, close, menu.ToggleInventory);
        menu.InventoryPanel = bag.SceneObject;
    }

    void CloseButton(SceneObject parent, Sprite? sprite, Action onClick)
    {
        var rt = Rect(parent, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(34, 34));
        Image(rt, sprite);
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(onClick);
    }

    ModuleWindow BuildWindow(SceneObject root, SpriteLibrary s, IWorldClicks clicks)
    {
        var window = root.AddComponent<ModuleWindow>();
        // Vertical positions are offsets of the window's top from the top of the screen.
        var rt = Panel(root, "WindowPanel", TopCenter, new Vector2(0, ModuleWindow.FullTop), new Vector2(760, ModuleWindow.FullHeight), s.Sprites[SpriteLibrary.PanelBackground]);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ModuleWindow.FullHeight;
        window.Install(rt.SceneObject, clicks);
        CloseButton(rt.SceneObject, Pick(s, "close"), window.WindowClose);
        Fill(rt.SceneObject, "Content", 16);
        rt.SceneObject.SetActive(false);
        return window;
    }

    // ---- The popup dialog ---------------------------------------------------------------------------

    public const float PopupWidth = 580, PopupHeight = 380;

    /// <summary>The popup dialog of a menu controller, covering its parent.</summary>
    public static void BuildPopup(SceneObject root, MenuController menu, SpriteLibrary s) => new UiInstaller(root.Runtime).Popup(root, menu, s);

    void Popup(SceneObject root, MenuController menu, SpriteLibrary s)
    {
        // A dim layer over the whole screen keeps clicks away from what lies behind the dialog.
        var layer = Fill(root, "PopupPanel");
        Image(layer, Pick(s, "dim"), sliced: true);
        menu.PopupPanel = layer.SceneObject;

        var box = Panel(layer.SceneObject, "Dialog", Center, Vector2.Zero, new Vector2(PopupWidth, PopupHeight), s.Sprites[SpriteLibrary.PanelBackground]);
        var d = box.SceneObject;

        menu.PopupTitle = Label(d, "Title", TopCenter, new Vector2(0, -14), new Vector2(PopupWidth - 90, 36), "", 22, TextAnchor.MiddleCenter, UiArt.Gold);
        menu.PopupTitle.Wrap = false;
        var description = Label(d, "Description", TopCenter, new Vector2(0, -58), new Vector2(PopupWidth - 60, 124), "", 19, TextAnchor.UpperCenter);
        description.Wrap = true;
        menu.PopupDescription = description;

        var closeRt = Rect(d, "CloseButton", TopRight, new Vector2(-10, -10), new Vector2(34, 34));
        Image(closeRt, Pick(s, "close"));
        closeRt.SceneObject.AddComponent<Button>().OnClick.AddListener(menu.ClosePopup);
        menu.PopupCloseButton = closeRt.SceneObject;

        // The coin row, with its price caption in front (hidden with the row).
        var coins = Rect(d, "Money", TopCenter, new Vector2(0, -190), new Vector2(360, 32));
        var row = coins.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        menu.PopupMoneyText = Label(coins.SceneObject, "MoneyText", Center, Vector2.Zero, new Vector2(90, 32), L("Цена:"), 19, TextAnchor.MiddleRight, UiArt.Gold).SceneObject;
        Coin(coins.SceneObject, "Gold", Pick(s, "gold"));
        Coin(coins.SceneObject, "Silver", Pick(s, "silver"));
        Coin(coins.SceneObject, "Copper", Pick(s, "copper"));
        menu.PopupMoney = coins.SceneObject;

        BuildSlider(d, menu, s);
        BuildButtons(d, menu, s);
        layer.SceneObject.SetActive(false);
    }

    void Coin(SceneObject row, string name, Sprite? icon)
    {
        var rt = Rect(row, name, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(66, 32));
        var text = Label(rt, "0", 19, TextAnchor.MiddleRight);
        text.RaycastTarget = false;
        Image(Rect(rt.SceneObject, "Icon", new Vector2(1, 0.5f), new Vector2(26, 0), new Vector2(24, 24)), icon);
    }

    void BuildSlider(SceneObject dialog, MenuController menu, SpriteLibrary s)
    {
        var block = Rect(dialog, "SliderBlock", TopCenter, new Vector2(0, -232), new Vector2(500, 64)).SceneObject;
        menu.PopupSlider = block;

        var track = Rect(block, "Slider", BottomCenter, new Vector2(0, 4), new Vector2(340, 22));
        Image(track, Sprite.Solid(new Color(0.05f, 0.04f, 0.03f, 0.9f)), sliced: true);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fillArea = Fill(track.SceneObject, "Fill Area", 3);
        var fill = Fill(fillArea.SceneObject, "Fill");
        Image(fill, Pick(s, "bar_ma"), sliced: true);
        slider.FillRect = fill;
        var handleArea = Fill(track.SceneObject, "Handle Slide Area");
        var handle = Rect(handleArea.SceneObject, "Handle", Center, Vector2.Zero, new Vector2(30, 30));
        Image(handle, Sprite.Circle(30, UiArt.Gold));
        slider.HandleRect = handle;
        // The slider stretches the handle over the track's height; it stands out by 4 above and below.
        handle.SizeDelta = new Vector2(30, 8);
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(menu.ChangePopupSlider);

        Label(block, "SliderMinText", BottomLeft, new Vector2(0, 2), new Vector2(56, 26), "", 17, TextAnchor.MiddleRight);
        Label(block, "SliderMaxText", BottomRight, new Vector2(0, 2), new Vector2(56, 26), "", 17, TextAnchor.MiddleLeft);
        menu.PopupSliderValue = Label(block, "SliderText", TopCenter, Vector2.Zero, new Vector2(120, 30), "", 22, TextAnchor.MiddleCenter, UiArt.Gold);
    }

    void BuildButtons(SceneObject dialog, MenuController menu, SpriteLibrary s)
    {
        var button = s.Sprites[0];
        var size = new Vector2(150, 46);

        var ok = Rect(dialog, "ButtonsOk", BottomCenter, new Vector2(0, 22), new Vector2(PopupWidth - 40, 46)).SceneObject;
        Button(ok, "Ok", Center, Vector2.Zero, size, button, L("Ok"), () => menu.PopupResult(true), 20);
        menu.PopupButtonsOk = ok;

        var yesNo = Rect(dialog, "ButtonsYesNo", BottomCenter, new Vector2(0, 22), new Vector2(PopupWidth - 40, 46)).SceneObject;
        Button(yesNo, "Yes", Center, new Vector2(-90, 0), size, s.Sprites[1], L("Да"), () => menu.PopupResult(true), 20);
        Button(yesNo, "No", Center, new Vector2(90, 0), size, button, L("Нет"), () => menu.PopupResult(false), 20);
        menu.PopupButtonsYesNo = yesNo;

        // Five named buttons in a row; hidden ones leave no gap.
        var names = Rect(dialog, "ButtonsNames", BottomCenter, new Vector2(0, 22), new Vector2(PopupWidth - 30, 46));
        var row = names.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildControlWidth = false;
        var buttons = new SceneObject[5];
        for (var i = 0; i < buttons.Length; i++)
        {
            var number = i + 1;
            buttons[i] = Button(names.SceneObject, "Button" + Numbers.Format(number), Center, Vector2.Zero, new Vector2(106, 46), button, "", () => menu.PopupResultNames(number), 14).SceneObject;
        }
        menu.PopupButtons = buttons;
        menu.PopupButtonsNames = names.SceneObject;
    }

    // ---- Templates the page builder copies ----------------------------------------------------------

    void BuildTemplates(SceneObject root, SpriteLibrary s)
    {
        var holder = root.CreateChild("Templates");
        holder.AddComponent<RectTransform>();
        holder.SetActive(false);
        Pages.PageTemplateArt.Build(holder, s);
    }
}
