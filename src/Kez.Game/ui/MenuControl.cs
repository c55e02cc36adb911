using Kez.Engine;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's menu controller: owns the one popup dialog through which every message and question
/// is shown, and the HUD panels it toggles. The open popup is described by two settings keys,
/// "popup_type" and "popup_data_id"; the answer is routed by that type.
/// </summary>
public sealed partial class MenuControl : Component
{
    [ThreadStatic] static MenuControl? current;

    /// <summary>The single instance of the loaded world scene, or null outside it.</summary>
    public static MenuControl? all => current;

    public SceneObject? popupPanel;

    public string last_popupTitle = "";
    public string last_popupDesc = "";
    public int last_popupMoney;
    public int[] last_slider_data = [0, 0];
    public int last_slider_value;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public bool PopupShown => popupPanel is not null && popupPanel.ActiveSelf;

    /// <summary>Shows the popup dialog; it replaces whatever popup was open (there is no queue).</summary>
    public void ShowPopup(string popupType, string kind, bool closeButton, string title, string message, int money,
        int dataId = 0, string[]? names = null, int[]? sliderRange = null)
    {
        Settings.SetString("popup_type", popupType);
        Settings.SetInt("popup_data_id", dataId);
        popupPanel?.SetActive(true);
        last_popupTitle = title;
        last_popupDesc = message;
        last_popupMoney = money;
        if (sliderRange is { Length: 2 }) last_slider_data = [sliderRange[0], sliderRange[1]];
    }

    /// <summary>Hides the dialog and forgets its type; does nothing when it is hidden.</summary>
    public void ClosePopup()
    {
        if (!PopupShown) return;
        Settings.DeleteKey("popup_type");
        Settings.DeleteKey("popup_data_id");
        popupPanel!.SetActive(false);
    }
}
