/*
 * Checks that the scene component makes the same level as the plain GridLevel it is built on, and
 * that a new level replaces the old one. Make fills the generator with named templates; the tests
 * set its numbers, call Generate and compare its children with the placements, one by one and in
 * order. Old copies are removed only when the host steps a frame.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Game.Locations;
using Kez.Shared.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>The generator in a scene: its copies under its object, and a new level replacing the old one at the frame's end.</summary>
public sealed class GridLevelGeneratorTests : EngineTest
{
    GridLevelGenerator Make()
    {
        var templates = Rt.CreateObject("Templates");
        templates.SetActive(false);
        SceneObject T(string name) => Rt.CreateObject(name, templates);
        var g = Rt.CreateObject("Dungeon").AddComponent<GridLevelGenerator>();
        string[] names =
        [
            "Wall", "Corner", "Corridor", "DeadEnd", "DiagonalPosts", "OnePost", "TwoPosts", "ThreePosts", "Floor",
            "WallPostA", "WallTwoPosts", "WallPostB", "CornerPost", "FourPosts",
        ];
        // The index decides which segment a template stands for, so this order has to match the
        // names in GridLevelTests, as do the decoration lists below. Otherwise the copies and the
        // expected placements would differ.
        for (var i = 0; i < names.Length; i++) g.SegmentTemplates[i] = T(names[i]);
        g.WallDecor = [T("Torch"), T("Empty"), T("Reeds")];
        g.FloorDecor = [T("Stone"), T("Empty")];
        g.FloorDecorAlt = [T("Bones"), T("Bush"), T("Empty")];
        Host.Step();
        return g;
    }

    [Fact]
    public void Copies_are_the_layouts_placements_as_active_children_of_the_generator()
    {
        var g = Make();
        Assert.Equal(GridLevel.DefaultDensity, g.Density);
        g.Seed = 7;
        g.SetSizeX(16);
        g.SetSizeY(16);
        g.Density = 6;
        g.Generate();
        var expected = new GridLevel();
        expected.SetSizeX(16);
        expected.SetSizeY(16);
        expected.Seed = 7;
        expected.Density = 6;
        // This level knows only names and no scene, so equal results mean that the component adds
        // no draws of its own.
        var placements = expected.Generate(GridLevelTests.Names());
        Assert.Equal(placements.Count, g.SceneObject.ChildCount);
        for (var i = 0; i < placements.Count; i++)
        {
            var c = g.SceneObject.GetChild(i);
            Assert.Equal(placements[i].Name, c.Name);
            Assert.True(c.ActiveSelf);
            Assert.True(Vector3.Distance(placements[i].Position, c.Transform.Position) < 1e-3f);
            // A placement's yaw can pass a full turn while the transform may report the same turn
            // in another range. DeltaAngle makes 450 and 90 degrees equal.
            Assert.Equal(0f, MathX.DeltaAngle(placements[i].Yaw, c.Transform.EulerAngles.Y), 2);
        }
        Assert.Equal(expected.StartPosition, g.GetStartPosition());
        Assert.Equal(expected.ExitPosition, g.GetExitPosition());
    }

    [Fact]
    public void A_new_level_builds_at_once_and_the_old_copies_go_at_the_end_of_the_frame()
    {
        var g = Make();
        g.Seed = 1;
        g.Generate();
        var first = g.SceneObject.ChildCount;
        var firstChild = g.SceneObject.GetChild(0);
        // The seed is set again before each Generate because drawing numbers changes it.
        g.Seed = 2;
        g.Generate();
        // Until the frame ends the children of both levels hang under the generator, so ChildCount
        // is too high and CopyCount gives the new level alone.
        Assert.Equal(first + g.CopyCount, g.SceneObject.ChildCount);
        Host.Step();
        Assert.True(firstChild.IsDestroyed);
        Assert.Equal(g.CopyCount, g.SceneObject.ChildCount);
    }
}
