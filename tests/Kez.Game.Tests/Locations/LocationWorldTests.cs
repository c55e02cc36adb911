using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Game.Locations;
using Kez.Game.Pages;
using Kez.Game.Realtime;
using Kez.Game.Tests.ItemActions;
using Kez.Game.Travel;
using Kez.Game.Ui;
using Kez.Game.WorldSession;
using Kez.Server.Locations;
using Kez.Shared.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>
/// The salt marsh and a dungeon in the world scene as the program builds it, against the real stand-in server
/// over loopback: a new character walks to the keeper, enters through the keeper's page, meets the location's
/// monsters, and leaves through the door or by a restart.
/// </summary>
public sealed class LocationWorldTests : ItemActionWorldTest
{
    readonly CollectingLog serverLog;

    public LocationWorldTests() : this(new CollectingLog()) { }

    LocationWorldTests(CollectingLog log) : base(TestServer.With(o => o.ExtraLog = log)) => serverLog = log;

    /// <summary>The web API's refusals of position uploads so far.</summary>
    List<string> RefusedUploads() => serverLog.Lines.Where(l => l.Contains("updateplayer: character", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal)).ToList();

    SaltMarsh Marsh => Rt.GetService<SaltMarsh>()!;
    DungeonCreator Dungeon => Rt.GetService<DungeonCreator>()!;
    RealtimeConnection Realtime => Rt.GetService<RealtimeConnection>()!;
    SceneObject Figure => World.Player!;
    ModuleWindow Window => Rt.GetService<ModuleWindow>()!;

    int LocationMonsters(int spawnBase) => Db(tx => (int)(tx.Long(
        "SELECT COUNT(*) FROM monsters WHERE user_id = @u AND spawn >= @a AND spawn < @b",
        ("u", UserId), ("a", spawnBase), ("b", spawnBase + LocationPages.SpawnRange)) ?? 0));

    Vector3 StoredPosition => Db(tx => tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", UserId)) is { } r
        ? new Vector3(r.Float("coord_x"), r.Float("coord_y"), r.Float("coord_z")) : Vector3.Zero);

    /// <summary>
    /// Puts the figure by a keeper, on the server as its own move (the walk there is not played), and uploads
    /// the place as the figure stands there.
    /// </summary>
    void StandAt(Vector3 place)
    {
        var ground = new Kez.Shared.World.TerrainShape();
        var at = new Vector3(place.X, ground.HeightAt(place.X, place.Z) + 0.2f, place.Z);
        Server.Server.PlaceCharacter(UserId, at);
        LocationSteps.MovePlayer(Figure, at);
        var task = WebApiClient.StartTask(Rt.GetService<Kez.Game.Common.IPositionUpload>()!.UploadPosition(Figure.Transform.Position, Figure.Transform.EulerAngles.Y));
        Assert.True(Pump(() => task.IsDone));
    }

    /// <summary>Opens the keeper's page and presses its one button; the reply's command does the rest.</summary>
    void Enter(string module, Func<bool> inside)
    {
        Window.WindowOpen(module);
        Assert.True(Pump(() => Window.Panel.Find("Content")?.GetComponent<PageWriter>()?.ShownLayout is not null && Window.Panel.Find("Content")!.GetComponent<PageWriter>()!.ShownModule == module));
        // The keeper speaks the player's language: no Russian left on his English page.
        var shown = Window.Panel.Find("Content")!.GetComponentsInChildren<Kez.Engine.UI.Text>().Select(t => t.Value).Where(v => v.Length > 0).ToList();
        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, v => System.Text.RegularExpressions.Regex.IsMatch(v, "[А-Яа-яЁё]"));
        Window.Panel.Find("Content")!.GetComponent<PageWriter>()!.ButtonClick(LocationPages.EnterPage, "", "");
        Assert.True(Pump(inside, maxSeconds: 30f));
    }

    void AnswerDoor(string popupType)
    {
        var id = TheMenu.ShowPopup(popupType, "yesno", false, "?", "?", 0, 0);
        TheMenu.PopupResult(id, true);
    }

    [Fact]
    public void A_new_player_enters_the_salt_marsh_from_its_keeper_meets_its_monsters_and_leaves_through_the_door()
    {
        EnterWorldScene();
        Assert.True(Pump(() => Realtime.IsClientActive));
        StandAt(SaltMarshPlace.Keeper);
        Enter("saltmarsh", () => Marsh.LocationActive);

        // Inside: the level of the server's number, the player at its start, no realtime client, the minimap's location picture.
        var g = Marsh.Generator!;
        Assert.Equal(SaltMarshPlace.Origin, g.Origin);
        Assert.Equal(LocationPages.SaltMarshSize, g.SizeX);
        Assert.True(g.CopyCount > 50);
        Assert.True(Vector3.Distance(Figure.Transform.Position, g.GetStartPosition()) < 1.5f, $"the figure stands at {Figure.Transform.Position}");
        Assert.True(Marsh.LocationRoot!.ActiveSelf);
        Assert.False(Realtime.IsClientActive);
        Assert.True(Vector3.Distance(Marsh.ExitDoor!.Transform.Position, g.GetExitPosition()) < 0.01f);
        Assert.Equal(2, NavigationWorld.Of(Rt).Surfaces.Count(s => s.SceneObject == g.SceneObject));
        // Its ground runs past the farthest the camera sees on every side, just under the cells' floor: no sky below it.
        var plain = Marsh.LocationRoot!.Find("SaltMarshPlain")!.GetComponent<Kez.Engine.Rendering.MeshRenderer>()!;
        Assert.True(plain.IsActiveAndEnabled);
        var seen = plain.WorldBounds;
        var far = 550f;
        foreach (var corner in new[] { g.Origin, g.Origin + new Vector3(g.SizeX, 0, g.SizeY) * Kez.Shared.Locations.GridLevel.CellSize })
        {
            Assert.True(seen.Min.X < corner.X - far && seen.Max.X > corner.X + far && seen.Min.Z < corner.Z - far && seen.Max.Z > corner.Z + far,
                $"the plain {seen.Min}..{seen.Max} ends within sight of {corner}");
            Assert.InRange(seen.Max.Y, corner.Y - 0.3f, corner.Y - 0.01f);
        }

        // The location's own monsters, listed for where the player now stands and nowhere else.
        Assert.Equal(LocationPages.SaltMarshMonsters, LocationMonsters(LocationPages.SaltMarshSpawnBase));
        Assert.True(Pump(() => World.Monsters.Count > 0));
        Assert.All(World.Monsters.Values, m => Assert.Equal(SaltMarshPlace.Origin.Y, m.Y, 1));
        Assert.True(Pump(() => World.MonstersRoot!.ChildCount == World.Monsters.Count));
        // Walking up to one shows it on the level's floor.
        var first = World.Monsters.Values.First();
        LocationSteps.MovePlayer(Figure, new Vector3(first.X + 3f, first.Y + 0.2f, first.Z));
        Assert.True(Pump(() => World.MonstersRoot!.Find(Numbers.Format(first.Id))?.ActiveSelf == true, maxSeconds: 5f));
        Host.StepSeconds(1f);
        Assert.Equal(SaltMarshPlace.Origin.Y, World.MonstersRoot!.Find(Numbers.Format(first.Id))!.Transform.Position.Y, 0);

        var minimap = Rt.GetService<MinimapController>()!;
        minimap.MinimapOpen();
        Assert.True(minimap.LocationMap!.ActiveSelf);
        Assert.True(minimap.SaltMarshSnapshot!.ActiveSelf);
        // The location's map stands lower than the world's and leaves the HUD's purse and help in sight, the map button not.
        Assert.Equal(MinimapController.LocationPanelHeight, minimap.MapPanel!.AnchoredPosition.Y);
        var hud = Rt.Find("Canvas/HUD")!;
        Assert.True(hud.FindDeep("Purse")!.ActiveInHierarchy);
        Assert.True(hud.FindDeep("HelpButton")!.ActiveInHierarchy);
        Assert.False(hud.FindDeep("MapButton")!.ActiveInHierarchy);
        minimap.MinimapClose();
        Assert.True(hud.FindDeep("MapButton")!.ActiveInHierarchy);

        AnswerDoor(SaltMarsh.DoorPopupType);
        Assert.True(Pump(() => !Marsh.LocationActive, maxSeconds: 10f));
        Assert.True(Vector3.Distance(Figure.Transform.Position, SaltMarshPlace.Return) < 0.5f, $"the figure stands at {Figure.Transform.Position}");
        Assert.False(Marsh.LocationRoot.ActiveSelf);
        Assert.True(Vector3.Distance(StoredPosition, SaltMarshPlace.Return) < 0.5f);
        Assert.True(Pump(() => Realtime.IsClientActive));
    }

    [Fact]
    public void A_dungeon_is_built_from_the_servers_blocks_and_left_through_its_door_into_daylight()
    {
        EnterWorldScene();
        StandAt(Dungeons.Keeper);
        Enter("dungeon", () => Dungeon.LocationActive);

        var blocks = Dungeon.Blocks!;
        Assert.Equal(LocationPages.DungeonBlocks, blocks.ChildCount);
        Assert.Equal(2, blocks.GetComponents<NavigationSurface>().Count);
        Assert.True(Vector3.Distance(Figure.Transform.Position, Dungeons.Entry) < 1f, $"the figure stands at {Figure.Transform.Position}");
        Assert.False(Realtime.IsClientActive);
        Assert.False(Rt.GetService<Kez.Game.Sky.SunController>()!.SunLight!.Enabled);
        Assert.True(Pump(() => World.Monsters.Count > 0));
        Assert.All(World.Monsters.Values, m => Assert.Equal(Dungeons.FloorTop, m.Y, 1));
        // The figure stands on the entry block's floor rather than falling through.
        Host.StepSeconds(2f);
        Assert.Equal(Dungeons.FloorTop, Figure.Transform.Position.Y, 0);

        AnswerDoor(DungeonCreator.DoorPopupType);
        Assert.True(Pump(() => !Dungeon.LocationActive, maxSeconds: 10f));
        Assert.True(Vector3.Distance(Figure.Transform.Position, Dungeons.Return) < 0.5f, $"the figure stands at {Figure.Transform.Position}");
        Assert.True(Rt.GetService<Kez.Game.Sky.SunController>()!.SunLight!.Enabled);
        Assert.True(Pump(() => Realtime.IsClientActive));
        // The blocks stay until the next dungeon.
        Assert.False(blocks.IsDestroyed);
    }

    [Fact]
    public void Far_from_the_keeper_the_page_refuses_and_nothing_is_placed()
    {
        EnterWorldScene();
        StandAt(new Vector3(0, 0, 0));
        Window.WindowOpen("dungeon");
        Assert.True(Pump(() => Window.Panel.Find("Content")?.GetComponent<PageWriter>()?.ShownLayout is not null && Window.Panel.Find("Content")!.GetComponent<PageWriter>()!.ShownModule == "dungeon"));
        Window.Panel.Find("Content")!.GetComponent<PageWriter>()!.ButtonClick(LocationPages.EnterPage, "", "");
        Assert.True(Pump(() => Rt.GetService<PagesService>()!.LastReply?.Info == "load_writer:far"));
        Host.StepSeconds(3f);
        Assert.False(Dungeon.LocationActive);
        Assert.Null(Dungeon.Blocks);
        Assert.Equal(0, LocationMonsters(LocationPages.DungeonSpawnBase));
        Assert.Equal(0L, Db(tx => tx.Long("SELECT COUNT(*) FROM location_visits WHERE user_id = @u", ("u", UserId))));
    }

    [Fact]
    public void A_restart_inside_leaves_the_location_without_the_door_and_one_realtime_client_runs()
    {
        EnterWorldScene();
        StandAt(SaltMarshPlace.Keeper);
        Enter("saltmarsh", () => Marsh.LocationActive);
        var made = 0;
        var factory = Realtime.TransportFactory;
        Realtime.TransportFactory = s => { made++; return factory(s); };
        int Reconnects() => Host.Captured.Entries.Count(e => e.Message.StartsWith("Realtime: reconnecting", StringComparison.Ordinal));
        var reconnectsBefore = Reconnects();

        // The door's fade is under way when the server reports the character's death.
        AnswerDoor(SaltMarsh.DoorPopupType);
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", UserId));
        var upload = Figure.GetComponent<PositionUpload>()!;
        WebApiClient.StartTask(upload.UploadPosition(Figure.Transform.Position, 0f));
        Assert.True(Pump(() => !Marsh.LocationActive, maxSeconds: 10f));
        Assert.False(Marsh.LocationRoot!.ActiveSelf);
        Host.StepSeconds(6f);
        Assert.True(Pump(() => Realtime.IsClientActive));
        // One client was started: any other transport comes from a reconnection after a drop or a missing
        // ticket (the loopback handshake runs on real time, which a loaded machine may stretch past the
        // transport's own time-outs), never from a second start.
        Assert.InRange(made, 1, 1 + Reconnects() - reconnectsBefore);
        // The restart's place holds: the door's upload did not follow it.
        Assert.True(Figure.Transform.Position.Y < 100f);
        Assert.True(StoredPosition.Y < 100f);
    }

    /// <summary>
    /// The character falls in a dungeon as its door's fade is under way: the server has put it at the respawn,
    /// so the door's upload of its way out, which comes during the restart's cover, is not sent, and nothing
    /// the game uploads is refused; the figure and the stored place are at the respawn.
    /// </summary>
    [Fact]
    public void A_restart_during_a_dungeon_s_door_sends_no_upload_the_server_refuses()
    {
        EnterWorldScene();
        StandAt(Dungeons.Keeper);
        Enter("dungeon", () => Dungeon.LocationActive);
        AnswerDoor(DungeonCreator.DoorPopupType);
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", UserId));
        var upload = Figure.GetComponent<PositionUpload>()!;
        WebApiClient.StartTask(upload.UploadPosition(Figure.Transform.Position, 0f));
        Assert.True(Pump(() => !Dungeon.LocationActive, maxSeconds: 10f));
        Host.StepSeconds(12f);
        var respawn = new Vector2(Kez.Shared.World.WorldPlaces.TownCentre.X, Kez.Shared.World.WorldPlaces.TownCentre.Y);
        Assert.True(Vector2.Distance(new Vector2(Figure.Transform.Position.X, Figure.Transform.Position.Z), respawn) < 3f, $"the figure stands at {Figure.Transform.Position}");
        Assert.True(Vector2.Distance(new Vector2(StoredPosition.X, StoredPosition.Z), respawn) < 3f, $"stored {StoredPosition}");
        Assert.Empty(RefusedUploads());
    }

    [Fact]
    public void A_restart_answered_on_entry_leaves_the_location_and_the_player_outside_with_realtime_running()
    {
        EnterWorldScene();
        Assert.True(Pump(() => Realtime.IsClientActive));
        StandAt(SaltMarshPlace.Keeper);
        // The character has died: the server answers the next position upload with "restart".
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", UserId));
        Enter("saltmarsh", () => Figure.Transform.Position.Y > 400f);
        Assert.True(Pump(() => Figure.Transform.Position.Y < 100f, maxSeconds: 60f), $"the figure stands at {Figure.Transform.Position}");
        Host.StepSeconds(3f);
        // Outside, and nothing of the location is left: not flagged, not shown, the realtime client back.
        Assert.True(Figure.Transform.Position.Y < 100f);
        Assert.False(Marsh.LocationActive);
        Assert.False(Marsh.LocationRoot!.ActiveSelf);
        Assert.True(Pump(() => Realtime.IsClientActive));
    }

    [Theory]
    [InlineData(-790f, 500.1f, -600f, -660f, 20.2f, -115f)]
    [InlineData(-430f, -492f, 515f, -439.22f, 30.85f, 503.73f)]
    [InlineData(10f, 3f, 12f, 10f, 3f, 12f)]
    // The town house's interior lies at a dungeon's depth: a game left there starts there again.
    [InlineData(-650f, -479.6f, -86f, -650f, -479.6f, -86f)]
    public void A_game_left_inside_a_location_starts_again_at_its_way_out(float x, float y, float z, float ex, float ey, float ez)
    {
        var (user, session) = Server.Server.AddAccount("left" + Guid.NewGuid().ToString("N")[..8]);
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", x), ("y", y), ("z", z), ("u", user));
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Scenes.Register("login", _ => { });
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>()?.Started == true));
        var placed = Rt.GetService<Kez.Game.World.WorldObjects>()!.Player!.Transform.Position;
        // Across the ground: the figure then settles on it.
        Assert.True(Vector2.Distance(new Vector2(placed.X, placed.Z), new Vector2(ex, ez)) < 1f, $"placed at {placed}");
        Assert.True(MathF.Abs(placed.Y - ey) < 20f, $"placed at {placed}");
    }
}
