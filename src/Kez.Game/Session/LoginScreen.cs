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

namespace Kez.Game.Session;

/// <summary>One character of a Google-linked account, as the saved-character panel shows it.</summary>
public sealed class LobbyUser
{
    public string sess_id = "", username = "", stat = "";
    public string sword = "", shield = "", helmet = "", gloves = "", armor = "", belt = "";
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
    public LoginReply? jsonData;
    public string userlogin = "";
    public string userpass = "";
    public string session = "";
    public string login_status = "";
    public bool is_newuser;
    public string stat = "M";
    public string client_version = "";
    public bool isLoadedNews;
    public readonly Dictionary<int, LobbyUser> lobbyUsers = new();
    public bool GoogleSignInActive;
    public string googleUser_id = "", googleUser_userName = "";
    public int cur_lobbyuser;
    public string deviceIdentifier = "";
    public SceneLoadOperation? @async;

    /// <summary>This screen's API base address (ends in "/api:"): its runtime's web API endpoint, else the built-in default.</summary>
    public string apiBase = "";

    /// <summary>The world scene a login leads to.</summary>
    public string worldScene = "l1";

    // ---- Layout ------------------------------------------------------------------------------

    public Translator? localization;

    public SceneObject? popupPanel;
    public Text? popupTitle, popupDesc;
    public SceneObject? popupOkButton, popupButtonsYesNo;

    public SceneObject? backButton, mainButtons, LangTab, enTabActive, ruTabActive, uaTabActive;
    public Text? versionText;
    public SceneObject? loadingBar;
    public Image? progressBar;
    public Text? progressProcent;
    public Sprite? cursor;

    public SceneObject? savedUserPanel, UserModel;
    public Text? userText;
    public SceneObject? man, woman, manSwordConnector, manShieldConnector, womanSwordConnector, womanShieldConnector;
    public SceneObject? sword, shield, helmet, gloves, manArmor, womanArmor, belt;
    public SceneObject? DelLinkButton, LobbyPrevButton, LobbyNextButton;

    public SceneObject? newsPanel;
    public Button? newsButton;
    public Text? newsText;

    /// <summary>qualityToggle1..3, qTextureToggle1..5, vsyncToggle1..4, camTypeToggle1..3 in order.</summary>
    public Toggle?[] qualityToggle = new Toggle?[3];
    public Toggle?[] qTextureToggle = new Toggle?[5];
    public Toggle?[] vsyncToggle = new Toggle?[4];
    public Toggle?[] camTypeToggle = new Toggle?[3];
    public Slider? farSlider, shadowSlider, camSpeedSlider, camAngleSlider;
    public Text? farText, shadowText, camSpeedText, camAngleText;

    public SceneObject? loginWindow;
    public Text? regText;
    public InputField? inputField1;
    public SceneObject? inputField2;

    // The layout's own parts beyond the named ones: the password input inside its row, the new-player
    // toggle, the frame the figure stands in, and the options panel.
    public InputField? passwordField;
    public Toggle? newUserToggle;
    public RectTransform? figureFrame;
    public SceneObject? optionsPanel;

    /// <summary>Runs on every language change after the registered texts (the layout's own texts that depend on state).</summary>
    public event Action? LanguageChanged;

    WaitingTask? request;
    int shownPercent = -1;
    string? shownProgressText;

    // ---- Creation and start -----------------------------------------------------------------

    protected override void Start()
    {
        localization ??= Runtime.FindFirst<Translator>();
        if (apiBase.Length == 0) apiBase = Runtime.GetService<WebApiEndpoint>()?.BaseAddress ?? GameConfig.DefaultApiBaseAddress;
        if (client_version.Length == 0) client_version = GameSetup.ConfigOf(Runtime).ClientVersion;

        if (versionText is not null)
        {
            if (localization is not null) localization.RegisterText(versionText, "Kez 2 ({" + LoginTexts.VersionWord + "} " + client_version + ")");
            else versionText.Value = "Kez 2 (" + LoginTexts.VersionWord + " " + client_version + ")";
        }

        if (cursor is not null) UiSystem.Of(Runtime).Cursor.Set(cursor, Vector2.Zero);

        popupPanel?.SetActive(false);
        Settings.SetString(LoginStore.Session, LoginStore.LoggedOut);

        if (Settings.GetString(LoginStore.UserLanguage, "").Length == 0)
        {
            var system = SystemLanguage.Detect();
            if (system.Length > 0) Settings.SetString(LoginStore.UserLanguage, system);
        }
        LangTabSelect(Settings.GetString(LoginStore.UserLanguage, "en"));

        ShowStoredOptions();
        SavedUserLoad();

        if (Settings.GetInt(LoginStore.ServerError, 0) == 1)
        {
            Settings.SetInt(LoginStore.ServerError, 0);
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.LostConnection, true, "Ok");
        }

        var world = RenderWorld.Of(Runtime);
        var quality = Settings.GetInt(LoginOptions.Quality, 0);
        world.Quality.Level = quality == 0 ? 1 : quality;
        world.Settings.AmbientColor = world.Settings.AmbientGroundColor = new Color(0.5f, 0.5f, 0.5f);

        Settings.SetInt("read_message_discard", 0);
        Settings.SetInt("read_message_pickaxe", 0);

        deviceIdentifier = DeviceIdentity.Get();
    }

    void ShowStoredOptions()
    {
        TurnOnWithoutNotify(qualityToggle, LoginOptions.ToggleIndex(LoginOptions.QualityToggleValues, Settings.GetInt(LoginOptions.Quality, 0)));
        TurnOnWithoutNotify(qTextureToggle, Settings.GetInt(LoginOptions.QualityTexture, 0) - 1);
        TurnOnWithoutNotify(vsyncToggle, Settings.GetInt(LoginOptions.Vsync, 0) - 1);
        TurnOnWithoutNotify(camTypeToggle, Settings.GetInt(LoginOptions.CameraType, 0) - 1);

        var far = Settings.GetInt(LoginOptions.CameraFar, LoginOptions.DefaultCameraFar);
        var shadow = Settings.GetInt(LoginOptions.ShadowDistance, LoginOptions.DefaultShadowDistance);
        var speed = Settings.GetInt(LoginOptions.CameraSpeed, LoginOptions.DefaultCameraSpeed);
        var angle = Settings.GetInt(LoginOptions.CameraAngle, LoginOptions.DefaultCameraAngle);
        farSlider?.SetValueWithoutNotify(far);
        shadowSlider?.SetValueWithoutNotify(shadow);
        camSpeedSlider?.SetValueWithoutNotify(speed);
        camAngleSlider?.SetValueWithoutNotify(angle);
        SetText(farText, LoginOptions.Metres(far));
        SetText(shadowText, LoginOptions.Metres(shadow));
        SetText(camSpeedText, Numbers.Format(speed));
        SetText(camAngleText, Numbers.Format(angle));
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
            if (popupPanel is { ActiveSelf: true } && popupOkButton is { ActiveSelf: true }) PopupOk();
            else if (popupPanel is not { ActiveSelf: true }) ClosePanels();
        }
        if (loadingBar is null || !loadingBar.ActiveInHierarchy) return;
        if (@async is not null)
        {
            if (progressBar is not null) progressBar.FillAmount = @async.Progress;
            var percent = (int)Math.Round(Math.Clamp(@async.Progress, 0f, 1f) * 100.0, MidpointRounding.ToEven);
            if (percent != shownPercent && progressProcent is not null)
            {
                shownPercent = percent;
                shownProgressText = null;
                progressProcent.Value = LoginOptions.Percent(@async.Progress);
            }
        }
        ShowDownloadProgress();
    }

    /// <summary>Set by the bundle downloads; the download's fill and text win over the scene load's.</summary>
    void ShowDownloadProgress()
    {
        var progress = DownloadProgress();
        if (progress <= 0) return;
        if (progressBar is not null) progressBar.FillAmount = progress;
        var text = DownloadProgressText();
        if (!ReferenceEquals(text, shownProgressText) && progressProcent is not null)
        {
            shownProgressText = text;
            shownPercent = -1;
            progressProcent.Value = text;
        }
    }

    static float DownloadProgress() => BundlesManager.progress;
    static string DownloadProgressText() => BundlesManager.progressText;

    // ---- Popup ------------------------------------------------------------------------------

    public void ShowLoginPopup(string title, string text, bool okButton, string popupType)
    {
        popupPanel?.SetActive(true);
        popupPanel?.SetAsLastSibling();
        SetText(popupTitle, Translate(title));
        SetText(popupDesc, Translate(text));
        popupOkButton?.SetActive(okButton);
        if (popupType != "Ok")
        {
            Settings.SetString(LoginStore.PopupType, popupType);
            popupButtonsYesNo?.SetActive(true);
        }
        else popupButtonsYesNo?.SetActive(false);
    }

    /// <summary>The popup's OK button: closes it.</summary>
    public void PopupOk() => popupPanel?.SetActive(false);

    /// <summary>The popup's yes and no buttons.</summary>
    public void PopupResult(bool answer)
    {
        var type = Settings.GetString(LoginStore.PopupType, "");
        Settings.DeleteKey(LoginStore.PopupType);
        popupPanel?.SetActive(false);
        switch (type)
        {
            case "DelSave":
                if (answer) ForgetSavedCharacter();
                break;
            case "LinkGoogle":
                if (answer)
                {
                    Settings.SetString("googleUser_id", googleUser_id);
                    Settings.SetString("googleUser_userName", googleUser_userName);
                }
                StartTask(SyncLoadLevel(worldScene));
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
        optionsPanel?.SetActive(false);
        newsPanel?.SetActive(false);
        backButton?.SetActive(false);
    }

    /// <summary>Opens the news panel; the news request itself is not served by this client's server.</summary>
    public void NewsButton()
    {
        optionsPanel?.SetActive(false);
        newsPanel?.SetActive(true);
        backButton?.SetActive(true);
    }

    public void OptionsButton()
    {
        newsPanel?.SetActive(false);
        optionsPanel?.SetActive(true);
        backButton?.SetActive(true);
        Log.Info("OptionsButton() - start!");
        if (Settings.GetInt(LoginOptions.Quality, 0) == 0)
        {
            TurnOn(qualityToggle, 0);
            TurnOn(qTextureToggle, 2);
        }
        if (Settings.GetInt(LoginOptions.CameraType, 0) == 0) TurnOn(camTypeToggle, 0);
        if (Settings.GetInt(LoginOptions.Vsync, 0) == 0) TurnOn(vsyncToggle, 3);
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

    public void OptionsFarChange(float value) => SetText(farText, LoginOptions.Metres(LoginOptions.SetCameraFar(Settings, value)));
    public void OptionsShadowChange(float value) => SetText(shadowText, LoginOptions.Metres(LoginOptions.SetShadowDistance(Settings, value)));
    public void OptionsCamSpeedChange(float value) => SetText(camSpeedText, Numbers.Format(LoginOptions.SetCameraSpeed(Settings, value)));
    public void OptionsCamAngleChange(float value) => SetText(camAngleText, Numbers.Format(LoginOptions.SetCameraAngle(Settings, value)));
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
        isLoadedNews = false;
        enTabActive?.SetActive(language == "en");
        ruTabActive?.SetActive(language == "ru");
        uaTabActive?.SetActive(language == "ua");
        Settings.SetString(LoginStore.UserLanguage, language);
        localization?.RetranslateRegisteredTexts();
        LanguageChanged?.Invoke();
    }

    // ---- Saved character --------------------------------------------------------------------

    public void SavedUserOpen()
    {
        if (!LoginStore.HasSavedCharacter(Settings)) return;
        savedUserPanel?.SetActive(true);
        UserModel?.SetActive(true);
    }

    public void SavedUserHide()
    {
        savedUserPanel?.SetActive(false);
        UserModel?.SetActive(false);
    }

    public void SavedUserLoad()
    {
        if (LoginStore.HasSavedCharacter(Settings))
        {
            SetText(userText, Settings.GetString(LoginStore.LastLoginName, ""));
            var male = Settings.GetString(LoginStore.LastLoginStat, "M") == "M";
            // The figure's animator takes the shown body as its avatar and that body's controller.
            if (UserModel?.GetComponent<Animator>() is not null) HumanoidFigure.ShowBody(UserModel, male ? BodyType.Male : BodyType.Female);
            man?.SetActive(male);
            woman?.SetActive(!male);
            Attach(sword, male ? manSwordConnector : womanSwordConnector);
            Attach(shield, male ? manShieldConnector : womanShieldConnector);
            var slots = new[] { sword, shield, helmet, gloves, manArmor, belt };
            for (var i = 0; i < slots.Length; i++)
                if (slots[i] is { } slot) ShowEquipmentPiece(slot, Settings.GetString(LoginStore.EquipmentKeys[i], ""));
            ResetLocal(sword);
            ResetLocal(shield);
        }
        SavedUserOpen();
    }

    static void Attach(SceneObject? piece, SceneObject? holder)
    {
        if (piece is not null && holder is not null) piece.SetParent(holder, keepWorldPlacement: false);
    }

    static void ResetLocal(SceneObject? o)
    {
        if (o is null) return;
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows the slot's child named by the model and hides the others; the woman's armour follows the man's slot.</summary>
    public void ShowEquipmentPiece(SceneObject slot, string modelName)
    {
        ShowOnly(slot, modelName);
        if (slot == manArmor && womanArmor is not null && Settings.GetString(LoginStore.LastLoginStat, "M") == "W")
            ShowOnly(womanArmor, modelName.Length == 0 ? "Armor_0" : modelName);
    }

    static void ShowOnly(SceneObject slot, string name)
    {
        foreach (var t in GameHelpers.GetChildTransforms(slot.Transform)) t.SceneObject.SetActive(false);
        foreach (var t in GameHelpers.GetChildTransforms(slot.Transform))
            if (t.SceneObject.Name == name) { t.SceneObject.SetActive(true); break; }
    }

    public void DelSaveButton() => ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.DelSaveQuestion, false, "DelSave");

    public void ForgetSavedCharacter()
    {
        savedUserPanel?.SetActive(false);
        UserModel?.SetActive(false);
        LoginStore.ForgetSavedCharacter(Settings);
    }

    public void PrevUser()
    {
        if (lobbyUsers.Count == 0) return;
        cur_lobbyuser--;
        ShowLobbyUser();
    }

    public void NextUser()
    {
        if (lobbyUsers.Count == 0) return;
        cur_lobbyuser++;
        ShowLobbyUser();
    }

    public void ShowLobbyUser()
    {
        if (lobbyUsers.Count == 0) return;
        var last = lobbyUsers.Count - 1;
        if (cur_lobbyuser < 0) cur_lobbyuser = 0;
        if (cur_lobbyuser > last) cur_lobbyuser = last;
        LobbyPrevButton?.SetActive(cur_lobbyuser > 0);
        LobbyNextButton?.SetActive(cur_lobbyuser < last);
        if (!lobbyUsers.TryGetValue(cur_lobbyuser, out var u)) return;
        Settings.SetString(LoginStore.LastLoginSess, u.sess_id);
        Settings.SetString(LoginStore.LastLoginStat, u.stat);
        Settings.SetString(LoginStore.LastLoginName, u.username);
        string[] pieces = [u.sword, u.shield, u.helmet, u.gloves, u.armor, u.belt];
        for (var i = 0; i < pieces.Length; i++) Settings.SetString(LoginStore.EquipmentKeys[i], pieces[i]);
        SavedUserLoad();
    }

    // ---- Login window -----------------------------------------------------------------------

    public void LoginEndEdit(string text) => userlogin = text;
    public void PasswordEndEdit(string text) => userpass = text;
    public void NewUserToggle(bool on) => is_newuser = on;
    public void SetStat(string mark) => stat = mark == "W" ? "W" : "M";

    public void ExitButton() => ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.ExitQuestion, false, "Exit");

    // ---- Requests ---------------------------------------------------------------------------

    /// <summary>True while a login, registration or restore is on its way.</summary>
    public bool Busy => request is { IsDone: false };

    public void SubmitButton()
    {
        if (Busy) return;
        // A field still being typed in ends its edit first, so its text is what is sent.
        if (inputField1 is { IsFocused: true }) inputField1.DeactivateInputField();
        if (passwordField is { IsFocused: true }) passwordField.DeactivateInputField();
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
        var module = is_newuser ? LoginForms.RegisterModule : LoginForms.LoginModule;
        var form = LoginForms.Login(Settings, userlogin, userpass, client_version, deviceIdentifier, is_newuser, stat);
        var sent = HttpService.For(Runtime).PostForm(apiBase + module, form);
        yield return sent;
        if (!Delivered(sent, module, out var reply)) yield break;

        login_status = reply.Status;
        if (reply.Sess is not null) session = reply.Sess;
        if (!reply.IsOk)
        {
            var (title, text) = LoginTexts.ForRefusal(reply, client_version);
            ShowLoginPopup(title, text, true, "Ok");
            yield break;
        }
        LoginStore.StoreSavedCharacter(Settings, session, reply.UName, reply.UStat);
        Settings.SetFloat(LoginStore.ServerTime, reply.ServerTime);
        SuccessSteps(reply);
    }

    public IEnumerator RestoreSession()
    {
        Log.Info("RestoreSession() - Start!");
        session = Settings.GetString(LoginStore.LastLoginSess, "");
        var form = LoginForms.Restore(Settings, client_version, deviceIdentifier);
        var sent = HttpService.For(Runtime).PostForm(apiBase + LoginForms.RestoreModule, form);
        yield return sent;
        if (!Delivered(sent, LoginForms.RestoreModule, out var reply)) yield break;

        login_status = reply.Status;
        if (!reply.IsOk)
        {
            var (title, text) = LoginTexts.ForRestoreRefusal(reply, client_version);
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
        jsonData = reply = parsed;
        return true;
    }

    void SuccessSteps(LoginReply reply)
    {
        if (reply.NetManager is not null) StoreNetManagerSettings(reply);
        if (reply.GraphicsSettings is not null) SaveGraphicsSettings(reply);
        if (reply.BundleList is not null) RegisterBundleList(reply);
        Settings.SetString(LoginStore.Session, session);
        Settings.Save();

        loadingBar?.SetActive(true);
        LangTab?.SetActive(false);
        backButton?.SetActive(false);
        mainButtons?.SetActive(false);

        if (reply.GLinked != 0 || !GoogleSignInActive) StartTask(SyncLoadLevel(worldScene));
        else
            ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.LinkGoogleQuestionStart + googleUser_userName + LoginTexts.LinkGoogleQuestionEnd,
                false, "LinkGoogle");
    }

    public void StoreNetManagerSettings(LoginReply reply)
    {
        if (reply.NetManager is not null) LoginStore.StoreNetManagerSettings(Settings, reply.NetManager);
    }

    public void RegisterBundleList(LoginReply reply)
    {
        foreach (var b in reply.ReadBundleList(Log))
            BundlesManager.RegisterBundleEntry(b.Name, new BundleEntry(b.Url, b.Version, b.Type, b.Size));
    }

    public IEnumerator SyncLoadLevel(string scene)
    {
        ShowLoginPopup(LoginTexts.WelcomeTitle, LoginTexts.LoadingWorld, false, "Ok");
        yield return BundlesManager.LoadAllBundles(Runtime);
        @async = Runtime.Scenes.LoadAsync(scene);
        yield return @async;
    }

    // ---- Helpers ----------------------------------------------------------------------------

    string Translate(string text) => localization?.Translate(text) ?? text;

    static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}
