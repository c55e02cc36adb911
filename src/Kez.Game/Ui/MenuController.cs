using Kez.Game.Inventory;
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
/// is shown, and the HUD panels it toggles. The open popup is described by its type and data id, kept in
/// memory; the answer is routed by the type to the route its feature set. A second popup replaces the
/// first (there is no queue), so only the last one's answer is routed.
/// </summary>
public sealed class MenuController : Component, IPopups
{

    public SceneObject? QuestPanel, TraderPanel, InventoryPanel, DropPanel, TargetFramePanel;

    public SceneObject? PopupPanel;
    public Text? PopupTitle, PopupDescription;
    public SceneObject? PopupMoney, PopupMoneyText;
    public SceneObject? PopupSlider;
    public Text? PopupSliderValue;
    public SceneObject? PopupButtonsOk, PopupButtonsYesNo, PopupButtonsNames;
    public SceneObject[] PopupButtons = [];
    public SceneObject? PopupCloseButton;

    public SceneObject? PlayerDamagePanel, EnemyDamagePanel, NewExperiencePanel, NewMoneyPanel;
    public Text? PlayerDamageText, EnemyDamageText, NewExperienceText, NewMoneyText;

    public Image? TargetFrameImage;
    public Text? TargetFrameNameText, TargetFrameLevelText, TargetFrameLifeText, TargetFrameManaText;
    public RectTransform? TargetFrameLifeLine, TargetFrameManaLine;
    public Sprite? MaleTargetPicture, FemaleTargetPicture;

    public SceneObject? HotButton1;
    public Image? HotButton1Image;
    public SceneObject? SkillButton1;
    public Image? SkillButton1Image;
    public SceneObject? TakeItemButton;
    public int TakeItemId;
    public SceneObject? ManButton, WomanButton;
    public Text? FpsText;

    public int FocusEnemyID;
    public string FocusEnemyTag = "Enemy";
    public SceneObject? FocusEnemyTransform;
    public bool FocusStatus;

    public bool InventoryLock;
    public bool TraderStatus;
    public Sprite? Cursor;

    public string LastPopupTitle { get; private set; } = "";
    public string LastPopupDesc { get; private set; } = "";
    public int LastPopupMoney { get; private set; }
    public int[] LastSliderData { get; private set; } = [0, 0];
    public int LastSliderValue { get; private set; }

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    protected override void Start()
    {
        UiSystem.Of(Runtime).Cursor.Set(Cursor, System.Numerics.Vector2.Zero);
        StartRepeating("UpdateFps", 1f, 1f, UpdateFps);
        FpsText?.SetText("");
        foreach (var panel in new[] { NewExperiencePanel, NewMoneyPanel, PlayerDamagePanel, EnemyDamagePanel, TraderPanel,
                     InventoryPanel, DropPanel, PopupPanel, TargetFramePanel })
            panel?.SetActive(false);
        // A server popup may be shown once again while this world scene runs.
        if (Settings.GetInt("view_popup") == 1) Settings.DeleteKey("view_popup");
    }

    string Translate(string text) => Runtime.GetService<Translator>()?.Translate(text) ?? Translator.WithoutBraces(text);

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
        int dataId = 0, string[]? names = null, int[]? sliderRange = null)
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

        PopupTitle?.SetText(Translate(title));
        PopupDescription?.SetText(Translate(message));
        LastPopupTitle = title;
        LastPopupDesc = message;
        LastPopupMoney = money;

        if (money >= 1)
        {
            PopupMoney?.SetActive(true);
            PopupMoneyText?.SetActive(true);
            ItemTexts.ShowCoinPanel(money, PopupMoney);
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
                // A count from an earlier slider must never be sent for this one: without a usable range
                // the value stays 0, which the routes refuse.
                LastSliderValue = 0;
                PopupSliderValue?.SetText("");
                if (range.Length == 2 && range[0] >= 1 && range[0] <= range[1] && PopupSlider is not null)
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

    /// <summary>Bound to the quantity slider: keeps its whole value (halves to even) and shows it.</summary>
    public void ChangePopupSlider(float val)
    {
        LastSliderValue = (int)Math.Round(val, MidpointRounding.ToEven);
        PopupSliderValue?.SetText(Numbers.Format(LastSliderValue));
    }

    // ---- HUD panels ---------------------------------------------------------------------------------

    public void ShowQuestPanel()
    {
        Runtime.GetService<TooltipPanel>()?.Hide();
        if (QuestPanel is null || QuestPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        QuestPanel.SetActive(true);
    }

    public void HideQuestPanel()
    {
        Runtime.GetService<TooltipPanel>()?.Hide();
        Runtime.GetService<CanvasController>()?.CanvasClose();
        if (QuestPanel is { ActiveSelf: true }) QuestPanel.SetActive(false);
    }

    public void ShowTraderPanel()
    {
        TraderStatus = true;
        Runtime.GetService<TooltipPanel>()?.Hide();
        if (TraderPanel is null || TraderPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        TraderPanel.SetActive(true);
    }

    public void HideTraderPanel()
    {
        Runtime.GetService<CanvasController>()?.CanvasClose();
        TraderStatus = false;
        Runtime.GetService<TooltipPanel>()?.Hide();
        if (TraderPanel is { ActiveSelf: true }) TraderPanel.SetActive(false);
    }

    /// <summary>The bag button: opens or closes the inventory with its drop area (not while an item is dragged).</summary>
    public void ToggleInventory()
    {
        if (InventoryPanel is null) return;
        Runtime.GetService<TooltipPanel>()?.Hide();
        Runtime.GetService<InventoryWindow>()?.ClearDragSlots();
        if (InventoryPanel.ActiveSelf)
        {
            if (InventoryLock) return;
            Runtime.GetService<CanvasController>()?.CanvasClose();
            InventoryPanel.SetActive(false);
            DropPanel?.SetActive(false);
        }
        else
        {
            Runtime.GetService<CanvasController>()?.CanvasOpen();
            if (Runtime.GetService<WebApiClient>() is { } api && Runtime.GetService<CharacterCommands>() is { } character)
                api.StartTask(character.LoadCharacter());
            Runtime.GetService<InventoryWindow>()?.RefreshInventory();
            InventoryPanel.SetActive(true);
            DropPanel?.SetActive(true);
        }
    }

    /// <summary>A sort button of the inventory window: asks the server for that ordering of the bag.</summary>
    public void SortInventoryButtonClick(int sortKind)
    {
        if (Runtime.GetService<WebApiClient>() is { } api && Runtime.GetService<InventoryCommands>() is { } bag)
            api.StartTask(bag.SortInventory(sortKind));
    }

    /// <summary>Shows the first hot button and skill button as the character record assigns them.</summary>
    public void RefreshHotButtons(CharacterRecord record)
    {
        var hotAssigned = record.ItemButtonItemId > 0;
        // The hot button shows the picture of its item, named by the record, from the item pictures.
        if (hotAssigned && HotButton1Image is not null && record.ItemButtonPicture is { } picture &&
            Runtime.GetService<ItemPictures>()?.Pictures.GetValueOrDefault(picture) is { } sprite)
            HotButton1Image.Sprite = sprite;
        if (HotButton1 is not null && HotButton1.ActiveSelf != hotAssigned) HotButton1.SetActive(hotAssigned);

        var skillAssigned = record.SkillButtonPicture is not null;
        if (skillAssigned && SkillButton1Image is not null && Runtime.GetService<SpriteLibrary>() is { } sprites)
        {
            foreach (var s in sprites.Sprites)
                if (s is not null && s.Name == record.SkillButtonPicture) SkillButton1Image.Sprite = s;
        }
        if (SkillButton1 is not null && SkillButton1.ActiveSelf != skillAssigned) SkillButton1.SetActive(skillAssigned);
    }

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
        FpsText?.SetText(lastFpsText);
    }

    double lastFps = -1;
    string? lastFpsText;

    /// <summary>Puts a freshly parented interface object at its parent's origin at scale 1.</summary>
    public static void ResetRectPlacement(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
