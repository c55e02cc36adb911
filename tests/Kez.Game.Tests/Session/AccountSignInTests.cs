/*
 * Drives the login scene with an outside account's token and follows what the account changes on
 * screen, in the settings and in the server's database. SignInAs prepares the token before Open
 * builds the screen, which then asks the server for the account's characters. Tests step frames
 * until a reply or scene change arrives, since nothing moves between steps. Most use the shared
 * server; the expired-token case starts its own with a shifted clock, and the refusal cases use a
 * scripted server that records requests.
 */
using System.Numerics;
using System.Text;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests.Net;
using Kez.Game.Session;
using Kez.Server.Accounts;
using Kez.Shared.Accounts;

namespace Kez.Game.Tests.Session;

/// <summary>
/// The silent sign-in with an outside account, through the real login scene against the stand-in server
/// over loopback: the account's characters on the saved-character panel, the link question, and the link
/// that the world's position uploads complete.
/// </summary>
public sealed class AccountSignInTests : LoginScreenTest, IClassFixture<TestServer>
{
    readonly TestServer server;
    readonly WorldHttp http;
    /// <summary>
    /// Static, since xUnit makes a new instance for each test while the server and its accounts are
    /// shared.
    /// </summary>
    static int counter;

    public AccountSignInTests(TestServer server)
    {
        this.server = server;
        http = new WorldHttp(server.ApiBase);
    }

    /// <summary>
    /// "knight" gives a name such as "knight001" plus four hex digits, 13 characters in all, which
    /// keeps within the 20 allowed for a login.
    /// </summary>
    static string Unique(string prefix) => prefix + Interlocked.Increment(ref counter).ToString("D3", System.Globalization.CultureInfo.InvariantCulture)
        + Guid.NewGuid().ToString("N")[..4];

    /// <summary>
    /// Tokens signed with this key are the ones the shared server takes, as the linked
    /// registrations below show.
    /// </summary>
    static byte[] ServerKey => AccountToken.KeyOf(GameConfig.LoadDefault());

    /// <summary>A character the account created for itself (no password), so linked to it.</summary>
    void RegisterLinked(TestServer on, AccountToken account, string login, string stat)
    {
        // The password is left empty and the account's id, name and token are sent in its place.
        // The call blocks, because these tests are synchronous and step the frames themselves.
        var reply = new WorldHttp(on.ApiBase).Plain("reguser", ("userlogin", login), ("userpass", ""), ("ver", WorldHttp.Version),
            ("g_id", account.Id), ("g_username", account.Name), ("g_token", account.ToText()), ("stat", stat)).GetAwaiter().GetResult();
        Assert.Equal("ok", (string?)reply["status"]);
    }

    static void RegisterWithPassword(WorldHttp on, string login) => on.Register(login, "secret_1").GetAwaiter().GetResult();

    /// <summary>
    /// Null means no link, whether the column is NULL or no such character exists. login_key holds
    /// the login in upper case, so the parameter is raised the same way.
    /// </summary>
    static string? LinkOf(TestServer on, string login) => on.Server.Context.Database.Read(tx =>
        tx.Scalar("SELECT c.google_id FROM characters c JOIN users u ON u.id = c.user_id WHERE u.login_key = @k", ("k", login.ToUpperInvariant())) as string);

    /// <summary>
    /// Both end-edit handlers run before the button, in the order a player would finish the fields.
    /// </summary>
    void TypeAndSubmit(LoginScreen login, string user, string pass)
    {
        login.LoginEndEdit(user);
        login.PasswordEndEdit(pass);
        login.SubmitButton();
    }

    /// <summary>The world's uploads until one settles the pending link (the interval is 5 seconds of the stepped clock).</summary>
    void StepUntilLinkSettled() => StepUntil(() => Logged(LogLevel.Info, "googleLinked = ok. DeleteKeys."), "the link never settled", maxFrames: 3000);

    [Fact]
    public void Two_linked_characters_are_offered_one_at_a_time_and_play_enters_the_shown_one_without_a_password()
    {
        // The token lasts a day (86,400 seconds). SignInAs below gets just the name, so the test
        // relies on the same name giving the same account.
        var account = AccountToken.Issue(Unique("Anna"), AccountNow + 86_400, ServerKey);
        var first = Unique("knight");
        var second = Unique("archer");
        RegisterLinked(server, account, first, "M");
        RegisterLinked(server, account, second, "W");
        SignInAs(account.Name);

        var login = Open(server.ApiBase);
        Assert.True(Logged(LogLevel.Info, "Authentication successful. Username: " + account.Name));
        Assert.True(login.GoogleSignInActive);
        var saved = login.SavedCharacter;
        // The list comes over HTTP some frames after the scene opens, so the panel cannot be
        // checked before this.
        StepUntil(() => saved.LobbyUsers.Count == 2, "the account's characters did not arrive");

        Assert.True(saved.Panel.ActiveSelf);
        Assert.Equal(first, saved.NameText.Value);
        // On the first of two characters there is nothing to go back to, so only the next button
        // shows; after NextUser it is the other way round.
        Assert.False(saved.PreviousButton.ActiveSelf);
        Assert.True(saved.NextButton.ActiveSelf);
        Assert.False(saved.ForgetButton.ActiveSelf);
        Assert.True(saved.Figure.Man.ActiveSelf);

        saved.NextUser();
        Assert.Equal(second, saved.NameText.Value);
        Assert.True(saved.PreviousButton.ActiveSelf);
        Assert.False(saved.NextButton.ActiveSelf);
        Assert.True(saved.Figure.Woman.ActiveSelf);
        var s = Rt.Settings;
        // Turning to a character also stores it as the last login, with its session, name and
        // figure.
        Assert.Equal(saved.LobbyUsers[1].SessionId, s.GetString("LastLoginSess"));
        Assert.Equal(second, s.GetString("LastLoginName"));
        Assert.Equal("W", s.GetString("LastLoginStat"));
        // The token's signature must not reach the log.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains(account.Signature));

        login.RestoreButton();
        StepUntil(InWorld, "the shown character did not enter");
        Assert.Equal(saved.LobbyUsers[1].SessionId, s.GetString("session"));
        Assert.False(s.HasKey("googleUser_id"));   // linked already: no question
    }

    [Fact]
    public void An_account_without_characters_leaves_the_panel_as_it_was()
    {
        SignInAs(Unique("Boris"));
        // The saved character is put into the settings before the screen opens, so that the panel
        // has something to keep.
        var login = Open(server.ApiBase, s =>
        {
            s.SetString("LastLoginSess", "s-saved");
            s.SetString("LastLoginName", "saved_hero");
            s.SetString("LastLogin_sword", "sword_2");
        });
        // Without this wait the empty list would prove nothing, as the request might still be
        // running.
        StepUntil(() => login.LastReply is not null, "no answer to the account's list");
        var saved = login.SavedCharacter;
        Assert.Empty(saved.LobbyUsers);
        Assert.True(saved.Panel.ActiveSelf);
        Assert.Equal("saved_hero", saved.NameText.Value);
        Assert.False(saved.PreviousButton.ActiveSelf);
        Assert.False(saved.NextButton.ActiveSelf);
        Assert.Equal("s-saved", Rt.Settings.GetString("LastLoginSess"));
        Assert.Equal("sword_2", Rt.Settings.GetString("LastLogin_sword"));
        Assert.False(login.Popup.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("forged")]
    [InlineData("expired")]
    public void Without_a_valid_token_the_sign_in_fails_and_the_account_layouts_do_nothing(string kind)
    {
        // Any request gets an error here, and the server keeps a record of them, which the end of
        // the test uses to see what was sent.
        using var scripted = new ScriptedHttpServer { Script = _ => new ScriptedHttpServer.Answer { Body = """{"status":"error","info":"x"}"""u8.ToArray() } };
        switch (kind)
        {
            case "none": SignInAs(null); break;
            case "forged": SignInAs("Vera", key: Encoding.UTF8.GetBytes("not the configuration's key")); break;
            // An expiry equal to the present moment already counts as expired.
            default: SignInAs("Vera", expiresAt: AccountNow); break;
        }
        var login = Open(scripted.Base + "/api:");
        Assert.True(Logged(LogLevel.Info, "No GPG-auth work."));
        Assert.False(login.GoogleSignInActive);
        Assert.Equal("", login.GoogleUserId);

        // The window size and the typed text are noted before the two account buttons are pressed,
        // to show that without a sign-in they change neither.
        var size = login.LoginWindow.GetComponent<Kez.Engine.UI.RectTransform>()!.SizeDelta;
        login.LoginField.Text = "typed";
        login.GoogleRegButton();
        login.GoogleAuthButton();
        Assert.Equal(size, login.LoginWindow.GetComponent<Kez.Engine.UI.RectTransform>()!.SizeDelta);
        Assert.Equal("typed", login.LoginField.Text);
        Assert.True(login.PasswordRow.ActiveSelf);
        Assert.Equal("Логин:", login.RegText.Value);

        // Nothing asked for the account, and the login names none.
        TypeAndSubmit(login, "hero_1", "secret_1");
        StepUntil(() => login.Popup.OkButton.ActiveSelf, "no answer");
        // A single request means that the characters' list was not asked for before the login
        // either.
        var seen = Assert.Single(scripted.Requests);
        Assert.Equal("/api:login", seen.Path);
        Assert.DoesNotContain("g_id=", seen.Body);
        Assert.DoesNotContain("g_token=", seen.Body);
    }

    [Fact]
    public void The_account_layouts_name_a_new_character_after_the_account_or_ask_for_a_password()
    {
        var account = SignInAs(Unique("Gleb"))!;
        var login = Open(server.ApiBase);
        var window = login.LoginWindow.GetComponent<Kez.Engine.UI.RectTransform>()!;
        login.GoogleRegButton();
        Assert.Equal(new Vector2(310, 180), window.SizeDelta);
        Assert.Equal("Имя персонажа:", login.RegText.Value);
        // The account's name is offered as the character's name, and the password row is hidden
        // because the token takes its place.
        Assert.Equal(account.Name, login.LoginField.Text);
        Assert.False(login.PasswordRow.ActiveSelf);
        // The label follows the language as the layout's other texts do.
        login.LangTabSelect("en");
        Assert.Equal("Character name:", login.RegText.Value);
        login.LangTabSelect("ru");

        // The new character is the account's: created without a password, linked, and entering at once.
        login.SubmitButton();
        StepUntil(InWorld, "the account's new character did not enter");
        // The link is read from the database, since entering the world alone would not prove it.
        Assert.Equal(account.Id, LinkOf(server, account.Name));
        Assert.Equal(account.Name, Rt.Settings.GetString("LastLoginName"));

        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        // Loading the scene again builds a new screen, so the old reference must not be used any
        // longer.
        login = Rt.FindFirst<LoginScreen>()!;
        login.GoogleAuthButton();
        // This layout asks for an existing character: the window is taller (268 against 180) to
        // hold the password row, and the name field is cleared.
        Assert.Equal(new Vector2(310, 268), login.LoginWindow.GetComponent<Kez.Engine.UI.RectTransform>()!.SizeDelta);
        Assert.Equal("", login.LoginField.Text);
        Assert.True(login.PasswordRow.ActiveSelf);
    }

    [Fact]
    public void The_link_question_stores_the_account_the_uploads_link_it_and_the_next_start_offers_the_character()
    {
        var name = Unique("miner");
        // Registered with a password and no account, so the character is unlinked and the login
        // has a reason to ask the question.
        RegisterWithPassword(http, name);
        var account = SignInAs(Unique("Dana"))!;

        var login = Open(server.ApiBase);
        // The list's answer is awaited first, so that it cannot be mixed up with the answer to the
        // login.
        StepUntil(() => login.LastReply is not null, "no answer to the account's list");
        TypeAndSubmit(login, name, "secret_1");
        StepUntil(() => login.Popup.ButtonsYesNo.ActiveSelf, "no link question");
        Assert.Equal("LinkGoogle", login.OpenPopupType);
        Assert.Contains(account.Name + "?", login.Popup.Desc.Value);
        // Saying yes just stores the account in the settings; the server learns of it later, from
        // the world's position uploads.
        login.PopupResult(true);
        Assert.Equal(account.Id, Rt.Settings.GetString("googleUser_id"));
        Assert.Equal(account.Name, Rt.Settings.GetString("googleUser_userName"));

        StepUntil(InWorld, "the world did not load");
        StepUntilLinkSettled();
        Assert.True(Logged(LogLevel.Info, "toLinkGoogleUser = true."));
        // Once the link is settled the stored account is removed, and the later uploads have
        // nothing more to link.
        Assert.False(Rt.Settings.HasKey("googleUser_id"));
        Assert.False(Rt.Settings.HasKey("googleUser_userName"));
        Assert.Equal(account.Id, LinkOf(server, name));
        Assert.Equal(account.Name, server.Server.Context.Database.Read(tx =>
            tx.Scalar("SELECT c.google_name FROM characters c JOIN users u ON u.id = c.user_id WHERE u.login_key = @k", ("k", name.ToUpperInvariant()))));

        // The uploads after the confirmation carry the position only.
        Host.Captured.Clear();
        // Eleven seconds of the stepped clock span two upload intervals of 5 seconds. The log was
        // cleared before, or the earlier link line would still be found.
        var uploads = Rt.Clock.Time;
        StepUntil(() => Rt.Clock.Time - uploads > 11, maxFrames: 3000);
        Assert.False(Logged(LogLevel.Info, "toLinkGoogleUser"));

        // The next start offers the character, which enters without its password.
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        login = Rt.FindFirst<LoginScreen>()!;
        // The earlier login was made with a password; now the account's list alone must bring the
        // character back.
        StepUntil(() => login.SavedCharacter.LobbyUsers.Count == 1, "the linked character is not offered");
        Assert.Equal(name, login.SavedCharacter.NameText.Value);
        login.RestoreButton();
        StepUntil(InWorld, "the offered character did not enter");
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("expired")]
    public void A_token_the_server_does_not_take_gets_no_characters_and_links_nothing(string kind)
    {
        var manual = new ManualTime();
        // The server's clock a week past the token's expiry, for the expired case.
        manual.Advance(DateTimeOffset.FromUnixTimeSeconds(AccountNow + 7 * 86_400) - manual.GetUtcNow());
        // The expired case needs a server of its own, because moving the shared server's clock
        // would disturb the other tests. The forged case stays with the shared one, and null is
        // allowed in a using declaration.
        using var other = kind == "expired" ? TestServer.With(o => o.Time = manual) : null;
        var on = other ?? server;
        var onHttp = new WorldHttp(on.ApiBase);

        // Forged: this machine's configuration holds another key than the server's, so its token passes here only.
        var account = kind == "forged" ? SignInAs(Unique("Egor"), clientKey: Encoding.UTF8.GetBytes("this machine's own key"))! : SignInAs(Unique("Egor"))!;
        var linked = Unique("owned");
        RegisterWithPassword(onHttp, linked);
        // The link is written straight into the database, so the account does own a character. An
        // empty list then shows that the token was refused, not that there was nothing to list.
        on.Server.Context.Database.Write(tx => tx.Execute(
            "UPDATE characters SET google_id = @g WHERE user_id = (SELECT id FROM users WHERE login_key = @k)", ("g", account.Id), ("k", linked.ToUpperInvariant())));
        var name = Unique("walker");
        RegisterWithPassword(onHttp, name);

        var login = Open(on.ApiBase);
        // The client takes the token in both cases, by its own key and its own clock, so the
        // refusal has to come from the server.
        Assert.True(login.GoogleSignInActive);
        StepUntil(() => login.LastReply is not null, "no answer to the account's list");
        Assert.Empty(login.SavedCharacter.LobbyUsers);
        Assert.False(login.SavedCharacter.Panel.ActiveSelf);

        TypeAndSubmit(login, name, "secret_1");
        StepUntil(() => login.Popup.ButtonsYesNo.ActiveSelf, "no link question");
        login.PopupResult(true);
        StepUntil(InWorld, "the world did not load");
        // The client settles the question and drops its stored account even though the server made
        // no link, so the settled log line is no proof of one.
        StepUntilLinkSettled();
        Assert.Null(LinkOf(on, name));
        Assert.False(Rt.Settings.HasKey("googleUser_id"));
    }

    /// <summary>
    /// A null reply stands for HTTP status 502, and an empty one for a successful answer without a
    /// body. A null title means that no popup may appear. In the first row {0} is filled with the
    /// client's version, while 9.9.9 comes from the reply.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"error","info":"version","cur":"9.9.9"}""", "Необходимо обновить клиент игры:", "Версия клиента - {0}.\nАктуальная версия - 9.9.9")]
    [InlineData("""{"status":"error","info":"message","mess_title":"Сервер","mess_desc":"Идут работы."}""", "Сервер", "Идут работы.")]
    [InlineData("""{"status":"error","info":"getgpg:other"}""", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, "Связь с сервером", "Подключение не удалось. Проверьте подключение к Интернету или повторите попытку позже.")]
    public void A_refused_or_lost_list_shows_only_the_version_message_and_connection_popups(string? reply, string? title, string? text)
    {
        using var scripted = new ScriptedHttpServer
        {
            Script = _ => reply is null ? new ScriptedHttpServer.Answer { Status = 502 } : new ScriptedHttpServer.Answer { Body = Encoding.UTF8.GetBytes(reply) },
        };
        SignInAs(Unique("Ivan"));
        var login = Open(scripted.Base + "/api:", s =>
        {
            s.SetString("LastLoginSess", "s-saved");
            s.SetString("LastLoginName", "saved_hero");
        });
        // The request must have been sent and finished; the two frames after it give the screen
        // time to handle the answer before the popup is judged.
        StepUntil(() => scripted.Requests.Count == 1 && HttpService.For(Rt).InFlightCount == 0, "the list was not asked for");
        Host.StepFrames(2);
        Assert.Equal("/api:getgpg", scripted.Requests[0].Path);
        // The fields are compared in the order they are sent. The values of the name and the token
        // are left out of the comparison.
        Assert.StartsWith("ver=" + login.ClientVersion + "&language=ru&g_id=" + login.GoogleUserId + "&g_username=", scripted.Requests[0].Body);
        Assert.Contains("&g_token=", scripted.Requests[0].Body);
        if (title is null) Assert.False(login.Popup.Panel.ActiveSelf);
        else
        {
            Assert.True(login.Popup.Panel.ActiveSelf);
            Assert.True(login.Popup.OkButton.ActiveSelf);
            Assert.Equal(title, login.Popup.Title.Value);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, text!, login.ClientVersion), login.Popup.Desc.Value);
        }
        // The panel keeps its character either way.
        Assert.Equal("saved_hero", login.SavedCharacter.NameText.Value);
        // A refused or lost list must not cost the player the saved session.
        Assert.Equal("s-saved", Rt.Settings.GetString("LastLoginSess"));
    }
}
