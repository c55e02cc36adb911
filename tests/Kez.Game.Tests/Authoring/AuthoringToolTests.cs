/*
 * Checks the rules of the two authoring tools without a server. Most cases call the static methods
 * of SaveCoords and NavmeshTest directly, on a small scene from RootWith or with a lambda that
 * plays the navigation query. Sample takes the x, y and z ranges, the step, the boxes already
 * there, the query and a callback for new boxes, and returns how many it made. The F10 test
 * instead steps the runtime, so that the tool reacts to real input.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Game.Authoring;
using Kez.Shared.Authoring;

namespace Kez.Game.Tests.Authoring;

public class AuthoringToolTests : EngineTest
{
    SceneObject RootWith(params (string Name, Vector3 At)[] boxes)
    {
        var root = Rt.CreateObject("Root");
        // The root stands off the origin so that world and local places differ; code that mixed
        // them up would be 10 out in x.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        foreach (var (name, at) in boxes)
        {
            var b = AuthoringBoxes.Make(Rt, root, at);
            b.Name = name;
        }
        return root;
    }

    [Theory]
    [InlineData(0, "1,2,3|-1.5,0,4|")]     // no location: every box
    [InlineData(7, "-1.5,0,4|")]           // a location: only the generator's marked boxes
    [InlineData(-3, "-1.5,0,4|")]          // below zero: filtered all the same
    public void Saved_boxes_follow_the_location_number(int locationId, string expected)
    {
        var root = RootWith(("Cube", new Vector3(1, 2, 3)), ("BoxToSave", new Vector3(-1.5f, 0, 4)));
        Assert.Equal(expected, SaveCoords.CoordinateTextOf(root, locationId));
    }

    [Fact]
    public void No_boxes_give_the_empty_text()
    {
        Assert.Equal("", SaveCoords.CoordinateTextOf(RootWith(), 0));
        // Location 5 turns the name filter on and the single box is not marked, so the text is
        // empty although a box exists.
        Assert.Equal("", SaveCoords.CoordinateTextOf(RootWith(("Cube", Vector3.One)), 5));
    }

    [Theory]
    [InlineData(0, new[] { "coords" })]
    [InlineData(12, new[] { "id_location", "coords" })]
    [InlineData(-1, new[] { "coords" })]
    public void The_location_goes_out_only_when_above_zero(int locationId, string[] names)
    {
        var fields = SaveCoords.SaveFields(locationId, "SEALED");
        Assert.Equal(names, fields.Select(f => f.Key));
        // The coordinates come last whether or not a location precedes them.
        Assert.Equal("SEALED", fields[^1].Value);
        if (locationId > 0) Assert.Equal("12", fields[0].Value);
    }

    [Fact]
    public void F10_makes_a_default_named_cube_at_the_source_keeping_its_world_place()
    {
        var root = RootWith();
        var source = Rt.CreateObject("Source");
        source.Transform.Position = new Vector3(4f, 5f, 6f);
        var tool = AuthoringInstaller.AddSaveCoords(Rt.CreateObject("Tool"));
        tool.BoxRoot = root;
        tool.BoxSource = source;
        // The tool gets a frame with its root and source set before the key is tapped; the tap is
        // then handled in the next frame.
        Host.Step();
        Rt.Input.TapKey(Kez.Engine.Input.Key.F10);
        Host.Step();
        var box = Assert.Single(root.Children);
        Assert.Equal("Cube", box.Name);
        Assert.Equal(new Vector3(4f, 5f, 6f), box.Transform.Position);
        // The local place is the world place less the root's offset: 4 - 10 = -6 in x.
        Assert.Equal(new Vector3(-6f, 5f, 6f), box.Transform.LocalPosition);
    }

    /// <summary>
    /// A reply that cannot be used gives an empty list and no exception. A coordinate sent as a
    /// string, such as "1", counts as unreadable here.
    /// </summary>
    [Theory]
    [InlineData("{\"coords\":[{\"coord_x\":1,\"coord_y\":2.5,\"coord_z\":-3}]}", 1)]
    [InlineData("{\"coords\":[]}", 0)]
    [InlineData("{\"status\":\"ok\"}", 0)]
    [InlineData("not json", 0)]
    [InlineData("{\"coords\":[{\"coord_x\":\"1\",\"coord_y\":2,\"coord_z\":3}]}", 0)]
    [InlineData("{\"coords\":{\"coord_x\":1}}", 0)]
    // A key given twice: refused as a whole, not thrown on when read.
    [InlineData("{\"coords\":[],\"coords\":[{\"coord_x\":1,\"coord_y\":2,\"coord_z\":3}]}", 0)]
    public void A_load_reply_makes_boxes_only_when_it_reads(string reply, int count) =>
        Assert.Equal(count, SaveCoords.PositionsOf(reply).Count);

    /// <summary>
    /// The bounds are divided by the step of 2 to give grid indices, so -560 becomes -280 and 600
    /// becomes 300.
    /// </summary>
    [Theory]
    [InlineData(-560f, -400f, -280, -200)]
    [InlineData(480f, 600f, 240, 300)]
    [InlineData(1f, 5f, 0, 2)]      // 0.5 goes to 0 and 2.5 to 2: halves to the even neighbour
    [InlineData(3f, 7f, 2, 4)]      // 1.5 → 2, 3.5 → 4
    public void The_grid_rounds_halves_to_even(float first, float end, int from, int to)
    {
        Assert.Equal(from, NavmeshTest.Nearest(first / 2f));
        Assert.Equal(to, NavmeshTest.Nearest(end / 2f));
    }

    /// <summary>
    /// Plays a navigation query that finds a surface everywhere, straight above or below the asked
    /// point at the given height.
    /// </summary>
    static bool Flat(Vector3 at, out Vector3 p, float height)
    {
        p = new Vector3(at.X, height, at.Z);
        return true;
    }

    [Fact]
    public void The_default_region_asks_4800_points_every_2_units()
    {
        var asked = new List<Vector3>();
        var made = NavmeshTest.Sample(new(-560, -400), new(-600, -400), new(480, 600), 2f, [],
            (Vector3 at, out Vector3 p) => { asked.Add(at); return Flat(at, out p, -500f); }, _ => { });
        // x runs over indices -280 to -201 and z over 240 to 299, so 80 × 60 = 4800 queries. The
        // end index is left out, which is why the last point is -402, 598 and not -400, 600.
        Assert.Equal(4800, asked.Count);
        Assert.Equal(4800, made);
        Assert.Equal(new Vector3(-560, 10, 480), asked[0]);
        // z moves first, so it is the inner loop.
        Assert.Equal(new Vector3(-560, 10, 482), asked[1]);
        Assert.Equal(new Vector3(-402, 10, 598), asked[^1]);
    }

    [Theory]
    [InlineData(-500f, 1)]
    [InlineData(-600f, 0)]   // on the lower bound: outside
    [InlineData(-400f, 0)]   // on the upper bound: outside
    [InlineData(20f, 0)]     // the world's surface above the region
    public void Only_points_strictly_inside_the_height_band_get_a_box(float height, int expected)
    {
        // With ranges 0 to 2 and a step of 2 a single point is asked, so the result is 1 or 0 by
        // height alone.
        var made = NavmeshTest.Sample(new(0, 2), new(-600, -400), new(0, 2), 2f, [],
            (Vector3 at, out Vector3 p) => Flat(at, out p, height), _ => { });
        Assert.Equal(expected, made);
    }

    [Theory]
    [InlineData(2f, 1)]      // exactly the step away: kept
    [InlineData(1.999f, 0)]  // closer: skipped
    public void A_point_the_step_away_from_a_box_is_kept(float gap, int expected)
    {
        // The sampled point lands on 0,-500,0, so the gap is exactly its distance from this box.
        var boxes = new List<Vector3> { new(0, -500, gap) };
        var made = NavmeshTest.Sample(new(0, 2), new(-600, -400), new(0, 2), 2f, boxes,
            (Vector3 at, out Vector3 p) => Flat(at, out p, -500f), _ => { });
        Assert.Equal(expected, made);
    }

    [Fact]
    public void Boxes_made_earlier_in_the_sampling_count_and_missing_points_are_passed()
    {
        var boxes = new List<Vector3>();
        // Every sample lands on one point: the first gets a box, the rest are too close to it.
        var made = NavmeshTest.Sample(new(0, 20), new(-600, -400), new(0, 20), 2f, boxes,
            (Vector3 at, out Vector3 p) => { p = new Vector3(0, -500, 0); return true; }, _ => { });
        Assert.Equal(1, made);
        made = NavmeshTest.Sample(new(0, 20), new(-600, -400), new(0, 20), 2f, [],
            (Vector3 at, out Vector3 p) => { p = at; return false; }, _ => { });
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_navigation_text_covers_every_child_in_order()
    {
        // The second name shows that this text has no name filter, unlike the box saving with a
        // location.
        var root = RootWith(("Cube", new Vector3(1, 2, 3)), ("Other", new Vector3(4, 5, 6)));
        Assert.Equal("1,2,3|4,5,6|", NavmeshTest.CoordinateTextOf(root));
        Assert.Equal("", NavmeshTest.CoordinateTextOf(RootWith()));
    }
}
