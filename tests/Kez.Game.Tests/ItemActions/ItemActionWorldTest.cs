/*
 * Gives derived tests a running world scene with a logged-in character. EnterWorldScene comes
 * first: it registers the game's services, makes an account, loads the scene and waits for its
 * data. The properties look their service up on each read, so they are of use only after that
 * call. The database helpers bypass the client, which lets a test compare what is shown with what
 * is stored.
 */
using Kez.Game.Character;
using Kez.Game.Hud;
using Kez.Game.Inventory;
using Kez.Game.ItemActions;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.World;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.ItemActions;

/// <summary>The world scene as the program builds it, logged in as a new character of the real stand-in server.</summary>
public abstract class ItemActionWorldTest : WorldClientTest
{
    protected ItemActionWorldTest() { }

    /// <summary>Against a stand-in server with changed options (one whose log the test reads, say).</summary>
    protected ItemActionWorldTest(TestServer server) : base(server) { }

    protected long UserId { get; private set; }
    protected Game.Inventory.Inventory Bag => Rt.GetService<Game.Inventory.Inventory>()!;
    protected ItemMenu ItemMenu => Rt.GetService<ItemMenu>()!;
    protected IItemUse Use => Rt.GetService<IItemUse>()!;
    protected HudController Hud => Rt.GetService<HudController>()!;
    protected WorldObjects World => Rt.GetService<WorldObjects>()!;
    protected StatusPanel Status => Rt.GetService<StatusPanel>()!;
    protected Game.Ui.MenuController TheMenu => Rt.GetService<Game.Ui.MenuController>()!;

    protected void EnterWorldScene()
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Scenes.Register("login", _ => { });
        var (user, session) = Server.Server.AddAccount("act" + Guid.NewGuid().ToString("N")[..8]);
        UserId = user;
        // Stored before the scene is loaded, since loading begins the session start awaited below.
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>()?.Started == true));
        WebApiClient = Rt.GetService<Game.WebApi.WebApiClient>()!;
        // A started session is not enough: ByModel throws on an empty bag, so the bag and the
        // catalogue are awaited too.
        Assert.True(Pump(() => Bag.Items.Count > 0 && Bag.Catalogue.GetItemType("zelie") != ""));
    }

    protected T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => Server.Server.Context.Database.Read(read);

    protected void Sql(string sql, params (string, object?)[] args) =>
        Server.Server.Context.Database.Write(tx => tx.Execute(sql, args));

    /// <summary>
    /// Gives -1 when there is no value, which keeps it apart from a stored 0.
    /// </summary>
    protected int CharacterInt(string column) =>
        (int)(Db(tx => tx.Long($"SELECT {column} FROM characters WHERE user_id = @u", ("u", UserId))) ?? -1);

    /// <summary>
    /// Null means the row is gone; Stack is the resurs column.
    /// </summary>
    protected (string Place, int Slot, int Stack)? ItemRow(long id) => Db(tx =>
        tx.Row("SELECT place, slot, resurs FROM items WHERE id = @id", ("id", id)) is { } r ? (r.Text("place")!, r.Int("slot"), r.Int("resurs")) : ((string, int, int)?)null);

    protected Item ByModel(string model) => Bag.Items.Values.First(i => i.ModelName == model);
}
