using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's popup dialog, through which every message and question is shown (see
/// <see cref="IPopups"/>). The open popup is described by its type and data id, kept in memory; the answer
/// is routed by the type to the route its feature set. A second popup replaces the first (there is no
/// queue), so only the last one's answer is routed.
/// </summary>
public sealed class MenuController : Component, IPopups
{

    // The dialog's widgets, made by the interface's installer.
    public SceneObject? PopupPanel { get; set; }
    public Text? PopupTitle { get; set; }
    public Text? PopupDescription { get; set; }
    public SceneObject? PopupMoney { get; set; }
    public SceneObject? PopupMoneyText { get; set; }
    public SceneObject? PopupSlider { get; set; }
    public Text? PopupSliderValue { get; set; }
    public SceneObject? PopupButtonsOk { get; set; }
    public SceneObject? PopupButtonsYesNo { get; set; }
    public SceneObject? PopupButtonsNames { get; set; }
    public SceneObject[] PopupButtons { get; set; } = [];
    public SceneObject? PopupCloseButton { get; set; }

    /// <summary>The mouse cursor of the world scene.</summary>
    public Sprite? Cursor { get; set; }

    public string LastPopupTitle { get; private set; } = "";
    public bool LastPopupTranslated { get; private set; }
    public string LastPopupDesc { get; private set; } = "";
    public int LastPopupMoney { get; private set; }
    public int[] LastSliderData { get; private set; } = [0, 0];
    public int LastSliderValue { get; private set; }

    ITranslator? translator;

    /// <summary>Hands the dialog the translation table its texts are shown through.</summary>
    public void Install(ITranslator table) => translator = table;

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    protected override void Start()
    {
        UiSystem.Of(Runtime).Cursor.Set(Cursor, System.Numerics.Vector2.Zero);
        PopupPanel?.SetActive(false);
        // A server popup may be shown once again while this world scene runs.
        if (Settings.GetInt("view_popup") == 1) Settings.DeleteKey("view_popup");
    }

    // A dialog built without a table (the interface previews) shows the Russian texts.
    string Translate(string text) => translator?.Translate(text) ?? ITranslator.WithoutBraces(text);

    // A text already in the player's language (an item's name or description) is not looked up as a whole
    // again, which would log it as a missing key; phrases in braces added to it are still translated.
    string Shown(string text, bool translated) => translated && !text.Contains('{') ? text : Translate(text);

    // ---- The popup dialog ---------------------------------------------------------------------------

    public bool PopupShown => PopupPanel is not null && PopupPanel.ActiveSelf;

    /// <summary>The open popup's type ("" when none) and data id; its answer is routed by the type.</summary>
    public string OpenPopupType { get; private set; } = "";
    public int OpenPopupDataId { get; private set; }

    /// <summary>
    /// The identity of the popup on the screen (0 when none): every shown popup gets a new one, so an owner
    /// that takes its popup down later (<see cref="ClosePopup(int)"/>) never closes or answers a popup that
    /// replaced its own.
    /// </summary>
    public int OpenPopupId { get; private set; }

    int lastPopupId;

    /// <summary>
    /// Shows the popup dialog. Kinds: "ok", "yesno", "slider" (quantity slider with yes and no; range
    /// [minimum, maximum]), "names" (one button per non-empty name, by position); any other kind ("" for
    /// the loading message, "none" for the reconnect message) shows no button and is closed by its owner.
    /// </summary>
    /// <returns>The shown popup's identity.</returns>
    public int ShowPopup(string popupType, string kind, bool closeButton, string title, string message, int money,
        int dataId = 0, string[]? names = null, int[]? sliderRange = null, bool translated = false)
    {
        OpenPopupType = popupType;
        OpenPopupDataId = dataId;
        OpenPopupId = ++lastPopupId;

        PopupPanel?.SetActive(true);
        PopupMoney?.SetActive(false);
        PopupSlider?.SetActive(false);
        PopupButtonsOk?.SetActive(false);
        PopupButtonsYesNo?.SetActive(false);
        PopupButtonsNames?.SetActive(false);
        PopupCloseButton?.SetActive(closeButton);

        PopupTitle?.SetText(Shown(title, translated));
        PopupDescription?.SetText(Shown(message, translated));
        LastPopupTitle = title;
        LastPopupDesc = message;
        LastPopupMoney = money;
        LastPopupTranslated = translated;

        if (money >= 1)
        {
            PopupMoney?.SetActive(true);
            PopupMoneyText?.SetActive(true);
            PopupMoneyText?.GetComponent<Text>()?.SetText(Translate(moneyCaptions.GetValueOrDefault(popupType, PriceCaption)));
            CoinTexts.ShowCoinPanel(money, PopupMoney);
            if (Settings.GetInt("popup_cena_off") == 1)
            {
                Settings.DeleteKey("popup_cena_off");
                PopupMoneyText?.SetActive(false);
            }
        }

        var range = sliderRange ?? [];
        switch (kind)
        {
            case "ok":
                PopupButtonsOk?.SetActive(true);
                break;
            case "yesno":
                PopupButtonsYesNo?.SetActive(true);
                break;
            case "slider":
                PopupSlider?.SetActive(true);
                PopupButtonsYesNo?.SetActive(true);
                // A range of two values sets the slider's limits and puts it at the minimum; any other range
                // shows the slider block as it was.
                if (range.Length == 2 && PopupSlider is not null)
                {
                    SetSliderRange(range[0], range[1]);
                    ChangePopupSlider(range[0]);
                }
                break;
            case "names":
                PopupButtonsNames?.SetActive(true);
                ShowNamedButtons(names ?? []);
                break;
        }

        if (range.Length == 2) LastSliderData = [range[0], range[1]];
        return OpenPopupId;
    }

    void SetSliderRange(int min, int max)
    {
        foreach (var child in GameHelpers.GetChildTransforms(PopupSlider!.Transform))
        {
            var o = child.SceneObject;
            switch (o.Name)
            {
                case "Slider" when o.GetComponent<Slider>() is { } slider:
                    slider.MinValue = min;
                    slider.MaxValue = max;
                    // Reported to ChangePopupSlider like a move by the player.
                    slider.Value = min;
                    break;
                case "SliderMinText":
                case "SliderText":
                    o.GetComponent<Text>()?.SetText(Numbers.Format(min));
                    break;
                case "SliderMaxText":
                    o.GetComponent<Text>()?.SetText(Numbers.Format(max));
                    break;
            }
        }
    }

    void ShowNamedButtons(string[] names)
    {
        for (var i = 0; i < PopupButtons.Length; i++)
        {
            var button = PopupButtons[i];
            button.SetActive(false);
            if (i >= names.Length || string.IsNullOrEmpty(names[i])) continue;
            button.SetActive(true);
            var label = Translate(names[i]);
            foreach (var child in button.Children)
                if (child.Name == "Text") child.GetComponent<Text>()?.SetText(label);
        }
    }

    /// <summary>Hides the dialog and forgets its type; does nothing when it is hidden.</summary>
    public void ClosePopup()
    {
        if (!PopupShown) return;
        OpenPopupType = "";
        OpenPopupDataId = 0;
        OpenPopupId = 0;
        PopupPanel!.SetActive(false);
    }

    /// <summary>Takes down the popup of that identity, and only that one; routes no answer.</summary>
    public void ClosePopup(int popupId)
    {
        if (popupId != 0 && popupId == OpenPopupId) ClosePopup();
    }

    /// <summary>Answers the popup of that identity; an answer meant for a popup that was replaced is dropped.</summary>
    public void PopupResult(int popupId, bool res)
    {
        if (popupId != 0 && popupId == OpenPopupId) PopupResult(res);
    }

    /// <summary>The OK and yes buttons answer true, the no button false.</summary>
    public void PopupResult(bool res)
    {
        var type = OpenPopupType;
        var dataId = OpenPopupDataId;
        ClosePopup();
        if (resultRoutes.TryGetValue(type, out var route)) route(dataId, res);
    }

    readonly Dictionary<string, Action<int, bool>> resultRoutes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<int, int>> namesRoutes = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets what the OK, yes and no answers of one popup type do (data id, answer); a feature adds the routes
    /// of the popups it opens.
    /// </summary>
    public void SetPopupRoute(string popupType, Action<int, bool> onResult) => resultRoutes[popupType] = onResult;

    /// <summary>The named button at position i answers i + 1.</summary>
    public void PopupResultNames(int sel)
    {
        var type = OpenPopupType;
        var dataId = OpenPopupDataId;
        OpenPopupType = "";
        OpenPopupDataId = 0;
        OpenPopupId = 0;
        PopupPanel?.SetActive(false);
        if (namesRoutes.TryGetValue(type, out var route)) route(dataId, sel);
    }

    /// <summary>Sets what the named buttons of one popup type do (data id, button number from 1).</summary>
    public void SetPopupNamesRoute(string popupType, Action<int, int> onChoice) => namesRoutes[popupType] = onChoice;

    /// <summary>The caption in front of a popup's coins unless its type names another.</summary>
    public const string PriceCaption = "Цена:";

    readonly Dictionary<string, string> moneyCaptions = new(StringComparer.Ordinal);

    /// <summary>
    /// Names what the coins of one popup type are (a Russian text, translated when shown), so that a sale
    /// price never stands under the same word as the price a thing costs.
    /// </summary>
    public void SetMoneyCaption(string popupType, string caption) => moneyCaptions[popupType] = caption;

    /// <summary>Bound to the quantity slider: keeps its whole value (halves to even) and shows it.</summary>
    public void ChangePopupSlider(float val)
    {
        LastSliderValue = (int)Math.Round(val, MidpointRounding.ToEven);
        PopupSliderValue?.SetText(Numbers.Format(LastSliderValue));
    }
}
