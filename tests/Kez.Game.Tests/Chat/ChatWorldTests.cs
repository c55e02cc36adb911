/*
 * Plays the chat from end to end: a real client scene talks over loopback to a server in the test,
 * and other players speak through a bare HTTP client. ChatSceneTest is the shared base. Its Enter
 * creates an account, builds the scene, hands over the session and waits for the first poll, and
 * it must run before a test touches the controller, menu, client or commands. ChatWorldTests adds
 * the second client and checks both ends, what the interface shows and what the server's database
 * holds. Tests of the server's rules alone skip Enter and use only HTTP.
 */
using Kez.Game.Common;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Chat;
using Kez.Game.Localization;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Chat;

/// <summary>
/// The chat of a headless world scene (the real interface, web API and chat installers) against the
/// stand-in server over loopback, with a second player speaking through a bare HTTP client.
/// </summary>
/// <summary>A headless world scene with the real interface, web API and chat installers, logged in to a loopback stand-in server.</summary>
public abstract class ChatSceneTest : WorldClientTest
{
    /// <summary>
    /// The null! only quiets the compiler. The scene's builder assigns these, so using one before
    /// Enter fails with a null reference.
    /// </summary>
    protected ChatController chat = null!;
    protected MenuController menu = null!;
    protected WebApiClient remote = null!;
    protected ChatCommands commands = null!;
    protected string myName = "";

    protected ChatSceneTest() => Host.Input.ScreenSize = new Vector2(1280, 720);

    /// <summary>
    /// Six hex digits of a new GUID keep names apart, so two accounts with one prefix do not clash.
    /// The session returned is what both clients use to identify the player.
    /// </summary>
    protected (string Name, string Session) Account(string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..6];
        return (name, Server.Server.AddAccount(name).Session);
    }

    /// <summary>Logged in as a new character once the first poll has landed; quiet: with the server's messages switched off.</summary>
    protected void Enter(bool quiet = false)
    {
        // Has to happen before the scene loads, or the first poll could already bring a server
        // message and open a popup.
        if (quiet) Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE server_messages SET active = 0"));
        (myName, var session) = Account("hero");
        Rt.Scenes.Register("l1-chat", rt =>
        {
            var c = new WorldContext(rt, "l1-chat");
            c.Provide<ITranslator>(Translator.AddTo(rt.CreateObject("Localization")));
            Kez.Game.Sky.SkyInstaller.Build(c);
            UiInstaller.Build(c);
            WebApiInstaller.Build(c);
            ChatInstaller.Build(c);
            chat = rt.GetService<ChatController>()!;
            menu = c.Require<MenuController>();
            remote = c.Require<WebApiClient>();
            commands = rt.GetService<ChatCommands>()!;
        });
        Rt.Scenes.Load("l1-chat");
        // The client exists only once the load has run the builder, so the session cannot be set
        // any earlier.
        remote.Session = session;
        // The counter starts at "0" and the player counts as online, so any other text proves that
        // a poll has been answered and applied.
        Assert.True(Pump(() => chat.OnlineCountText!.Value != "0"));
        Idle();
    }

    /// <summary>Lets the requests in flight land.</summary>
    protected void Idle(float seconds = 0.5f) => Pump(() => false, seconds);

    /// <summary>
    /// Runs the command as a task of the web client and pumps until it ends. True means finished,
    /// whatever the server answered, so a refusal has to be checked separately.
    /// </summary>
    protected bool Done(System.Collections.IEnumerator command)
    {
        var task = remote.StartTask(command);
        return Pump(() => task.IsDone);
    }

    /// <summary>
    /// Throws for a session the server does not know, so a wrong session fails here and not in a
    /// later query.
    /// </summary>
    protected long UserId(string session) => Server.Server.Context.Sessions.Resolve(session)!.Value;
}

public sealed class ChatWorldTests : ChatSceneTest
{
    /// <summary>
    /// Speaks to the server without the game client, so it can play other people and send values
    /// the interface would not offer.
    /// </summary>
    readonly WorldHttp other;

    public ChatWorldTests() => other = new WorldHttp(Server.ApiBase);

    /// <summary>
    /// Reads the table directly, which shows whether a refused line was really left out and not
    /// merely hidden from a poll.
    /// </summary>
    int LineCount() => Server.Server.Context.Database.Read(tx => (int)(tx.Long("SELECT COUNT(*) FROM chat_lines") ?? 0));

    Task<JsonObject> Poll(string session, int tab = 1) => other.World(session, "load_chat_v2", ("lang", "en"), ("tab", Kez.Shared.Numbers.Format(tab)));

    /// <summary>
    /// An empty addressee means the line is for everyone in the tab; a name makes it private.
    /// </summary>
    Task<JsonObject> Say(string session, string text, string to = "", int tab = 1) =>
        other.World(session, "save_chat", ("lang", "en"), ("komy", to), ("message", text), ("tab", Kez.Shared.Numbers.Format(tab)));

    /// <summary>
    /// Expects an accepted reply: without a "messages" list it throws.
    /// </summary>
    static List<string> Lines(JsonObject reply) => reply["messages"]!.AsArray().Select(n => (string)n!).ToList();

    /// <summary>The window point of a name's link on the chat's last line that shows it.</summary>
    Vector2 LinkPoint(string id)
    {
        var text = chat.MessagesText!;
        var layout = text.Layout;
        var r = text.RectTransform.ScreenRect;
        // Runs from the last glyph backwards, so the first hit is in the newest line that holds
        // the link.
        for (var i = layout.Glyphs.Count - 1; i >= 0; i--)
        {
            var g = layout.Glyphs[i];
            // A negative link index marks ordinary text, so it is tested before the index is used
            // on the list of links.
            if (g.Link < 0 || layout.Links[g.Link] != id) continue;
            var line = layout.Lines[g.Line];
            // Aims at the middle of the glyph, clear of its edges. With the text at x = 100, the
            // glyph at 40 and an advance of 10, the click lands at x = 145.
            return new Vector2(r.X + g.X + g.Advance / 2, r.Y + line.Top + line.Height / 2);
        }
        throw new InvalidOperationException("no link " + id);
    }

    /// <summary>
    /// Moving, pressing and releasing each get their own frame, so the interface sees the pointer
    /// arrive and then two separate changes of the button.
    /// </summary>
    void Click(Vector2 screen)
    {
        Host.Input.SetMousePosition(screen);
        Host.Step();
        Host.Input.SetMouseButton(Kez.Engine.Input.MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouseButton(Kez.Engine.Input.MouseButton.Left, false);
        Host.Step();
    }

    [Fact]
    public async Task Two_players_chat_in_the_general_tab_and_one_writes_privately_by_tapping_the_others_name()
    {
        Enter();
        var (friend, friendSession) = Account("friend");
        var (stranger, strangerSession) = Account("stranger");
        // Being online comes from polling, not from having an account. The stranger has one too
        // but is not yet in the "2" checked below, and makes it 3 only after polling.
        await Poll(friendSession);

        // The friend greets everyone, in Russian and English.
        Assert.Equal("ok", (string?)(await Say(friendSession, "Привет всем! Hello everyone"))["status"]);
        chat.OpenChat();
        // Asks for a poll now, so the test does not have to wait for the next regular one.
        chat.RefreshChat();
        Assert.True(Pump(() => chat.MessagesText!.Value.Contains("Hello everyone")));
        Assert.Equal("2", chat.OnlineCountText!.Value);
        Assert.Contains(friend, chat.PreviewLast!.Value);

        // Tapping the friend's name in the line (once the welcome message is answered) makes the friend the addressee.
        menu.PopupResultNames(1);
        Idle();
        Click(LinkPoint(friend));
        Assert.Equal(friend, chat.AddresseeInput!.Text);

        chat.MessageInput!.Text = "Только тебе — just for you";
        chat.SendLine();
        Assert.Equal("", chat.AddresseeInput.Text);
        Assert.Equal("", chat.MessageInput.Text);
        Assert.True(Pump(() => chat.MessagesText!.Value.Contains("just for you")));
        Assert.Contains(" → ", chat.PreviewLast!.Value);

        // The private line reaches the friend, and not the stranger.
        Assert.Contains(Lines(await Poll(friendSession)), l => l.Contains("just for you") && l.Contains(myName));
        // One fetched list serves both checks: the public line in it proves that the private one
        // is missing for a reason and not because the list is empty.
        var strangers = Lines(await Poll(strangerSession));
        Assert.Contains(strangers, l => l.Contains("Hello everyone"));
        Assert.DoesNotContain(strangers, l => l.Contains("just for you"));
        Assert.Equal(3, (int)(await Poll(strangerSession))["cnt_online_users"]!);
        _ = stranger;
    }

    [Fact]
    public async Task Markup_in_a_players_words_shows_as_plain_text()
    {
        Enter();
        var (_, friendSession) = Account("friend");
        const string words = "<color=red>red</color> <b>bold</b> <link=admin>admin</link> <size=90>big</size> <br>";
        Assert.Equal("ok", (string?)(await Say(friendSession, words))["status"]);
        chat.RefreshChat();
        Assert.True(Pump(() => chat.MessagesText!.Value.Contains("admin")));

        var layout = new TextLayout();
        var line = chat.PreviewLast!.Value;
        layout.Parse(line, rich: true);
        var shown = string.Concat(layout.Chars.Select(char.ConvertFromUtf32));
        // Compares the characters left after parsing, so each bracket the player typed must still
        // be there as text.
        Assert.EndsWith(": " + words, shown);
        // Only the sender's name is a link, and no player word is styled.
        Assert.Single(layout.Links);
        // The player's words are the tail of the line. Using string positions as indexes into the
        // styles holds only while no character needs a surrogate pair, as here.
        var start = shown.Length - words.Length;
        for (var i = start; i < shown.Length; i++)
        {
            Assert.Equal(-1, layout.Styles[i].Link);
            Assert.False(layout.Styles[i].Bold);
            Assert.Equal(0f, layout.Styles[i].Size);
            Assert.False(layout.Styles[i].HasColor);
        }
        // The typed <br> must stay four characters and not break the line.
        Assert.DoesNotContain('\n', shown);
    }

    [Fact]
    public void A_refused_line_is_dropped_and_nothing_is_stored()
    {
        Enter(quiet: true);
        // The clan case stays last, because it switches the controller to tab 3 and nothing
        // switches it back. The middle case shows that spaces alone count as empty.
        var cases = new (string To, string Message, string Info)[]
        {
            ("nobody_" + Guid.NewGuid().ToString("N")[..6], "hello?", "save_chat:nouser"),
            ("", "   ", "save_chat:empty"),
            ("", "to the clan", "save_chat:noclan"),
        };
        foreach (var (to, message, info) in cases)
        {
            if (info == "save_chat:noclan") chat.Tab = 3;
            chat.AddresseeInput!.Text = to;
            chat.MessageInput!.Text = message;
            chat.SendLine();
            Assert.Equal("", chat.MessageInput.Text);
            // The expected code is also the failure message, so a failing run names its case.
            Assert.True(Pump(() => Logged(LogLevel.Info, info)), info);
            Idle();
            // The fields were emptied when the line went; the refusal gives nothing back and shows nothing.
            Assert.Equal("", chat.MessageInput.Text);
            Assert.Equal("", chat.AddresseeInput.Text);
            Assert.False(menu.PopupShown);
        }
        Assert.Equal(0, LineCount());
    }

    [Fact]
    public async Task The_server_refuses_what_is_not_the_callers_to_send()
    {
        var (_, a) = Account("alpha");
        var (b, bSession) = Account("bravo");
        await Poll(a);
        // The tab is text here, so that values which are not numbers can be sent too. 0 and 4 lie
        // just outside the valid tabs 1 to 3, and a name with quotes is looked up as it stands and
        // finds nobody.
        var refusals = new (string To, string Text, string Tab, string Info)[]
        {
            ("", "hi", "0", "save_chat:tab"),
            ("", "hi", "4", "save_chat:tab"),
            ("", "hi", "1; DROP TABLE chat_lines", "save_chat:tab"),
            (b, "", "1", "save_chat:empty"),
            (b + "' OR '1'='1", "hi", "1", "save_chat:nouser"),
            (new string('x', 41), "hi", "1", "save_chat:nouser"),
            ("", "clan words", "3", "save_chat:noclan"),
        };
        foreach (var (to, text, tab, info) in refusals)
        {
            var reply = await other.World(a, "save_chat", ("lang", "en"), ("komy", to), ("message", text), ("tab", tab));
            Assert.Equal(info, (string?)reply["info"]);
        }
        Assert.Equal("save_chat:self", (string?)(await Say(bSession, "me", b))["info"]);
        Assert.Equal(0, LineCount());

        // Past five lines in ten seconds the server stops taking lines.
        for (var i = 0; i < 5; i++) Assert.Equal("ok", (string?)(await Say(a, "line " + i))["status"]);
        Assert.Equal("save_chat:flood", (string?)(await Say(a, "one too many"))["info"]);
        Assert.Equal(5, LineCount());

        // A long message is cut to the cap; the poll refuses a tab it does not know.
        Assert.Equal("ok", (string?)(await Say(bSession, new string('я', 500)))["status"]);
        // The ": " in front of the 200 letters makes the check exact, since with 201 letters the
        // line would no longer end this way.
        Assert.Contains(Lines(await Poll(bSession)), l => l.EndsWith(": " + new string('я', 200)));
        Assert.Equal("load_chat_v2:tab", (string?)(await Poll(bSession, 9))["info"]);
    }

    [Fact]
    public async Task The_clan_tab_is_the_clans_own_and_news_there_lights_the_notice()
    {
        Enter();
        var (_, mate) = Account("mate");
        var (_, outsider) = Account("outsider");
        // Two share a clan and the third has another, so the outsider's poll of tab 3 is valid and
        // shows only its own clan's lines.
        SetClan(remote.Session, "Wolves");
        SetClan(mate, "Wolves");
        SetClan(outsider, "Bears");

        // The player is on tab 1 at this moment, so the new clan line can only show up as the
        // notice.
        Assert.Equal("ok", (string?)(await Say(mate, "сбор у ворот", tab: 3))["status"]);
        chat.RefreshChat();
        Assert.True(Pump(() => chat.ClanNoticeShown));
        Assert.True(chat.ClanNoticeMarker!.ActiveSelf);
        Assert.True(Logged(LogLevel.Info, "clanNoticeMarker = True"));
        Assert.DoesNotContain(Lines(await Poll(outsider, 3)), l => l.Contains("сбор"));

        // Reading the clan tab clears it.
        chat.TabButton(3);
        // The clan lines must have arrived before the tab is left. It is that load which counts as
        // reading them, and the poll on tab 1 then reports no news.
        Assert.True(Pump(() => chat.MessagesText!.Value.Contains("сбор у ворот")));
        chat.TabButton(1);
        Assert.True(Pump(() => !chat.ClanNoticeShown));
        Assert.False(chat.ClanNoticeMarker.ActiveSelf);
    }

    /// <summary>
    /// Writes the clan straight into the character's row, so the test needs no steps for founding
    /// or joining one.
    /// </summary>
    void SetClan(string session, string clan) =>
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET klanname = @c WHERE user_id = @u", ("c", clan), ("u", UserId(session))));

    [Fact]
    public void The_welcome_message_pops_up_once_and_its_ok_acknowledges_it()
    {
        Enter();
        Assert.Equal("popup_mess", PopupType);
        // The flag is 1 while the popup is open and is removed altogether, not set to 0, once the
        // answer has gone through.
        Assert.Equal(1, Rt.Settings.GetInt("view_popup"));
        Assert.Equal(1, menu.OpenPopupDataId);
        menu.PopupResultNames(1);
        // The key goes only when the acknowledgement has landed, so waiting for this makes it
        // right to ask the server on the next line.
        Assert.True(Pump(() => !Rt.Settings.HasKey("view_popup")));
        Assert.True(Kez.Server.World.PopupCommands.Seen(Server.Server.Context, UserId(remote.Session), 1));

        // Later polls do not bring it again.
        chat.RefreshChat();
        Idle(1f);
        Assert.False(menu.PopupShown);
        // One row in the whole table: the later poll neither offered the message again nor stored
        // a second acknowledgement.
        Assert.Equal(1, Server.Server.Context.Database.Read(tx => (int)(tx.Long("SELECT COUNT(*) FROM popup_seen") ?? 0)));
    }

    [Fact]
    public void The_guide_shows_the_route_to_town_and_the_points_button_to_a_new_character()
    {
        Enter();
        Assert.True(chat.MarkerActive);
        // Kind 0 is a template with a route, here of nine points; the town's marker below is
        // preset 0, kind 100, which needs none.
        Assert.Equal(0, chat.MarkerKind);
        Assert.Equal(9, chat.MarkerPath.Count);
        Assert.True(chat.UnibuttonShown);
        Assert.Equal("Points: 5", chat.UnibuttonLabel!.Value);

        // In the town the preset market marker takes over; with the points spent the button goes.
        Server.Server.Context.Database.Write(tx => tx.Execute(
            "UPDATE characters SET coord_x = -620, coord_z = -120, up1 = 0 WHERE user_id = @u", ("u", UserId(remote.Session))));
        chat.RefreshChat();
        Assert.True(Pump(() => chat.MarkerKind == 100));
        Assert.True(chat.PresetMarkers[0].ActiveSelf);
        Assert.False(chat.UnibuttonShown);
        Assert.False(chat.Unibutton!.ActiveSelf);
        // The poll's weather (the server's weather of the hour) reached the sky.
        var expected = Kez.Server.Chat.WeatherSchedule.At(Server.Server.Context.Time.GetLocalNow());
        Assert.Equal(expected.CloudCoverage, commands.LastWeather!.Value.CloudCoverage);
        var sun = Rt.GetService<Kez.Game.Sky.SunController>()!;
        // The sun's targets are compared, not its current look, so the test does not depend on how
        // far the sky has changed.
        Assert.Equal(expected.CloudCoverage, sun.CloudCoverageTarget);
        Assert.Equal(expected.AtmosphereFogginess, sun.FogginessTarget);
    }

    [Fact]
    public void The_error_counters_are_reported_only_above_0_and_zeroed_whatever_the_reply()
    {
        Enter();
        string[] Names(ApiForm form) => form.Fields.Select(f => f.Key).ToArray();
        // Both counters are 0, so the form has just the two basic fields, and the out value tells
        // the caller that nothing is reported.
        Assert.Equal(["lang", "tab"], Names(commands.PollForm(remote, out var reports)));
        Assert.False(reports);

        // One counter above 0 is enough to send both fields. The pairs (3, 0) and (0, 2) show this
        // from either side.
        foreach (var (api, move) in new[] { (3, 0), (0, 2) })
        {
            remote.ApiConnectErrorCount = api;
            remote.MoveConnectErrorCount = move;
            Assert.Equal(["lang", "tab", "cnt_ApiConnectErrors", "cnt_MoveConnectErrors"], Names(commands.PollForm(remote, out reports)));
            Assert.True(reports);
            Assert.True(Done(commands.LoadChatMessage()));
            // A counter left standing would be reported again with the next poll and counted
            // twice.
            Assert.Equal(0, remote.ApiConnectErrorCount);
            Assert.Equal(0, remote.MoveConnectErrorCount);
        }

        // A refused poll (a session the server no longer knows) zeroes them too; as the poll reads no
        // status, the refusal's missing marker and button take them away.
        remote.MoveConnectErrorCount = 2;
        var session = remote.Session;
        remote.Session = new string('0', 40);
        Assert.True(Done(commands.LoadChatMessage()));
        Assert.Equal(0, remote.MoveConnectErrorCount);
        Assert.False(chat.MarkerActive);
        Assert.False(chat.UnibuttonShown);
        // The valid session goes back in, so that any poll still to come runs as the logged-in
        // player.
        remote.Session = session;
    }
}
