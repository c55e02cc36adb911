using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;

namespace Kez.Game.Hud;

/// <summary>
/// The heads-up display's short-lived texts, the target frame, the data refresh, the pick-up button and the
/// exit, on the panels the menu controller holds. A service of the world scene's runtime (on "/Canvas").
/// Each floating panel keeps a generation: a routine hides its panel only if no newer text came since it
/// showed its own, so a quick second strike stays visible for its whole time.
/// </summary>
public sealed class HudController : Component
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

    int playerDamageGeneration, enemyDamageGeneration, experienceGeneration, moneyGeneration;

    /// <summary>Set while a data refresh runs (its loading popup is up).</summary>
    public bool Refreshing { get; private set; }

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy() => Runtime.RemoveService(this);

    MenuController? Menu => Runtime.GetService<MenuController>();

    string Translate(string text) => Runtime.GetService<Translator>()?.Translate(text) ?? Translator.WithoutBraces(text);

    // ---- Floating texts -----------------------------------------------------------------------------

    /// <summary>The damage the local player dealt, shown half a second after the strike for half a second.</summary>
    public void PlayerDamage(string life, string kind) => StartTask(Damage(true, life, kind));

    public void PlayerDamage(int life, string kind) => PlayerDamage(Numbers.Format(life), kind);

    /// <summary>The damage the local player took, shown 0.3 s after the strike for half a second.</summary>
    public void EnemyDamage(string life, string kind) => StartTask(Damage(false, life, kind));

    public void EnemyDamage(int life, string kind) => EnemyDamage(Numbers.Format(life), kind);

    /// <summary>The colour and text a strike shows: a dodge shows the translated "Промах" in place of the number.</summary>
    public static (Color Colour, bool Dodged) DamageLook(bool byPlayer, string kind) => kind switch
    {
        CriticalKind => (byPlayer ? PlayerCritical : EnemyCritical, false),
        DodgeKind => (byPlayer ? PlayerDodge : EnemyDodge, true),
        _ => (byPlayer ? PlayerPlain : EnemyPlain, false),
    };

    IEnumerator Damage(bool byPlayer, string life, string kind)
    {
        yield return Wait.Seconds(byPlayer ? PlayerDamageDelay : EnemyDamageDelay);
        var menu = Menu;
        var panel = byPlayer ? menu?.PlayerDamagePanel : menu?.EnemyDamagePanel;
        var text = byPlayer ? menu?.PlayerDamageText : menu?.EnemyDamageText;
        if (panel is null || text is null) yield break;
        var (colour, dodged) = DamageLook(byPlayer, kind);
        text.Color = colour;
        panel.SetActive(true);
        text.SetText(dodged ? Translate(DodgeText) : life);
        var generation = byPlayer ? ++playerDamageGeneration : ++enemyDamageGeneration;
        yield return Wait.Seconds(DamageShownSeconds);
        if (generation == (byPlayer ? playerDamageGeneration : enemyDamageGeneration)) panel.SetActive(false);
    }

    /// <summary>Experience gained: "+" and the number for two seconds.</summary>
    public void NewOput(int oput) => StartTask(Reward(false, oput));

    /// <summary>Money gained: "+" and the amount for two seconds, then the character record is reloaded.</summary>
    public void NewMoney(int money) => StartTask(Reward(true, money));

    IEnumerator Reward(bool money, int amount)
    {
        var menu = Menu;
        var panel = money ? menu?.NewMoneyPanel : menu?.NewExperiencePanel;
        var text = money ? menu?.NewMoneyText : menu?.NewExperienceText;
        if (panel is not null && text is not null)
        {
            panel.SetActive(true);
            text.SetText("+" + Numbers.Format(amount));
            var generation = money ? ++moneyGeneration : ++experienceGeneration;
            yield return Wait.Seconds(RewardShownSeconds);
            if (generation == (money ? moneyGeneration : experienceGeneration)) panel.SetActive(false);
        }
        if (money && Runtime.GetService<WebApiClient>() is { } api) api.StartTask(api.LoadCharacter());
    }

    // ---- Target frame -------------------------------------------------------------------------------

    /// <summary>Focuses the monster ("Enemy") or player ("OtherUser") figure of that name and fills the frame.</summary>
    public void FocusTarget(string kind, string name)
    {
        if (Menu is not { } menu) return;
        var root = Root(kind);
        if (root is null) return;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name != name) continue;
            menu.FocusEnemyID = ParseId(name);
            menu.FocusEnemyTag = kind;
            menu.FocusEnemyTransform = child;
            menu.FocusStatus = true;
            if (menu.TargetFramePanel is { ActiveSelf: false } panel) panel.SetActive(true);
            // During a battle the strike messages fill the frame of a player.
            if (kind != OtherUserKind || Runtime.GetService<Duels.DuelController>() is not { InBattle: true }) RefreshTargetPanel(kind);
        }
    }

    SceneObject? Root(string kind)
    {
        var world = Runtime.GetService<WorldObjects>();
        return kind switch
        {
            EnemyKind => world?.MonstersRoot,
            OtherUserKind => world?.OtherPlayersRoot,
            _ => null,
        };
    }

    static int ParseId(string name) =>
        int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>Fills the frame from the focused figure's record: name, level, life and mana with their bars.</summary>
    public void RefreshTargetPanel(string kind)
    {
        if (Menu is not { } menu || !menu.FocusStatus || !SceneObject.IsAlive(menu.FocusEnemyTransform)) return;
        var id = ParseId(menu.FocusEnemyTransform!.Name);
        string name;
        int level, life, lifeFull, mana, manaFull;
        if (kind == EnemyKind)
        {
            if (Runtime.GetService<WorldObjects>()?.Monsters.GetValueOrDefault(id) is not { } monster) return;
            if (menu.TargetFrameImage is { } image) image.Enabled = false;
            (name, level, life, lifeFull, mana, manaFull) = (Translate(monster.Name), monster.Level, monster.Life, monster.MaxLife, monster.Mana, monster.MaxMana);
        }
        else if (kind == OtherUserKind)
        {
            if (Runtime.GetService<OtherPlayers.OtherPlayersTable>() is not { } players || !players.TryGet(id, out var player)) return;
            if (menu.TargetFrameImage is { } image)
            {
                image.Enabled = true;
                image.Sprite = player.SexMark == "M" ? menu.MaleTargetPicture : menu.FemaleTargetPicture;
            }
            (name, level, life, lifeFull, mana, manaFull) = (player.Name, player.Level, player.Life, player.MaxLife, player.Mana, player.MaxMana);
        }
        else return;
        life = Math.Max(life, 0);
        mana = Math.Max(mana, 0);
        menu.TargetFrameNameText?.SetText(name);
        menu.TargetFrameLevelText?.SetText(Numbers.Format(level));
        menu.TargetFrameLifeText?.SetText(Numbers.Format(life) + "/" + Numbers.Format(lifeFull));
        menu.TargetFrameManaText?.SetText(Numbers.Format(mana) + "/" + Numbers.Format(manaFull));
        SetWidth(menu.TargetFrameLifeLine, BarWidth(life, lifeFull, LifeBarScale, LifeBarBase));
        SetWidth(menu.TargetFrameManaLine, BarWidth(mana, manaFull, ManaBarScale, ManaBarBase));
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

    static void SetWidth(RectTransform? bar, float width)
    {
        if (bar is not null) bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
    }

    /// <summary>Lets the target go when forced, when its figure is gone, or when it is out of reach or dead.</summary>
    public void HideTargetPanel(bool force)
    {
        if (Menu is not { } menu || !menu.FocusStatus) return;
        var figure = menu.FocusEnemyTransform;
        var release = force || !SceneObject.IsAlive(figure);
        if (!release)
        {
            var id = ParseId(figure!.Name);
            var playerPosition = Runtime.GetService<WorldObjects>()?.Player?.Transform.Position;
            var far = playerPosition is { } p && Vector3.Distance(p, figure.Transform.Position) > TargetReach;
            if (menu.FocusEnemyTag == EnemyKind)
            {
                if (Runtime.GetService<WorldObjects>()?.Monsters.GetValueOrDefault(id) is { } monster)
                    release = far || monster.Life <= 0;
            }
            else if (menu.FocusEnemyTag == OtherUserKind)
            {
                if (Runtime.GetService<OtherPlayers.OtherPlayersTable>() is { } players && players.TryGet(id, out _)) release = far;
            }
        }
        if (!release) return;
        menu.FocusStatus = false;
        menu.FocusEnemyID = 0;
        menu.TargetFrameNameText?.SetText("");
        menu.TargetFrameLevelText?.SetText("");
        menu.TargetFrameLifeText?.SetText("");
        menu.TargetFrameManaText?.SetText("");
        if (menu.TargetFramePanel is { ActiveSelf: true } panel) panel.SetActive(false);
    }

    // ---- Refresh, pick-up, exit ---------------------------------------------------------------------

    /// <summary>
    /// Reloads the character, the bag and the world items behind a loading popup, then takes down that
    /// popup only: a popup another routine opened meanwhile stays up and gets no answer from here.
    /// </summary>
    public void RefreshData() => StartTask(RefreshDataRoutine());

    IEnumerator RefreshDataRoutine()
    {
        var menu = Menu;
        var popup = menu?.ShowPopup(LoadingType, "", false, LoadingTitle, LoadingText, 0) ?? 0;
        Refreshing = true;
        if (Runtime.GetService<WebApiClient>() is { } api)
        {
            yield return api.LoadCharacter();
            yield return api.LoadInventory();
            if (Runtime.GetService<WorldObjectCommands>() is { } world) yield return world.LoadWorldItems();
        }
        menu?.ClosePopup(popup);
        Refreshing = false;
        if (Runtime.GetService<Inventory.IItemUse>() is { } use) use.PickUpBusy = false;
    }

    /// <summary>The pick-up button: takes the world item it offers, if it still lies in the world.</summary>
    public void TakeButtonClick()
    {
        if (Menu is not { } menu || Runtime.GetService<WorldObjects>()?.ItemsRoot is not { } root) return;
        var name = Numbers.Format(menu.TakeItemId);
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == name)
            {
                Runtime.GetService<Inventory.IItemUse>()?.PickUp(root.GetChild(i));
                return;
            }
    }

    /// <summary>The exit button asks first; its yes leaves the world.</summary>
    public void ExitButton() => Menu?.ShowPopup(ExitType, "yesno", false, ExitTitle, ExitQuestion, 0);
}
