namespace Kez.Game.Ui;

/// <summary>
/// The one popup dialog of the world scene, through which every message and question is shown. The open
/// popup is known by its type and data id; its answer goes to the route the feature that opens that type
/// set in its installer (<see cref="SetPopupRoute"/>, <see cref="SetPopupNamesRoute"/>). A second popup
/// replaces the first (there is no queue), so only the last one's answer is routed.
/// </summary>
public interface IPopups
{
    /// <summary>
    /// Shows the popup dialog. Kinds: "ok", "yesno", "slider" (quantity slider with yes and no; range
    /// [minimum, maximum]), "names" (one button per non-empty name, by position); any other kind ("" for
    /// the loading message, "none" for the reconnect message) shows no button and is closed by its owner.
    /// </summary>
    /// <param name="translated">The title and message are in the player's language already (an item's name and
    /// description, translated when the item was read): they are shown as given, and only phrases in braces
    /// added to them are translated.</param>
    /// <returns>The shown popup's identity, for <see cref="ClosePopup(int)"/>.</returns>
    int ShowPopup(string popupType, string kind, bool closeButton, string title, string message, int money,
        int dataId = 0, string[]? names = null, int[]? sliderRange = null, bool translated = false);

    /// <summary>Hides the dialog and forgets its type; does nothing when it is hidden.</summary>
    void ClosePopup();

    /// <summary>Takes down the popup of that identity, and only that one; routes no answer.</summary>
    void ClosePopup(int popupId);

    bool PopupShown { get; }

    /// <summary>The open popup's type ("" when none), data id and identity (0 when none).</summary>
    string OpenPopupType { get; }
    int OpenPopupDataId { get; }
    int OpenPopupId { get; }

    /// <summary>The title, text and price of the popup shown last, as given (before translation).</summary>
    string LastPopupTitle { get; }
    string LastPopupDesc { get; }
    int LastPopupMoney { get; }

    /// <summary>The last popup's title and text were given in the player's language already.</summary>
    bool LastPopupTranslated { get; }

    /// <summary>The range the last slider popup was given, and the count the slider shows.</summary>
    int[] LastSliderData { get; }
    int LastSliderValue { get; }

    /// <summary>The OK and yes buttons answer true, the no button false.</summary>
    void PopupResult(bool res);

    /// <summary>Answers the popup of that identity; an answer meant for a popup that was replaced is dropped.</summary>
    void PopupResult(int popupId, bool res);

    /// <summary>The named button at position i answers i + 1.</summary>
    void PopupResultNames(int sel);

    /// <summary>Sets what the OK, yes and no answers of one popup type do (data id, answer).</summary>
    void SetPopupRoute(string popupType, Action<int, bool> onResult);

    /// <summary>Sets what the named buttons of one popup type do (data id, button number from 1).</summary>
    void SetPopupNamesRoute(string popupType, Action<int, int> onChoice);

    /// <summary>Names what the coins of one popup type are ("Цена:" unless set), a Russian text translated when shown.</summary>
    void SetMoneyCaption(string popupType, string caption);
}
