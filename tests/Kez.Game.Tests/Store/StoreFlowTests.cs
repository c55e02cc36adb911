/*
 * Runs purchases from the shop window to the server's database. Enter builds a scene with the
 * client's store parts and logs in a fresh account; the desktop store asks for confirmation and
 * issues a receipt, the client sends it, and the tests compare the wallet and purchase rows in the
 * database with the popups shown. Enter has to run before the service properties and the wallet
 * helpers are used, as it sets the services and the account they rely on. Some tests skip the
 * windows and send receipts they issue themselves.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Common;
using Kez.Game.Localization;
using Kez.Game.Store;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.Store;

namespace Kez.Game.Tests.Store;

/// <summary>
/// The store against a real stand-in server over loopback: the product list, the desktop store's
/// confirmation and receipt, the server's check of the receipt and its crediting, and what the player sees.
/// </summary>
public sealed class StoreFlowTests : WorldClientTest
{
    /// <summary>
    /// The first is the product expected at index 0 of the coin list and is worth 50000 money; the
    /// second is worth 100 rubies.
    /// </summary>
    const string Coins = "kez2.coins.50000", Rubies = "kez2.rubins.100";

    /// <summary>
    /// Set by Enter; the database helpers filter by it, so before Enter they would look for account
    /// 0.
    /// </summary>
    long userId;
    /// <summary>
    /// Stays null unless a test starts a server with its own configuration.
    /// </summary>
    TestServer? otherServer;

    /// <summary>
    /// Looked up on every use: the purchaser and the store are registered while Enter loads its
    /// scene, so there is nothing to keep earlier.
    /// </summary>
    Purchaser Purchaser => Rt.GetService<Purchaser>()!;
    DesktopStore Store => Rt.GetService<DesktopStore>()!;
    MenuController PopupMenu => Rt.GetService<MenuController>()!;

    /// <summary>
    /// The key comes from the same default configuration the scene's store is built with, so
    /// receipts signed here pass the ordinary server's check.
    /// </summary>
    static byte[] Key => StoreReceipt.KeyOf(GameConfig.LoadDefault());

    /// <summary>A world scene with the record, the bag and the store, logged in as a new character of the server.</summary>
    void Enter(TestServer server)
    {
        // The client is pointed at the other server before the scene that contains it is built.
        if (server != Server) UseEndpoint(server.ApiBase);
        (userId, var session) = server.Server.AddAccount("shop" + Guid.NewGuid().ToString("N")[..8]);
        Rt.Scenes.Register("l1-store", rt =>
        {
            var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            var api = c.Require<WebApiClient>();
            Character.CharacterParts.Commands(rt, api, c.Require<Kez.Game.Hud.IHud>());
            Inventory.BagParts.AddTo(rt.CreateObject("Player"), api, c.Require<MenuController>());
            // The same store object goes to the service table and to the purchaser, so the tests
            // answer the very confirmation the purchaser is waiting for.
            var store = new DesktopStore(rt, GameConfig.LoadDefault());
            rt.SetService(store);
            rt.SetService(new Purchaser(api, c.Require<IPopups>(), c.Optional<IScreenCovers>(NoScreenCovers.Instance), c.Require<IModuleWindow>(), store));
        });
        Rt.Scenes.Load("l1-store");
        Host.Step();
        // From here the test uses the scene's own client, and the session that came with the new
        // account takes the place of a login.
        WebApiClient = Rt.GetService<WebApiClient>()!;
        WebApiClient.Session = session;
    }

    (long Money, long Rubies) Wallet(TestServer? server = null) => (server ?? Server).Server.Context.Database.Read(tx =>
        (tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", userId)) ?? -1,
         tx.Long("SELECT rubin FROM characters WHERE user_id = @u", ("u", userId)) ?? -1));

    /// <summary>
    /// Counting rows as well as money shows whether a purchase was recorded, which the balance
    /// alone does not tell.
    /// </summary>
    long CreditedRows(TestServer? server = null) => (server ?? Server).Server.Context.Database.Read(tx =>
        tx.Long("SELECT COUNT(*) FROM store_purchases WHERE user_id = @u", ("u", userId)) ?? 0);

    /// <summary>
    /// Asserts just that the command finishes; whether the server accepted it has to be read from
    /// the result object given to the command.
    /// </summary>
    void RunToEnd(IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone), "the command ends");
    }

    /// <summary>Opens the coin window (loading the list), buys product 0 and says yes in the store's window.</summary>
    void BuyFirstCoins()
    {
        Purchaser.PurchaseMoneyButton();
        // Both are waited for: the id and price checks need the loaded list, and the purchase
        // needs a started store.
        Assert.True(Pump(() => Purchaser.ProductIds.Count > 0 && Store.IsInitialized), "the list loads and the store starts");
        Assert.Equal(Coins, Purchaser.ProductIds[0]);
        Assert.Equal("99 ₽", Purchaser.Price(0));
        Assert.True(Purchaser.BuyConsumable(0));
        // BuyConsumable returning true means the question is open, not that anything was bought;
        // the purchase goes on with the answer.
        Assert.Equal(Coins, Store.AwaitingConfirmation);
        Store.AnswerConfirmation(true);
        // Replied is true for a refusal too, so callers must check Ok themselves. Waiting until no
        // request is in flight keeps later checks from running beside unfinished traffic.
        Assert.True(Pump(() => Purchaser.LastSave is { Replied: true } && WebApiClient.FailuresInARow == 0 && Http.InFlightCount == 0),
            $"the receipt is answered (replied {Purchaser.LastSave?.Replied}, failures {WebApiClient.FailuresInARow}, in flight {Http.InFlightCount}):\n"
            + string.Join("\n", Host.Captured.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void Coins_bought_in_the_store_are_credited_once_and_congratulated()
    {
        Enter(Server);
        var before = Wallet();
        BuyFirstCoins();
        Assert.True(Purchaser.LastSave!.Ok, Purchaser.LastSave.Info);
        // Compared with the balance read before the purchase, so the test does not depend on what
        // a new character starts with.
        Assert.Equal(before.Money + 50000, Wallet().Money);
        Assert.Equal(1, CreditedRows());
        Assert.Equal(Purchaser.CongratulationTitle, PopupMenu.LastPopupTitle);
        Assert.Equal(50000, PopupMenu.LastPopupMoney);
        Assert.Empty(Store.Unfinished);
        // Pressing the button again opens the window at once, with no second list request.
        var list = Purchaser.ProductIds;
        Purchaser.PurchaseMoneyButton();
        // Compares the object, not its contents: a second load that built an equal list would fail
        // here.
        Assert.Same(list, Purchaser.ProductIds);
    }

    [Fact]
    public void A_forged_receipt_is_refused_and_credits_nothing()
    {
        Enter(Server);
        var before = Wallet();
        // In order: a receipt signed with a wrong key, a valid signature for the 50000 product
        // moved onto the 250000 one, a receipt lacking product and signature, and text that is not
        // JSON. The second shows that the signature must cover the product.
        var cases = new[]
        {
            StoreReceipt.Issue("forged1", Coins, "not the store's key"u8.ToArray()).ToText(),
            new StoreReceipt("forged2", "kez2.coins.250000", StoreReceipt.Issue("forged2", Coins, Key).Signature).ToText(),
            "{\"store\":\"kez_desktop\",\"transaction_id\":\"x\"}",
            "garbage",
        };
        foreach (var receipt in cases)
        {
            var result = new ApiResult();
            RunToEnd(StoreCommands.SavePurchase(WebApiClient, receipt, result));
            Assert.False(result.Ok, receipt);
        }
        Assert.Equal(before, Wallet());
        Assert.Equal(0, CreditedRows());
    }

    [Fact]
    public async Task A_receipt_used_twice_is_credited_once_and_not_at_all_for_another_player()
    {
        Enter(Server);
        var before = Wallet();
        var first = StoreReceipt.Issue("tx-once", Rubies, Key).ToText();
        var second = StoreReceipt.Issue("tx-other", Rubies, Key).ToText();
        // The two receipts are for the same product but have different transaction ids, so both
        // count: 100 + 100 + 0 for the repeat gives 200. The repeat is still answered with ok, so
        // a client that missed the first answer can send again and finish.
        foreach (var receipt in new[] { first, second, first })
        {
            var result = new ApiResult();
            RunToEnd(StoreCommands.SavePurchase(WebApiClient, receipt, result));
            Assert.True(result.Ok, result.Info);
        }
        Assert.Equal(before.Rubies + 200, Wallet().Rubies);

        // Another player with the same receipt gets nothing.
        var (otherId, otherSession) = Server.Server.AddAccount("thief" + Guid.NewGuid().ToString("N")[..8]);
        var stolen = await new WorldHttp(Server.ApiBase).World(otherSession, StoreCommands.SaveModule, ("receipt", first));
        // For another account the used transaction is a refusal, unlike the buyer's own repeat,
        // which was answered with ok.
        Assert.Equal("save_purchase:used", (string?)stolen["info"]);
        Assert.Equal(0, Server.Server.Context.Database.Read(tx => tx.Long("SELECT rubin FROM characters WHERE user_id = @u", ("u", otherId))));
    }

    [Fact]
    public void A_refused_save_shows_no_congratulation_and_keeps_the_purchase_unfinished()
    {
        // A server whose receipt key is not the store's refuses every receipt.
        var config = JsonNode.Parse(File.ReadAllText(GameConfig.DefaultPath))!.AsObject();
        config["desktop_store"]!["receipt_key"] = "another key";
        // The random part of the name keeps test runs going on at the same time from sharing the
        // file.
        var path = Path.Combine(Path.GetTempPath(), "kez2-store-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(path, config.ToJsonString());
        try
        {
            otherServer = TestServer.With(o => o.ConfigPath = path);
            Enter(otherServer);
            // The other server has to be named here and below; without the argument Wallet would
            // read the default server's database.
            var before = Wallet(otherServer);
            BuyFirstCoins();
            Assert.False(Purchaser.LastSave!.Ok);
            Assert.Equal("save_purchase:badsignature", Purchaser.LastSave.Info);
            Assert.NotEqual(Purchaser.CongratulationTitle, PopupMenu.LastPopupTitle);
            Assert.Equal(Purchaser.RefusedText, PopupMenu.LastPopupDesc);
            Assert.Equal(before, Wallet(otherServer));
            // The player has paid, so a refused receipt stays in the store's list, where a later
            // resend can pick it up.
            var unfinished = Assert.Single(Store.Unfinished);
            Assert.Equal(Coins, unfinished.ProductId);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_unfinished_purchase_is_credited_at_the_next_start()
    {
        // Paid for in an earlier run whose answer never came: the store kept it.
        var receipt = StoreReceipt.Issue("tx-lost-answer", Coins, Key).ToText();
        // Must be written before Enter, which creates the store that reads it. The setting is a
        // JSON array whose items are receipt texts, stored as strings.
        Rt.Settings.SetString(DesktopStore.UnfinishedKey, new JsonArray(receipt).ToJsonString());
        Enter(Server);
        var before = Wallet();
        Assert.Single(Store.Unfinished);
        // Sends what the store kept; the receipt leaves the list once it has been credited.
        RunToEnd(Purchaser.ResendUnfinished());
        Assert.Equal(before.Money + 50000, Wallet().Money);
        Assert.Empty(Store.Unfinished);
        Assert.Equal(Purchaser.CongratulationTitle, PopupMenu.LastPopupTitle);
        // Nothing is left to send at the start after that.
        RunToEnd(Purchaser.ResendUnfinished());
        Assert.Equal(before.Money + 50000, Wallet().Money);
    }

    [Fact]
    public void A_purchase_of_another_product_than_the_chosen_one_is_refused_with_a_message()
    {
        Enter(Server);
        var before = Wallet();
        Purchaser.PurchaseMoneyButton();
        Assert.True(Pump(() => Store.IsInitialized), "the store starts");
        Assert.True(Purchaser.BuyConsumable(0));
        // Answering no ends the first purchase with the failure message and clears the way for the
        // second.
        Store.AnswerConfirmation(false);
        Assert.Equal(Purchaser.FailedText, PopupMenu.LastPopupDesc);
        // The store completes a product the game did not ask for: voided, with a message, nothing sent.
        Store.Purchase(Rubies);
        Store.AnswerConfirmation(true);
        Assert.Equal(Purchaser.UnrecognisedText, PopupMenu.LastPopupDesc);
        Assert.Empty(Store.Unfinished);
        // No save was ever begun, so neither the declined purchase nor the unrequested one reached
        // the server.
        Assert.Null(Purchaser.LastSave);
        Assert.Equal(before, Wallet());
    }

    [Fact]
    public void A_number_the_list_does_not_have_starts_no_purchase()
    {
        Enter(Server);
        Purchaser.PurchaseMoneyButton();
        Assert.True(Pump(() => Store.IsInitialized), "the store starts");
        // An index past the end of the list returns false before the store is asked, so no
        // confirmation opens.
        Assert.False(Purchaser.BuyConsumable(99));
        Assert.Null(Store.AwaitingConfirmation);
    }

    public override void Dispose()
    {
        // The test's own server, if there is one, is stopped before the base class clears up the
        // rest.
        otherServer?.Dispose();
        base.Dispose();
    }
}
