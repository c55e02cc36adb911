using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Hud;

/// <summary>
/// The world scene's HUD: the floating damage and reward texts, the target frame, the panels over the
/// world (quests, trader, bag and its drop area) and the action buttons. It only shows; what its buttons do
/// is wired by the features that act, through its events, and what a target frame shows comes from the
/// target kinds features add (<see cref="AddTargetKind"/>).
/// </summary>
public interface IHud
{
    // ---- Floating texts ----

    /// <summary>The damage the local player dealt, shown half a second after the strike for half a second.</summary>
    void PlayerDamage(string life, string kind);
    void PlayerDamage(int life, string kind);

    /// <summary>The damage the local player took, shown 0.3 s after the strike for half a second.</summary>
    void EnemyDamage(string life, string kind);
    void EnemyDamage(int life, string kind);

    /// <summary>Experience gained: "+" and the number for two seconds.</summary>
    void NewExperience(int gained);

    /// <summary>Money gained: "+" and the amount for two seconds, then the character record is reloaded.</summary>
    void NewMoney(int money);

    /// <summary>Hides the damage texts at once (the player rose again).</summary>
    void HideDamageTexts();

    // ---- Target frame ----

    /// <summary>True while a target is focused.</summary>
    bool HasTarget { get; }

    /// <summary>The focused target (its figure's id and kind), or the last one once it was let go.</summary>
    TargetFocus Focus { get; }

    /// <summary>Adds a kind of target the frame can show ("Enemy", "OtherUser"): where its figures are and how to read one.</summary>
    void AddTargetKind(string kind, ITargetKind source);

    /// <summary>Focuses the figure of that kind and name and fills the frame (unless <paramref name="fill"/> is false).</summary>
    void FocusTarget(string kind, string name, bool fill = true);

    /// <summary>Fills the frame from the focused figure's record.</summary>
    void RefreshTargetPanel(string kind);

    /// <summary>Lets the target go when forced, when its figure is gone, or when it is out of reach or dead.</summary>
    void HideTargetPanel(bool force);

    // ---- Panels ----

    /// <summary>The panels features fill with their windows.</summary>
    SceneObject QuestPanel { get; }
    SceneObject TraderPanel { get; }
    SceneObject InventoryPanel { get; }
    SceneObject DropPanel { get; }

    void ShowQuestPanel();
    void HideQuestPanel();

    /// <summary>True while the trader's panel is open.</summary>
    bool TraderOpen { get; }
    void ShowTraderPanel();
    void HideTraderPanel();

    /// <summary>The bag button: opens or closes the bag with its drop area (not while an item is dragged).</summary>
    void ToggleInventory();

    /// <summary>Set while an item of the bag is dragged: the bag cannot be closed then.</summary>
    bool InventoryLock { get; set; }

    /// <summary>A panel opens or closes, or the bag button was pressed (the item tooltip hides).</summary>
    event Action? PanelChanging;

    /// <summary>The bag button was pressed, before the bag opens or closes (an item being dragged is let go).</summary>
    event Action? InventoryToggling;

    /// <summary>The bag opens (the character record is reloaded meanwhile): its window shows the bag anew.</summary>
    event Action? InventoryOpening;

    // ---- Action buttons ----

    /// <summary>Shows the pick-up button for the world item of that id (0 hides it).</summary>
    void OfferTakeItem(int itemId);

    /// <summary>The world item the pick-up button offers (0 when none).</summary>
    int TakeItemId { get; }

    /// <summary>Presses the pick-up button (its click, or the gamepad's button).</summary>
    void PressTakeItem();

    /// <summary>The pick-up button was pressed for the item of that id.</summary>
    event Action<int>? TakeItemPressed;

    /// <summary>The hot (item) button and the skill button, numbered from 1, were pressed.</summary>
    event Action<int>? HotButtonPressed;
    event Action<int>? SkillButtonPressed;

    /// <summary>Presses an action button, as its click does.</summary>
    void PressHotButton(int number);
    void PressSkillButton(int number);

    /// <summary>Where the hot button finds the picture of its item by name; set by the bag's installer.</summary>
    void SetItemPictures(Func<string, Sprite?> picture);

    /// <summary>
    /// The first hot button and skill button: each shown when assigned, the hot one with its item's picture
    /// (by name), the skill one with the interface picture of that name.
    /// </summary>
    void ShowActionButtons(bool itemAssigned, string? itemPicture, string? skillPicture);

    /// <summary>The action buttons' tints (ready, waiting, working).</summary>
    void TintActionButtons(Color item, Color skill);

    /// <summary>The action buttons, for the clocks drawn on them.</summary>
    SceneObject HotButton { get; }
    SceneObject SkillButton { get; }

    /// <summary>The sex mark beside the status panel.</summary>
    void ShowSexMark(bool male);

    // ---- Refresh and exit ----

    /// <summary>
    /// Reloads the character, the bag and the world items behind a loading popup, then takes down that
    /// popup only.
    /// </summary>
    void RefreshData();

    /// <summary>Set while a data refresh runs (its loading popup is up).</summary>
    bool Refreshing { get; }

    /// <summary>A data refresh ended.</summary>
    event Action? DataRefreshed;

    /// <summary>What a data refresh reloads after the character and the bag (the world's items); set by installers.</summary>
    void AddRefreshStep(Func<System.Collections.IEnumerator> step);

    /// <summary>The exit button asks first; its yes leaves the world.</summary>
    void ExitButton();
}

/// <summary>The focused target: its figure's id and kind ("Enemy" for every monster, "OtherUser"), and the figure itself.</summary>
public readonly record struct TargetFocus(int Id, string Kind, SceneObject? Figure)
{
    public static readonly TargetFocus None = new(0, "Enemy", null);
}

/// <summary>What the target frame shows of a figure.</summary>
public readonly record struct TargetView(string Name, int Level, int Life, int MaxLife, int Mana, int MaxMana, TargetPortrait Portrait, bool Dead);

public enum TargetPortrait { None, Male, Female }

/// <summary>A kind of target: where its figures are (children named by id) and how to read one's record.</summary>
public interface ITargetKind
{
    SceneObject? Figures { get; }
    bool TryRead(int id, out TargetView view);
}
