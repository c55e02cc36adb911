/*
 * Builds the chat's scene objects in one pass: Build takes the services from the WorldContext,
 * creates the ChatController and lets the helpers fill it with the texts, fields and objects it is
 * to drive. Data goes into the controller by assignment, and control comes back through listeners
 * that call its methods. Texts load before any caption is translated, and the tab colours are set
 * before the window reads them. Pieces such as the window, the action button and the preset
 * markers are wired first and left switched off. Routes stands apart from the controller and ties
 * popup answers to web tasks and the browser.
 */
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Sky;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.World;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Chat;

/// <summary>
/// The chat's part of the world scene: the two preview lines and the online count at the bottom left, the
/// chat window with its tabs, lines, addressee and message fields, the universal action button, the route
/// marker templates and the preset markers in the world, and the answers of the server messages' popups.
/// </summary>
public static class ChatInstaller
{
    /// <summary>
    /// Serves twice in LoadTexts: it gives the path of the file to read and is the name passed to
    /// the translator with the text.
    /// </summary>
    public const string LocalizationResource = "LocalizeChat";

    /// <summary>The preset markers' places (kind 100, 101...): the town's first market and its chest.</summary>
    public static readonly Vector3[] PresetMarkerPlaces = [WorldPlaces.Market1, WorldPlaces.Chest];

    static readonly Color onlineGreen = new(0.4f, 0.9f, 0.4f), noticeOrange = new(1f, 0.6f, 0.15f);

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        var api = c.Require<IWebApi>();
        var popups = c.Require<IPopups>();
        var window = c.Require<IModuleWindow>();
        var sprites = c.Require<ISprites>();
        // Checked before anything is loaded or created, so a wrong installer order stops here and
        // leaves no half-built chat.
        var canvas = c.Canvas ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the chat needs the interface canvas, which the interface installer makes.");
        // Has to come before the helpers: they translate captures of Russian text once, while the
        // widgets are made, so texts loaded later would not reach those captions.
        LoadTexts(rt, translator);
        // The previews and the action button go under the HUD when there is one; the chat window
        // is put on the canvas in either case.
        var hud = c.Hud ?? canvas;
        string L(string russian) => translator.Translate(russian);

        var commands = c.Provide(new ChatCommands(api, popups, window, c.Require<IWeather>()));
        var chat = canvas.AddComponent<ChatController>();
        chat.Install(commands, api, sprites);
        c.Provide(chat);
        chat.Player = c.LocalFigure;
        // Both tab colours must be set before Window runs, because it paints the three tab labels
        // with them.
        chat.TabActiveColor = UiArt.Gold;
        chat.TabInactiveColor = new Color(0.62f, 0.58f, 0.5f);

        Preview(hud, chat, sprites, L);
        Window(canvas, chat, sprites, L);
        ActionButton(hud, chat, sprites, window);
        Markers(rt, chat);
        Routes(popups, api, rt);
    }

    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        // A file that cannot be read costs a warning and the build goes on, with captions being
        // whatever Translate gives for the Russian text. Exceptions of other types are not caught
        // and stop Build.
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the chat texts could not be read ({e.Message}).");
        }
    }

    // ---- Previews and the online count ----------------------------------------------------------------

    public const float Left = 250f, PreviewHeight = 62f, PreviewWidth = 500f;

    static void Preview(SceneObject hud, ChatController chat, ISprites s, Func<string, string> L)
    {
        var box = Rect(hud, "ChatPreview", BottomLeft, new Vector2(Left, 14), new Vector2(PreviewWidth, PreviewHeight));
        Image(box, Sprite.Solid(new Color(0f, 0f, 0f, 0.45f)), sliced: true);
        // A tap on the previews opens the chat.
        box.SceneObject.AddComponent<Button>().OnClick.AddListener(chat.OpenChat);

        // The two lines start 6 and 32 below the top and are 24 high, so they take 6 to 30 and 32
        // to 56 of the box's 62.
        chat.PreviewNextToLast = PreviewLine(box.SceneObject, "PreviewText1", -6);
        chat.PreviewLast = PreviewLine(box.SceneObject, "PreviewText2", -32);

        // The mark's right edge lies 44 from the box's right side, which is where the count begins
        // (6 + 38), so the two read as one item.
        Label(box.SceneObject, "OnlineMark", TopRight, new Vector2(-44, -4), new Vector2(18, 22), "●", 14, TextAnchor.MiddleCenter, onlineGreen);
        chat.OnlineCountText = Label(box.SceneObject, "OnlineCount", TopRight, new Vector2(-6, -4), new Vector2(38, 22), "0", 15, TextAnchor.MiddleLeft, onlineGreen);
        chat.OnlineCountText.SupportRichText = false;

        var notice = Label(box.SceneObject, "ClanNotice", TopRight, new Vector2(-8, -32), new Vector2(56, 24), "★ " + L("Клан"), 14, TextAnchor.MiddleRight, noticeOrange);
        chat.ClanNoticeMarker = notice.SceneObject;
        notice.SceneObject.SetActive(false);
    }

    static Text PreviewLine(SceneObject box, string name, float top)
    {
        // The width is 500 - 80 = 420 from an offset of 10, so a line ends at 430. The 70 left
        // over hold the online count and the clan notice, which needs 8 + 56 = 64.
        var t = Label(box, name, TopLeft, new Vector2(10, top), new Vector2(PreviewWidth - 80, 24), "", 15, TextAnchor.MiddleLeft);
        // Without wrapping, and clipped, a long message is cut at the label's edge instead of
        // running into the other line or under the count.
        t.Wrap = false;
        t.ClipToRect = true;
        return t;
    }

    // ---- The chat window --------------------------------------------------------------------------------

    public const float WindowWidth = 560f, WindowHeight = 410f;

    static void Window(SceneObject canvas, ChatController chat, ISprites s, Func<string, string> L)
    {
        // The bottom edge is at 14 + 62 + 8 = 84, which leaves a gap of 8 above the previews.
        // Changing PreviewHeight moves the window with it.
        var window = Panel(canvas, "ChatWindow", BottomLeft, new Vector2(Left, 14 + PreviewHeight + 8), new Vector2(WindowWidth, WindowHeight),
            s.Picture(SpriteLibrary.PanelBackground)).SceneObject;
        chat.ChatWindow = window;

        // Tabs along the top: general, trade, clan.
        string[] captions = ["Общий", "Торговля", "Клан"];
        var labels = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // Each click handler needs its own copy. The loop variable is shared by the lambdas
            // and ends at 3, so capturing it and adding 1 on the click would send 4 from each tab.
            var tab = i + 1;
            // The tabs start at 12, 130 and 248: a width of 112 plus a gap of 6 makes the step of
            // 118.
            var b = Button(window, "TabButton" + Numbers.Format(tab), TopLeft, new Vector2(12 + i * 118, -10), new Vector2(112, 32),
                s.Picture(0), L(captions[i]), () => chat.TabButton(tab), 16);
            // Relies on the button helper naming its caption child "Text"; the null checks are
            // suppressed, so another name would fail here.
            labels[i] = b.SceneObject.Find("Text")!.GetComponent<Text>()!;
            labels[i].Color = tab == chat.Tab ? chat.TabActiveColor : chat.TabInactiveColor;
        }
        (chat.TabLabel1, chat.TabLabel2, chat.TabLabel3) = (labels[0], labels[1], labels[2]);

        var close = Rect(window, "CloseButton", TopRight, new Vector2(-10, -10), new Vector2(32, 32));
        // The sprite is found by name. With no match the image gets null, as the action button's
        // icon does, and the close button is still made and wired.
        Image(close, s.Sprites.FirstOrDefault(p => p.Name == "close"));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(chat.CloseChat);

        // The lines: a view of the fixed height the following rule assumes, its content as tall as the text.
        var view = Rect(window, "ChatView", TopLeft, new Vector2(12, -50), new Vector2(WindowWidth - 24, ChatController.ViewHeight));
        Image(view, Sprite.Solid(new Color(0.05f, 0.04f, 0.03f, 0.92f)), sliced: true);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = view;

        var content = view.SceneObject.CreateChild("Content").AddComponent<RectTransform>();
        // The anchors stretch the content across the view's width and pin it to the top edge. With
        // the pivot at the top as well, added text makes it grow downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // With stretched anchors a zero width delta means exactly as wide as the view; the height
        // is left to the size fitter below.
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var text = content.SceneObject.AddComponent<Text>();
        text.FontSize = 16;
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = true;
        text.SupportRichText = true;
        text.Color = UiArt.Parchment;
        text.LineSpacing = 1.05f;
        // Takes the height from the wrapped text, which gives the scroll view its range. It needs
        // the width to be fixed by the anchors first.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        content.SceneObject.AddComponent<ChatLink>().Install(chat);
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(chat.OnScrollChange);
        chat.Content = content;
        chat.MessagesText = text;

        // The top is 44 above the view's lower edge and the button is 36 high, so it floats 8
        // above that edge. It follows ViewHeight if that changes.
        var down = Button(window, "ToBottomButton", TopRight, new Vector2(-22, -50 - ChatController.ViewHeight + 44), new Vector2(36, 36),
            s.Picture(1), "↓", chat.ScrollToEndButton, 20);
        chat.ToBottomButton = down.SceneObject;
        down.SceneObject.SetActive(false);

        // The input line: addressee, message, send.
        chat.AddresseeInput = Input(window, "ToInput", new Vector2(12, 14), new Vector2(150, 40), L("Кому"), 20, s);
        // The width is 560 - 170 - 104 = 286, so the field ends at 456, just short of the send
        // button, which starts at 560 - 12 - 88 = 460.
        chat.MessageInput = Input(window, "MessageInput", new Vector2(170, 14), new Vector2(WindowWidth - 170 - 104, 40), L("Сообщение"), 200, s);
        // Submitting the field and pressing the send button run the same method; the submitted
        // text is dropped because SendLine takes no argument.
        chat.MessageInput.OnSubmit.AddListener(_ => chat.SendLine());
        Button(window, "SendButton", BottomRight, new Vector2(-12, 14), new Vector2(88, 40), s.Picture(1), L("Отправить"), chat.SendLine, 15);

        window.SetActive(false);
    }

    /// <summary>
    /// Makes one field at the parent's bottom left. The text and the hint fill the same area with
    /// the same inset of 8, so the hint stands where the typing will appear.
    /// </summary>
    static InputField Input(SceneObject parent, string name, Vector2 position, Vector2 size, string placeholder, int limit, ISprites s)
    {
        var rt = Rect(parent, name, BottomLeft, position, size);
        var bg = Image(rt, s.Picture(13), sliced: true);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var text = Label(Fill(rt.SceneObject, "Text", 8), "", 16, TextAnchor.MiddleLeft, Color.White);
        // What the player types shows as typed: no markup.
        text.SupportRichText = false;
        text.Wrap = false;
        var hint = Label(Fill(rt.SceneObject, "Placeholder", 8), placeholder, 15, TextAnchor.MiddleLeft, new Color(0.6f, 0.57f, 0.5f));
        hint.FontStyle = FontStyle.Italic;
        hint.SupportRichText = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = UiArt.Gold;
        field.CharacterLimit = limit;
        return field;
    }

    // ---- The universal action button ----------------------------------------------------------------------

    static void ActionButton(SceneObject hud, ChatController chat, ISprites s, IModuleWindow window)
    {
        var rt = Rect(hud, "Unibutton", new Vector2(1, 0.5f), new Vector2(-16, 60), new Vector2(150, 48));
        Image(rt, s.Picture(0), sliced: true);
        var button = rt.SceneObject.AddComponent<Button>();
        // It opens the character's main page in the module window.
        button.OnClick.AddListener(() => window.WindowOpen("main"));
        // Icon and label start empty and the button hidden; the controller holds all three. The
        // icon spans 8 to 40 and the label 46 to 146 of the width of 150.
        chat.UnibuttonIcon = Image(Rect(rt.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32)), null);
        chat.UnibuttonLabel = Label(rt.SceneObject, "Label", new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(100, 40), "", 16, TextAnchor.MiddleLeft, Color.White);
        chat.UnibuttonLabel.SupportRichText = false;
        chat.Unibutton = rt.SceneObject;
        rt.SceneObject.SetActive(false);
    }

    // ---- Route marker templates and presets -------------------------------------------------------------

    static void Markers(EngineRuntime rt, ChatController chat)
    {
        var root = rt.CreateObject("ChatMarkers");
        chat.MarkerParent = root;
        var templates = root.CreateChild("Templates");
        // The parent is switched off, not the beacons in it, so the templates stay unseen while
        // their own active flags remain on.
        templates.SetActive(false);
        // The order of adding sets the index: the route marker is 0 and the quest marker 1.
        chat.MarkerTemplates.Add(Beacon(templates, "RouteMarker", new Color(1f, 0.82f, 0.3f)));
        chat.MarkerTemplates.Add(Beacon(templates, "QuestMarker", new Color(0.35f, 0.75f, 1f)));

        for (var i = 0; i < PresetMarkerPlaces.Length; i++)
        {
            // The index ties the place, the number in the name and the position in PresetMarkers
            // together. Append new places at the end, since inserting one shifts the numbers after
            // it.
            var preset = Beacon(root, "PresetMarker" + Numbers.Format(ChatController.FirstPresetKind + i), new Color(0.45f, 1f, 0.5f));
            preset.Transform.Position = PresetMarkerPlaces[i];
            preset.SetActive(false);
            chat.PresetMarkers.Add(preset);
        }
    }

    /// <summary>A glowing column a little taller than a player, with a bright ball on top, seen from afar.</summary>
    static SceneObject Beacon(SceneObject parent, string name, Color colour)
    {
        var o = parent.CreateChild(name);
        var column = o.CreateChild("Column");
        var c = column.AddComponent<MeshRenderer>();
        c.Shape = PrimitiveShape.Cylinder;
        // Unlit and free of fog, the column keeps its colour at night and at a distance; the alpha
        // of 0.7 needs the transparent flag to show.
        c.Material = new Material(colour.WithAlpha(0.7f)) { Transparent = true, Unlit = true, ReceivesFog = false };
        column.Transform.LocalScale = new Vector3(0.5f, 2.5f, 0.5f);
        column.Transform.LocalPosition = new Vector3(0, 2.5f, 0);

        var tip = o.CreateChild("Tip");
        var t = tip.AddComponent<MeshRenderer>();
        t.Shape = PrimitiveShape.Sphere;
        t.Material = new Material(colour) { Unlit = true, ReceivesFog = false };
        tip.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        tip.Transform.LocalPosition = new Vector3(0, 5.6f, 0);
        return o;
    }

    // ---- Answers of the poll's popups -----------------------------------------------------------------------

    /// <summary>
    /// A server message's "Ok" acknowledges it; the rate request's no acknowledges it at once, its yes asks
    /// the follow-up question; its first button opens the game's store page in the browser, and either
    /// answer to it acknowledges the request.
    /// </summary>
    static void Routes(IPopups menu, IWebApi api, EngineRuntime rt)
    {
        // Starts the save as a task and returns at once, so the popup's handler does not wait for
        // the server.
        void Acknowledge(int id) => api.StartTask(PopupCommands.SavePopupMessage(api, id));
        menu.SetPopupNamesRoute("popup_mess", (id, button) =>
        {
            // Any other button leaves the message unacknowledged.
            if (button == 1) Acknowledge(id);
        });
        // A yes does not acknowledge yet; that waits for the answer to the follow-up. Both rate
        // routes ignore the id they are handed and send the fixed RateRequestId, 7.
        menu.SetPopupRoute("rate_popup", (_, yes) =>
        {
            if (!yes) Acknowledge(ServerPopup.RateRequestId);
            else menu.ShowPopup("rate_close", "names", false, "Всего одна минута вашего времени",
                "Оцените игру, напишите свои пожелания и предложения.", 0, 0, ["Оценить игру", "Нет"]);
        });
        // This name must equal the one the yes branch gives ShowPopup, or the follow-up's answer
        // would not arrive here and the request would stay unacknowledged.
        menu.SetPopupNamesRoute("rate_close", (_, button) =>
        {
            // Buttons count from 1 in the order of the caption list, so 1 is "Оценить игру" and 2
            // is "Нет", which skips the browser.
            if (button == 1) SystemBrowser.Of(rt).Open(GameSetup.ConfigOf(rt).StorePageAddress);
            Acknowledge(ServerPopup.RateRequestId);
        });
    }
}
