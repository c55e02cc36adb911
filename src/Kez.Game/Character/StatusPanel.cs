using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Game.Ui;
using TextWidget = Kez.Engine.UI.Text;
using ImageWidget = Kez.Engine.UI.Image;

namespace Kez.Game.Character;

/// <summary>
/// The status panel on the local figure. It holds the character record and the heads-up display that shows
/// it: one panel line per shown parameter, the life, mana and experience bars, rubies and money, the marks
/// for unspent points, and six countdowns with their clocks and icons. Four times a second it refreshes the
/// life state, the bars and the countdowns; the lines are rewritten only when asked.
/// </summary>
public sealed class StatusPanel : Component
{
    /// <summary>The panel refreshes when more than this much frame time has gathered.</summary>
    public const float TickSeconds = 0.25f;

    /// <summary>The item button's cooldown after a use.</summary>
    public const int HotButtonCooldownSeconds = PlayerCharacter.ItemButtonCooldownSeconds;

    PlayerCharacter character = null!;
    ICharacterCommands commands = null!;
    IWebApi api = null!;
    Hud.IHud hud = null!;
    ISprites sprites = null!;
    ITranslator translator = null!;

    /// <summary>The character the panel shows, and whose changes it follows.</summary>
    public ICharacter Character => character;

    /// <summary>The character as the web API last reported it.</summary>
    public CharacterRecord Record => character.Record;

    /// <summary>Panel lines by key 1, 2, 3... in registration order, and the parameter each shows.</summary>
    public Dictionary<int, TextWidget> LineWidgets { get; } = new();
    public Dictionary<int, string> LineParameters { get; } = new();

    // Running countdowns in seconds; 0 is idle.
    float experienceBoostTimer, potionTimer, chestTimer, itemButtonTimer, skillButtonTimer, activeSkillTimer;
    public float ExperienceBoostTimer => experienceBoostTimer;
    public float PotionTimer => potionTimer;
    public float ChestTimer => chestTimer;
    public float ItemButtonTimer => itemButtonTimer;
    public float SkillButtonTimer => skillButtonTimer;
    public float ActiveSkillTimer => activeSkillTimer;

    /// <summary>Frame time gathered since the last panel tick.</summary>
    public float TickDelta { get; set; }

    public bool IsDead => character.IsDead;

    // Set in the scene.
    public ImageWidget? LifeBar { get; set; }
    public ImageWidget? ManaBar { get; set; }
    public ImageWidget? ExperienceBar { get; set; }
    public TextWidget? ExperienceLabel { get; set; }
    public TextWidget? RubiesLine { get; set; }
    public SceneObject? WindowCoins { get; set; }
    public SceneObject? HudCoins { get; set; }
    public ImageWidget? StatsImage { get; set; }
    public ImageWidget? SkillsImage { get; set; }
    public SceneObject? StatsMark { get; set; }
    public SceneObject? SkillsMark { get; set; }
    public SceneObject? ExperienceBoostX2Mark { get; set; }
    public SceneObject? ExperienceBoostX3Mark { get; set; }
    public SceneObject? PotionImage { get; set; }
    public SceneObject? ChestImage { get; set; }
    public TextWidget? ExperienceBoostClock { get; set; }
    public TextWidget? PotionClock { get; set; }
    public TextWidget? ChestClock { get; set; }
    public TextWidget? ItemButtonClock { get; set; }
    public TextWidget? SkillButtonClock { get; set; }
    public Color ActiveClockColour { get; set; } = new(0.9f, 0.2f, 0.2f);
    public Color ClockColour { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color WorkingTint { get; set; } = Color.White;
    public Color IdleTint { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color WaitingTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    /// <summary>The figure's animator, found on this object or under it at creation.</summary>
    public Animator? FigureAnimator { get; set; }

    protected override void Awake()
    {
        FigureAnimator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>Hands the panel the character it shows and what its lines and buttons need; the character installer calls it.</summary>
    public void Install(PlayerCharacter character, ICharacterCommands commands, IWebApi api, Hud.IHud hud, ISprites sprites, ITranslator translator)
    {
        this.character = character;
        this.commands = commands;
        this.api = api;
        this.hud = hud;
        this.sprites = sprites;
        this.translator = translator;
        character.Changed += OnCharacterChanged;
    }

    protected override void OnDestroy()
    {
        if (character is not null) character.Changed -= OnCharacterChanged;
    }

    protected override void Update()
    {
        TickDelta += Time.DeltaTime;
        if (TickDelta > TickSeconds)
        {
            UpdateLifeState();
            TickStatusTimers();
            TickDelta = 0f;
        }
    }

    /// <summary>The panel follows the record: a load re-arms the clocks and rewrites everything, a single change its lines and bars.</summary>
    void OnCharacterChanged(CharacterChange what)
    {
        switch (what)
        {
            case CharacterChange.Whole:
                ResetRecordClocks();
                // The first run re-arms the clocks from the new values, the second shows them.
                TickStatusTimers();
                TickStatusTimers();
                RefreshStatusPanel();
                break;
            case CharacterChange.LifeState:
                ShowLifeState();
                break;
            case CharacterChange.ItemButton:
                if (Record.ItemButtonSecondsLeft == 0)
                {
                    ClearClock(ItemButtonClock, ref hotShown);
                    itemButtonTimer = 0f;
                }
                UpdateButtonColours();
                break;
            case CharacterChange.Life:
                // A fight changes the life every second or two: only the lines of life and mana (which the
                // position upload sets without telling) and the bars follow, not the whole panel.
                UpdateLines("life", "mana");
                ShowBars();
                break;
            default:
                RefreshStatusPanel();
                ShowBars();
                break;
        }
    }

    // ---- Life state and bars -------------------------------------------------------------------

    /// <summary>Looks at the life (the character turns dead or alive on this) and shows the bars.</summary>
    public void UpdateLifeState()
    {
        character.UpdateLifeState();
        ShowBars();
    }

    /// <summary>The figure falls when the character dies and stands up when it lives again.</summary>
    void ShowLifeState()
    {
        if (character.IsDead)
        {
            FigureAnimator?.SetBool("IsDie", true);
            FigureAnimator?.SetTrigger("Die");
            return;
        }
        Log.Info("Restart");
        FigureAnimator?.SetBool("IsDie", false);
        FigureAnimator?.SetTrigger("Restart");
        hud.HideDamageTexts();
    }

    void ShowBars()
    {
        var r = Record;
        if (LifeBar is not null) LifeBar.FillAmount = Ratio(r.Life, r.MaxLife);
        if (ManaBar is not null) ManaBar.FillAmount = Ratio(r.Mana, r.MaxMana);
        if (ExperienceBar is not null)
        {
            var f = Ratio(r.Experience - r.LevelStartExperience, r.NextLevelExperience - r.LevelStartExperience);
            ExperienceBar.FillAmount = f;
            SetText(ExperienceLabel, ExperienceText(f, r.Level));
        }
    }

    /// <summary>A bar's quotient; 0 while the full value is not known yet. The bar itself keeps its fill within 0 to 1.</summary>
    static float Ratio(int part, int whole) => whole <= 0 ? 0f : (float)part / whole;

    string? lastExperienceText;
    float lastExperienceFill = float.NaN;
    int lastExperienceLevel = int.MinValue;

    /// <summary>Whole percent below level 10, two decimals from level 10 on (halves go to the even neighbour).</summary>
    string ExperienceText(float f, int level)
    {
        // The text changes rarely; build it only when its inputs change.
        if (lastExperienceText is not null && f == lastExperienceFill && (level < 10) == (lastExperienceLevel < 10))
            return lastExperienceText;
        lastExperienceFill = f;
        lastExperienceLevel = level;
        var p = level < 10 ? Math.Round(f * 100f, MidpointRounding.ToEven) : Math.Round(f * 100f, 2, MidpointRounding.ToEven);
        return lastExperienceText = Numbers.Format(p) + " %";
    }

    // ---- Countdowns ----------------------------------------------------------------------------

    /// <summary>Counts the six countdowns down by the gathered frame time and sets the button colours.</summary>
    public void TickStatusTimers()
    {
        var r = Record;
        var dt = TickDelta;

        // Experience boost (hours:minutes).
        if (experienceBoostTimer > 0f)
        {
            if (RunDown(ref experienceBoostTimer, dt, ExperienceBoostClock, ref oputShown, 60f))
            {
                if (r.ExperienceBoost == 2) ExperienceBoostX2Mark?.SetActive(false);
                if (r.ExperienceBoost == 3) ExperienceBoostX3Mark?.SetActive(false);
                r.ExperienceBoostSecondsLeft = 0;
            }
        }
        else if (r.ExperienceBoostSecondsLeft > 0)
        {
            experienceBoostTimer = r.ExperienceBoostSecondsLeft;
            if (r.ExperienceBoost == 2) ExperienceBoostX2Mark?.SetActive(true);
            if (r.ExperienceBoost == 3) ExperienceBoostX3Mark?.SetActive(true);
        }

        // Potion effect (hours:minutes).
        if (potionTimer > 0f)
        {
            if (RunDown(ref potionTimer, dt, PotionClock, ref potionShown, 60f))
            {
                PotionImage?.SetActive(false);
                r.PotionSecondsLeft = 0;
            }
        }
        else if (r.PotionSecondsLeft > 0)
        {
            potionTimer = r.PotionSecondsLeft;
            PotionImage?.SetActive(true);
        }

        // Chest wait (hours:minutes); the chest icon shows while no wait runs.
        if (chestTimer > 0f)
        {
            if (RunDown(ref chestTimer, dt, ChestClock, ref chestShown, 60f))
            {
                ChestImage?.SetActive(true);
                r.ChestSecondsLeft = 0;
            }
        }
        else if (r.ChestSecondsLeft > 0)
        {
            chestTimer = r.ChestSecondsLeft;
            ChestImage?.SetActive(false);
        }

        // Item button cooldown (minutes:seconds).
        if (itemButtonTimer > 0f)
        {
            itemButtonTimer -= dt;
            SetClock(ItemButtonClock, ref hotShown, itemButtonTimer);
            if (itemButtonTimer <= 0f) ClearHotButtonTimer();
        }
        else if (r.ItemButtonSecondsLeft > 0) itemButtonTimer = r.ItemButtonSecondsLeft;

        // Skill cooldown and active skill share one clock; the active skill, written last, wins.
        if (skillButtonTimer > 0f)
        {
            if (RunDown(ref skillButtonTimer, dt, SkillButtonClock, ref btnShown, 1f)) r.SkillButtonSecondsLeft = 0;
        }
        else if (r.SkillButtonSecondsLeft > 0) skillButtonTimer = r.SkillButtonSecondsLeft;

        if (activeSkillTimer > 0f)
        {
            if (RunDown(ref activeSkillTimer, dt, SkillButtonClock, ref btnShown, 1f)) r.ActiveSkillSecondsLeft = 0;
        }
        else if (r.ActiveSkillSecondsLeft > 0) activeSkillTimer = r.ActiveSkillSecondsLeft;

        UpdateButtonColours();
    }

    /// <summary>The action buttons' tints; the HUD owns the buttons.</summary>
    public Color HotButtonColour => Record.ItemButtonSecondsLeft <= 0 ? WorkingTint : IdleTint;

    public Color SkillButtonColour =>
        Record.ActiveSkillSecondsLeft > 0 ? WorkingTint : Record.SkillButtonSecondsLeft <= 0 ? IdleTint : WaitingTint;

    void UpdateButtonColours()
    {
        if (SkillButtonClock is not null) SkillButtonClock.Color = Record.ActiveSkillSecondsLeft > 0 ? ActiveClockColour : ClockColour;
        hud.TintActionButtons(HotButtonColour, SkillButtonColour);
    }

    /// <summary>A stat button: spends a point on the named attribute. Nothing changes here before the reply.</summary>
    public void SpendAttributePoint(string name) => api.StartTask(commands.SpendAttributePoint(name));

    public void StartHotButtonCooldown() => character.StartItemButtonCooldown();

    public void ClearHotButtonTimer() => character.ClearItemButtonCooldown();

    /// <summary>A load clears the clocks before it re-arms them from the new values.</summary>
    void ResetRecordClocks()
    {
        PotionImage?.SetActive(false);
        potionTimer = 0f;
        ClearClock(PotionClock, ref potionShown);
        ChestImage?.SetActive(true);
        chestTimer = 0f;
        ClearClock(ChestClock, ref chestShown);
        ExperienceBoostX2Mark?.SetActive(false);
        ExperienceBoostX3Mark?.SetActive(false);
        experienceBoostTimer = 0f;
        ClearClock(ExperienceBoostClock, ref oputShown);
    }

    // The whole seconds each clock shows, so its text is rebuilt once a second at most.
    int oputShown = -1, potionShown = -1, chestShown = -1, hotShown = -1, btnShown = -1;

    static void SetClock(TextWidget? clock, ref int shown, float value)
    {
        var whole = (int)MathF.Floor(value);
        if (whole < 0) whole = 0;
        if (clock is null || whole == shown) return;
        shown = whole;
        SetText(clock, Common.ClockText.MinutesSeconds(value));
    }

    /// <summary>
    /// Counts a running countdown down and shows it (scale 60 turns minutes into hours:minutes); true on the
    /// frame it runs out, when the clock is cleared and the countdown is 0.
    /// </summary>
    static bool RunDown(ref float timer, float dt, TextWidget? clock, ref int shown, float scale)
    {
        timer -= dt;
        SetClock(clock, ref shown, timer / scale);
        if (timer > 0f) return false;
        ClearClock(clock, ref shown);
        timer = 0f;
        return true;
    }

    static void ClearClock(TextWidget? clock, ref int shown)
    {
        shown = -1;
        SetText(clock, "");
    }

    // ---- Panel lines ---------------------------------------------------------------------------

    /// <summary>Adds a panel line; its parameter is the widget object's name without "Value".</summary>
    public int RegisterLine(TextWidget line)
    {
        var key = LineWidgets.Count + 1;
        LineWidgets[key] = line;
        LineParameters[key] = line.SceneObject.Name.Replace("Value", "", StringComparison.Ordinal);
        UpdateLine(key);
        return key;
    }

    // The life and mana lines follow every strike of a fight: each text is made only when its numbers change.
    readonly NowAndFull lifeLine = new(), manaLine = new();

    /// <summary>"[now/full]", kept while the two numbers stay.</summary>
    sealed class NowAndFull
    {
        int now, full;
        string? text;

        public string Text(int now, int full)
        {
            if (text is null || now != this.now || full != this.full)
                (this.now, this.full, text) = (now, full, "[" + Numbers.Format(now) + "/" + Numbers.Format(full) + "]");
            return text;
        }
    }

    void UpdateLines(string name, string other)
    {
        foreach (var (key, parameter) in LineParameters)
            if (parameter == name || parameter == other) UpdateLine(key);
    }

    /// <summary>Writes the one line under this key; a parameter the panel does not know keeps its text.</summary>
    public void UpdateLine(int key)
    {
        if (!LineWidgets.TryGetValue(key, out var line) || !LineParameters.TryGetValue(key, out var name)) return;
        var text = LineText(name);
        if (text is not null) SetText(line, text);
    }

    /// <summary>The text of a panel line for a parameter name, or null when the panel does not know it.</summary>
    public string? LineText(string name)
    {
        var r = Record;
        switch (name)
        {
            case "username": return r.Name ?? "";
            case "level":
            case "level2": return Numbers.Format(r.Level);
            case "oput": return Numbers.Format(r.Experience);
            case "win": return Numbers.Format(r.Wins);
            case "die": return Numbers.Format(r.Deaths);
            case "up1": return "+" + Numbers.Format(r.FreeAttributePoints);
            case "obnul": return Numbers.Format(r.AttributeResets);
            case "life": return lifeLine.Text(r.Life, r.MaxLife);
            case "mana": return manaLine.Text(r.Mana, r.MaxMana);
            case "potionText": return PotionLine();
        }
        return r.TryGetAttribute(name, out var v) ? Numbers.Format(v) : null;
    }

    /// <summary>The labels of the attributes a potion can raise.</summary>
    public static readonly IReadOnlyDictionary<string, string> PotionLabels = new Dictionary<string, string>
    {
        ["uronbonus"] = " {Бонус урона}</color>",
        ["armorbonus"] = " {Броня}</color>",
        ["sila"] = " {Сила}</color>",
        ["lovkost"] = " {Ловкость}</color>",
        ["intelect"] = " {Интеллект}</color>",
        ["udacha"] = " {Удача}</color>",
        ["zhivuchest"] = " {Живучесть}</color>",
        ["sokrush"] = " {Сокрушение}</color>",
        ["uvorot"] = " {Уворот}</color>",
        ["antikrit"] = " {Антикрит}</color>",
        ["antiuvorot"] = " {Антиуворот}</color>",
        ["soprotiv"] = " {Сопротивление магии}</color>",
        ["find_gold"] = " {Поиск золота}</color>",
        ["find_items"] = " {Поиск вещей}</color>",
        ["tochnost"] = " {Точность}</color>",
        ["rudokop"] = " {Рудокоп}</color>",
        ["kuznec"] = " {Кузнец}</color>",
        ["alximik"] = " {Алхимик}</color>",
        ["regen_hp"] = " {Восстановление жизни}</color>",
        ["regen_ma"] = " {Восстановление маны}</color>",
    };

    /// <summary>The untranslated potion line: empty without a potion effect.</summary>
    public string PotionSource()
    {
        var r = Record;
        if (r.PotionAmount == 0) return "";
        var effect = r.PotionAttribute is not null && PotionLabels.TryGetValue(r.PotionAttribute, out var label)
            ? "<color=yellow>+" + Numbers.Format(r.PotionAmount) + label
            : "";
        return "{Временный эффект от зелья}: " + effect;
    }

    string PotionLine()
    {
        var source = PotionSource();
        return source.Length == 0 ? "" : Translate(source);
    }

    /// <summary>Translates through this scene's localization; the Russian text when there is none.</summary>
    string Translate(string source)
    {
        return translator.Translate(source);
    }

    // ---- Whole panel ---------------------------------------------------------------------------

    /// <summary>Rewrites every line, the point marks, rubies, money and the gender button.</summary>
    public void RefreshStatusPanel()
    {
        for (var key = 1; key <= LineWidgets.Count; key++) UpdateLine(key);
        var points = sprites.Picture(Record.FreeAttributePoints > 0 ? SpriteLibrary.PointsWaiting : SpriteLibrary.PointsNone);
        if (StatsImage is not null && points is not null) StatsImage.Sprite = points;
        StatsMark?.SetActive(Record.FreeAttributePoints > 0);
        var skillPoints = sprites.Picture(Record.FreeSkillPoints > 0 ? SpriteLibrary.PointsWaiting : SpriteLibrary.PointsNone);
        if (SkillsImage is not null && skillPoints is not null) SkillsImage.Sprite = skillPoints;
        SkillsMark?.SetActive(Record.FreeSkillPoints > 0);
        SetText(RubiesLine, Numbers.Format(Record.Rubies));
        CoinTexts.ShowCoinPanel(Record.Money, WindowCoins);
        CoinTexts.ShowCoinPanel(Record.Money, HudCoins);
        var male = Record.SexMark == "M";
        hud.ShowSexMark(male);
    }

    static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null && widget.Value != text) widget.Value = text;
    }
}

/// <summary>Registers its text widget as a line of the status panel when it first becomes active.</summary>
public sealed class StatusLine : Component
{
    StatusPanel panel = null!;

    /// <summary>The panel the line joins; the character installer hands it in.</summary>
    public void Install(StatusPanel panel) => this.panel = panel;

    protected override void Start()
    {
        if (GetComponent<Kez.Engine.UI.Text>() is not { } text)
        {
            Log.Warning($"{SceneObject.Path}: no text widget; the line stays as it is.");
            return;
        }
        panel.RegisterLine(text);
    }
}
