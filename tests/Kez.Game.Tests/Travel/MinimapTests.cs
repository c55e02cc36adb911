/*
 * Checks what MinimapController shows and hides when it opens and closes, and how long its
 * snapshot rigs stay on. The constructor wires it to bare objects instead of a scene, and two
 * flags stand for being in the salt marsh or the dungeon. A test sets a flag, opens the map and
 * steps the host, since the snapshots run on game time. The last test uses no controller and
 * checks the arithmetic of the world map's size, origin and picture.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Travel;
using Kez.Shared.World;

namespace Kez.Game.Tests.Travel;

/// <summary>The minimap's layout for the world and the locations, and its snapshot rigs.</summary>
public sealed class MinimapTests : EngineTest
{
    readonly MinimapController map;
    bool saltMarsh, dungeon;

    public MinimapTests()
    {
        map = Rt.CreateObject("Minimap").AddComponent<MinimapController>();
        map.Install(Rt.CreateObject("Sounds").AddComponent<Kez.Game.Sounds.SoundManager>());
        SceneObject O(string name) => Rt.CreateObject(name);
        map.MinimapWindow = O("Window");
        map.MinimapWindow.SetActive(false);
        map.WorldMapHiddenGroup = O("WorldMapHidden");
        map.CloseHiddenGroup = O("CloseHidden");
        map.MinimapClosedGroup = O("Closed");
        map.WorldMap = O("WorldMap");
        map.LocationMap = O("LocationMap");
        map.MapPanel = Rt.CreateObject("Panel").AddComponent<RectTransform>();
        // The panel starts at a height of its own, so the tests can see the Y change while the X
        // of -12 stays.
        map.MapPanel.AnchoredPosition = new Vector2(-12, -55);
        map.SaltMarshSnapshot = O("SaltRig");
        map.SaltMarshSnapshot.SetActive(false);
        map.DungeonSnapshot = O("DungeonRig");
        map.DungeonSnapshot.SetActive(false);
        // The lambdas read the fields when they are called, so a test may set a flag after the
        // constructor has run.
        map.SaltMarshActive = () => saltMarsh;
        map.DungeonActive = () => dungeon;
        map.Player = O("Player");
    }

    [Fact]
    public void In_the_open_world_it_shows_the_world_map_and_leaves_the_closed_group_as_it_was()
    {
        // Opening in a location hides this group, so it is switched on first to show that the open
        // world leaves it alone.
        map.MinimapClosedGroup!.SetActive(true);
        map.MinimapOpen();
        Assert.True(map.IsOpen);
        Assert.True(map.WorldMap!.ActiveSelf);
        Assert.False(map.LocationMap!.ActiveSelf);
        Assert.False(map.WorldMapHiddenGroup!.ActiveSelf);
        Assert.True(map.MinimapClosedGroup.ActiveSelf);
        Assert.Equal(new Vector2(-12, MinimapController.WorldPanelHeight), map.MapPanel!.AnchoredPosition);
    }

    [Fact]
    public void In_the_salt_marsh_it_shows_the_location_and_its_rig_takes_two_seconds()
    {
        saltMarsh = true;
        map.MinimapOpen();
        Assert.True(map.LocationMap!.ActiveSelf);
        Assert.False(map.WorldMap!.ActiveSelf);
        Assert.False(map.MinimapClosedGroup!.ActiveSelf);
        Assert.Equal(MinimapController.LocationPanelHeight, map.MapPanel!.AnchoredPosition.Y);
        Host.Step(0.1f);
        Assert.True(map.SaltMarshSnapshot!.ActiveSelf);
        // Together with the step above this brings the clock to about 1.9 s, just short of the
        // rig's two seconds.
        for (var t = 0.1f; t < 1.9f; t += 0.1f) Host.Step(0.1f);
        Assert.True(map.SaltMarshSnapshot.ActiveSelf);
        // Four more steps pass the two seconds with room to spare, so the check does not hang on
        // one exact frame.
        for (var i = 0; i < 4; i++) Host.Step(0.1f);
        Assert.False(map.SaltMarshSnapshot.ActiveSelf);
    }

    [Fact]
    public void Overlapping_snapshots_keep_the_rig_on_until_the_last_ends_and_the_dungeon_rig_moves_to_the_player()
    {
        dungeon = true;
        map.Player!.Transform.Position = new Vector3(40, -300, 70);
        map.DungeonSnapshot!.Transform.Position = new Vector3(0, -250, 0);
        map.MinimapOpen();
        // The rig takes X and Z from the player, 40 and 70, and keeps its own height of -250
        // rather than the player's -300.
        Assert.Equal(new Vector3(40, -250, 70), map.DungeonSnapshot.Transform.Position);
        for (var i = 0; i < 10; i++) Host.Step(0.1f);
        // The second snapshot starts at about 1.0 s and so runs to about 3.0 s. The checks fall at
        // about 2.4 s, after the first has ended at 2.0 s, and at about 3.4 s, after both.
        map.DungeonMinimapUpdate();
        for (var i = 0; i < 14; i++) Host.Step(0.1f);
        // The first snapshot has ended, the second has not.
        Assert.True(map.DungeonSnapshot.ActiveSelf);
        for (var i = 0; i < 10; i++) Host.Step(0.1f);
        Assert.False(map.DungeonSnapshot.ActiveSelf);
    }

    [Fact]
    public void With_the_window_closed_a_dungeon_update_takes_no_snapshot_and_closing_always_shows_the_closed_group()
    {
        dungeon = true;
        map.DungeonMinimapUpdate();
        // A snapshot would turn its rig on within a frame, so one step is given before looking.
        Host.Step(0.1f);
        Assert.False(map.DungeonSnapshot!.ActiveSelf);
        map.MinimapClosedGroup!.SetActive(false);
        map.MinimapClose();
        Assert.True(map.MinimapClosedGroup.ActiveSelf);
        Assert.True(map.WorldMapHiddenGroup!.ActiveSelf);
        Assert.False(map.CloseHiddenGroup!.ActiveSelf);
        Assert.False(map.IsOpen);
        // Closing a closed map must leave the same state as closing an open one.
        map.MinimapClose();
        Assert.True(map.MinimapClosedGroup.ActiveSelf);
    }

    [Fact]
    public void The_world_map_covers_the_ground_at_a_fifth_and_puts_the_origin_where_the_marker_formula_does()
    {
        var ground = new TerrainShape();
        var size = TravelInstaller.WorldMapSize(ground);
        // The size is floored to whole units, while the origin checks below use the unrounded
        // ground.
        Assert.Equal(MathF.Floor(ground.SizeX / 5f), size.X);
        var origin = TravelInstaller.WorldMapOriginOffset(ground);
        // The map's lower left corner is the ground's (OriginX, OriginZ): seen from the origin, at (OriginX ÷ 5, OriginZ ÷ 5).
        Assert.Equal(ground.OriginX / 5f, -origin.X - ground.SizeX / 10f, 3);
        Assert.Equal(ground.OriginZ / 5f, -origin.Y - ground.SizeZ / 10f, 3);
        var picture = TravelInstaller.WorldMapPicture(ground);
        // Drawn finer than it is shown, so its lines stay sharp.
        Assert.Equal(((int)size.X * WorldMapArt.Detail, (int)size.Y * WorldMapArt.Detail), (picture.Width, picture.Height));
    }
}
