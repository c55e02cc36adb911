using Kez.Game.Common;
using Kez.Game.Localization;
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Platform;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.WebApi;
using Kez.Game.Bundles;

namespace Kez.Game.Session;

/// <summary>What the login screen works with, handed to it when its scene is assembled.</summary>
public sealed record LoginServices(
    HttpService Http,
    BundlesManager Bundles,
    ConnectionMarks Marks,
    RenderWorld Render,
    UiSystem Ui,
    ITranslator Translations,
    Func<string> ApiBase,
    string ClientVersion,
    IGameServices GameServices);

/// <summary>The flow's own widgets: the header, the login window, the main buttons and the news.</summary>
public sealed record LoginLayout
{
    public required SceneObject BackButton { get; init; }
    public required SceneObject MainButtons { get; init; }
    public required SceneObject LangTab { get; init; }
    public required SceneObject EnTabActive { get; init; }
    public required SceneObject RuTabActive { get; init; }
    public required SceneObject UaTabActive { get; init; }
    public required Text VersionText { get; init; }
    public required Sprite Cursor { get; init; }
    public required SceneObject LoginWindow { get; init; }
    public required Text RegText { get; init; }
    public required InputField LoginField { get; init; }
    /// <summary>The password row ("inputField2"): its label and the password input.</summary>
    public required SceneObject PasswordRow { get; init; }
    public required InputField PasswordField { get; init; }
    public required Toggle NewUserToggle { get; init; }
    public required SceneObject NewsPanel { get; init; }
    public required Button NewsButton { get; init; }
    public required Text NewsText { get; init; }
    /// <summary>The login window's two account buttons (a new character with the account's name, a login with a password), shown while signed in.</summary>
    public required SceneObject AccountButtons { get; init; }
    /// <summary>Shows a source text on one of the layout's labels, as the layout's own texts are shown.</summary>
    public required Action<Text, string> ShowSource { get; init; }
    /// <summary>Lays the login window's rows out for its size: the plain window, or one of the two account layouts.</summary>
    public required Action<LoginWindowLayout> ArrangeLoginWindow { get; init; }
}

/// <summary>The login window's layouts: the plain one, and the two of a signed-in account.</summary>
public enum LoginWindowLayout
{
    Plain,
    /// <summary>310 by 180: a new character named after the account, no password.</summary>
    AccountRegistration,
    /// <summary>310 by 268: a login with login and password.</summary>
    AccountLogin,
}

/// <summary>
/// The login screen's flow: what happens when the scene starts, the popup and its answers, the language,
/// the news, the login window's inputs, and the login, registration and session restore that load the
/// world. Its parts are the saved-character panel, the options panel and the loading view.
/// The password lives only in <see cref="Password"/> for the request; it is never logged or stored.
/// </summary>
public sealed class LoginScreen : Component
{
    LoginServices services = null!;
    LoginLayout layout = null!;

    /// <summary>Hands the screen its services, its parts and its widgets; the scene's assembly calls it once.</summary>
    public void Install(LoginServices loginServices, LoginLayout loginLayout, LoginPopup popup, SavedCharacterPanel saved,
        LoginOptionsPanel options, LoadingView loading)
    {
        services = loginServices;
        layout = loginLayout;
        Popup = popup;
        SavedCharacter = saved;
        Options = options;
        Loading = loading;
        ClientVersion = loginServices.ClientVersion;
    }

    // ---- State ------------------------------------------------------------------------------

    /// <summary>The last reply parsed by one of the screen's requests.</summary>
    public LoginReply? LastReply { get; private set; }
    public string LoginName { get; private set; } = "";
    public string Password { get; private set; } = "";
    public string Session { get; private set; } = "";
    public string LoginStatus { get; private set; } = "";
    public bool IsNewUser { get; private set; }
    public string SexMark { get; private set; } = "M";
    public string ClientVersion { get; private set; } = "";
    public bool IsLoadedNews { get; private set; }
    /// <summary>The game services signed the local user in (once per start of the screen).</summary>
    public bool GoogleSignInActive { get; private set; }
    public string GoogleUserId { get; private set; } = "";
    public string GoogleUserUserName { get; private set; } = "";
    public string DeviceIdentifier { get; private set; } = "";

    /// <summary>This screen's API base address (ends in "/api:"), read when the screen starts.</summary>
    public string ApiBase { get; private set; } = "";

    /// <summary>The world scene a login leads to.</summary>
    public const string WorldScene = "l1";

    // ---- Parts and widgets -------------------------------------------------------------------

    public LoginPopup Popup { get; private set; } = null!;
    public SavedCharacterPanel SavedCharacter { get; private set; } = null!;
    public LoginOptionsPanel Options { get; private set; } = null!;
    public LoadingView Loading { get; private set; } = null!;

    public SceneObject BackButton => layout.BackButton;
    public SceneObject MainButtons => layout.MainButtons;
    public SceneObject LangTab => layout.LangTab;
    public SceneObject EnTabActive => layout.EnTabActive;
    public SceneObject RuTabActive => layout.RuTabActive;
    public SceneObject UaTabActive => layout.UaTabActive;
    public Text VersionText => layout.VersionText;
    public SceneObject LoginWindow => layout.LoginWindow;
    public Text RegText => layout.RegText;
    public InputField LoginField => layout.LoginField;
    public SceneObject PasswordRow => layout.PasswordRow;
    public InputField PasswordField => layout.PasswordField;
    public Toggle NewUserToggleWidget => layout.NewUserToggle;
    public SceneObject NewsPanel => layout.NewsPanel;
    public Button NewsButtonObject => layout.NewsButton;
    public Text NewsText => layout.NewsText;

    /// <summary>Runs on every language change after the registered texts (the layout's own texts that depend on state).</summary>
    public event Action? LanguageChanged;

    WaitingTask? request;

    // ---- Creation and start -----------------------------------------------------------------

    protected override void Start()
    {
        // Read now rather than at assembly: the program may point the screen at its server after building it.
        ApiBase = services.ApiBase();

        services.Translations.RegisterText(VersionText, "Kez 2 ({" + LoginTexts.VersionWord + "} " + ClientVersion + ")");
        services.Ui.Cursor.Set(layout.Cursor, Vector2.Zero);

        Popup.Close();
        Settings.SetString(LoginStore.Session, LoginStore.LoggedOut);

        if (Settings.GetString(LoginStore.UserLanguage, "").Length == 0)
        {
            var system = SystemLanguage.Detect();
            if (system.Length > 0) Settings.SetString(LoginStore.UserLanguage, system);
        }
        LangTabSelect(Settings.GetString(LoginStore.UserLanguage, "en"));

        Options.ShowStoredOptions();
        SavedCharacter.SavedUserLoad();

        var marks = services.Marks;
        if (marks.NoWebApiPending)
        {
            marks.NoWebApiPending = false;
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.ConnectFailed, true, "Ok");
        }
        if (marks.ServerErrorPending)
        {
            marks.ServerErrorPending = false;
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.LostConnection, true, "Ok");
        }

        var world = services.Render;
        world.Quality.Level = Settings.GetInt(LoginOptions.Quality, LoginOptions.DefaultQuality);
        world.Settings.AmbientColor = world.Settings.AmbientGroundColor = new Color(0.5f, 0.5f, 0.5f);

        Settings.SetInt("read_message_discard", 0);
        Settings.SetInt("read_message_pickaxe", 0);

        services.GameServices.Activate();
        StartGoogleSignIn();

        DeviceIdentifier = DeviceIdentity.Get();
    }

    // ---- The signed-in account --------------------------------------------------------------

    /// <summary>Asks the game services to sign the local user in, silently; once per start of the screen.</summary>
    public void StartGoogleSignIn() => services.GameServices.Authenticate(OnGoogleSignIn);

    /// <summary>The sign-in's answer: on success the account's characters are asked for.</summary>
    public void OnGoogleSignIn(bool success)
    {
        var games = services.GameServices;
        if (!success)
        {
            GoogleSignInActive = false;
            Log.Info("No GPG-auth work.");
            return;
        }
        GoogleSignInActive = true;
        GoogleUserId = games.LocalUserId;
        GoogleUserUserName = games.LocalUserName;
        layout.AccountButtons.SetActive(true);
        Log.Info("Authentication successful. Username: " + GoogleUserUserName);
        StartTask(GoogleLoadUsers(GoogleUserUserName, GoogleUserId));
    }

    /// <summary>The signed-in account with its proof, for the forms that name it.</summary>
    LoginForms.GoogleAccount? SignedInAccount(string name, string id) =>
        GoogleSignInActive ? new LoginForms.GoogleAccount(id, name, services.GameServices.IdentityProof) : null;

    /// <summary>
    /// Asks for the characters linked to the account and offers them on the saved-character panel, one at a
    /// time; a list without characters leaves the panel as it was.
    /// </summary>
    public IEnumerator GoogleLoadUsers(string userName, string userId)
    {
        SavedCharacter.ForgetButton.SetActive(false);
        var account = new LoginForms.GoogleAccount(userId, userName, services.GameServices.IdentityProof);
        var sent = services.Http.PostForm(ApiBase + LoginForms.LinkedCharactersModule, LoginForms.LinkedCharacters(Settings, ClientVersion, account));
        yield return sent;
        if (!sent.Succeeded)
        {
            Log.Warning($"Login: {LoginForms.LinkedCharactersModule} did not reach the server ({sent.ErrorText}).");
            ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.ConnectFailed, true, "Ok");
            yield break;
        }
        if (LoginReply.Parse(sent.Text) is not { } reply) yield break;
        LastReply = reply;
        if (reply.IsOk)
        {
            var users = reply.ReadLobbyUsers();
            for (var i = 0; i < users.Count; i++) SavedCharacter.LobbyUsers[i] = users[i];
            if (SavedCharacter.LobbyUsers.Count > 0) SavedCharacter.ShowLobbyUser();
            yield break;
        }
        if (reply.Info is "version" or "message")
        {
            var (title, text) = LoginTexts.ForRefusal(reply, ClientVersion);
            ShowLoginPopup(title, text, true, "Ok");
        }
    }

    /// <summary>The account layout for a new character: named after the account, without a password.</summary>
    public void GoogleRegButton()
    {
        if (!GoogleSignInActive) return;
        layout.ShowSource(RegText, "{Имя персонажа}:");
        layout.ArrangeLoginWindow(LoginWindowLayout.AccountRegistration);
        LoginField.Text = GoogleUserUserName;
        LoginEndEdit(GoogleUserUserName);
        PasswordRow.SetActive(false);
    }

    /// <summary>The account layout for a login with login and password.</summary>
    public void GoogleAuthButton()
    {
        if (!GoogleSignInActive) return;
        layout.ArrangeLoginWindow(LoginWindowLayout.AccountLogin);
        LoginField.Text = "";
        LoginEndEdit("");
        PasswordRow.SetActive(true);
    }

    // ---- Each frame: the loading bar --------------------------------------------------------

    protected override void Update()
    {
        // Escape closes what is open on top: an answered popup, or the options and news.
        if (Input.IsKeyPressed(Kez.Engine.Input.Key.Escape))
        {
            if (Popup.Panel.ActiveSelf && Popup.OkButton.ActiveSelf) PopupOk();
            else if (!Popup.Panel.ActiveSelf) ClosePanels();
        }
        Loading.Update();
    }

    // ---- Popup ------------------------------------------------------------------------------

    /// <summary>The open question's type ("" when none).</summary>
    public string OpenPopupType => Popup.OpenType;

    public void ShowLoginPopup(string title, string text, bool okButton, string popupType) =>
        Popup.Show(title, text, okButton, popupType);

    /// <summary>The popup's OK button: closes it.</summary>
    public void PopupOk() => Popup.Close();

    /// <summary>The popup's yes and no buttons.</summary>
    public void PopupResult(bool answer)
    {
        switch (Popup.TakeAnswerType())
        {
            case "DelSave":
                if (answer) SavedCharacter.ForgetSavedCharacter();
                break;
            case "LinkGoogle":
                if (answer)
                {
                    Settings.SetString(LoginStore.GoogleUserId, GoogleUserId);
                    Settings.SetString(LoginStore.GoogleUserName, GoogleUserUserName);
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

    // ---- Options and news -------------------------------------------------------------------

    /// <summary>Closes the options and news panels (the back and OK buttons).</summary>
    public void ClosePanels()
    {
        Options.Panel.SetActive(false);
        NewsPanel.SetActive(false);
        BackButton.SetActive(false);
    }

    public void OptionsButton()
    {
        NewsPanel.SetActive(false);
        BackButton.SetActive(true);
        Options.OptionsButton();
    }

    /// <summary>
    /// Opens the news panel and, unless the news of this language has loaded, asks for it with the button
    /// unusable until the answer (a failure closes the panel and makes it usable again).
    /// </summary>
    public void NewsButton()
    {
        Options.Panel.SetActive(false);
        NewsPanel.SetActive(true);
        BackButton.SetActive(true);
        if (IsLoadedNews || newsLoading) return;
        newsLoading = true;
        NewsButtonObject.Interactable = false;
        StartTask(GetNews());
    }

    bool newsLoading;

    public const string NewsModule = "news";

    public IEnumerator GetNews()
    {
        Log.Info("GetNews() - Start!");
        var form = new List<KeyValuePair<string, string>> { new("lang", Settings.GetString(LoginStore.UserLanguage, "en")) };
        var sent = services.Http.PostForm(ApiBase + NewsModule, form);
        try { yield return sent; }
        finally
        {
            newsLoading = false;
            NewsButtonObject.Interactable = true;
        }
        if (!sent.Succeeded)
        {
            Log.Warning($"Login: the news did not reach the server ({sent.ErrorText}).");
            NewsPanel.SetActive(false);
            ShowLoginPopup(LoginTexts.ConnectTitle, LoginTexts.ConnectFailed, true, "Ok");
            yield break;
        }
        var news = NewsReply(sent.Text);
        if (news is null)
        {
            NewsPanel.SetActive(false);
            ShowLoginPopup(LoginTexts.ErrorTitle, LoginTexts.TryAgain, true, "Ok");
            yield break;
        }
        IsLoadedNews = true;
        NewsText.Value = news;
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

    // ---- Language ---------------------------------------------------------------------------

    public void LangTabSelect(string language)
    {
        IsLoadedNews = false;
        EnTabActive.SetActive(language == "en");
        RuTabActive.SetActive(language == "ru");
        UaTabActive.SetActive(language == "ua");
        Settings.SetString(LoginStore.UserLanguage, language);
        services.Translations.RetranslateRegisteredTexts();
        LanguageChanged?.Invoke();
    }

    // ---- Saved character --------------------------------------------------------------------

    /// <summary>Asks before forgetting the saved character.</summary>
    public void DelSaveButton() => ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.DelSaveQuestion, false, "DelSave");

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
        if (LoginField.IsFocused) LoginField.DeactivateInputField();
        if (PasswordField.IsFocused) PasswordField.DeactivateInputField();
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
        var form = LoginForms.Login(Settings, LoginName, Password, ClientVersion, DeviceIdentifier, IsNewUser, SexMark,
            SignedInAccount(GoogleUserUserName, GoogleUserId));
        var sent = services.Http.PostForm(ApiBase + module, form);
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
        var sent = services.Http.PostForm(ApiBase + LoginForms.RestoreModule, form);
        yield return sent;
        if (!Delivered(sent, LoginForms.RestoreModule, out var reply)) yield break;

        LoginStatus = reply.Status;
        if (!reply.IsOk)
        {
            Log.Info($"{LoginForms.RestoreModule} refused: {reply.Status} {reply.Info}".TrimEnd());
            var (title, text) = LoginTexts.ForRestoreRefusal(reply, ClientVersion);
            ShowLoginPopup(title, text, true, "Ok");
            if (reply.Info == "login:failedrestore") SavedCharacter.ForgetSavedCharacter();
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
        if (reply.GraphicsSettings is not null) Options.SaveGraphicsSettings(reply);
        if (reply.BundleList is not null) RegisterBundleList(reply);
        Settings.SetString(LoginStore.Session, Session);
        Settings.Save();

        Loading.Bar.SetActive(true);
        LangTab.SetActive(false);
        BackButton.SetActive(false);
        MainButtons.SetActive(false);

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
            services.Bundles.RegisterBundleEntry(b.Name, new BundleEntry(b.Url, b.Version, b.Type, b.Size, b.Sha256));
    }

    public IEnumerator SyncLoadLevel(string scene)
    {
        ShowLoginPopup(LoginTexts.WelcomeTitle, LoginTexts.LoadingWorld, false, "Ok");
        yield return services.Bundles.LoadAllBundles();
        var load = Runtime.Scenes.LoadAsync(scene);
        Loading.SceneLoad = load;
        yield return load;
    }
}
