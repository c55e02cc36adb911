/*
 * Runs the authoring view headless, with a generator, an immediate-mode panel and the coordinate
 * tool in one scene. Scene wires them together and steps frames until the first level and its map
 * are there. The tests then change the demo's inputs, call NewDungeon and read the result from the
 * demo, the generator and the tool, or count the boxes drawn on the canvas.
 */
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Authoring;
using Kez.Game.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>The generator's authoring view: its panel's numbers, the coordinate tool's location and the map's walls.</summary>
public sealed class LevelAuthoringTests : EngineTest
{
    (CameraDemo Demo, ImmediateGui Gui, GridLevelGenerator Generator, SaveCoords Coords) Scene()
    {
        var templates = Rt.CreateObject("Templates");
        templates.SetActive(false);
        var g = Rt.CreateObject("Dungeon").AddComponent<GridLevelGenerator>();
        LocationModels.SaltMarshTemplates(Rt, templates, g);
        var coords = AuthoringInstaller.AddSaveCoords(Rt.CreateObject("SaveCoords"));
        var gui = Canvas.Create(Rt, "Canvas").SceneObject.AddComponent<ImmediateGui>();
        var cam = Rt.CreateObject("Camera");
        var demo = AuthoringInstaller.AddCameraDemo(cam, g.SceneObject, gui, coords);
        Host.StepFrames(3);
        return (demo, gui, g, coords);
    }

    [Fact]
    public void New_dungeon_twice_makes_two_successive_levels_with_clamped_sizes_and_sets_the_coordinate_location()
    {
        var (demo, _, g, coords) = Scene();
        Assert.Equal(32, demo.SizeXInput);
        Assert.Equal(10, g.Density);
        demo.SizeXInput = 70;
        demo.SizeYInput = 5;
        demo.NewDungeon();
        Assert.Equal(1, demo.DungeonId);
        Assert.Equal(1, coords.LocationId);
        // The held sizes are written back to the inputs, 70 as 64 and 5 as 16, so the panel shows
        // what was built.
        Assert.Equal(64, demo.SizeXInput);
        Assert.Equal(16, demo.SizeYInput);
        Assert.Equal(64, g.SizeX);
        demo.NewDungeon();
        Assert.Equal(2, demo.DungeonId);
        Assert.Equal(2, coords.LocationId);
        // A typed number is made as typed.
        demo.DungeonId = 40;
        // The number raises itself only when it is still that of the last level made. 40 differs
        // from 2, so it is used as it stands and does not become 41.
        demo.NewDungeon();
        Assert.Equal(40, coords.LocationId);
    }

    [Fact]
    public void The_map_draws_one_box_per_wall_and_the_panel_keeps_the_density()
    {
        var (demo, gui, g, _) = Scene();
        var walls = 0;
        // Bits 1 and 2 of a cell are one wall each, so a cell with the value 3 counts as two
        // boxes.
        foreach (var w in g.Level.Walls) walls += (w & 1) + ((w >> 1) & 1);
        Host.StepFrames(2);
        var boxes = gui.SceneObject.Children.Count(c => c.Name == "Box" && c.ActiveSelf);
        // The panel's frame is one box too.
        Assert.Equal(walls + 1, boxes);
        Assert.Equal(10, g.Density);
        demo.ShowMap = false;
        Host.StepFrames(2);
        // Boxes no longer drawn may remain as inactive children, so only active ones are counted.
        Assert.Equal(1, gui.SceneObject.Children.Count(c => c.Name == "Box" && c.ActiveSelf));
    }

    /// <summary>
    /// The two names are separate constants in different namespaces. If one changed alone, the tool
    /// would no longer recognise the generator's markers.
    /// </summary>
    [Fact]
    public void The_generators_markers_are_the_boxes_the_coordinate_tool_saves() =>
        Assert.Equal(AuthoringBoxes.SaveName, Kez.Shared.Locations.GridLevelTemplates.MarkerName);
}
