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
    // The scene's translation table, where it has one (the interface alone, in a test, shows the sources).
    readonly ITranslator? translator;

    UiInstaller(ITranslator? translator) => this.translator = translator;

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

    public static void Build(WorldContext c) => new UiInstaller(c.Has<ITranslator>() ? c.Require<ITranslator>() : null).BuildAll(c);

    void BuildAll(WorldContext c)
    {
        var rt = c.Runtime;
        var root = NewCanvas(rt, "Canvas", CanvasOrder).SceneObject;
        var clicks = root.AddComponent<CanvasController>();

        var sprites = root.AddComponent<SpriteLibrary>();
        sprites.Fonts = [Font.Default];
        sprites.Sprites = UiArt.Sprites();

        var menu = root.AddComponent<MenuController>();
        if (translator is not null) menu.Install(translator);
        menu.Cursor = Pick(sprites, "cursor");
        // The HUD's layer, which the HUD and the features fill.
        Fill(root, "HUD");
        var window = BuildWindow(root, sprites, clicks);
        var popupCanvas = NewCanvas(rt, "PopupCanvas", PopupCanvasOrder).SceneObject;
        BuildPopup(popupCanvas, menu, sprites, translator);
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
            ReconnectMessage.TitleText(attempt), ReconnectMessage.Text, 0);
        api.Reconnected += popups.ClosePopup;
    }

    static Sprite? Pick(SpriteLibrary s, string name) => Array.Find(s.Sprites, p => p.Name == name);

    string L(string russian) => translator?.Translate(russian) ?? russian;

    /// <summary>A panel's close button at its top right corner.</summary>
    public static void CloseButton(SceneObject parent, Sprite? sprite, Action onClick)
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

    /// <summary>The popup dialog of a menu controller, covering its parent, its labels in the table's language.</summary>
    public static void BuildPopup(SceneObject root, MenuController menu, SpriteLibrary s, ITranslator? translator) => new UiInstaller(translator).Popup(root, menu, s);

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
        menu.PopupMoneyText = Label(coins.SceneObject, "MoneyText", Center, Vector2.Zero, new Vector2(150, 32), L("Цена:"), 19, TextAnchor.MiddleRight, UiArt.Gold).SceneObject;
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
}
