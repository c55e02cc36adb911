/*
 * Drives the inventory commands against scripted replies to see when the client reloads its bag.
 * Answer points the client at the scripted gateway, enters the scene and encrypts each reply for
 * the session, while modules records the order of requests. A wear accepted without a list causes
 * a second request for "items"; a layout reply without one leaves the table alone.
 */
using System.Text;
using Kez.Engine.Tests.Net;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Inventory;

/// <summary>
/// Replies the stand-in server does not give but a server could: the client keeps to what the server holds.
/// An "ok" of "save_itemodet" without "items", and a "save_invslots" reply without it, reload the bag; an
/// empty list empties the table and redraws.
/// </summary>
public sealed class InventoryReplyTests : InventoryTestBase
{
    readonly ScriptedHttpServer gateway = new();
    readonly List<string> modules = new();

    const string BagList = """[{"ID":7,"invslot":1,"odet":1,"name":"Меч","type":"oruzhie","modelname":"sword_1"}]""";

    void Answer(Func<string, string> byModule)
    {
        // The endpoint is set before the scene is built, and the cipher and Session are read only
        // after it, since entering supplies both.
        UseEndpoint(gateway.Base + "/api:");
        EnterWithInventory();
        var cipher = Rt.GetService<WebApiEndpoint>()!.Cipher;
        gateway.Script = seen =>
        {
            // The module name ends at the next colon: "/api:items:x" gives "items".
            var module = seen.Path["/api:".Length..].Split(':')[0];
            lock (modules) modules.Add(module);
            return new ScriptedHttpServer.Answer { Body = Encoding.UTF8.GetBytes(cipher.EncryptReply(byModule(module), cipher.PassPhrase(Session))) };
        };
    }

    [Fact]
    public void An_ok_wear_without_a_list_reloads_the_bag()
    {
        Answer(m => m == "items" ? BagList : """{"status":"ok"}""");
        var result = new ApiResult();
        RunToEnd(Commands.SaveWorn(7, 1, 1, result));
        Assert.True(result.Ok);
        Assert.Equal(["save_itemodet", "items"], modules);
        // Item 7 exists only in BagList, so finding it worn proves the reload filled the table.
        Assert.True(Bag.ItemById(7).IsWorn);
    }

    [Fact]
    public void A_refused_wear_reloads_nothing()
    {
        Answer(_ => """{"status":"error","info":"save_itemodet:treb"}""");
        var result = new ApiResult();
        RunToEnd(Commands.SaveWorn(7, 1, 1, result));
        Assert.Equal(["save_itemodet"], modules);
        Assert.Equal("save_itemodet:treb", result.Info);
    }

    [Fact]
    public void A_layout_reply_without_a_list_reloads_nothing_and_a_reply_with_an_empty_list_empties_the_bag()
    {
        Answer(m => m == "items" ? BagList : """{"status":"ok"}""");
        // Item 5 is not in BagList, so a reload would lose it.
        Bag.Items[5] = new Game.Inventory.Item { Id = 5, Slot = 30 };
        RunToEnd(Commands.SaveBagSlots());
        Assert.Equal(["save_invslots"], modules);
        Assert.Equal(30, Bag.ItemById(5).Slot);

        // The record runs on across Answer calls and must start empty for the second half.
        modules.Clear();
        Answer(m => m == "items" ? BagList : """{"status":"ok","items":[]}""");
        RunToEnd(Commands.SaveBagSlots());
        Assert.Equal(["save_invslots"], modules);
        Assert.Empty(Bag.Items);
    }

    public override void Dispose()
    {
        gateway.Dispose();
        base.Dispose();
    }
}
