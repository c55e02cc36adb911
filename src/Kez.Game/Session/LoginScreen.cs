using Kez.Game.Common;
using Kez.Game.Localization;
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Net;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Game.Bundles;
using Kez.Game.Terrain;
using Kez.Game.Appearance;

namespace Kez.Game.Session;

/// <summary>One character of a Google-linked account, as the saved-character panel shows it.</summary>
public sealed class LobbyUser
{
    public string SessionId = "", Username = "", SexMark = "";
    public string Sword = "", Shield = "", Helmet = "", Gloves = "", Armor = "", Belt = "";
}

/// <summary>
/// The login screen: version line, language tabs, login window, saved character, options, news, loading bar
/// and its own popup. It writes the options into the settings store (the world scene applies them), keeps the
/// last character between runs, and logs in, registers or restores a session before loading the world.
/// The password lives only in <see cref="userpass"/> for the request; it is never logged or stored.
/// </summary>
public sealed class LoginScreen : Component
{
    // ---- State ------------------------------------------------------------------------------

    /// <summary>The last reply parsed by one of the screen's requests.</summary>
    public LoginReply? LastReply;
    public string LoginName = "";
    public string Password = "";
    public string Session = "";
    public string LoginStatus = "";
    public bool IsNewUser;
    public string SexMark = "M";
    public string ClientVersion = "";
    public bool IsLoadedNews;
    public readonly Dictionary<int, LobbyUser> LobbyUsers = new();
    public bool GoogleSignInActive;
    public string GoogleUserId = "", GoogleUserUserName = "";
    public int CurrentLobbyUser;
    public string DeviceIdentifier = "";
    public SceneLoadOperation? @async;

    /// <summary>This screen's API base address (ends in "/api:"): its runtime's web API endpoint, else the built-in default.</summary>
    public string ApiBase = "";

    /// <summary>The world scene a login leads to.</summary>
    public string WorldScene = "l1";

    // ---- Layout ------------------------------------------------------------------------------

    public Translator? Translations;

    public SceneObject? PopupPanel;
    public Text? PopupTitle, PopupDesc;
    public SceneObject? PopupOkButton, PopupButtonsYesNo;

    public SceneObject? BackButton, MainButtons, LangTab, EnTabActive, RuTabActive, UaTabActive;
    public Text? VersionText;
    public SceneObject? LoadingBar;
    public Image? ProgressBar;
    public Text? ProgressPercent;
    public Sprite? Cursor;

    public SceneObject? SavedUserPanel, UserModel;
    public Text? UserText;
    public SceneObject? MaleFigure, FemaleFigure, ManSwordConnector, ManShieldConnector, WomanSwordConnector, WomanShieldConnector;
    public SceneObject? Sword, Shield, Helmet, Gloves, ManArmor, WomanArmor, Belt;
    public SceneObject? DelLinkButton, LobbyPrevButton, LobbyNextButton;

    public SceneObject? NewsPanel;
    public Button? NewsButtonObject;
    public Text? NewsText;

    /// <summary>qualityToggle1..3, qTextureToggle1..5, vsyncToggle1..4, camTypeToggle1..3 in order.</summary>
    public Toggle?[] QualityToggle = new Toggle?[3];
    public Toggle?[] QTextureToggle = new Toggle?[5];
    public Toggle?[] VsyncToggle = new Toggle?[4];
    public Toggle?[] CamTypeToggle = new Toggle?[3];
    public Slider? FarSlider, ShadowSlider, CamSpeedSlider, CamAngleSlider;
    public Text? FarText, ShadowText, CamSpeedText, CamAngleText;

    public SceneObject? LoginWindow;
    public Text? RegText;
    public InputField? LoginField;
    public SceneObject? PasswordField2;

    // The layout's own parts beyond the named ones: the password input inside its row, the new-player
    // toggle, the frame the figure stands in, and the options panel.
    public InputField? PasswordField;
    public Toggle? NewUserToggleWidget;
    public RectTransform? FigureFrame;
    public SceneObject? OptionsPanel;

    /// <summary>Runs on every language change after the registered texts (the layout's own texts that depend on state).</summary>
    public event Action? LanguageChanged;

    WaitingTask? request;
    int shownPercent = -1;
    string? shownProgressText;

    // ---- Creation and start -----------------------------------------------------------------

    protected override void Start()
    {
        Translations ??= Runtime.FindFirst<Translator>();
        if (ApiBase.Length == 0) ApiBase = Runtime.GetService<WebApiEndpoint>()?.BaseAddress ?? GameConfig.DefaultApiBaseAddress;
        if (ClientVersion.Length == 0) ClientVersion = GameSetup.ConfigOf(Runtime).ClientVersion;

        if (VersionText is not null)
        {
            if (Translations is not null) Translations.RegisterText(VersionText, "Kez 2 ({" + LoginTexts.VersionWord + "} " + ClientVersion + ")");
            else VersionText.Value = "Kez 2 (" + LoginTexts.VersionWord + " " + ClientVersion + ")";
        }

        if (Cursor is not null) UiSystem.Of(Runtime).Cursor.Set(Cursor, Vector2.Zero);

        PopupPanel?.SetActive(false);
        Settings.SetString(LoginStore.Session, LoginStore.LoggedOut);

        if (Settings.GetString(LoginStore.UserLanguage, "").Length == 0)
        {
            var system = SystemLanguage.Detect();
            if (system.Length > 0) Settings.SetString(LoginStore.UserLanguage, system);
        }
        LangTabSelect(Settings.GetString(LoginStore.UserLanguage, "en"));

        ShowStoredOptions();
        SavedUserLoad();

        if (ConnectionMarks.Of(Runtime).NoWebApiPending)
        {
            ConnectionMarks.Of(Runtime).NoWebApiPending = false;
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.ConnectFailed, true, "Ok");
        }
        if (ConnectionMarks.Of(Runtime).ServerErrorPending)
        {
            ConnectionMarks.Of(Runtime).ServerErrorPending = false;
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.LostConnection, true, "Ok");
        }

        var world = RenderWorld.Of(Runtime);
        world.Quality.Level = Settings.GetInt(LoginOptions.Quality, LoginOptions.DefaultQuality);
        world.Settings.AmbientColor = world.Settings.AmbientGroundColor = new Color(0.5f, 0.5f, 0.5f);

        Settings.SetInt("read_message_discard", 0);
        Settings.SetInt("read_message_pickaxe", 0);

        DeviceIdentifier = DeviceIdentity.Get();
    }

    void ShowStoredOptions()
    {
        // An absent key shows the value the world applies for it (one default per key on both screens).
        TurnOnWithoutNotify(QualityToggle, LoginOptions.ToggleIndex(LoginOptions.QualityToggleValues, Settings.GetInt(LoginOptions.Quality, LoginOptions.DefaultQuality)));
        TurnOnWithoutNotify(QTextureToggle, Settings.GetInt(LoginOptions.QualityTexture, LoginOptions.DefaultQualityTexture) - 1);
        TurnOnWithoutNotify(VsyncToggle, Settings.GetInt(LoginOptions.Vsync, LoginOptions.DefaultVsync) - 1);
        TurnOnWithoutNotify(CamTypeToggle, Settings.GetInt(LoginOptions.CameraType, LoginOptions.DefaultCameraType) - 1);

        var far = Settings.GetInt(LoginOptions.CameraFar, LoginOptions.DefaultCameraFar);
        var shadow = Settings.GetInt(LoginOptions.ShadowDistance, LoginOptions.DefaultShadowDistance);
        var speed = Settings.GetInt(LoginOptions.CameraSpeed, LoginOptions.DefaultCameraSpeed);
        var angle = Settings.GetInt(LoginOptions.CameraAngle, LoginOptions.DefaultCameraAngle);
        FarSlider?.SetValueWithoutNotify(far);
        ShadowSlider?.SetValueWithoutNotify(shadow);
        CamSpeedSlider?.SetValueWithoutNotify(speed);
        CamAngleSlider?.SetValueWithoutNotify(angle);
        SetText(FarText, LoginOptions.Metres(far));
        SetText(ShadowText, LoginOptions.Metres(shadow));
        SetText(CamSpeedText, Numbers.Format(speed));
        SetText(CamAngleText, Numbers.Format(angle));
    }

    static void TurnOnWithoutNotify(Toggle?[] toggles, int index)
    {
        if (index < 0 || index >= toggles.Length) return;
        toggles[index]?.SetIsOnWithoutNotify(true);
    }

    // ---- Each frame: the loading bar --------------------------------------------------------

    protected override void Update()
    {
        // Escape closes what is open on top: an answered popup, or the options and news.
        if (Input.IsKeyPressed(Kez.Engine.Input.Key.Escape))
        {
            if (PopupPanel is { ActiveSelf: true } && PopupOkButton is { ActiveSelf: true }) PopupOk();
            else if (PopupPanel is not { ActiveSelf: true }) ClosePanels();
        }
        if (LoadingBar is null || !LoadingBar.ActiveInHierarchy) return;
        if (@async is not null)
        {
            if (ProgressBar is not null) ProgressBar.FillAmount = @async.Progress;
            var percent = (int)Math.Round(Math.Clamp(@async.Progress, 0f, 1f) * 100.0, MidpointRounding.ToEven);
            if (percent != shownPercent && ProgressPercent is not null)
            {
                shownPercent = percent;
                shownProgressText = null;
                ProgressPercent.Value = LoginOptions.Percent(@async.Progress);
            }
        }
        ShowDownloadProgress();
    }

    /// <summary>Set by the bundle downloads; the download's fill and text win over the scene load's.</summary>
    void ShowDownloadProgress()
    {
        var progress = DownloadProgress();
        if (progress <= 0) return;
        if (ProgressBar is not null) ProgressBar.FillAmount = progress;
        var text = DownloadProgressText();
        if (!ReferenceEquals(text, shownProgressText) && ProgressPercent is not null)
        {
            shownProgressText = text;
            shownPercent = -1;
            ProgressPercent.Value = text;
        }
    }

    float DownloadProgress() => BundlesManager.Of(Runtime).Progress;
    string DownloadProgressText() => BundlesManager.Of(Runtime).ProgressText;

    // ---- Popup ------------------------------------------------------------------------------

    // The open question's type, routed when it is answered; it lives no longer than the screen.
    string openPopupType = "";

    /// <summary>The open question's type ("" when none).</summary>
    public string OpenPopupType => openPopupType;

    public void ShowLoginPopup(string title, string text, bool okButton, string popupType)
    {
        PopupPanel?.SetActive(true);
        PopupPanel?.SetAsLastSibling();
        SetText(PopupTitle, Translate(title));
        SetText(PopupDesc, Translate(text));
        PopupOkButton?.SetActive(okButton);
        if (popupType != "Ok")
        {
            openPopupType = popupType;
            PopupButtonsYesNo?.SetActive(true);
        }
        else PopupButtonsYesNo?.SetActive(false);
    }

    /// <summary>The popup's OK button: closes it.</summary>
    public void PopupOk() => PopupPanel?.SetActive(false);

    /// <summary>The popup's yes and no buttons.</summary>
    public void PopupResult(bool answer)
    {
        var type = openPopupType;
        openPopupType = "";
        PopupPanel?.SetActive(false);
        switch (type)
        {
            case "DelSave":
                if (answer) ForgetSavedCharacter();
                break;
            case "LinkGoogle":
                if (answer)
                {
                    Settings.SetString("googleUser_id", GoogleUserId);
                    Settings.SetString("googleUser_userName", GoogleUserUserName);
                }
                StartTask(SyncLoadLevel(WorldScene));
                break;
            case "Exit":
                if (answer)
                {
                    Settings.Save();
                    Runtime.RequestQuit();
                }
                break;
        }
    }

    // ---- Options ----------------------------------------------------------------------------

    /// <summary>Closes the options and news panels (the back and OK buttons).</summary>
    public void ClosePanels()
    {
        OptionsPanel?.SetActive(false);
        NewsPanel?.SetActive(false);
        BackButton?.SetActive(false);
    }

    /// <summary>
    /// Opens the news panel and, unless the news of this language has loaded, asks for it with the button
    /// unusable until the answer (a failure closes the panel and makes it usable again).
    /// </summary>
    public void NewsButton()
    {
        OptionsPanel?.SetActive(false);
        NewsPanel?.SetActive(true);
        BackButton?.SetActive(true);
        if (IsLoadedNews || newsLoading) return;
        newsLoading = true;
        if (NewsButtonObject is not null) NewsButtonObject.Interactable = false;
        StartTask(GetNews());
    }

    bool newsLoading;

    public const string NewsModule = "news";

    public IEnumerator GetNews()
    {
        Log.Info("GetNews() - Start!");
        var form = new List<KeyValuePair<string, string>> { new("lang", Settings.GetString(LoginStore.UserLanguage, "en")) };
        var sent = HttpService.For(Runtime).PostForm(ApiBase + NewsModule, form);
        try { yield return sent; }
        finally
        {
            newsLoading = false;
            if (NewsButtonObject is not null) NewsButtonObject.Interactable = true;
        }
        if (!sent.Succeeded)
        {
            Log.Warning($"Login: the news did not reach the server ({sent.ErrorText}).");
            NewsPanel?.SetActive(false);
            ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.ConnectFailed, true, "Ok");
            yield break;
        }
        var news = NewsReply(sent.Text);
        if (news is null)
        {
            NewsPanel?.SetActive(false);
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.TryAgain, true, "Ok");
            yield break;
        }
        IsLoadedNews = true;
        if (NewsText is not null) NewsText.Value = news;
    }

    /// <summary>The news text of an "ok" reply ("" when it has none); null for any other reply.</summary>
    public static string? NewsReply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: StrictJson.Options) is not System.Text.Json.Nodes.JsonObject o) return null;
            if (o["status"]?.GetValueKind() != System.Text.Json.JsonValueKind.String || (string?)o["status"] != "ok") return null;
            return o["news_data"] is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : "";
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public void OptionsButton()
    {
        NewsPanel?.SetActive(false);
        OptionsPanel?.SetActive(true);
        BackButton?.SetActive(true);
        Log.Info("OptionsButton() - start!");
        // Options never chosen store the values the world already applies for an absent key.
        if (!Settings.HasKey(LoginOptions.Quality))
        {
            TurnOn(QualityToggle, LoginOptions.ToggleIndex(LoginOptions.QualityToggleValues, LoginOptions.DefaultQuality));
            TurnOn(QTextureToggle, LoginOptions.DefaultQualityTexture - 1);
        }
        if (!Settings.HasKey(LoginOptions.CameraType)) TurnOn(CamTypeToggle, LoginOptions.DefaultCameraType - 1);
        if (!Settings.HasKey(LoginOptions.Vsync)) TurnOn(VsyncToggle, LoginOptions.DefaultVsync - 1);
    }

    /// <summary>Turns a toggle on as a player would; its handler stores the value even when it already showed on.</summary>
    static void TurnOn(Toggle?[] toggles, int index)
    {
        var t = toggles[index];
        if (t is null) return;
        if (t.IsOn) t.OnValueChanged.Invoke(true);
        else t.IsOn = true;
    }

    public void OptionsQualityChange(int value)
    {
        Log.Info("OptionsQualityChange => " + Numbers.Format(value));
        LoginOptions.SetQuality(Settings, value);
    }

    public void OptionsQTextureChange(int value)
    {
        Log.Info("OptionsQTextureChange => " + Numbers.Format(value));
        LoginOptions.SetQualityTexture(Settings, value);
    }

    public void OptionsVsyncChange(int value)
    {
        Log.Info("OptionsVsyncChange => " + Numbers.Format(value));
        LoginOptions.SetVsync(Settings, value);
    }

    public void OptionsCamTypeChange(int value)
    {
        Log.Info("OptionsCamTypeChange => " + Numbers.Format(value));
        LoginOptions.SetCameraType(Settings, value);
    }

    public void OptionsFarChange(float value) => SetText(FarText, LoginOptions.Metres(LoginOptions.SetCameraFar(Settings, value)));
    public void OptionsShadowChange(float value) => SetText(ShadowText, LoginOptions.Metres(LoginOptions.SetShadowDistance(Settings, value)));
    public void OptionsCamSpeedChange(float value) => SetText(CamSpeedText, Numbers.Format(LoginOptions.SetCameraSpeed(Settings, value)));
    public void OptionsCamAngleChange(float value) => SetText(CamAngleText, Numbers.Format(LoginOptions.SetCameraAngle(Settings, value)));
    public void OptionsCamAccuracyChange(float value) => LoginOptions.SetCameraAccuracy(Settings, value);

    /// <summary>The server's choice of options for this character, through the same limits as the controls.</summary>
    public void SaveGraphicsSettings(LoginReply reply)
    {
        Log.Info("SaveGraphicsSettings() - start!");
        if (reply.GraphicsSettings is null) return;
        var v = LoginStore.ReadGraphicsSettings(reply.GraphicsSettings);
        OptionsQualityChange(v[0]);
        OptionsQTextureChange(v[1]);
        OptionsVsyncChange(v[2]);
        OptionsCamTypeChange(v[3]);
        OptionsCamSpeedChange(v[4]);
        OptionsCamAngleChange(v[5]);
        OptionsCamAccuracyChange(v[6]);
    }

    // ---- Language ---------------------------------------------------------------------------

    public void LangTabSelect(string language)
    {
        IsLoadedNews = false;
        EnTabActive?.SetActive(language == "en");
        RuTabActive?.SetActive(language == "ru");
        UaTabActive?.SetActive(language == "ua");
        Settings.SetString(LoginStore.UserLanguage, language);
        Translations?.RetranslateRegisteredTexts();
        LanguageChanged?.Invoke();
    }

    // ---- Saved character --------------------------------------------------------------------

    public void SavedUserOpen()
    {
        if (!LoginStore.HasSavedCharacter(Settings)) return;
        SavedUserPanel?.SetActive(true);
        UserModel?.SetActive(true);
    }

    public void SavedUserHide()
    {
        SavedUserPanel?.SetActive(false);
        UserModel?.SetActive(false);
    }

    public void SavedUserLoad()
    {
        if (LoginStore.HasSavedCharacter(Settings))
        {
            SetText(UserText, Settings.GetString(LoginStore.LastLoginName, ""));
            var stat = Settings.GetString(LoginStore.LastLoginStat, "M");
            // Dressed as the world dresses the figure: body, hands and slots by the same rules.
            if (UserModel?.GetComponent<FigureAppearance>() is { } appearance)
            {
                appearance.SetupBody(stat);
                for (var i = 0; i < EquipmentSlots.All.Length; i++)
                    appearance.ShowWorn(EquipmentSlots.All[i], Settings.GetString(LoginStore.EquipmentKeys[i], ""), true);
            }
        }
        SavedUserOpen();
    }

    /// <summary>Shows the slot's child named by the model and hides the others; the woman's armour follows the man's slot.</summary>
    public void ShowWornModel(SceneObject slot, string modelName)
    {
        ShowOnly(slot, modelName);
        if (slot == ManArmor && WomanArmor is not null && Settings.GetString(LoginStore.LastLoginStat, "M") == "W")
            ShowOnly(WomanArmor, modelName.Length == 0 ? "Armor_0" : modelName);
    }

    static void ShowOnly(SceneObject slot, string name) => FigureAppearance.ShowOnly(slot, name);

    public void DelSaveButton() => ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.DelSaveQuestion, false, "DelSave");

    public void ForgetSavedCharacter()
    {
        SavedUserPanel?.SetActive(false);
        UserModel?.SetActive(false);
        LoginStore.ForgetSavedCharacter(Settings);
    }

    public void PrevUser()
    {
        if (LobbyUsers.Count == 0) return;
        CurrentLobbyUser--;
        ShowLobbyUser();
    }

    public void NextUser()
    {
        if (LobbyUsers.Count == 0) return;
        CurrentLobbyUser++;
        ShowLobbyUser();
    }

    public void ShowLobbyUser()
    {
        if (LobbyUsers.Count == 0) return;
        var last = LobbyUsers.Count - 1;
        if (CurrentLobbyUser < 0) CurrentLobbyUser = 0;
        if (CurrentLobbyUser > last) CurrentLobbyUser = last;
        LobbyPrevButton?.SetActive(CurrentLobbyUser > 0);
        LobbyNextButton?.SetActive(CurrentLobbyUser < last);
        if (!LobbyUsers.TryGetValue(CurrentLobbyUser, out var u)) return;
        Settings.SetString(LoginStore.LastLoginSess, u.SessionId);
        Settings.SetString(LoginStore.LastLoginStat, u.SexMark);
        Settings.SetString(LoginStore.LastLoginName, u.Username);
        string[] worn = [u.Sword, u.Shield, u.Helmet, u.Gloves, u.Armor, u.Belt];
        for (var i = 0; i < worn.Length; i++) Settings.SetString(LoginStore.EquipmentKeys[i], worn[i]);
        SavedUserLoad();
    }

    // ---- Login window -----------------------------------------------------------------------

    public void LoginEndEdit(string text) => LoginName = text;
    public void PasswordEndEdit(string text) => Password = text;
    public void NewUserToggle(bool on) => IsNewUser = on;
    public void SetStat(string mark) => SexMark = mark == "W" ? "W" : "M";

    public void ExitButton() => ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.ExitQuestion, false, "Exit");

    // ---- Requests ---------------------------------------------------------------------------

    /// <summary>
    /// True while a login, registration or restore is on its way, and from a good reply until the scene
    /// changes: a second press (Enter on the focused button) must not log in again while the world loads.
    /// </summary>
    public bool Busy => entering || request is { IsDone: false };

    bool entering;

    public void SubmitButton()
    {
        if (Busy) return;
        // A field still being typed in ends its edit first, so its text is what is sent.
        if (LoginField is { IsFocused: true }) LoginField.DeactivateInputField();
        if (PasswordField is { IsFocused: true }) PasswordField.DeactivateInputField();
        ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.Connecting, false, "Ok");
        request = StartTask(GetSession());
    }

    public void RestoreButton()
    {
        if (Busy) return;
        ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.Connecting, false, "Ok");
        request = StartTask(RestoreSession());
    }

    public IEnumerator GetSession()
    {
        var module = IsNewUser ? LoginForms.RegisterModule : LoginForms.LoginModule;
        var form = LoginForms.Login(Settings, LoginName, Password, ClientVersion, DeviceIdentifier, IsNewUser, SexMark);
        var sent = HttpService.For(Runtime).PostForm(ApiBase + module, form);
        yield return sent;
        if (!Delivered(sent, module, out var reply)) yield break;

        LoginStatus = reply.Status;
        if (reply.Sess is not null) Session = reply.Sess;
        if (!reply.IsOk)
        {
            Log.Info($"{module} refused: {reply.Status} {reply.Info}".TrimEnd());
            var (title, text) = LoginTexts.ForRefusal(reply, ClientVersion);
            ShowLoginPopup(title, text, true, "Ok");
            yield break;
        }
        LoginStore.StoreSavedCharacter(Settings, Session, reply.UName, reply.UStat);
        Settings.SetFloat(LoginStore.ServerTime, reply.ServerTime);
        SuccessSteps(reply);
    }

    public IEnumerator RestoreSession()
    {
        Log.Info("RestoreSession() - Start!");
        Session = Settings.GetString(LoginStore.LastLoginSess, "");
        var form = LoginForms.Restore(Settings, ClientVersion, DeviceIdentifier);
        var sent = HttpService.For(Runtime).PostForm(ApiBase + LoginForms.RestoreModule, form);
        yield return sent;
        if (!Delivered(sent, LoginForms.RestoreModule, out var reply)) yield break;

        LoginStatus = reply.Status;
        if (!reply.IsOk)
        {
            Log.Info($"{LoginForms.RestoreModule} refused: {reply.Status} {reply.Info}".TrimEnd());
            var (title, text) = LoginTexts.ForRestoreRefusal(reply, ClientVersion);
            ShowLoginPopup(title, text, true, "Ok");
            if (reply.Info == "login:failedrestore") ForgetSavedCharacter();
            yield break;
        }
        Settings.SetFloat(LoginStore.ServerTime, reply.ServerTime);
        SuccessSteps(reply);
    }

    /// <summary>
    /// A transport failure shows the connection message; an empty or unreadable reply asks to try again
    /// with the OK button, so the player is never left behind a popup without buttons.
    /// </summary>
    bool Delivered(HttpRequest sent, string module, out LoginReply reply)
    {
        reply = null!;
        if (!sent.Succeeded)
        {
            Log.Warning($"Login: {module} did not reach the server ({sent.ErrorText}).");
            ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.ConnectFailed, true, "Ok");
            return false;
        }
        var parsed = LoginReply.Parse(sent.Text);
        if (parsed is null)
        {
            Log.Warning($"Login: the reply to {module} is empty or not JSON.");
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.TryAgain, true, "Ok");
            return false;
        }
        LastReply = reply = parsed;
        return true;
    }

    void SuccessSteps(LoginReply reply)
    {
        entering = true;
        if (reply.NetManager is not null) StoreNetManagerSettings(reply);
        if (reply.GraphicsSettings is not null) SaveGraphicsSettings(reply);
        if (reply.BundleList is not null) RegisterBundleList(reply);
        Settings.SetString(LoginStore.Session, Session);
        Settings.Save();

        LoadingBar?.SetActive(true);
        LangTab?.SetActive(false);
        BackButton?.SetActive(false);
        MainButtons?.SetActive(false);

        if (reply.GLinked != 0 || !GoogleSignInActive) StartTask(SyncLoadLevel(WorldScene));
        else
            ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.LinkGoogleQuestionStart + GoogleUserUserName + LoginTexts.LinkGoogleQuestionEnd,
                false, "LinkGoogle");
    }

    public void StoreNetManagerSettings(LoginReply reply)
    {
        if (reply.NetManager is not null) LoginStore.StoreNetManagerSettings(Settings, reply.NetManager);
    }

    public void RegisterBundleList(LoginReply reply)
    {
        foreach (var b in reply.ReadBundleList(Log))
            BundlesManager.Of(Runtime).RegisterBundleEntry(b.Name, new BundleEntry(b.Url, b.Version, b.Type, b.Size, b.Sha256));
    }

    public IEnumerator SyncLoadLevel(string scene)
    {
        ShowLoginPopup(LoginTexts.WelcomeTitle, LoginTexts.LoadingWorld, false, "Ok");
        yield return BundlesManager.Of(Runtime).LoadAllBundles();
        @async = Runtime.Scenes.LoadAsync(scene);
        yield return @async;
    }

    // ---- Helpers ----------------------------------------------------------------------------

    string Translate(string text) => Translations?.Translate(text) ?? text;

    static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}
