/*
 * Checks what the client does with the server message inside a poll reply: open a popup, open a
 * page in the module window, ignore it, or leave for the login. Each test calls Enter first, since
 * that builds the scene and fills the inherited fields, and asks for quiet unless it wants the
 * server's own message. Offer then runs a made-up reply through the chat commands as the poll
 * would. Two things carry the outcome: the "view_popup" setting, which is 1 while a popup is open
 * and holds back further messages, and the acknowledgements, counted from the log.
 */
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Chat;

/// <summary>The poll's server messages: which are shown, which acknowledged, and the order to leave.</summary>
public sealed class ChatPollTableTests : ChatSceneTest
{
    /// <summary>
    /// A running total for the whole test, so callers take the number before an action and compare
    /// it afterwards.
    /// </summary>
    int Acknowledgements() => Host.Captured.Entries.Count(e => e.Message == "SavePopupMess() - start!");

    ModuleWindow Window => Rt.GetService<ModuleWindow>()!;

    /// <summary>Applies a reply with a server message and lets its acknowledgement, if any, land.</summary>
    void Offer(int id, string title = "Title", string message = "Text", int size = 0, string url = "", int exit = 0)
    {
        // All the keys are present even when a case does not use them, so "no page" is expressed
        // by size 0 or an empty address and not by a missing key.
        var json = new JsonObject
        {
            ["status"] = "ok",
            ["popup_id"] = id,
            ["popup_title"] = title,
            ["popup_message"] = message,
            ["popup_writer_size"] = size,
            ["popup_writer_url"] = url,
            ["exit_game"] = exit,
        };
        Assert.True(Done(commands.ApplyPollReply(json)));
        Idle();
    }

    /// <summary>
    /// The first two visible outcomes are popups of the menu; the two pages open in the module
    /// window and differ in its height, picked by writer size 1 or 2.
    /// </summary>
    public enum Shows { Nothing, RateRequest, Message, SmallPage, FullPage }

    /// <summary>
    /// Id 7 wins over the page fields, as the first row shows. A page needs a size and an address;
    /// without the address it falls back to a plain message. An address on another host or with
    /// ".." shows nothing at all, with no such fallback. Pages are acknowledged on opening, while
    /// popups wait for the player's answer.
    /// </summary>
    public static TheoryData<int, string, string, int, string, int, int, Shows, bool> Table => new()
    {
        // id, title, text, writer size, writer url, exit, view_popup before, what shows, acknowledged
        { 7, "Rate", "Please", 1, "main", 0, 0, Shows.RateRequest, false },
        { 5, "Page", "Text", 1, "main", 0, 0, Shows.SmallPage, true },
        { 5, "Page", "Text", 2, "main", 0, 0, Shows.FullPage, true },
        { 5, "Page", "Text", 1, "", 0, 0, Shows.Message, false },
        { 5, "Hello", "Text", 0, "", 0, 0, Shows.Message, false },
        { 5, "", "Text", 0, "", 0, 0, Shows.Nothing, false },
        { 5, "Hello", "", 0, "", 0, 0, Shows.Nothing, false },
        { 5, "Hello", "Text", 0, "", 0, 1, Shows.Nothing, false },
        { 7, "Rate", "Please", 0, "", 0, 1, Shows.Nothing, false },
        { 5, "Page", "Text", 1, "main", 0, 1, Shows.Nothing, false },
        { 5, "Hello", "Text", 0, "", 2, 0, Shows.Nothing, false },
        { 5, "Page", "Text", 1, "https://elsewhere.example/api:main", 0, 0, Shows.Nothing, false },
        { 5, "Page", "Text", 1, "main/../../x", 0, 0, Shows.Nothing, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_server_message_is_shown_and_acknowledged_by_the_polls_rules(int id, string title, string message, int size, string url,
        int exit, int viewPopup, Shows shows, bool acknowledged)
    {
        Enter(quiet: true);
        // Stands for a popup already open. For 0 the key is left unset, and reading it gives 0 all
        // the same.
        if (viewPopup == 1) Rt.Settings.SetInt("view_popup", 1);
        var before = Acknowledgements();
        Offer(id, title, message, size, url, exit);

        Assert.Equal(acknowledged, Acknowledgements() > before);
        // Holds for the row with exit 2 as well: that value suppresses the message but does not
        // send the player to the login.
        Assert.Equal(0, LoginScenesLoaded);
        switch (shows)
        {
            case Shows.RateRequest:
                Assert.Equal("rate_popup", PopupType);
                Assert.Equal(7, menu.OpenPopupDataId);
                // Now 1, so the next poll cannot put another message over this popup.
                Assert.Equal(1, Rt.Settings.GetInt("view_popup"));
                Assert.False(Window.IsOpen);
                break;
            case Shows.Message:
                Assert.Equal("popup_mess", PopupType);
                Assert.Equal(id, menu.OpenPopupDataId);
                Assert.Equal(1, Rt.Settings.GetInt("view_popup"));
                // A plain message has one answer only, so the second button must be hidden.
                Assert.True(menu.PopupButtons[0].ActiveSelf);
                Assert.False(menu.PopupButtons[1].ActiveSelf);
                break;
            case Shows.SmallPage or Shows.FullPage:
                Assert.False(menu.PopupShown);
                Assert.True(Window.IsOpen);
                Assert.Equal("main", Window.ModuleName);
                Assert.Equal(shows == Shows.SmallPage ? ModuleWindow.MiniHeight : ModuleWindow.FullHeight, Window.WindowLayout!.PreferredHeight);
                // A page leaves "view_popup" alone.
                Assert.Equal(0, Rt.Settings.GetInt("view_popup"));
                break;
            default:
                Assert.False(menu.PopupShown);
                Assert.False(Window.IsOpen);
                // A message that is not shown must not touch the flag. If it cleared a 1, the next
                // poll could cover the popup still open.
                Assert.Equal(viewPopup, Rt.Settings.GetInt("view_popup"));
                break;
        }
    }

    [Fact]
    public void A_page_offered_while_the_module_window_is_open_is_neither_opened_nor_acknowledged()
    {
        Enter(quiet: true);
        // The player's open page has priority. As the offer is not acknowledged, the server may
        // send it again later.
        Window.WindowOpen("quests");
        var before = Acknowledgements();
        Offer(5, "Page", "Text", 1, "main");
        Assert.Equal("quests", Window.ModuleName);
        Assert.Equal(before, Acknowledgements());

        // An address on the web API's own host names a module too.
        Window.WindowClose();
        // The same kind of full address as the refused one in the table, but on the client's own
        // base address, so it is reduced to the module name "main".
        Offer(6, "Page", "Text", 2, remote.BaseAddress + "main");
        Assert.Equal("main", Window.ModuleName);
        Assert.True(Acknowledgements() > before);
    }

    /// <summary>
    /// The order works with or without a text, and also while "view_popup" is 1, so it has to be
    /// looked at before the rule that holds messages back.
    /// </summary>
    [Theory]
    [InlineData("", "", 1)]
    [InlineData("Bye", "The server restarts", 0)]
    public void The_order_to_leave_shows_nothing_acknowledges_and_returns_to_the_login(string title, string message, int viewPopup)
    {
        Enter(quiet: true);
        Rt.Settings.SetInt("view_popup", viewPopup);
        var before = Acknowledgements();
        Offer(100, title, message, exit: 1);
        Assert.True(Pump(() => LoginScenesLoaded == 1));
        // Exactly one acknowledgement is expected, stricter than the table's "more than before",
        // because the order must not be confirmed twice.
        Assert.Equal(before + 1, Acknowledgements());
        Assert.False(menu.PopupShown);
        Assert.Equal("logout", Rt.Settings.GetString("session"));
        Assert.Equal(0, Rt.Settings.GetInt("view_popup"));
    }

    [Fact]
    public void The_rate_request_is_acknowledged_by_no_or_by_either_answer_to_its_follow_up()
    {
        Enter(quiet: true);
        var opened = new List<Uri>();
        // The launcher is replaced by one that records the address and reports success, so the
        // test opens no real browser.
        Kez.Engine.SystemBrowser.Of(Rt).Launcher = uri => { opened.Add(uri); return true; };
        Offer(7, "Rate", "Please");
        var before = Acknowledgements();
        // Answering no acknowledges straight away and removes the key, which is what lets the
        // offers in the loop below appear.
        menu.PopupResult(false);
        Idle();
        Assert.Equal(before + 1, Acknowledgements());
        Assert.False(Rt.Settings.HasKey("view_popup"));

        foreach (var button in new[] { 1, 2 })
        {
            Offer(7, "Rate", "Please");
            menu.PopupResult(true);
            Assert.Equal("rate_close", PopupType);
            // Counted again after the yes, so the one acknowledgement found below belongs to the
            // answer in the follow-up popup.
            before = Acknowledgements();
            menu.PopupResultNames(button);
            Idle();
            Assert.Equal(before + 1, Acknowledgements());
        }
        // Only "rate the game" opens the store page, the address the configuration names.
        Assert.Equal([new Uri(Kez.Game.GameSetup.ConfigOf(Rt).StorePageAddress)], opened);
    }

    [Fact]
    public void The_server_offers_its_message_once_then_never_again()
    {
        // Not quiet, because this test needs the server's own message 1, which arrives with the
        // first poll.
        Enter();
        Assert.Equal("popup_mess", PopupType);
        // Acknowledged on the server, the message is not in the next reply.
        Assert.True(Done(PopupCommands.SavePopupMessage(remote, 1)));
        chat.RefreshChat();
        Idle(1f);
        var user = UserId(remote.Session);
        Assert.True(Kez.Server.World.PopupCommands.Seen(Server.Server.Context, user, 1));
        // An id that names no server message is refused and stores nothing.
        var refused = new ApiResult();
        Assert.True(Done(PopupCommands.SavePopupMessage(remote, 12345, refused)));
        Assert.Equal("save_popupmess:bad_id", refused.Info);
        Assert.False(Kez.Server.World.PopupCommands.Seen(Server.Server.Context, user, 12345));
    }
}
