using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Hud;

/// <summary>
/// The world scene's heads-up display (on "/Canvas"): the short-lived texts, the target frame, the panels
/// over the world, the action buttons, the frame counter and the exit button. It only shows: what its
/// buttons do, which figures a target frame can show and what a data refresh reloads besides the character
/// and the bag are wired by the features that act, in their installers.
/// Each timed floating panel keeps a generation: a routine hides its panel only if no newer text came since
/// it showed its own, so a quick second strike stays visible for its whole time.
/// </summary>
public sealed class HudController : Component, IHud
{
    public const string CriticalKind = "krit", DodgeKind = "uvorot", DodgeText = "Промах";
    public const string EnemyKind = "Enemy", OtherUserKind = "OtherUser";
    public const string LoadingType = "loading", LoadingTitle = "Подождите:", LoadingText = "{Идет загрузка данных из сервера}...";
    public const string ExitType = "exit", ExitTitle = "Внимание:", ExitQuestion = "Вы действительно хотите выйти из игры?";

    public const float PlayerDamageDelay = 0.5f, EnemyDamageDelay = 0.3f, DamageShownSeconds = 0.5f, RewardShownSeconds = 2f;
    /// <summary>A target farther than this from the player is let go.</summary>
    public const float TargetReach = 5f;
    public const float LifeBarScale = 320f, LifeBarBase = 38f, ManaBarScale = 250f, ManaBarBase = 48f;

    // The texts are drawn opaque: with no animation of the panels a zero opacity would hide them.
    public static readonly Color PlayerPlain = new(1f, 1f, 1f, 1f), PlayerCritical = new(1f, 0.8f, 0f, 1f), PlayerDodge = new(1f, 0.7f, 0.7f, 1f);
    public static readonly Color EnemyPlain = new(1f, 0.5f, 0.5f, 1f), EnemyCritical = new(1f, 0f, 0f, 1f), EnemyDodge = new(0.6f, 0.8f, 0.6f, 1f);

    IPopups popups = null!;
    ITranslator translator = null!;
    IWebApi api = null!;
    IWorldClicks clicks = null!;
    ISprites sprites = null!;
    SceneObject? localFigure;
    HudWidgets w = null!;

    readonly Dictionary<string, ITargetKind> targetKinds = new(StringComparer.Ordinal);
    readonly List<Func<IEnumerator>> refreshSteps = [];
    Func<string, Sprite?> itemPicture = _ => null;

    int experienceGeneration, moneyGeneration;

    /// <summary>Hands the HUD its widgets and the services it shows through; called once by its installer.</summary>
    public void Install(HudWidgets widgets, IPopups popupDialog, ITranslator table, IWebApi webApi, IWorldClicks worldClicks,
        ISprites art, SceneObject? player)
    {
        w = widgets;
        popups = popupDialog;
        translator = table;
        api = webApi;
        clicks = worldClicks;
        sprites = art;
        localFigure = player;
    }

    /// <summary>The widgets the HUD shows through, for tests and tools that look at them.</summary>
    public HudWidgets Widgets => w;

    protected override void OnDestroy() => Runtime.RemoveService(this);

    protected override void Start()
    {
        StartRepeating("UpdateFps", 1f, 1f, UpdateFps);
        w.FpsText.SetText("");
        foreach (var panel in new[] { w.NewExperiencePanel, w.NewMoneyPanel, w.PlayerDamagePanel, w.EnemyDamagePanel, w.TraderPanel,
                     w.InventoryPanel, w.DropPanel, w.TargetFramePanel })
            panel.SetActive(false);
    }

    string Translate(string text) => translator.Translate(text);

    // ---- Floating texts -----------------------------------------------------------------------------

    public void PlayerDamage(string life, string kind) => playerDamage.Add(Time.Time + PlayerDamageDelay, life, kind);

    public void PlayerDamage(int life, string kind) => PlayerDamage(Numbers.Format(life), kind);

    public void EnemyDamage(string life, string kind) => enemyDamage.Add(Time.Time + EnemyDamageDelay, life, kind);

    public void EnemyDamage(int life, string kind) => EnemyDamage(Numbers.Format(life), kind);

    /// <summary>The colour and text a strike shows: a dodge shows the translated "Промах" in place of the number.</summary>
    public static (Color Colour, bool Dodged) DamageLook(bool byPlayer, string kind) => kind switch
    {
        CriticalKind => (byPlayer ? PlayerCritical : EnemyCritical, false),
        DodgeKind => (byPlayer ? PlayerDodge : EnemyDodge, true),
        _ => (byPlayer ? PlayerPlain : EnemyPlain, false),
    };

    // A fight's damage texts come every second or two: each side's are timed here rather than each by a task.
    readonly FloatingDamage playerDamage = new(), enemyDamage = new();

    protected override void Update()
    {
        Float(playerDamage, byPlayer: true);
        Float(enemyDamage, byPlayer: false);
    }

    // A damage text shows once its delay has passed and goes DamageShownSeconds later, unless another has
    // shown on that side meanwhile.
    void Float(FloatingDamage side, bool byPlayer)
    {
        var now = Time.Time;
        var panel = byPlayer ? w.PlayerDamagePanel : w.EnemyDamagePanel;
        while (side.Due.Count > 0 && now >= side.Due.Peek().At - 1e-9)
        {
            var (_, life, kind) = side.Due.Dequeue();
            var text = byPlayer ? w.PlayerDamageText : w.EnemyDamageText;
            var (colour, dodged) = DamageLook(byPlayer, kind);
            text.Color = colour;
            panel.SetActive(true);
            text.SetText(dodged ? Translate(DodgeText) : life);
            side.HideAt = now + DamageShownSeconds;
        }
        if (side.HideAt is { } hide && now >= hide - 1e-9)
        {
            side.HideAt = null;
            panel.SetActive(false);
        }
    }

    /// <summary>One side's damage texts waiting for their delay (in the order they are due), and when the one shown goes.</summary>
    sealed class FloatingDamage
    {
        public readonly Queue<(double At, string Life, string Kind)> Due = new(4);
        public double? HideAt;

        public void Add(double at, string life, string kind) => Due.Enqueue((at, life, kind));
    }

    public void NewExperience(int gained) => StartTask(Reward(false, gained));

    public void NewMoney(int money) => StartTask(Reward(true, money));

    IEnumerator Reward(bool money, int amount)
    {
        var panel = money ? w.NewMoneyPanel : w.NewExperiencePanel;
        var text = money ? w.NewMoneyText : w.NewExperienceText;
        panel.SetActive(true);
        text.SetText("+" + Numbers.Format(amount));
        var generation = money ? ++moneyGeneration : ++experienceGeneration;
        yield return Wait.Seconds(RewardShownSeconds);
        if (generation == (money ? moneyGeneration : experienceGeneration)) panel.SetActive(false);
        if (money) api.StartTask(api.LoadCharacter());
    }

    public void HideDamageTexts()
    {
        w.EnemyDamagePanel.SetActive(false);
        w.PlayerDamagePanel.SetActive(false);
    }

    // ---- Target frame -------------------------------------------------------------------------------

    public bool HasTarget { get; private set; }

    public TargetFocus Focus { get; private set; } = TargetFocus.None;

    public void AddTargetKind(string kind, ITargetKind source) => targetKinds[kind] = source;

    public void FocusTarget(string kind, string name, bool fill = true)
    {
        if (!targetKinds.TryGetValue(kind, out var source) || source.Figures is not { } root) return;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name != name) continue;
            Focus = new TargetFocus(ParseId(name), kind, child);
            HasTarget = true;
            if (!w.TargetFramePanel.ActiveSelf) w.TargetFramePanel.SetActive(true);
            if (fill) RefreshTargetPanel(kind);
        }
    }

    static int ParseId(string name) =>
        int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void RefreshTargetPanel(string kind)
    {
        if (!HasTarget || !SceneObject.IsAlive(Focus.Figure)) return;
        var id = ParseId(Focus.Figure!.Name);
        if (!targetKinds.TryGetValue(kind, out var source) || !source.TryRead(id, out var view)) return;
        var image = w.TargetFrameImage;
        image.Enabled = view.Portrait != TargetPortrait.None;
        if (view.Portrait != TargetPortrait.None) image.Sprite = view.Portrait == TargetPortrait.Male ? w.MaleTargetPicture : w.FemaleTargetPicture;
        var life = Math.Max(view.Life, 0);
        var mana = Math.Max(view.Mana, 0);
        w.TargetFrameNameText.SetText(view.Name);
        w.TargetFrameLevelText.SetText(Numbers.Format(view.Level));
        w.TargetFrameLifeText.SetText(Numbers.Format(life) + "/" + Numbers.Format(view.MaxLife));
        w.TargetFrameManaText.SetText(Numbers.Format(mana) + "/" + Numbers.Format(view.MaxMana));
        w.TargetFrameLifeLine.SetSizeWithCurrentAnchors(RectAxis.Horizontal, BarWidth(life, view.MaxLife, LifeBarScale, LifeBarBase));
        w.TargetFrameManaLine.SetSizeWithCurrentAnchors(RectAxis.Horizontal, BarWidth(mana, view.MaxMana, ManaBarScale, ManaBarBase));
    }

    /// <summary>
    /// A bar's width: (now + 1) / (full + 1) × scale + base, halves to even. A full value below 0 counts as 0,
    /// so a broken record never divides by zero.
    /// </summary>
    public static float BarWidth(int now, int full, float scale, float baseWidth)
    {
        var f = Math.Max(full, 0);
        var n = Math.Max(now, 0);
        return MathF.Round((n + 1f) / (f + 1f) * scale + baseWidth, MidpointRounding.ToEven);
    }

    public void HideTargetPanel(bool force)
    {
        if (!HasTarget) return;
        var figure = Focus.Figure;
        var release = force || !SceneObject.IsAlive(figure);
        if (!release && targetKinds.TryGetValue(Focus.Kind, out var source) && source.TryRead(ParseId(figure!.Name), out var view))
        {
            var far = SceneObject.IsAlive(localFigure)
                && Vector3.Distance(localFigure!.Transform.Position, figure.Transform.Position) > TargetReach;
            release = far || view.Dead;
        }
        if (!release) return;
        HasTarget = false;
        Focus = Focus with { Id = 0 };
        w.TargetFrameNameText.SetText("");
        w.TargetFrameLevelText.SetText("");
        w.TargetFrameLifeText.SetText("");
        w.TargetFrameManaText.SetText("");
        if (w.TargetFramePanel.ActiveSelf) w.TargetFramePanel.SetActive(false);
    }

    // ---- Panels ---------------------------------------------------------------------------------------

    public SceneObject QuestPanel => w.QuestPanel;
    public SceneObject TraderPanel => w.TraderPanel;
    public SceneObject InventoryPanel => w.InventoryPanel;
    public SceneObject DropPanel => w.DropPanel;

    public event Action? PanelChanging;
    public event Action? InventoryToggling;
    public event Action? InventoryOpening;

    public void ShowQuestPanel()
    {
        PanelChanging?.Invoke();
        if (w.QuestPanel.ActiveSelf) return;
        clicks.CanvasOpen();
        w.QuestPanel.SetActive(true);
    }

    public void HideQuestPanel()
    {
        PanelChanging?.Invoke();
        clicks.CanvasClose();
        if (w.QuestPanel.ActiveSelf) w.QuestPanel.SetActive(false);
    }

    public bool TraderOpen { get; set; }

    public void ShowTraderPanel()
    {
        TraderOpen = true;
        PanelChanging?.Invoke();
        if (w.TraderPanel.ActiveSelf) return;
        clicks.CanvasOpen();
        w.TraderPanel.SetActive(true);
    }

    public void HideTraderPanel()
    {
        clicks.CanvasClose();
        TraderOpen = false;
        PanelChanging?.Invoke();
        if (w.TraderPanel.ActiveSelf) w.TraderPanel.SetActive(false);
    }

    public bool InventoryLock { get; set; }

    public void ToggleInventory()
    {
        PanelChanging?.Invoke();
        InventoryToggling?.Invoke();
        if (w.InventoryPanel.ActiveSelf)
        {
            if (InventoryLock) return;
            clicks.CanvasClose();
            w.InventoryPanel.SetActive(false);
            w.DropPanel.SetActive(false);
        }
        else
        {
            clicks.CanvasOpen();
            api.StartTask(api.LoadCharacter());
            InventoryOpening?.Invoke();
            w.InventoryPanel.SetActive(true);
            w.DropPanel.SetActive(true);
        }
    }

    // ---- Action buttons -------------------------------------------------------------------------------

    public int TakeItemId { get; private set; }

    public void OfferTakeItem(int itemId)
    {
        if (w.TakeItemButton.ActiveSelf != itemId > 0) w.TakeItemButton.SetActive(itemId > 0);
        TakeItemId = itemId;
    }

    public void PressTakeItem() => TakeItemPressed?.Invoke(TakeItemId);

    public event Action<int>? TakeItemPressed;
    public event Action<int>? HotButtonPressed;
    public event Action<int>? SkillButtonPressed;

    /// <summary>Presses an action button (its click): the features that act on it are told.</summary>
    public void PressHotButton(int number) => HotButtonPressed?.Invoke(number);

    public void PressSkillButton(int number) => SkillButtonPressed?.Invoke(number);

    public void SetItemPictures(Func<string, Sprite?> picture) => itemPicture = picture;

    public void ShowActionButtons(bool itemAssigned, string? itemPicture, string? skillPicture)
    {
        // The hot button shows the picture of its item, named by the record, from the item pictures.
        if (itemAssigned && itemPicture is not null && this.itemPicture(itemPicture) is { } sprite) w.HotButtonImage.Sprite = sprite;
        if (w.HotButton.ActiveSelf != itemAssigned) w.HotButton.SetActive(itemAssigned);

        var skillAssigned = skillPicture is not null;
        if (skillAssigned)
        {
            foreach (var s in sprites.Sprites)
                if (s is not null && s.Name == skillPicture) w.SkillButtonImage.Sprite = s;
        }
        if (w.SkillButton.ActiveSelf != skillAssigned) w.SkillButton.SetActive(skillAssigned);
    }

    public void TintActionButtons(Color item, Color skill)
    {
        w.HotButtonImage.Color = item;
        w.SkillButtonImage.Color = skill;
    }

    public SceneObject HotButton => w.HotButton;
    public SceneObject SkillButton => w.SkillButton;

    public void ShowSexMark(bool male)
    {
        w.ManButton.SetActive(male);
        w.WomanButton.SetActive(!male);
    }

    // ---- Frame counter ----------------------------------------------------------------------------------

    /// <summary>Shows the frame rate of the last frame only.</summary>
    public void UpdateFps()
    {
        var dt = Time.DeltaTime;
        var fps = dt > 0 ? Math.Round(1.0 / dt, MidpointRounding.ToEven) : 0;
        // A steady frame rate shows the text made for it last time instead of a new one each second.
        if (fps != lastFps || lastFpsText is null)
        {
            lastFps = fps;
            lastFpsText = "FPS: " + Numbers.Format(fps, "0");
        }
        w.FpsText.SetText(lastFpsText);
    }

    double lastFps = -1;
    string? lastFpsText;

    // ---- Refresh and exit -------------------------------------------------------------------------------

    public bool Refreshing { get; private set; }

    public event Action? DataRefreshed;

    public void AddRefreshStep(Func<IEnumerator> step) => refreshSteps.Add(step);

    public void RefreshData() => StartTask(RefreshDataRoutine());

    IEnumerator RefreshDataRoutine()
    {
        var popup = popups.ShowPopup(LoadingType, "", false, LoadingTitle, LoadingText, 0);
        Refreshing = true;
        yield return api.LoadCharacter();
        yield return api.LoadInventory();
        foreach (var step in refreshSteps) yield return step();
        popups.ClosePopup(popup);
        Refreshing = false;
        DataRefreshed?.Invoke();
    }

    public void ExitButton() => popups.ShowPopup(ExitType, "yesno", false, ExitTitle, ExitQuestion, 0);
}

/// <summary>The widgets of the HUD, made by its installer.</summary>
public sealed class HudWidgets
{
    public required Text FpsText { get; init; }

    public required SceneObject TargetFramePanel { get; init; }
    public required Image TargetFrameImage { get; init; }
    public required Text TargetFrameNameText { get; init; }
    public required Text TargetFrameLevelText { get; init; }
    public required Text TargetFrameLifeText { get; init; }
    public required Text TargetFrameManaText { get; init; }
    public required RectTransform TargetFrameLifeLine { get; init; }
    public required RectTransform TargetFrameManaLine { get; init; }
    public Sprite? MaleTargetPicture { get; init; }
    public Sprite? FemaleTargetPicture { get; init; }

    public required SceneObject PlayerDamagePanel { get; init; }
    public required Text PlayerDamageText { get; init; }
    public required SceneObject EnemyDamagePanel { get; init; }
    public required Text EnemyDamageText { get; init; }
    public required SceneObject NewExperiencePanel { get; init; }
    public required Text NewExperienceText { get; init; }
    public required SceneObject NewMoneyPanel { get; init; }
    public required Text NewMoneyText { get; init; }

    public required SceneObject TakeItemButton { get; init; }
    public required SceneObject HotButton { get; init; }
    public required Image HotButtonImage { get; init; }
    public required SceneObject SkillButton { get; init; }
    public required Image SkillButtonImage { get; init; }
    public required SceneObject ManButton { get; init; }
    public required SceneObject WomanButton { get; init; }

    public required SceneObject QuestPanel { get; init; }
    public required SceneObject TraderPanel { get; init; }
    public required SceneObject InventoryPanel { get; init; }
    public required SceneObject DropPanel { get; init; }
}
