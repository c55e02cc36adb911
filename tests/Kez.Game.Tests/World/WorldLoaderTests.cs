/*
 * Runs the world's load commands from the client, through the web API, to a server with a real
 * database, and compares the resulting tables and scene objects with the server's rows. A test
 * calls Enter first, which makes an account, loads a small scene with the world installed and
 * fills the fields the others rely on. RunToEnd then drives a command to its end, while Db and Sql
 * read and change the server's database directly. The last test skips the commands and posts to
 * the server itself.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Localization;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Server.Api;

namespace Kez.Game.Tests.World;

/// <summary>The world's loaders against the stand-in server over loopback: tables, names, tags, roots and placeholders.</summary>
public sealed class WorldLoaderTests : WorldClientTest
{
    /// <summary>
    /// Null until Enter has run; the scene's build callback sets this and the figure.
    /// </summary>
    WorldObjects world = null!;
    SceneObject figure = null!;
    long user;
    WorldObjectCommands Commands = null!;

    /// <summary>
    /// Brings the test into a world scene under an account of its own. The random suffix keeps the
    /// login from clashing with another test's account.
    /// </summary>
    void Enter()
    {
        string session;
        (user, session) = Server.Server.AddAccount("world" + Guid.NewGuid().ToString("N")[..8]);
        Rt.Scenes.Register("l1-world", rt =>
        {
            // The translator, menu and web client are made before InstallWorld, which takes those
            // it finds in the scene and makes its own only where one is missing.
            Translator.AddTo(rt.CreateObject("Localization"));
            var ui = rt.CreateObject("Canvas");
            var menu = ui.AddComponent<MenuController>();
            menu.PopupPanel = rt.CreateObject("Popup", ui);
            menu.PopupPanel.SetActive(false);
            WebApiInstaller.AddClient(rt.CreateObject("WebApiClient"));
            figure = rt.CreateObject("Player");
            world = WorldFixture.InstallWorld(rt, figure).Require<WorldObjects>();
        });
        // The callback registered above builds the scene on this load, so world, figure and the
        // services are read only after the step that follows.
        Rt.Scenes.Load("l1-world");
        Host.Step();
        WebApiClient = Rt.GetService<WebApiClient>()!;
        // The session of the new account stands in for a login: the commands go out under it
        // without the login screen.
        WebApiClient.Session = session;
        Commands = Rt.GetService<WorldObjectCommands>()!;
    }

    /// <summary>
    /// Starts the command and pumps until its task is done. A command that never ends fails here,
    /// before any assertion on its result.
    /// </summary>
    void RunToEnd(IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone), "the command ends");
    }

    T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => Server.Server.Context.Database.Read(read);

    /// <summary>
    /// For changes the client has no command for. Write expects a function with a result, hence the
    /// unused 0.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) =>
        Server.Server.Context.Database.Write(tx => { tx.Execute(sql, args); return 0; });

    long WorldItemRows() => Db(tx => tx.Long("SELECT COUNT(*) FROM items WHERE place = 'world'")!.Value);

    [Fact]
    public void The_seeded_world_items_come_back_as_named_tagged_objects_under_the_item_root()
    {
        Enter();
        RunToEnd(Commands.LoadWorldItems());
        // The floor of 40 keeps the comparisons below from passing on an empty world, where zero
        // would equal zero.
        Assert.True(world.Items.Count > 40, $"only {world.Items.Count} items");
        Assert.Equal(WorldItemRows(), world.Items.Count);
        Assert.Equal(world.Items.Count, world.ItemsRoot!.ChildCount);
        foreach (var o in world.ItemsRoot.Children)
        {
            // An object's name is its item's id in digits, which leads back to the record. A name
            // that is no number or has no record throws here.
            var item = world.Items[int.Parse(o.Name, System.Globalization.CultureInfo.InvariantCulture)];
            Assert.Equal(WorldObjects.WorldItemTag, o.Tag);
            // Built where the server says; a loose item may have begun to settle since.
            Assert.Equal(new Vector2(item.Position.X, item.Position.Z), new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
            Assert.True(o.Transform.Position.Y <= item.Position.Y + 1e-4f);
            Assert.NotEmpty(item.Name);
        }
        // The seed's silver ring carries aura 3; nothing of the seed lacks its model.
        Assert.Contains(world.ItemsRoot.Children, o => o.Find(WorldObjects.AuraObjectName) is not null);
        Assert.False(Logged(LogLevel.Warning, "drawn with the placeholder"));
        Assert.True(Logged(LogLevel.Info, "LoadWorldItems() - start!"));
    }

    [Fact]
    public void An_item_of_an_unknown_model_shows_the_placeholder_and_an_aura_past_the_list_none()
    {
        Enter();
        // The row has no owner and lies in the world, so the ordinary load returns it. Both its
        // model and its aura are unknown to the client, and each must give its own warning.
        Sql("""
            INSERT INTO items(user_id, place, template, name, type, modelname, aura, coord_x, coord_y, coord_z)
            VALUES (NULL, 'world', 'x', 'Фонарь', 'resurs', 'lantern_magic', 9, 1, 2, 3)
            """);
        var id = (int)Db(tx => tx.Long("SELECT MAX(id) FROM items")!.Value);
        RunToEnd(Commands.LoadWorldItems());
        var o = world.ItemsRoot!.Find(WorldObjects.ObjectName(id))!;
        Assert.Equal(Kez.Game.World.Content.ItemModels.PlaceholderName, o.GetComponent<Kez.Engine.Rendering.MeshRenderer>()!.Mesh!.Name);
        Assert.Null(o.Find(WorldObjects.AuraObjectName));
        Assert.True(Logged(LogLevel.Warning, "lantern_magic"));
        Assert.True(Logged(LogLevel.Warning, "aura 9"));
    }

    [Fact]
    public void Two_loads_under_way_together_place_each_item_once()
    {
        Enter();
        // Both loads are started before either is pumped, so their replies can interleave.
        var a = Run(Commands.LoadWorldItems());
        var b = Run(Commands.LoadWorldItems());
        Assert.True(Pump(() => a.IsDone && b.IsDone));
        Assert.Equal(world.Items.Count, world.ItemsRoot!.ChildCount);
        // The count alone would miss one item placed twice while another is absent; distinct names
        // rule that out.
        Assert.Equal(world.ItemsRoot.ChildCount, world.ItemsRoot.Children.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void One_item_by_id_adds_its_object_beside_a_shown_one_and_an_id_not_lying_in_the_world_changes_nothing()
    {
        Enter();
        RunToEnd(Commands.LoadWorldItems());
        var shown = world.ItemsRoot!.ChildCount;
        var id = world.Items.Keys.First();
        RunToEnd(Commands.LoadWorldItemId(id));
        // An item loaded by id adds its object: one already shown under that id stays, so there are two.
        Assert.Equal(shown + 1, world.ItemsRoot.ChildCount);
        Assert.Equal(2, world.ItemsRoot.Children.Count(c => c.Name == WorldObjects.ObjectName(id)));
        shown++;

        // An item in the new account's own possession: it exists on the server, but its place is
        // not the world, so the load by id must be refused.
        var bagItem = (int)Db(tx => tx.Long("SELECT MIN(id) FROM items WHERE user_id = @u", ("u", user))!.Value);
        var rows = WorldItemRows();
        RunToEnd(Commands.LoadWorldItemId(bagItem));
        Assert.Equal(shown, world.ItemsRoot.ChildCount);
        Assert.False(world.Items.ContainsKey(bagItem));
        Assert.Equal(rows, WorldItemRows());
        Assert.True(Logged(LogLevel.Warning, "items_world_id:not_found"));
    }

    [Fact]
    public void Ore_comes_back_whole_and_a_deposit_of_an_unknown_model_leaves_the_others_standing()
    {
        Enter();
        Sql("INSERT INTO world_ore(name, modelname, coord_x, coord_y, coord_z) VALUES ('Руда', 'rock_mithril', 0, 0, 0)");
        RunToEnd(Commands.LoadWorldOre());
        var rows = Db(tx => tx.Long("SELECT COUNT(*) FROM world_ore")!.Value);
        Assert.Equal(rows, world.Ore.Count);
        // The record of the unknown model is kept and only its object is missing: 10 rows would
        // give 10 records and 9 objects.
        Assert.Equal(rows - 1, world.OreRoot!.ChildCount);
        Assert.All(world.OreRoot.Children, o => Assert.Equal(WorldObjects.OreTag, o.Tag));
        Assert.True(Logged(LogLevel.Warning, "rock_mithril"));
        // Again: the deposits are rebuilt, not added.
        RunToEnd(Commands.LoadWorldOre());
        Assert.Equal(rows - 1, world.OreRoot.ChildCount);
    }

    [Fact]
    public void Plants_around_the_player_come_back_and_a_position_far_from_the_last_upload_is_refused_leaving_them_standing()
    {
        Enter();
        RunToEnd(Commands.LoadWorldPlant());
        Assert.NotEmpty(world.Plants);
        Assert.Equal(world.Plants.Count, world.PlantsRoot!.ChildCount);
        // The figure still stands at the origin, so the length of the position is its distance
        // from the player. The extra 0.01 absorbs rounding at the 150 m edge.
        Assert.All(world.Plants.Values, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 150.01f));
        Assert.All(world.PlantsRoot.Children, o => Assert.Equal(WorldObjects.PlantTag, o.Tag));

        var shown = world.Plants.Count;
        // Some 634 m from the origin, with no upload of the new position in between, so the server
        // refuses the request and the earlier plants must survive.
        figure.Transform.Position = new Vector3(-620, 20.2f, -132);
        RunToEnd(Commands.LoadWorldPlant());
        Assert.Equal(shown, world.Plants.Count);
        Assert.Equal(shown, world.PlantsRoot.ChildCount);
        Assert.True(Logged(LogLevel.Warning, "plant_world:far"));
    }

    /// <summary>
    /// Too few fields, no numbers, a NaN, too many fields, and a coordinate far out of range: each
    /// must get the same coords refusal.
    /// </summary>
    [Theory]
    [InlineData("1|2")]
    [InlineData("a|b|c")]
    [InlineData("1|NaN|3")]
    [InlineData("1|2|3|4")]
    [InlineData("1e9|0|0")]
    public async Task A_plant_list_asked_for_a_broken_position_is_refused(string coords)
    {
        Enter();
        // Sent over plain HTTP, because LoadWorldPlant takes no position from its caller and so
        // could not be given these strings.
        var reply = await new WorldHttp(Server.ApiBase).World(WebApiClient.Session, "plant_world", ("user_coords", coords));
        Assert.Equal("plant_world:coords", reply["info"]!.GetValue<string>());
    }
}
