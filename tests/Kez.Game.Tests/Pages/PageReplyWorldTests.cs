using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Pages;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World;
using Kez.Shared.World;

namespace Kez.Game.Tests.Pages;

/// <summary>
/// What a page reply does in the world scene as the program builds it, against the stand-in server: a
/// refusal of a page just opened keeps the server's own message, and a reply that arrives after its window
/// closed is not carried out.
/// </summary>
public sealed class PageReplyWorldTests : WorldClientTest
{
    ModuleWindow Window => Rt.GetService<ModuleWindow>()!;
    PageWriter Writer => Window.Panel.Find("Content")!.GetComponent<PageWriter>()!;
    MenuController Popups => Rt.GetService<MenuController>()!;

    void Enter()
    {
        Rt.Settings.SetString("user_language", "ru");
        Rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        EnterBuiltWorld();
        if (!string.IsNullOrEmpty(Popups.OpenPopupType)) Popups.ClosePopup();
    }

    int Renders => Host.Captured.Entries.Count(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal));

    /// <summary>Opens a page area as the game does: the module window, a trader's first tab, another player's card.</summary>
    void OpenFresh(string area)
    {
        switch (area)
        {
            case "window":
                Window.WindowOpen("tavernNPS");
                break;
            case "trader":
                Rt.GetService<Kez.Game.Shop.MerchantShop>()!.OpenTrader(1, 0);
                break;
            default:
                Rt.GetService<Kez.Game.OtherPlayers.OtherPlayersTable>()!.Store(new Kez.Game.OtherPlayers.OtherPlayerRecord { Id = 4321, Name = "Boris" });
                Rt.GetService<Kez.Game.Duels.DuelController>()!.OpenPlayerCard("4321");
                break;
        }
    }

    [Theory]
    [InlineData("window", """{"status":"error","info":"load_writer:far","popup":"{Хозяин таверны}#{Подойди ближе.}"}""", "message", "{Подойди ближе.}")]
    [InlineData("trader", """{"status":"error","info":"lavka:far","popup":"{Торговец говорит:}#{Подойдите ко мне поближе.}"}""", "message", "{Подойдите ко мне поближе.}")]
    [InlineData("card", """{"status":"error","info":"load_writer:far","popup":"Игрок далеко."}""", "message", "Игрок далеко.")]
    [InlineData("window", """{"status":"error","info":"load_writer:nomoney","command":"popup:nomoney"}""", "lavka_nomoney", "У Вас не достаточно денег для покупки данной вещи.")]
    [InlineData("trader", """{"status":"error","info":"load_writer:nopage"}""", "message", PageWriter.ErrorText)]
    public void A_refusal_of_a_page_just_opened_keeps_the_servers_own_message_or_else_says_no_page_came(string area, string reply,
        string popupType, string message)
    {
        Enter();
        Server.Server.Registry.ReplaceWorld("load_writer", _ => Task.FromResult(Kez.Server.Api.ApiReply.JsonText(reply)));
        var renders = Renders;
        OpenFresh(area);
        Assert.True(Pump(() => Renders > renders));
        Assert.Equal(popupType, Popups.OpenPopupType);
        Assert.Equal(message, Popups.LastPopupDesc);
    }

    Button ButtonWith(string caption) => PagesWorldTest.ButtonWith(Writer, caption);

    [Fact]
    public void A_journey_whose_window_closed_before_the_reply_moves_no_one_and_one_with_it_open_does()
    {
        Enter();
        var figure = Rt.GetService<WorldObjects>()!.Player!;
        var town = WorldPlaces.TownCentre;
        var inTown = new Vector3(town.X, WorldPlaces.TownHeight + 0.5f, town.Y);
        var user = Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session"))!.Value;
        int Money() => Server.Server.Context.Database.Read(tx => (int)tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", user))!.Value);

        void AskForTheJourney()
        {
            Window.WindowOpen("tavernNPS");
            Assert.True(Pump(() => Writer.ShownModule == "tavernNPS" && Writer.ShownLayout is not null));
            ButtonWith("Ехать").Press();
            Popups.PopupResult(true);
        }

        // Closed at once: the server takes the fare, the client neither moves nor tells.
        var money = Money();
        var start = figure.Transform.Position;
        AskForTheJourney();
        Window.WindowClose();
        Assert.True(Pump(() => Money() < money));
        Assert.True(Pump(() => false, 1f) is false);
        Assert.True(Vector3.Distance(figure.Transform.Position, start) < 1f, $"the figure stands at {figure.Transform.Position}");
        Assert.NotEqual("message", Popups.OpenPopupType);

        // Left open: the reply moves the figure to the town and closes the window.
        AskForTheJourney();
        Assert.True(Pump(() => Vector3.Distance(figure.Transform.Position, inTown) < 0.5f), $"the figure stands at {figure.Transform.Position}");
        Assert.False(Window.IsOpen);
    }
}
