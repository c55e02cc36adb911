/*
 * Lays out a sample screen on one scaled canvas: a login form, status bars, a bag with draggable
 * items, a chat list and a drawn mouse cursor. Build creates the canvas and backdrop, then lets
 * one method per panel fill in its own part; the panels don't depend on each other. The values
 * shown are fixed samples, and no input leaves the scene. What stays alive afterwards is a few
 * listeners and tweens, and a DemoSlot on each bag slot. The slots move item pictures between
 * themselves through the event system's drag layer and find a picture by its object name, "Image".
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Demos;

/// <summary>Every kind of widget on one canvas, with Russian text: a place to see and try the UI toolkit.</summary>
public static class UiDemoScene
{
    public const string Name = "uidemo";

    public static void Build(EngineRuntime rt)
    {
        var style = UiStyle.Default;
        var canvas = Canvas.Create(rt, "DemoCanvas");
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Halfway between following the width and following the height, so a window of another
        // shape than 1280 x 720 shares the error between both.
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.SceneObject;

        // Created before the panels so that they draw over it. The zero size doesn't matter,
        // because Stretch ties it to the canvas edges.
        var backdrop = UiFactory.Image(root, "Backdrop", Backdrop(), Vector2.Zero);
        backdrop.RectTransform.Stretch();
        backdrop.Type = ImageType.Simple;

        var title = UiFactory.Label(root, "Title", "Кез 2 — <b>набор виджетов</b> <color=#ffd24a>★</color>", new Vector2(900, 50), new Vector2(0, 320), 34, TextAnchor.MiddleCenter);
        title.SupportRichText = true;
        title.AddComponent<Shadow>().EffectDistance = new Vector2(2, 2);

        BuildLoginPanel(root, style);
        BuildStatusPanel(root, style);
        BuildInventoryPanel(rt, root, style);
        BuildChatPanel(root, style);

        // The hot spot (1, 1) is the arrow's tip, the first point of the outline in CursorPicture;
        // move both together.
        UiSystem.Of(rt).Cursor.Set(CursorPicture(), new Vector2(1, 1));
    }

    /// <summary>
    /// Positions are offsets from the panel's centre, with y upwards: in a panel 470 high the edges
    /// lie at +235 and -235, so the lowest button, centred at -188 and 40 high, ends at -208.
    /// </summary>
    static void BuildLoginPanel(SceneObject root, UiStyle style)
    {
        var panel = UiFactory.Panel(root, "LoginWindow", new Vector2(380, 470), new Vector2(-420, -30));
        var p = panel.SceneObject;
        UiFactory.Label(p, "Caption", "Вход в игру", new Vector2(340, 40), new Vector2(0, 200), 26, TextAnchor.MiddleCenter)
            .AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.6f);
        UiFactory.Label(p, "LoginLabel", "Логин", new Vector2(320, 24), new Vector2(0, 160), 16);
        var login = UiFactory.InputField(p, "inputField1", new Vector2(320, 40), new Vector2(0, 128), "Введите логин");
        login.Text = "Богатырь_77";
        UiFactory.Label(p, "PasswordLabel", "Пароль", new Vector2(320, 24), new Vector2(0, 90), 16);
        var password = UiFactory.InputField(p, "inputField2", new Vector2(320, 40), new Vector2(0, 58), "Введите пароль", password: true);
        password.Text = "секрет123";

        var group = p.AddComponent<ToggleGroup>();
        var male = UiFactory.Toggle(p, "ToggleMale", "Мужской", new Vector2(150, 28), new Vector2(-85, 10), true);
        var female = UiFactory.Toggle(p, "ToggleFemale", "Женский", new Vector2(150, 28), new Vector2(85, 10));
        // The shared group makes the two choices exclude each other. The "NewPlayer" toggle below
        // stays out of it and switches on its own.
        male.Group = group; female.Group = group;
        UiFactory.Toggle(p, "NewPlayer", "Новый игрок", new Vector2(320, 28), new Vector2(0, -26), true);

        UiFactory.Label(p, "LanguageLabel", "Язык", new Vector2(100, 36), new Vector2(-110, -70), 16);
        UiFactory.Dropdown(p, "Language", new Vector2(200, 36), new[] { "Русский", "English", "Українська" }, new Vector2(50, -70));

        var enter = UiFactory.Button(p, "EnterButton", "Войти", new Vector2(150, 46), new Vector2(-82, -130));
        var register = UiFactory.Button(p, "RegisterButton", "Регистрация", new Vector2(150, 46), new Vector2(82, -130));
        register.TargetGraphic!.Color = new Color(0.3f, 0.62f, 0.38f);
        var off = UiFactory.Button(p, "OfflineButton", "Нет связи", new Vector2(312, 40), new Vector2(0, -188));
        off.Interactable = false;
        // The shrink starts from the completion of the growth, because both tweens drive the same
        // scale. A click swells the button by 6% in 0.08 s and returns it to normal in 0.12 s.
        enter.OnClick.AddListener(() => UiTween.Scale(enter, new Vector3(1.06f, 1.06f, 1), 0.08f, complete: () => UiTween.Scale(enter, Vector3.One, 0.12f)));
    }

    static void BuildStatusPanel(SceneObject root, UiStyle style)
    {
        var panel = UiFactory.Panel(root, "StatusPanel", new Vector2(400, 220), new Vector2(10, 150));
        var p = panel.SceneObject;
        UiFactory.Label(p, "Name", "Всеслав, уровень 12", new Vector2(360, 30), new Vector2(0, 85), 20);
        // Caption and fill are passed separately and must be changed together: 340 / 500 is 0.68,
        // and 120 / 300 below is 0.4.
        Bar(p, "lifeBar", "Жизнь 340 / 500", new Vector2(0, 48), new Color(0.85f, 0.22f, 0.22f), 0.68f);
        Bar(p, "manaBar", "Мана 120 / 300", new Vector2(0, 16), new Color(0.25f, 0.45f, 0.95f), 0.4f);
        Bar(p, "oputBar", "Опыт 73%", new Vector2(0, -16), new Color(0.95f, 0.75f, 0.2f), 0.73f);
        UiFactory.Label(p, "VolumeLabel", "Громкость", new Vector2(120, 30), new Vector2(-120, -58), 16);
        var vol = UiFactory.Slider(p, "Volume", new Vector2(190, 22), new Vector2(40, -58), 0, 100, 65, true);
        var volText = UiFactory.Label(p, "VolumeValue", "65", new Vector2(40, 30), new Vector2(160, -58), 16, TextAnchor.MiddleRight);
        // The listener is added after the slider has its starting value, so the label's first text
        // is written by hand and must match that 65. The cast drops a fraction.
        vol.OnValueChanged.AddListener(v => volText.Value = Numbers.Format((int)v));

        // A cooldown: a radial fill over an icon.
        var icon = UiFactory.Image(p, "SkillIcon", Icon(Color.FromBytes(120, 70, 200)), new Vector2(44, 44), new Vector2(-160, -90));
        var cd = UiFactory.Image(icon.SceneObject, "Cooldown", null, new Vector2(44, 44), default, new Color(0, 0, 0, 0.55f));
        cd.Type = ImageType.Filled; cd.FillMethod = FillMethod.Radial360; cd.FillOrigin = 2; cd.FillAmount = 0.35f;
        var pulse = UiFactory.Label(p, "Hint", "<i>готово через 3 с</i>", new Vector2(200, 24), new Vector2(-30, -92), 14);
        // As the value runs from 0.35 to 1 over 3 s, the dark cover shrinks from 0.65 of the
        // circle to nothing, in step with the three seconds the hint names.
        UiTween.Value(pulse, 0.35f, 1f, 3f, a => cd.FillAmount = 1 - a);
    }

    /// <summary>
    /// Stacks three layers: the track, the coloured fill as its child, and the caption, added last
    /// so that the fill doesn't hide it. The fill is 4 units smaller each way than the track, which
    /// leaves a rim of 2. The fill argument is a share from 0 to 1.
    /// </summary>
    static void Bar(SceneObject parent, string name, string caption, Vector2 pos, Color color, float fill)
    {
        var style = UiStyle.Default;
        var back = UiFactory.Image(parent, name + "Back", style.Track, new Vector2(360, 26), pos, new Color(0.05f, 0.06f, 0.08f, 0.8f));
        var bar = UiFactory.Image(back.SceneObject, name, Sprite.Solid(Color.White), new Vector2(356, 22), default, color);
        bar.Type = ImageType.Filled; bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = fill;
        UiFactory.Caption(back.SceneObject, caption, 15, Color.White).AddComponent<Shadow>();
    }

    static void BuildInventoryPanel(EngineRuntime rt, SceneObject root, UiStyle style)
    {
        var panel = UiFactory.Panel(root, "InventoryWindow", new Vector2(400, 250), new Vector2(10, -145));
        var p = panel.SceneObject;
        UiFactory.Label(p, "Caption", "Сумка — перетащите предмет", new Vector2(360, 30), new Vector2(0, 100), 18);
        var gridRt = UiFactory.Rect(p, "slotsPanel", new Vector2(372, 180), new Vector2(0, -15));
        var grid = gridRt.SceneObject.AddComponent<GridLayoutGroup>();
        // Six columns fit the 372 wide area: 6 x 56 + 5 x 7 = 371, while a seventh would need 434.
        // The 18 slots therefore form three rows.
        grid.CellSize = new Vector2(56, 56);
        grid.Spacing = new Vector2(7, 7);
        grid.ChildAlignment = TextAnchor.UpperCenter;

        var slotSprite = Sprite.RoundedPanel(6, new Color(0.2f, 0.22f, 0.28f), new Color(0.45f, 0.48f, 0.58f), 1.5f, "Slot");
        var colors = new[] { Color.FromBytes(200, 60, 60), Color.FromBytes(60, 160, 90), Color.FromBytes(70, 110, 210), Color.FromBytes(220, 180, 60) };
        // A picture being dragged is moved to this layer, out of its slot and the grid, so that
        // neighbouring slots don't cover it.
        var drag = UiSystem.Of(rt).EventSystem.DragLayer;
        for (var i = 0; i < 18; i++)
        {
            // Slot names are numbers starting at 12, so the 18 slots are called 12 to 29.
            var slot = UiFactory.Image(gridRt.SceneObject, Numbers.Format(i + 12), slotSprite, new Vector2(56, 56));
            slot.SceneObject.AddComponent<DemoSlot>().DragLayer = drag;
            // Gives items to the indexes 0, 1, 6, 11 and 16 and leaves the others empty, so both
            // swapping and moving can be tried. The counts come out as 1, 4, 19, 34 and 49.
            if (i % 5 == 1 || i == 0)
            {
                // DemoSlot looks its picture up by the name "Image"; under another name the item
                // could not be dragged or swapped.
                var item = UiFactory.Image(slot.SceneObject, "Image", Icon(colors[i % colors.Length]), new Vector2(44, 44));
                // Lets the pointer pass through the picture to the slot behind it, where the drag
                // and drop handlers sit.
                item.RaycastTarget = false;
                var count = UiFactory.Label(item.SceneObject, "ResursText", Numbers.Format(i * 3 + 1), new Vector2(44, 18), new Vector2(0, -14), 13, TextAnchor.LowerRight);
                count.AddComponent<Outline>();
            }
        }
    }

    static void BuildChatPanel(SceneObject root, UiStyle style)
    {
        var view = UiFactory.ScrollView(root, "ChatView", new Vector2(400, 470), new Vector2(425, -30));
        var content = view.Content!.SceneObject;
        string[] lines =
        {
            "<color=yellow>[Система]</color> Добро пожаловать в мир Кез!",
            "<color=#7fd0ff><link=player:Ратибор>Ратибор</link></color>: Кто идёт в подземелье?",
            "<color=#ff9a6a><link=player:Милава>Милава</link></color>: Я! <b>Жду у ворот.</b>",
            "<size=22>Крупно</size> и <i>курсивом</i>, а ещё <color=lime>зелёным</color>.",
            "Длинная строка переносится по словам, если она не помещается в ширину окна чата целиком.",
            "Line in English: the quick brown fox jumps over the lazy dog.",
            "Торговец: меч +3 — <color=orange>1200</color> монет.",
            "<color=red>Внимание:</color> сервер перезапустится через 5 минут.",
            "Ещё строка, чтобы список можно было прокрутить.",
            "И ещё одна — последняя ★ ♥",
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var t = UiFactory.Label(content, "Line" + Numbers.Format(i), lines[i], new Vector2(0, 30), default, 16, TextAnchor.UpperLeft);
            t.SupportRichText = true;
            // A long line wraps to more height than the label's 30 units; overflow keeps the extra
            // rows from being cut off.
            t.VerticalOverflow = VerticalWrapMode.Overflow;
        }
        // Set once the lines exist; 1 is the top end of the scroll range, so the list opens at its
        // first line.
        view.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// The colour depends on the row alone, so 4 pixels of width are enough; dividing by 63 maps
    /// rows 0 to 63 onto 0 to 1.
    /// </summary>
    static Sprite Backdrop() => Sprite.Paint("Backdrop", 4, 64, (_, y) => Color.Lerp(new Color(0.16f, 0.2f, 0.3f), new Color(0.05f, 0.06f, 0.09f), y / 63f));

    static Sprite Icon(Color c)
    {
        var pc = new PixelCanvas(44, 44);
        // The tile is the item colour darkened to 60%; alpha is set back to 1 so that the
        // darkening can't make it see-through.
        pc.FillRoundedRect(2, 2, 40, 40, 8, (c * 0.6f) with { A = 1 });
        pc.FillCircle(22, 20, 12, c);
        pc.FillCircle(18, 16, 4, new Color(1, 1, 1, 0.6f));
        return pc.ToSprite("Icon");
    }

    static Sprite CursorPicture()
    {
        var pc = new PixelCanvas(20, 26);
        // The full arrow is painted in black first and a slightly smaller one over it, so what
        // remains visible of the first is a dark border. Points are in pixels of the 20 x 26
        // canvas.
        ReadOnlySpan<Vector2> outline = stackalloc Vector2[] { new(1, 1), new(1, 21), new(6, 16), new(10, 25), new(14, 23), new(10, 15), new(17, 15) };
        pc.FillPolygon(outline, Color.Black);
        ReadOnlySpan<Vector2> inner = stackalloc Vector2[] { new(2.5f, 4), new(2.5f, 17.5f), new(6.5f, 13.5f), new(10.5f, 22.5f), new(12, 21.8f), new(8.3f, 13.3f), new(13.5f, 13.3f) };
        pc.FillPolygon(inner, Color.FromBytes(240, 220, 160));
        return pc.ToSprite("Cursor");
    }

    /// <summary>A bag slot whose picture can be dragged onto another slot (swapping the two).</summary>
    sealed class DemoSlot : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Set by the panel builder right after the slot is created; while it is null, no drag
        /// starts.
        /// </summary>
        public RectTransform? DragLayer;
        /// <summary>
        /// Non-null only while this slot's picture is in the air. OnDrop of the receiving slot
        /// clears it, which tells OnEndDrag that the picture has found a new home.
        /// </summary>
        RectTransform? dragged;
        SceneObject? from;

        public void OnBeginDrag(PointerEventData e)
        {
            // An empty slot has no picture, so the drag carries nothing and the later handlers
            // return early.
            var pic = SceneObject.Find("Image");
            if (pic is null || DragLayer is null) return;
            dragged = pic.GetComponent<RectTransform>();
            from = SceneObject;
            pic.SetParent(DragLayer.SceneObject);
        }

        public void OnDrag(PointerEventData e)
        {
            if (dragged is not null) dragged.Position = new Vector3(e.Position, 0);
        }

        /// <summary>
        /// Runs on the slot under the pointer, not the one the drag began on, and must come before
        /// OnEndDrag. Dragging from slot 12 onto 13 puts 13's picture into 12 and 12's into 13.
        /// Dropping onto the empty slot 14 finds no picture to send back and just moves the dragged
        /// one.
        /// </summary>
        public void OnDrop(PointerEventData e)
        {
            var source = e.PointerDrag?.GetComponent<DemoSlot>();
            // Leaves when the drag came from something other than a slot, carried no picture, or
            // ended on its own slot. In the last case OnEndDrag puts the picture back.
            if (source?.dragged is not { } pic || source == this) return;
            var mine = SceneObject.Find("Image");
            mine?.SetParent(source.SceneObject, false);
            if (mine is not null) mine.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
            // Reparenting without keeping the world position, then zeroing the offset, centres the
            // picture in its new slot.
            pic.SceneObject.SetParent(SceneObject, false);
            pic.AnchoredPosition = Vector2.Zero;
            source.dragged = null;
        }

        public void OnEndDrag(PointerEventData e)
        {
            // Still holding a picture here means no other slot took it, so it returns to where it
            // came from.
            if (dragged is null || from is null) return;
            dragged.SceneObject.SetParent(from, false);
            dragged.AnchoredPosition = Vector2.Zero;
            dragged = null;
        }
    }
}
