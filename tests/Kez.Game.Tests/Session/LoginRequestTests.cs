using System.Text;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests;
using Kez.Engine.Tests.Net;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WebApi;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;
using Kez.Game.Tests.Server;

namespace Kez.Game.Tests.Session;

/// <summary>The login screen's requests against the real stand-in server over loopback HTTP.</summary>
public sealed class LoginRequestTests : LoginScreenTest, IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit builds this once for the class and hands it to a new test object per test, so accounts
    /// made by one test are still there for the next.
    /// </summary>
    readonly TestServer server;
    /// <summary>
    /// Static because xUnit makes a new instance for each test: an instance field would start over,
    /// and a second test would register flow0001 again and be refused as taken.
    /// </summary>
    static int counter;

    public LoginRequestTests(TestServer server) => this.server = server;

    /// <summary>
    /// The first call gives "flow0001". Eight letters and digits pass the login rules exercised
    /// below, where 4 characters are too few and 21 too many.
    /// </summary>
    static string UniqueLogin() => "flow" + Interlocked.Increment(ref counter).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps frames, letting each loopback reply arrive before the stepped clock moves on.</summary>
    void Submit(LoginScreen login, string user, string pass, bool newUser = false, string stat = "M")
    {
        login.LoginField!.Text = user;
        login.PasswordField!.Text = pass;
        // Setting Text alone is not an edit. Activating and deactivating the field goes through
        // one, as a player clicking in and out would.
        login.LoginField.ActivateInputField();
        login.LoginField.DeactivateInputField();
        login.PasswordField.ActivateInputField();
        login.PasswordField.DeactivateInputField();
        login.NewUserToggleWidget!.IsOn = newUser;
        login.SetStat(stat);
        // No frame runs between this press and the checks after it, so the press itself has to
        // open the connecting message.
        login.SubmitButton();
        Assert.True(login.Popup.Panel.ActiveSelf);      // the connecting message, with no button while it waits
        Assert.False(login.Popup.OkButton.ActiveSelf);
    }

    /// <summary>
    /// Also ends when the screen is gone, so a login that unexpectedly succeeds does not wait out
    /// the frame limit. IsDestroyed comes first so that the popup of a destroyed screen is not
    /// read.
    /// </summary>
    void WaitForPopup(LoginScreen login) => StepUntil(() => login.IsDestroyed || login.Popup.OkButton.ActiveSelf);

    [Fact]
    public void A_new_player_registers_reaches_the_world_and_a_second_start_restores_the_session()
    {
        var name = UniqueLogin();
        var login = Open(server.ApiBase);
        Submit(login, name, "secret_9", newUser: true, stat: "W");
        // Waits for either outcome, loading or refusal; the next check then fails with the popup's
        // own text instead of a bare timeout.
        StepUntil(() => login.Loading.Bar.ActiveSelf || login.Popup.OkButton.ActiveSelf);
        Assert.False(login.Popup.OkButton.ActiveSelf, login.Popup.Desc.Value);
        Assert.False(login.LangTab!.ActiveSelf);
        Assert.False(login.MainButtons!.ActiveSelf);
        // Gathers the distinct progress texts seen on the way. The callback runs after the frame
        // step, so it also runs on the frame that brought the world in, when the login screen may
        // already be destroyed.
        var shown = new HashSet<string>();
        StepUntil(InWorld, eachFrame: () => { if (!login.IsDestroyed) shown.Add(login.Loading.PercentText.Value); });
        Assert.Contains(shown, t => t.Contains(" Mb / ") && t.EndsWith(" Mb"));
        // Needed before the next check, because Assert.All passes on an empty collection.
        Assert.True(BundlesManager.Of(Rt).Bundles.Count >= 6);
        Assert.All(BundlesManager.Of(Rt).Bundles.Values, b => Assert.True(b.HasLoadedBundle));

        var s = Rt.Settings;
        var session = s.GetString("LastLoginSess");
        Assert.True(session.Length >= 20);
        // One id under two keys: "session" is the current login and goes back to "logout" at the
        // next start, while "LastLoginSess" stays for the saved character.
        Assert.Equal(session, s.GetString("session"));
        Assert.Equal(name, s.GetString("LastLoginName"));
        Assert.Equal("W", s.GetString("LastLoginStat"));
        // The fallback of -1 lies outside 0 to 23, so a missing key fails here.
        Assert.InRange(s.GetFloat("server_time", -1), 0, 23);
        Assert.Equal(7779, s.GetInt("znt_networkPort"));
        Assert.Equal(12, s.GetInt("interval_updateChat"));
        Assert.InRange(s.GetInt("quality"), 1, 6);
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains("secret_9"));

        // The next start: the saved character enters without a password.
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        // The earlier variable still points at the destroyed screen, so the new one has to be
        // looked up.
        var again = Rt.FindFirst<LoginScreen>()!;
        Assert.Equal("logout", s.GetString("session"));
        Assert.True(again.SavedCharacter.Panel.ActiveSelf);
        Assert.Equal(name, again.SavedCharacter.NameText.Value);
        Assert.True(again.SavedCharacter.Figure.Woman.ActiveSelf);
        again.RestoreButton();
        StepUntil(InWorld);
        // Restoring brings back the very id given at registration, not a new one.
        Assert.Equal(session, s.GetString("session"));
        Assert.True(Logged(LogLevel.Info, "RestoreSession() - Start!"));
    }

    [Fact]
    public void A_login_with_the_right_password_enters_and_a_wrong_one_is_refused()
    {
        var name = UniqueLogin();
        var first = Open(server.ApiBase);
        Submit(first, name, "pass_1234", newUser: true);
        StepUntil(InWorld);
        // Removes what the registration stored. Otherwise the later check that a refused login
        // saves no session would find this one.
        Rt.Settings.DeleteKey("LastLoginSess");

        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        var login = Rt.FindFirst<LoginScreen>()!;
        Submit(login, name, "wrong_pass");
        WaitForPopup(login);
        Assert.Equal("Ошибка авторизации:", login.Popup.Title.Value);
        Assert.StartsWith("Вы ошиблись при вводе логина или пароля.", login.Popup.Desc.Value);
        // The log line carries the reply's status and reason, here "error" and
        // "login:wrongloginpass"; the next check makes sure the typed password does not come
        // along.
        Assert.True(Logged(LogLevel.Info, "login refused: error login:wrongloginpass"));
        Assert.False(Logged(LogLevel.Info, "wrong_pass"));
        Assert.False(Rt.Settings.HasKey("LastLoginSess"));
        Assert.Equal("logout", Rt.Settings.GetString("session"));

        // The same screen is used again without a reload, so a refusal has to leave the form ready
        // for another try.
        login.PopupOk();
        Submit(login, name, "pass_1234");
        StepUntil(InWorld);
        Assert.Equal(name, Rt.Settings.GetString("LastLoginName"));
        Assert.Equal("M", Rt.Settings.GetString("LastLoginStat"));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other field acceptable, so the reason is certain: 4
    /// characters are too short and 21 too long, for login and password alike. The empty pair runs
    /// in both modes because the reason's prefix follows the request, "login:" or "reguser:".
    /// </summary>
    [Theory]
    [InlineData("", "", false, "login:emptyloginpass")]
    [InlineData("", "", true, "reguser:emptyloginpass")]
    [InlineData("abcd", "secret", true, "reguser:loginsmall")]
    [InlineData("abcdefghijklmnopqrstu", "secret", true, "reguser:loginlong")]
    [InlineData("player7", "abcd", true, "reguser:passsmall")]
    [InlineData("player7", "abcdefghijklmnopqrstu", true, "reguser:passlong")]
    [InlineData("me@mail.ru", "secret", true, "reguser:loginemail")]
    [InlineData("pl ayer", "secret", true, "reguser:loginclearsumbols")]
    [InlineData("player7", "sec.ret", true, "reguser:passclearsumbols")]
    public void Every_refusal_shows_its_own_text(string user, string pass, bool newUser, string info)
    {
        var login = Open(server.ApiBase);
        Submit(login, user, pass, newUser);
        WaitForPopup(login);
        // The expected text comes from the same lookup the screen's texts belong to, fed with a
        // handmade reply such as {"status":"error","info":"reguser:loginsmall"}. This proves which
        // reason the server gave, not the wording. With the double dollar sign only {{info}} is
        // filled in and single braces stay literal.
        var expected = LoginTexts.ForRefusal(LoginReply.Parse($$"""{"status":"error","info":"{{info}}"}""")!, login.ClientVersion);
        Assert.Equal(expected.Title, login.Popup.Title.Value);
        Assert.Equal(expected.Text, login.Popup.Desc.Value);
        Assert.True(login.Popup.OkButton.ActiveSelf);
        Assert.False(login.Popup.ButtonsYesNo.ActiveSelf);
    }

    [Fact]
    public void A_taken_login_is_refused_in_english_too()
    {
        var name = UniqueLogin();
        // The callback runs after Open has stored "ru", so "en" wins.
        var login = Open(server.ApiBase, s => s.SetString("user_language", "en"));
        Submit(login, name, "secret_1", newUser: true);
        StepUntil(InWorld);
        Rt.Settings.DeleteKey("LastLoginSess");
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        login = Rt.FindFirst<LoginScreen>()!;
        // The password differs from the registered one, so the refusal rests on the name alone.
        Submit(login, name, "secret_2", newUser: true);
        WaitForPopup(login);
        Assert.Equal("Registration error:", login.Popup.Title.Value);
        Assert.Equal("This player is already registered. Think of another login for your player.", login.Popup.Desc.Value);
    }

    [Fact]
    public void An_outdated_client_is_told_both_versions()
    {
        // A server of its own, because changing the version on the shared one would refuse the
        // other tests' logins.
        using var newer = TestServer.With(o => o.CurrentClientVersion = "9.9.9");
        var login = Open(newer.ApiBase);
        // This login was never registered, yet the version message is expected: an outdated client
        // hears about its version and not about its password.
        Submit(login, "whoever", "whatever");
        WaitForPopup(login);
        Assert.Equal("Необходимо обновить клиент игры:", login.Popup.Title.Value);
        Assert.Equal($"Версия клиента - {login.ClientVersion}.\nАктуальная версия - 9.9.9", login.Popup.Desc.Value);
    }

    [Fact]
    public void A_failed_restore_forgets_the_saved_character()
    {
        var login = Open(server.ApiBase, s =>
        {
            // An id the server never issued, which it answers as an outdated session.
            s.SetString("LastLoginSess", "no-such-session");
            s.SetString("LastLoginName", "ghost");
            s.SetString("LastLogin_sword", "sword_1");
        });
        Assert.True(login.SavedCharacter.Panel.ActiveSelf);
        login.RestoreButton();
        WaitForPopup(login);
        Assert.Equal("Ошибка авторизации:", login.Popup.Title.Value);
        Assert.Equal("Сессия устарела. Выполните вход с помощью логина и пароля.", login.Popup.Desc.Value);
        Assert.False(login.SavedCharacter.Panel.ActiveSelf);
        Assert.False(login.SavedCharacter.Figure.Root.ActiveSelf);
        Assert.False(Rt.Settings.HasKey("LastLoginSess"));
        // Forgetting removes the session but leaves the equipment keys.
        Assert.Equal("sword_1", Rt.Settings.GetString("LastLogin_sword"));
    }
}

/// <summary>Replies the stand-in server never gives: broken, empty, unknown reasons, no server at all.</summary>
public sealed class LoginBadReplyTests : LoginScreenTest
{
    /// <summary>
    /// Gives the same body to any request, whatever its path or content. The caller owns the server
    /// and disposes it.
    /// </summary>
    static ScriptedHttpServer Answering(string json) =>
        new() { Script = _ => new ScriptedHttpServer.Answer { Body = Encoding.UTF8.GetBytes(json) } };

    void StepUntilWorld(Action? eachFrame = null) => StepUntil(InWorld, "the world did not load", eachFrame: eachFrame);

    [Fact]
    public void A_bare_ok_stores_only_the_session_keys_and_the_default_hour_then_enters()
    {
        using var scripted = Answering("""{"status":"ok","sess":"S-1","u_name":"hero1"}""");
        var login = Open(scripted.Base + "/api:");
        // The fields are empty on purpose: the screen sends them as they are, and the scripted
        // server says ok to anything.
        login.SubmitButton();
        StepUntil(() => login.Loading.Bar.ActiveSelf, "no loading bar");
        StepUntilWorld();
        Assert.Equal("S-1", Rt.Settings.GetString("session"));
        Assert.Equal("S-1", Rt.Settings.GetString("LastLoginSess"));
        Assert.Equal("M", Rt.Settings.GetString("LastLoginStat"));
        // The reply names no hour, so 12 is the fallback; the port and quality get no fallback and
        // stay unstored.
        Assert.Equal(12f, Rt.Settings.GetFloat("server_time"));
        Assert.False(Rt.Settings.HasKey("znt_networkPort"));
        Assert.False(Rt.Settings.HasKey("quality"));
        Assert.True(Logged(LogLevel.Warning, "BundlesManager: Bundles Count = 0!"));
    }

    [Fact]
    public void Pressing_again_while_the_world_loads_sends_nothing_more()
    {
        using var scripted = Answering("""{"status":"ok","sess":"S-1","u_name":"hero1"}""");
        var login = Open(scripted.Base + "/api:");
        login.SubmitButton();
        // Once the bar shows, the ok reply has been handled, so the presses below fall into the
        // loading stage.
        StepUntil(() => login.Loading.Bar.ActiveSelf, "no loading bar");
        // The button keeps the focus, so Enter presses it again while the bundles and the scene load.
        StepUntilWorld(eachFrame: () =>
        {
            // The callback also runs after the frame that enters the world, when there is no login
            // screen left to press.
            if (InWorld()) return;
            login.SubmitButton();
            login.RestoreButton();
        });
        Assert.Single(scripted.Requests);
        Assert.Equal("S-1", Rt.Settings.GetString("session"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unlinked_character_is_offered_the_signed_in_account_and_either_answer_enters(bool yes)
    {
        using var scripted = Answering("""{"status":"ok","sess":"S-2","u_name":"hero2","g_linked":0}""");
        // Has to come before Open, since the screen picks up the signed-in account as it starts.
        // The result is null only when no name is given.
        var account = SignInAs("Anna")!;
        var login = Open(scripted.Base + "/api:");
        Assert.True(login.GoogleSignInActive);
        Assert.Equal(account.Id, login.GoogleUserId);
        login.SubmitButton();
        // This question has yes and no buttons and no OK button, so waiting for OK would time out.
        StepUntil(() => login.Popup.ButtonsYesNo.ActiveSelf, "no question");
        Assert.Equal("LinkGoogle", login.OpenPopupType);
        Assert.Contains("Anna?", login.Popup.Desc.Value);
        login.PopupResult(yes);
        StepUntilWorld();
        // Covers both answers in one check: yes must store the account, no must leave no key
        // behind.
        Assert.Equal(yes, Rt.Settings.HasKey("googleUser_id"));
        if (yes) Assert.Equal("Anna", Rt.Settings.GetString("googleUser_userName"));
        if (yes) Assert.Equal(account.Id, Rt.Settings.GetString("googleUser_id"));
        // The login named the signed-in account, with its proof.
        var sent = scripted.Requests.Single(r => r.Path == "/api:login").Body;
        // Checks that a token is sent after the id and name, but not its value.
        Assert.Contains("&g_id=" + account.Id + "&g_username=Anna&g_token=", sent);
    }

    void WaitForOk(LoginScreen login) => StepUntil(() => login.Popup.OkButton.ActiveSelf, "the popup has no button");

    /// <summary>
    /// Nothing at all, a page that is not JSON, and JSON cut off before its closing brace have to
    /// end in the same message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>Bad gateway</body></html>")]
    [InlineData("{\"status\":\"ok\"")]
    public void An_empty_or_broken_reply_asks_to_try_again(string body)
    {
        using var scripted = new ScriptedHttpServer { Script = _ => new ScriptedHttpServer.Answer { Body = Encoding.UTF8.GetBytes(body) } };
        var login = Open(scripted.Base + "/api:");
        login.SubmitButton();
        WaitForOk(login);
        Assert.Equal("Ошибка:", login.Popup.Title.Value);
        Assert.Equal("Попробуйте ещё раз.", login.Popup.Desc.Value);
        Assert.Equal("logout", Rt.Settings.GetString("session"));
    }

    [Fact]
    public void A_restore_refused_for_another_reason_asks_to_try_again_and_keeps_the_character()
    {
        using var scripted = new ScriptedHttpServer
        {
            Script = _ => new ScriptedHttpServer.Answer { Body = """{"status":"error","info":"login:maintenance"}"""u8.ToArray() },
        };
        var login = Open(scripted.Base + "/api:", s => s.SetString("LastLoginSess", "abc"));
        login.RestoreButton();
        WaitForOk(login);
        Assert.Equal("Попробуйте ещё раз.", login.Popup.Desc.Value);
        // Contrast with an outdated session, which forgets the character: any other reason may
        // pass, so the player keeps the saved login.
        Assert.True(login.SavedCharacter.Panel.ActiveSelf);
        Assert.Equal("/api:restoresess", scripted.Requests[0].Path);
        Assert.StartsWith("ver=", scripted.Requests[0].Body);
        Assert.Contains("&sess=abc&language=ru&", scripted.Requests[0].Body);
    }

    [Fact]
    public void The_sex_goes_only_with_a_registration_and_the_password_is_never_logged()
    {
        // An unknown reason keeps the player on the login screen, so one screen can send a login
        // and then a registration.
        using var scripted = new ScriptedHttpServer { Script = _ => new ScriptedHttpServer.Answer { Body = """{"status":"error","info":"x"}"""u8.ToArray() } };
        var login = Open(scripted.Base + "/api:");
        login.LoginEndEdit("hero_1");
        login.PasswordEndEdit("TopSecret77");
        login.SubmitButton();
        WaitForOk(login);
        login.NewUserToggle(true);
        login.SetStat("W");
        login.SubmitButton();
        // The first refusal's popup was never closed, so the wait goes by requests received: it
        // stops at two, or after 600 frames, and then looks for the button.
        for (var i = 0; i < 600 && scripted.Requests.Count < 2; i++) { HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10)); Host.Step(); }
        WaitForOk(login);
        Assert.Equal("/api:login", scripted.Requests[0].Path);
        Assert.DoesNotContain("stat=", scripted.Requests[0].Body);
        Assert.Equal("/api:reguser", scripted.Requests[1].Path);
        Assert.EndsWith("&stat=W", scripted.Requests[1].Body);
        Assert.StartsWith("userlogin=hero_1&userpass=TopSecret77&ver=", scripted.Requests[1].Body);
        // The password does travel in the request body, as the check above shows, so this proves
        // that logging leaves it out.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains("TopSecret77"));
    }

    [Fact]
    public void No_server_shows_the_connection_message()
    {
        int port;
        // Port 0 makes the system pick a free port. It is read while the listener runs; leaving
        // the block closes the listener, so nothing answers there when the login is sent.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var login = Open($"http://127.0.0.1:{port}/api:");
        login.SubmitButton();
        WaitForOk(login);
        Assert.Equal("Связь с сервером", login.Popup.Title.Value);
        Assert.StartsWith("Подключение не удалось.", login.Popup.Desc.Value);
        login.PopupOk();
        Assert.False(login.Popup.Panel.ActiveSelf);
    }
}
