using System.Collections;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Server.Data;

namespace Kez.Game.Tests.Inventory;

/// <summary>
/// A headless world scene with the web API client, the menu and the inventory, logged in as a new character
/// of a real stand-in server over loopback. The helpers read and change the server's own rows, so a test
/// can check that a refused command changed nothing.
/// </summary>
public abstract class InventoryTestBase : WorldClientTest
{
    protected Game.Inventory.Inventory Bag { get; private set; } = null!;
    protected InventoryCommands Commands => Rt.GetService<InventoryCommands>()!;
    protected long UserId { get; private set; }
    protected string Session { get; private set; } = "";

    protected void EnterWithInventory(Action<EngineRuntime>? more = null)
    {
        (UserId, Session) = Server.Server.AddAccount("bag" + Guid.NewGuid().ToString("N")[..8]);
        Rt.Scenes.Register("l1-bag", rt =>
        {
            var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            var api = c.Require<WebApiClient>();
            Character.CharacterParts.Commands(rt, api, c.Require<Kez.Game.Hud.IHud>());
            Bag = BagParts.AddTo(rt.CreateObject("Player"), api, c.Require<MenuController>());
            more?.Invoke(rt);
        });
        Rt.Scenes.Load("l1-bag");
        Host.Step();
        WebApiClient = Rt.GetService<WebApiClient>()!;
        WebApiClient.Session = Session;
    }

    /// <summary>Runs a command of the client to its end.</summary>
    protected void RunToEnd(IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone), "the command ends");
    }

    /// <summary>The catalogue and the bag, as the world session start loads them.</summary>
    protected void LoadAll()
    {
        RunToEnd(Commands.LoadItemCatalogue());
        RunToEnd(Commands.LoadInventory());
    }

    /// <summary>The server's rows of the character's things: id, place, slot, stack, in id order.</summary>
    protected List<(long Id, string Place, int Slot, int Stack)> Rows(long? user = null) =>
        Server.Server.Context.Database.Read(tx => tx.Rows(
                "SELECT id, place, slot, resurs FROM items WHERE user_id = @u ORDER BY id", ("u", user ?? UserId))
            .Select(r => (r.Long("id"), r.Text("place")!, r.Int("slot"), r.Int("resurs"))).ToList());

    protected Item ByModel(string model) => Bag.Items.Values.First(i => i.ModelName == model);
}
