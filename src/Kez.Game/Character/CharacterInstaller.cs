/*
 * Builds the character's share of the world scene in two steps that share state only through the
 * WorldContext. BuildRecord registers the record's owner, and Build later requires it, so
 * BuildRecord must run first. Build wires the commands to the web API, finds or creates the figure
 * and its StatusPanel, then lays out the HUD widgets and the character window. Widgets reach the
 * panel in two ways: bars, clocks, icons and marks are assigned to its properties, while text
 * lines attach a StatusLine that is bound by object name. Numbers and states are filled in by the
 * panel at run time, not here.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.WebApi;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Character;

/// <summary>
/// The character's part of the world scene: the local figure with its status panel,
/// the web API client that loads it, the status panel's widgets (bars, lines, clocks, marks, coins), the
/// character window with the stat buttons.
/// </summary>
public static class CharacterInstaller
{
    /// <summary>
    /// Serves both as the XML file's name without its extension and as the name the texts are
    /// loaded under.
    /// </summary>
    public const string LocalizationResource = "LocalizeCharacter";

    static readonly Color lifeColour = new(0.82f, 0.16f, 0.16f), manaColour = new(0.2f, 0.45f, 0.92f);
    static readonly Color experienceColour = new(0.95f, 0.75f, 0.22f), barBack = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The character's record and its owner, before the figure is built, so the features installed before
    /// the panel (the movement that holds the dead still) can follow it.
    /// </summary>
    public static void BuildRecord(WorldContext c)
    {
        // One instance is registered under both its class and its interface, so code asking for
        // either follows the same record.
        var character = new PlayerCharacter();
        c.Provide(character);
        c.Provide<ICharacter>(character);
    }

    /// <summary>
    /// Needs the web API, HUD, sprites, translator, world clicks and monster count already in the
    /// context, as well as the character from BuildRecord. It provides the commands and the panel
    /// for features installed after it.
    /// </summary>
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var character = c.Require<PlayerCharacter>();
        var api = c.Require<IWebApi>();
        var actions = c.Require<Hud.IHud>();
        var sprites = c.Require<ISprites>();
        var translator = c.Require<ITranslator>();
        var holder = c.Require<IWorldClicks>();
        LoadTexts(rt, translator);

        var commands = new CharacterCommands(api, character, actions, rt.Log, c.Require<IMonsterCount>());
        c.Provide(commands);
        c.Provide<ICharacterCommands>(commands);

        var figure = c.LocalFigure ?? Figure(rt);
        c.LocalFigure = figure;
        // A panel already on the figure is reused, so a figure that comes with one does not end up
        // with two.
        var panel = figure.GetComponent<StatusPanel>() ?? figure.AddComponent<StatusPanel>();
        // Install runs before the frame, clocks and purse below assign their widgets, so it cannot
        // count on properties such as LifeBar being set by this method.
        panel.Install(character, commands, api, actions, sprites, translator);
        c.Provide(panel);

        // The canvas and its HUD child are shared with other features: each is looked up first and
        // created only when missing, so the sort order of 10 applies only to a canvas made here.
        var canvas = rt.Find("/Canvas") ?? Canvas.Create(rt, "Canvas", sortOrder: 10).SceneObject;
        var hud = canvas.Find("HUD") ?? Fill(canvas, "HUD").SceneObject;

        // The button comes back through an out parameter because its click needs the window, which
        // is built a few lines further down.
        StatusFrame(hud, panel, sprites, out var statsButton);
        Clocks(hud, panel, actions);
        Purse(hud, panel, sprites);
        // Calling ResetAttributes only creates the task; StartTask is what runs it, on the web
        // API's component and not on the window, which starts out inactive.
        var window = CharacterWindow(canvas, panel, sprites, translator, () => api.StartTask(commands.ResetAttributes()));
        void Toggle() => ToggleWindow(window, holder, panel);
        statsButton.OnClick.AddListener(Toggle);
        // The close button is found by the name CharacterWindow gives it. Renaming it there makes
        // this lookup fail while the scene is being built.
        window.Find("CloseButton")!.GetComponent<Button>()!.OnClick.AddListener(Toggle);

        // Hands over the method itself, not a started task, so nothing is fetched at this point.
        api.SetCharacterReload(commands.LoadCharacter);
    }

    /// <summary>Adds the character window's and panel's translations to the scene's table.</summary>
    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        var path = Path.Combine(GameSetup.ResourcesDir, "localization", LocalizationResource + ".xml");
        // A missing or locked file only costs the translations: it is logged and the build goes
        // on. Other exceptions, such as one for malformed text, are not caught here and stop
        // Build.
        try { l.LoadXmlText(File.ReadAllText(path), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the character texts could not be read ({e.Message}).");
        }
    }

    /// <summary>A bare figure object when the scene has none, so the panel and the record still work.</summary>
    static SceneObject Figure(EngineRuntime rt)
    {
        rt.Log.Warning("World scene: there is no local figure; the status panel stands alone.");
        var figure = rt.CreateObject("Player");
        figure.Tag = "Player";
        return figure;
    }

    // ---- Status frame ----------------------------------------------------------------------------

    static void StatusFrame(SceneObject hud, StatusPanel panel, ISprites s, out Button statsButton)
    {
        // Offsets are measured from the anchor corner with y pointing up, so a widget hung from
        // the top edge has a negative y.
        var frame = Panel(hud, "StatusPanel", TopLeft, new Vector2(12, -10), new Vector2(340, 82), s.Picture(SpriteLibrary.PanelBackground)).SceneObject;
        // The panel lies under the rest of the HUD: the sex mark the HUD puts on the corner of its level badge shows over it.
        frame.SetAsFirstSibling();

        var badge = Rect(frame, "LevelBadge", TopLeft, new Vector2(8, -9), new Vector2(64, 64));
        Image(badge, Sprite.Circle(64, new Color(0.16f, 0.12f, 0.08f, 1f)));
        // The ring is painted at 58 because the 64-wide badge less an inset of 3 on both sides
        // leaves 58, so the picture is not rescaled.
        Image(Fill(badge.SceneObject, "Ring", 3), Ring(58, UiArt.Gold, 3f));
        Line(panel, Label(Fill(badge.SceneObject, "levelValue", 6), "", 26, TextAnchor.MiddleCenter, UiArt.Gold));

        Line(panel, Label(frame, "usernameValue", TopLeft, new Vector2(82, -6), new Vector2(180, 22), "", 17, TextAnchor.MiddleLeft, UiArt.Parchment));

        panel.LifeBar = Bar(panel, frame, "Life", new Vector2(82, -31), new Vector2(246, 15), lifeColour, "lifeValue");
        panel.ManaBar = Bar(panel, frame, "Mana", new Vector2(82, -49), new Vector2(246, 13), manaColour, "manaValue");
        // This bar is 196 wide where the others are 246: it ends at 82 + 196 = 278, leaving room
        // for the label at 282. It passes no line name, since that label is held by the panel
        // directly instead of being bound by name.
        panel.ExperienceBar = Bar(panel, frame, "Oput", new Vector2(82, -66), new Vector2(196, 9), experienceColour, null);
        panel.ExperienceLabel = Label(frame, "OputText", TopLeft, new Vector2(282, -62), new Vector2(54, 16), "", 12, TextAnchor.MiddleRight, experienceColour);

        // The stat points button opens the character window; its mark shows while points are unspent.
        var stats = Rect(frame, "StatsButton", TopRight, new Vector2(-8, -5), new Vector2(24, 24));
        panel.StatsImage = Image(stats, s.Picture(SpriteLibrary.PointsNone));
        statsButton = stats.SceneObject.AddComponent<Button>();
        statsButton.TargetGraphic = panel.StatsImage;
        panel.StatsMark = Mark(stats.SceneObject, "StatsMark");

        // Only a picture and a mark are made here; unlike the stats image beside it, it gets no
        // button and no click handler.
        var skills = Rect(frame, "SkillsImage", TopRight, new Vector2(-38, -5), new Vector2(24, 24));
        panel.SkillsImage = Image(skills, s.Picture(SpriteLibrary.PointsNone), new Color(0.75f, 0.85f, 1f));
        panel.SkillsMark = Mark(skills.SceneObject, "SkillsMark");
    }

    /// <summary>
    /// Makes a back plate, a fill inset by 1 and, when a line name is given, a bound text added
    /// after the fill so that it draws over it. The line name becomes the object's name and so
    /// selects the value shown. Returns the fill, whose FillAmount is the bar's length; it starts
    /// empty.
    /// </summary>
    static Image Bar(StatusPanel panel, SceneObject parent, string name, Vector2 position, Vector2 size, Color colour, string? line)
    {
        var back = Rect(parent, name + "Back", TopLeft, position, size);
        Image(back, Sprite.RoundedPanel(3, barBack), sliced: true);
        var fill = Image(Fill(back.SceneObject, name + "Bar", 1), barSprite, colour);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        if (line is not null)
        {
            // The font size follows the bar's height: 13 for the life bar's 15, 11 for the mana
            // bar's 13.
            var t = Label(Fill(back.SceneObject, line), "", size.Y - 2, TextAnchor.MiddleCenter, Color.White);
            t.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.7f);
            Line(panel, t);
        }
        return fill;
    }

    /// <summary>A small green dot in the corner of a button.</summary>
    static SceneObject Mark(SceneObject parent, string name)
    {
        // The positive offset pushes the dot 5 units beyond the button's top right corner, so it
        // overlaps the edge. It starts hidden until something activates it.
        var m = Rect(parent, name, TopRight, new Vector2(5, 5), new Vector2(11, 11));
        Image(m, Sprite.Circle(12, new Color(0.45f, 1f, 0.4f)));
        m.SceneObject.SetActive(false);
        return m.SceneObject;
    }

    /// <summary>Makes a text widget a panel line named by its object ("silaValue" shows "sila").</summary>
    static Text Line(StatusPanel panel, Text t)
    {
        // Returns the same text so the call can wrap a label's creation. The object must already
        // have its final name, because that name picks the value.
        t.SceneObject.AddComponent<StatusLine>().Install(panel);
        return t;
    }

    // ---- Countdowns ----------------------------------------------------------------------------

    static void Clocks(SceneObject hud, StatusPanel panel, Hud.IHud actions)
    {
        // The marks and their clocks stand in a row beside the status panel's top edge, as the panel's own
        // state: away from the HUD's buttons below it, so that no mark looks like one of them. They take no taps.
        var row = Rect(hud, "StatusTimers", TopLeft, new Vector2(360, -12), new Vector2(300, 28)).SceneObject;

        // The row is packed by hand: chest icon at 0 and clock at 30 to 88, potion at 96 and clock
        // at 128 to 186, badge at 188 to 220, clock at 224 to 282, within the row's 300. Widening
        // one item means moving those after it.
        panel.ChestImage = Icon(row, "ChestImage", new Vector2(0, 0), ChestIcon());
        panel.ChestClock = Clock(row, "ChestTimer", new Vector2(30, 0));

        panel.PotionImage = Icon(row, "PotionImage", new Vector2(96, 0), PotionIcon());
        // The potion icon starts hidden, while the chest icon is left visible.
        panel.PotionImage.SetActive(false);
        panel.PotionClock = Clock(row, "PotionTimer", new Vector2(128, 0));

        // Both badges occupy the same place and start hidden. If both were active, x3, added
        // later, would cover x2.
        panel.ExperienceBoostX2Mark = Badge(row, "OputX2", new Vector2(188, 0), "x2", new Color(0.25f, 0.6f, 0.25f));
        panel.ExperienceBoostX3Mark = Badge(row, "OputX3", new Vector2(188, 0), "x3", new Color(0.7f, 0.35f, 0.1f));
        panel.ExperienceBoostClock = Clock(row, "OputTime", new Vector2(224, 0));

        // The button clocks sit on the HUD's action buttons.
        var hot = actions.HotButton;
        // The HUD's buttons are read once here and the clocks become their children, so the HUD
        // must have created both before Build runs.
        var skill = actions.SkillButton;
        panel.ItemButtonClock = ButtonClock(hot, "HotbtnTimer");
        panel.SkillButtonClock = ButtonClock(skill, "BtnTimer");
        panel.ClockColour = new Color(0.9f, 0.9f, 0.9f);
        panel.ActiveClockColour = new Color(1f, 0.3f, 0.25f);
        // White leaves a picture's own colours as they are; the other two tints darken it, the
        // waiting one with a slight blue cast.
        panel.WorkingTint = Color.White;
        panel.IdleTint = new Color(0.42f, 0.42f, 0.42f);
        panel.WaitingTint = new Color(0.62f, 0.62f, 0.75f);
    }

    static SceneObject Badge(SceneObject row, string name, Vector2 position, string text, Color colour)
    {
        var rt = Rect(row, name, TopLeft, position, new Vector2(32, 26));
        Image(rt, Sprite.RoundedPanel(6, colour, UiArt.Gold, 1.5f), sliced: true);
        Label(Fill(rt.SceneObject, "Text"), text, 15, TextAnchor.MiddleCenter, Color.White);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static SceneObject Icon(SceneObject row, string name, Vector2 position, Sprite sprite)
    {
        var rt = Rect(row, name, TopLeft, position, new Vector2(26, 26));
        Image(rt, sprite).RaycastTarget = false;
        return rt.SceneObject;
    }

    static Text Clock(SceneObject row, string name, Vector2 position)
    {
        var t = Label(row, name, TopLeft, position, new Vector2(58, 26), "", 15, TextAnchor.MiddleLeft, UiArt.Parchment);
        t.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.7f);
        return t;
    }

    /// <summary>
    /// Unlike the row's clocks, this one fills its button and is centred, with a heavier outline to
    /// stay readable over the button's picture.
    /// </summary>
    static Text ButtonClock(SceneObject button, string name)
    {
        var t = Label(Fill(button, name), "", 17, TextAnchor.MiddleCenter, Color.White);
        t.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.85f);
        return t;
    }

    // ---- Rubies and money --------------------------------------------------------------------

    static void Purse(SceneObject hud, StatusPanel panel, ISprites s)
    {
        // Under the frame counter, clear of the touch controls at the bottom.
        var purse = Rect(hud, "Purse", TopRight, new Vector2(-16, -38), new Vector2(300, 30));
        Image(purse, Sprite.RoundedPanel(8, new Color(0.06f, 0.05f, 0.04f, 0.7f)), sliced: true);
        var p = purse.SceneObject;
        Image(Rect(p, "RubinIcon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(22, 22)), RubyIcon());
        // A plain label, not a bound line: the panel writes to it through this property, and it
        // reads "0" until then.
        panel.RubiesLine = Label(p, "RubinLine", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(56, 26), "0", 16, TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.6f));
        panel.HudCoins = Coins(p, "MoneyActionbar", new Vector2(1, 0.5f), new Vector2(-8, 0), s);
    }

    /// <summary>A coin panel: children "Gold", "Silver" and "Copper", each a number and a coin.</summary>
    static SceneObject Coins(SceneObject parent, string name, Vector2 anchor, Vector2 position, ISprites s)
    {
        // Three cells of 62 and two gaps of 4 take 194 of the 200 width. Used for both the HUD
        // purse and the window, so a change here shows in both.
        var rt = Rect(parent, name, anchor, position, new Vector2(200, 26));
        var row = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 4;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildForceExpandWidth = false;
        // Keeps the layout group from resizing the cells; each stays 62 wide, with 38 for the
        // number and 20 for the coin.
        row.ChildControlWidth = false;
        foreach (var (coin, sprite) in new[] { ("Gold", "gold"), ("Silver", "silver"), ("Copper", "copper") })
        {
            var c = Rect(rt.SceneObject, coin, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(62, 26));
            Label(Rect(c.SceneObject, "Text", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(38, 26)), "0", 16, TextAnchor.MiddleRight, UiArt.Parchment);
            Image(Rect(c.SceneObject, "Icon", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 20)),
                s.Named(sprite));
        }
        return rt.SceneObject;
    }

    // ---- Character window ------------------------------------------------------------------------

    static readonly string[] baseStats = ["sila", "lovkost", "intelect", "udacha", "zhivuchest"];

    /// <summary>
    /// Each Param is a key, not display text: Column builds the object names from it, and the
    /// "Value" name decides which figure is shown. The braced label is the source text given to the
    /// translator.
    /// </summary>
    static readonly (string Param, string Label)[] mainLines =
    [
        ("level2", "{Уровень}"), ("oput", "{Опыт}"), ("life", "{Жизнь}"), ("mana", "{Мана}"),
        ("win", "{Победы}"), ("die", "{Смерти}"), ("up1", "{Свободные очки}"), ("obnul", "{Сбросы}"),
    ];

    /// <summary>
    /// The longest list sets the limit on height: 13 rows end at 56 + 34 + 325 = 415 below the
    /// window's top, and the potion line begins at 454. One more row fits; a second would run into
    /// it.
    /// </summary>
    static readonly (string Param, string Label)[] combatLines =
    [
        ("sila", "{Сила}"), ("lovkost", "{Ловкость}"), ("intelect", "{Интеллект}"), ("udacha", "{Удача}"),
        ("zhivuchest", "{Живучесть}"), ("uronbonus", "{Бонус урона}"), ("armorbonus", "{Броня}"),
        ("sokrush", "{Сокрушение}"), ("uvorot", "{Уворот}"), ("antikrit", "{Антикрит}"), ("antiuvorot", "{Антиуворот}"),
        ("soprotiv", "{Сопротивление магии}"), ("tochnost", "{Точность}"),
    ];

    static readonly (string Param, string Label)[] craftLines =
    [
        ("find_gold", "{Поиск золота}"), ("find_items", "{Поиск вещей}"), ("rudokop", "{Рудокоп}"),
        ("kuznec", "{Кузнец}"), ("alximik", "{Алхимик}"), ("regen_hp", "{Восстановление жизни}"),
        ("regen_ma", "{Восстановление маны}"),
    ];

    /// <summary>
    /// Shared by the columns and by the money rows placed beneath the main column, which must stay
    /// in step.
    /// </summary>
    const float rowHeight = 25;

    /// <summary>
    /// Returns the window inactive. The reset button gets its action here, but the close button
    /// gets none; Build attaches it.
    /// </summary>
    static SceneObject CharacterWindow(SceneObject canvas, StatusPanel panel, ISprites s, ITranslator t, Action reset)
    {
        var rt = Panel(canvas, "CharacterWindow", Center, new Vector2(0, -22), new Vector2(800, 540), s.Picture(SpriteLibrary.PanelBackground));
        var w = rt.SceneObject;
        Translated(t, Label(w, "Title", TopCenter, new Vector2(0, -8), new Vector2(400, 34), "", 22, TextAnchor.MiddleCenter, UiArt.Gold), "{Персонаж}");
        var close = Rect(w, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(34, 34));
        Image(close, s.Named("close"));
        close.SceneObject.AddComponent<Button>();

        Column(w, "MainColumn", new Vector2(24, -56), "{Основные}", mainLines, panel, false, s, t, 130, 90);
        // Placed where the main column's next row would be: 56 + 34 + 25 * 8 = 290 below the top.
        // The coins go one row lower, so adding to mainLines moves both down.
        Translated(t, Label(w, "MoneyLabel", TopLeft, new Vector2(24, -56 - 34 - rowHeight * mainLines.Length), new Vector2(100, rowHeight), "", 15, TextAnchor.MiddleLeft), "{Деньги}");
        panel.WindowCoins = Coins(w, "MoneyInventar", TopLeft, new Vector2(40, -56 - 34 - rowHeight * (mainLines.Length + 1)), s);

        Column(w, "CombatColumn", new Vector2(284, -56), "{Боевые}", combatLines, panel, true, s, t, 170, 40);
        Column(w, "CraftColumn", new Vector2(550, -56), "{Умения}", craftLines, panel, false, s, t, 180, 40);

        var potion = Label(w, "potionTextValue", BottomLeft, new Vector2(24, 62), new Vector2(752, 24), "", 15, TextAnchor.MiddleLeft, UiArt.Parchment);
        // Lets the potion value carry markup; the other lines do not turn this on here.
        potion.SupportRichText = true;
        Line(panel, potion);

        var resetButton = Button(w, "ResetButton", BottomRight, new Vector2(-20, 14), new Vector2(190, 38), s.Picture(0), "", reset, 16);
        Translated(t, resetButton.SceneObject.Find("Text")!.GetComponent<Text>()!, "{Сбросить очки}");
        // ToggleWindow reads the active state, so starting inactive makes the first click open the
        // window.
        w.SetActive(false);
        return w;
    }

    static void Column(SceneObject window, string name, Vector2 position, string title, (string Param, string Label)[] lines,
        StatusPanel panel, bool withButtons, ISprites s, ITranslator t, float labelWidth, float valueWidth)
    {
        // The extra 28 holds the plus button, a gap of 6 and a width of 21, and is reserved even
        // in columns without buttons. The columns thus span 24 to 272, 284 to 522 and 550 to 798
        // in a window 800 wide.
        var width = labelWidth + valueWidth + 28;
        var col = Rect(window, name, TopLeft, position, new Vector2(width, 34 + rowHeight * lines.Length)).SceneObject;
        Translated(t, Label(col, "Header", TopLeft, Vector2.Zero, new Vector2(width, 28), "", 17, TextAnchor.MiddleLeft, UiArt.Gold), title);
        for (var i = 0; i < lines.Length; i++)
        {
            var (param, label) = lines[i];
            // Rows start below the 34-high header: the first at -34, the third at -84.
            var y = -34 - rowHeight * i;
            Translated(t, Label(col, param + "Label", TopLeft, new Vector2(0, y), new Vector2(labelWidth, rowHeight), "", 14, TextAnchor.MiddleLeft), label);
            Line(panel, Label(col, param + "Value", TopLeft, new Vector2(labelWidth, y), new Vector2(valueWidth, rowHeight), "", 15, TextAnchor.MiddleRight, Color.White));
            // Only attributes in baseStats can be raised, so "sila" gets a plus button and
            // "uronbonus" in the same column does not.
            if (withButtons && Array.IndexOf(baseStats, param) >= 0)
            {
                var stat = param;
                var plus = Rect(col, param + "Plus", TopLeft, new Vector2(labelWidth + valueWidth + 6, y - 2), new Vector2(21, 21));
                // When the library has no such picture, a painted green disc takes its place so
                // the button stays visible.
                Image(plus, s.Picture(SpriteLibrary.PointsWaiting) ?? Sprite.Circle(20, new Color(0.4f, 0.9f, 0.35f)));
                plus.SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.SpendAttributePoint(stat));
            }
        }
    }

    /// <summary>
    /// Labels are created empty and their source text is registered here, which leaves the wording
    /// to the translator. Returns the text so calls can be nested.
    /// </summary>
    static Text Translated(ITranslator translator, Text t, string source)
    {
        translator.RegisterText(t, source);
        return t;
    }

    static void ToggleWindow(SceneObject window, IWorldClicks holder, StatusPanel panel)
    {
        // The new state is worked out once, before the change, so the click holder and the refresh
        // agree with what the window became.
        var open = !window.ActiveSelf;
        window.SetActive(open);
        // Every toggle makes exactly one of these calls, which keeps opens and closes paired.
        // Showing or hiding the window without going through here would break that pairing.
        if (open) holder.CanvasOpen(); else holder.CanvasClose();
        // Refreshes on opening only, after the window is active, so it does not show figures left
        // from the last time.
        if (open) panel.RefreshStatusPanel();
    }

    // ---- Pictures --------------------------------------------------------------------------------

    /// <summary>A bar's fill: a lighter band on top, so it reads as rounded; it stretches along its length.</summary>
    static readonly Sprite barSprite = Sprite.Paint("bar", 2, 12, (_, y) =>
        y < 2 ? new Color(1f, 1f, 1f) : y < 5 ? new Color(0.93f, 0.93f, 0.93f) : y < 10 ? new Color(0.8f, 0.8f, 0.8f) : new Color(0.62f, 0.62f, 0.62f));

    /// <summary>
    /// The radius is reduced by the stroke width to keep the line inside the canvas: for size 58
    /// and width 3 it is 29 - 3 = 26.
    /// </summary>
    static Sprite Ring(int size, Color colour, float width)
    {
        var c = new PixelCanvas(size, size);
        c.StrokeCircle(size / 2f, size / 2f, size / 2f - width, width, colour);
        return c.ToSprite("ring");
    }

    /// <summary>
    /// Shapes are painted back to front: neck, cork, glass, liquid, highlight. The liquid's radius
    /// of 7 inside the glass's 8.5 leaves a pale rim, so swapping those two would hide the liquid.
    /// </summary>
    static Sprite PotionIcon()
    {
        var c = new PixelCanvas(28, 28);
        c.FillRect(11, 3, 6, 8, new Color(0.8f, 0.85f, 0.9f, 0.9f));
        c.FillRect(10, 2, 8, 3, new Color(0.55f, 0.35f, 0.2f));
        c.FillCircle(14, 18, 8.5f, new Color(0.8f, 0.85f, 0.9f, 0.9f));
        c.FillCircle(14, 18.5f, 7f, new Color(0.85f, 0.15f, 0.35f));
        c.FillCircle(11, 16, 2f, Color.White.WithAlpha(0.6f));
        return c.ToSprite("potion");
    }

    /// <summary>
    /// The wood is inset by 1.5 on all sides of the dark shape, which leaves that shape showing as
    /// an outline; the band and the gold lock go on last.
    /// </summary>
    static Sprite ChestIcon()
    {
        var c = new PixelCanvas(28, 28);
        var wood = new Color(0.55f, 0.33f, 0.15f);
        c.FillRoundedRect(2, 7, 24, 18, 3, new Color(0.3f, 0.18f, 0.08f));
        c.FillRoundedRect(3.5f, 8.5f, 21, 15, 2, wood);
        c.FillRect(3, 13, 22, 2, new Color(0.3f, 0.18f, 0.08f));
        c.FillRect(12, 12, 4, 6, UiArt.Gold);
        return c.ToSprite("chest");
    }

    /// <summary>
    /// Pixel y grows downwards, so the point at y 21 is the gem's lower tip; the lighter facet is
    /// painted second, over its upper part.
    /// </summary>
    static Sprite RubyIcon()
    {
        var c = new PixelCanvas(22, 22);
        c.FillPolygon([new(11, 1), new(21, 8), new(11, 21), new(1, 8)], new Color(0.75f, 0.05f, 0.18f));
        c.FillPolygon([new(11, 3), new(17, 8), new(11, 9), new(5, 8)], new Color(1f, 0.45f, 0.55f));
        return c.ToSprite("rubin");
    }
}
