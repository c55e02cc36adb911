using Kez.Engine.UI;

namespace Kez.Game.Inventory;

/// <summary>The one tooltip panel of the bag and chest windows: a thing's name, description and price beside its slot.</summary>
public interface ITooltipPanel
{
    bool Shown { get; }

    /// <summary>The panel is shown and describes that slot.</summary>
    bool ShowsFor(RectTransform slot);

    /// <summary>Shows the panel beside the slot, toward the middle of the screen.</summary>
    void ShowFor(RectTransform slot, string title, string description, int money);

    /// <summary>Hides the panel and empties its texts.</summary>
    void Hide();
}
