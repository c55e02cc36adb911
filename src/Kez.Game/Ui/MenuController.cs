using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's menu controller: owns the one popup dialog through which every message and question
/// is shown, and the HUD panels it toggles. The open popup is described by two settings keys,
/// "popup_type" and "popup_data_id"; the answer is routed by that type. A second popup replaces the
/// first (there is no queue), so only the last one's answer is routed.
/// </summary>
public sealed partial class MenuController : Component
{

    public SceneObject? questPanel, traderPanel, inventarPanel, dropPanel, userlinesPanel;

    public SceneObject? popupPanel;
    public Text? popupTitle, popupDescription;
    public SceneObject? popupMoney, popupMoneyText;
    public SceneObject? popupSlider;
    public Text? popupSliderValue;
    public SceneObject? popupButtonsOk, popupButtonsYesNo, popupButtonsNames;
    public SceneObject[] popupButtons = [];
    public SceneObject? popupCloseButton;

    public SceneObject? playerdamagePanel, enemydamagePanel, newoputPanel, newmoneyPanel;
    public Text? playerdamageText, enemydamageText, newoputText, newmoneyText;

    public Image? userlinesImage;
    public Text? userlinesNameText, userlinesLevelText, userlinesHPText, userlinesMAText;
    public RectTransform? userlinesHPLine, userlinesMALine;
    public Sprite? userM, userW;

    public SceneObject? HotButton1;
    public Image? HotButton1Image;
    public SceneObject? SkillButton1;
    public Image? SkillButton1Image;
    public SceneObject? TakethingButton;
    public int takething_id;
    public SceneObject? manButton, womanButton;
    public Text? fpsText;

    public int focusEnemyID;
    public string focusEnemyTag = "Enemy";
    public SceneObject? focusEnemyTransform;
    public bool focusStatus;

    public bool inventarLock;
    public bool traderStatus;
    public Sprite? cursor;

    public string last_popupTitle = "";
    public string last_popupDesc = "";
    public int last_popupMoney;
    public int[] last_slider_data = [0, 0];
    public int last_slider_value;

    public string popupyesno_api_url = "";
    public string popupyesno_target_page = "";
    public string popupyesno_param = "";
    public string popupyesno_data = "";

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    protected override void Start()
    {
        UiSystem.Of(Runtime).Cursor.Set(cursor, System.Numerics.Vector2.Zero);
        StartRepeating("UpdateFps", 1f, 1f, UpdateFps);
        fpsText?.SetText("");
        foreach (var panel in new[] { newoputPanel, newmoneyPanel, playerdamagePanel, enemydamagePanel, traderPanel,
                     inventarPanel, dropPanel, popupPanel, userlinesPanel })
            panel?.SetActive(false);
        // A server popup may be shown once again while this world scene runs.
        if (Settings.GetInt("view_popup") == 1) Settings.DeleteKey("view_popup");
    }

    string Translate(string text) => Runtime.GetService<Translator>()?.Translate(text) ?? text;

    // ---- The popup dialog ---------------------------------------------------------------------------

    public bool PopupShown => popupPanel is not null && popupPanel.ActiveSelf;

    /// <summary>
    /// Shows the popup dialog. Kinds: "ok", "yesno", "slider" (quantity slider with yes and no; range
    /// [minimum, maximum]), "names" (one button per non-empty name, by position); any other kind ("" for
    /// the loading message, "none" for the reconnect message) shows no button and is closed by its owner.
    /// </summary>
    public void ShowPopup(string popupType, string kind, bool closeButton, string title, string message, int money,
        int dataId = 0, string[]? names = null, int[]? sliderRange = null)
    {
        Settings.SetString("popup_type", popupType);
        Settings.SetInt("popup_data_id", dataId);

        popupPanel?.SetActive(true);
        popupMoney?.SetActive(false);
        popupSlider?.SetActive(false);
        popupButtonsOk?.SetActive(false);
        popupButtonsYesNo?.SetActive(false);
        popupButtonsNames?.SetActive(false);
        popupCloseButton?.SetActive(closeButton);

        popupTitle?.SetText(Translate(title));
        popupDescription?.SetText(Translate(message));
        last_popupTitle = title;
        last_popupDesc = message;
        last_popupMoney = money;

        if (money >= 1)
        {
            popupMoney?.SetActive(true);
            popupMoneyText?.SetActive(true);
            CoinPanel.Show(money, popupMoney);
            if (Settings.GetInt("popup_cena_off") == 1)
            {
                Settings.DeleteKey("popup_cena_off");
                popupMoneyText?.SetActive(false);
            }
        }

        var range = sliderRange ?? [];
        switch (kind)
        {
            case "ok":
                popupButtonsOk?.SetActive(true);
                break;
            case "yesno":
                popupButtonsYesNo?.SetActive(true);
                break;
            case "slider":
                popupSlider?.SetActive(true);
                popupButtonsYesNo?.SetActive(true);
                if (range.Length == 2 && popupSlider is not null) SetSliderRange(range[0], range[1]);
                break;
            case "names":
                popupButtonsNames?.SetActive(true);
                ShowNamedButtons(names ?? []);
                break;
        }

        if (range.Length == 2) last_slider_data = [range[0], range[1]];
    }

    void SetSliderRange(int min, int max)
    {
        foreach (var child in GameHelpers.GetChildTransforms(popupSlider!.Transform))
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
        for (var i = 0; i < popupButtons.Length; i++)
        {
            var button = popupButtons[i];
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
        Settings.DeleteKey("popup_type");
        Settings.DeleteKey("popup_data_id");
        popupPanel!.SetActive(false);
    }

    /// <summary>The OK and yes buttons answer true, the no button false.</summary>
    public void PopupResult(bool res)
    {
        var type = Settings.GetString("popup_type");
        var dataId = Settings.GetInt("popup_data_id");
        ClosePopup();
        RoutePopupResult(type, dataId, res);
    }

    /// <summary>The named button at position i answers i + 1.</summary>
    public void PopupResultNames(int sel)
    {
        var type = Settings.GetString("popup_type");
        var dataId = Settings.GetInt("popup_data_id");
        Settings.DeleteKey("popup_type");
        Settings.DeleteKey("popup_data_id");
        popupPanel?.SetActive(false);
        RoutePopupResultNames(type, dataId, sel);
    }

    /// <summary>Acts on an answer by popup type; the answer routing fills it in.</summary>
    partial void RoutePopupResult(string popupType, int dataId, bool res);

    partial void RoutePopupResultNames(string popupType, int dataId, int sel);

    /// <summary>Bound to the quantity slider: keeps its whole value (halves to even) and shows it.</summary>
    public void ChangePopupSlider(float val)
    {
        last_slider_value = (int)Math.Round(val, MidpointRounding.ToEven);
        popupSliderValue?.SetText(Numbers.Format(last_slider_value));
    }

    // ---- HUD panels ---------------------------------------------------------------------------------

    public void questVisible()
    {
        if (questPanel is null || questPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        questPanel.SetActive(true);
    }

    public void questHide()
    {
        Runtime.GetService<CanvasController>()?.CanvasClose();
        if (questPanel is { ActiveSelf: true }) questPanel.SetActive(false);
    }

    public void traderVisible()
    {
        traderStatus = true;
        if (traderPanel is null || traderPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        traderPanel.SetActive(true);
    }

    public void traderHide()
    {
        Runtime.GetService<CanvasController>()?.CanvasClose();
        traderStatus = false;
        if (traderPanel is { ActiveSelf: true }) traderPanel.SetActive(false);
    }

    /// <summary>The bag button: opens or closes the inventory with its drop area (not while an item is dragged).</summary>
    public void inventarVis()
    {
        if (inventarPanel is null) return;
        if (inventarPanel.ActiveSelf)
        {
            if (inventarLock) return;
            Runtime.GetService<CanvasController>()?.CanvasClose();
            inventarPanel.SetActive(false);
            dropPanel?.SetActive(false);
        }
        else
        {
            Runtime.GetService<CanvasController>()?.CanvasOpen();
            if (Runtime.GetService<WebApiClient>() is { } remote) remote.StartTask(remote.LoadUser());
            inventarPanel.SetActive(true);
            dropPanel?.SetActive(true);
        }
    }

    /// <summary>Shows the first hot button and skill button as the character record assigns them.</summary>
    public void RefreshHotButtons(CharacterRecord record)
    {
        var hotAssigned = record.ItemButtonItemId > 0;
        if (HotButton1 is not null && HotButton1.ActiveSelf != hotAssigned) HotButton1.SetActive(hotAssigned);

        var skillAssigned = record.SkillButtonPicture is not null;
        if (skillAssigned && SkillButton1Image is not null && Runtime.GetService<SpriteLibrary>() is { } sprites)
        {
            foreach (var s in sprites.sprites)
                if (s is not null && s.Name == record.SkillButtonPicture) SkillButton1Image.Sprite = s;
        }
        if (SkillButton1 is not null && SkillButton1.ActiveSelf != skillAssigned) SkillButton1.SetActive(skillAssigned);
    }

    /// <summary>Shows the frame rate of the last frame only.</summary>
    public void UpdateFps()
    {
        var dt = Time.DeltaTime;
        var fps = dt > 0 ? Math.Round(1.0 / dt, MidpointRounding.ToEven) : 0;
        fpsText?.SetText("FPS: " + Numbers.Format(fps, "0"));
    }

    /// <summary>Puts a freshly parented interface object at its parent's origin at scale 1.</summary>
    public static void ResetRectPlacement(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
