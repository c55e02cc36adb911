/*
 * Checks the arithmetic that turns anchors, pivot, offset, size, rotation and canvas scale into a
 * rectangle on screen. Anchored and world positions grow upwards from the bottom, while screen
 * rectangles count Y down from the top of a 1000×500 window, so expected values contain a flip
 * such as 500 - y. Most checks read ScreenRect right after a change without a step; the canvas
 * scale test steps first. AssertRect does the comparing and serves other test classes too.
 */
using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class RectLayoutTests : UiTest
{
    /// <summary>
    /// The last row traced: the anchors span the full width, so it is 1000 - 100 = 900 wide. The
    /// pivot is the bottom edge, at 250 + 10 = 260 from below, so the top is at 290 and the screen
    /// Y is 500 - 290 = 210.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect (top-left origin) in a 1000×500 window
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 430, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new Rect(890, 10, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 10), new(-100, 30), new Rect(50, 210, 900, 30) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var c = NewCanvas();
        var rt = Widget(c, "W", size);
        // The size was given before the anchors moved and has to stay as the size delta. With
        // anchors from 0 to 1, a delta of (-40, -20) means 960×480 and not a negative size.
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos;
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// The panel is centred at (600, 250), so it spans 400 to 800 and 150 to 350. Halving its size
    /// must move both children at once, though neither is touched.
    /// </summary>
    [Fact]
    public void Child_follows_its_parent_and_a_stretched_child_follows_the_parent_size()
    {
        var c = NewCanvas();
        var panel = Widget(c, "Panel", new Vector2(400, 200), new Vector2(100, 0));
        var fill = Widget(panel, "Fill", Vector2.Zero);
        fill.Stretch();
        var corner = Widget(panel, "Corner", new Vector2(20, 20));
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        AssertRect(new Rect(400, 150, 400, 200), fill.ScreenRect);
        AssertRect(new Rect(780, 150, 20, 20), corner.ScreenRect);

        panel.SizeDelta = new Vector2(200, 100);
        AssertRect(new Rect(500, 200, 200, 100), fill.ScreenRect);
        AssertRect(new Rect(680, 200, 20, 20), corner.ScreenRect);
    }

    /// <summary>
    /// The anchors span half of 1000, which is 500, so a width of 300 needs a delta of -200.
    /// Vertically they coincide, and the delta equals the height.
    /// </summary>
    [Fact]
    public void Set_size_with_current_anchors_counts_the_anchor_span()
    {
        var c = NewCanvas();
        var bar = Widget(c, "Bar", Vector2.Zero);
        bar.AnchorMin = new Vector2(0.25f, 0.5f);
        bar.AnchorMax = new Vector2(0.75f, 0.5f);
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        bar.SetSizeWithCurrentAnchors(RectAxis.Vertical, 40);
        Assert.Equal(new Vector2(-200, 40), bar.SizeDelta);
        Assert.Equal(new Vector2(300, 40), bar.Size);
    }

    /// <summary>
    /// Turned by 90 degrees, the 100×20 widget covers 20×100 on screen. The first point is inside
    /// only when turned and the second only when not, so a hit test that ignored rotation would
    /// fail both.
    /// </summary>
    [Fact]
    public void Rotation_and_negative_scale_transform_the_corners()
    {
        var c = NewCanvas();
        var rt = Widget(c, "W", new Vector2(100, 20));
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new Rect(490, 200, 20, 100), rt.ScreenRect);
        Assert.True(rt.ContainsScreenPoint(new Vector2(500, 210)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(540, 250)));

        rt.LocalEulerAngles = Vector3.Zero;
        rt.Pivot = new Vector2(0, 0.5f);
        rt.LocalScale = new Vector3(-1, 1, 1);
        // Mirrored around the pivot: the rectangle now extends to the left of the centre.
        AssertRect(new Rect(400, 240, 100, 20), rt.ScreenRect);
    }

    /// <summary>
    /// Both ratios are 2 (1000 / 500 and 500 / 250), so the match value does not sway the result. A
    /// 50×25 widget becomes 100×50, and at the halved window the scale drops to 1.
    /// </summary>
    [Fact]
    public void Canvas_scales_to_its_reference_resolution()
    {
        var c = NewCanvas();
        c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        c.ReferenceResolution = new Vector2(500, 250);
        c.MatchWidthOrHeight = 0.5f;
        Host.Step();
        Assert.Equal(2f, c.ScaleFactor, 3);
        var rt = Widget(c, "W", new Vector2(50, 25));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        AssertRect(new Rect(0, 450, 100, 50), rt.ScreenRect);

        Host.Input.ScreenSize = new Vector2(500, 250);
        Host.Step();
        Assert.Equal(1f, c.ScaleFactor, 3);
        AssertRect(new Rect(0, 225, 50, 25), rt.ScreenRect);
    }

    /// <summary>
    /// Changing the parent keeps the world position, so the offset is worked out anew: the slot
    /// lies 200 left of the layer's centre, giving (-200, 0).
    /// </summary>
    [Fact]
    public void Moving_the_transform_is_taken_into_the_anchored_position()
    {
        var c = NewCanvas();
        var slot = Widget(c, "Slot", new Vector2(50, 50), new Vector2(-200, 0));
        var layer = Widget(c, "Layer", new Vector2(1000, 500));
        var pic = Widget(slot, "Picture", new Vector2(40, 40));
        var before = pic.Position;
        pic.SceneObject.SetParent(layer.SceneObject);
        Assert.Equal(before, pic.Position);
        Assert.Equal(new Vector2(-200, 0), pic.AnchoredPosition);

        // Measured from the centre (500, 250), the point (700, 100) gives (200, -150). On screen
        // its Y is 500 - 100 = 400, so the 40-high picture starts at 380.
        pic.Transform.Position = new Vector3(700, 100, 0);
        Assert.Equal(new Vector2(200, -150), pic.AnchoredPosition);
        AssertRect(new Rect(680, 380, 40, 40), pic.ScreenRect);
    }

    /// <summary>
    /// The copy is taken from an inactive template and must be switched on itself. It is centred in
    /// the grid at (800, 250), so its corner is at (770, 220), and its nested children are found
    /// under the new name.
    /// </summary>
    [Fact]
    public void A_copy_of_a_template_lays_out_under_its_new_parent()
    {
        var c = NewCanvas();
        var templ = Widget(c, "Template", new Vector2(60, 60));
        templ.SceneObject.CreateChild("Star1").CreateChild("EmptyImage").AddComponent<Image>();
        templ.SceneObject.SetActive(false);
        var grid = Widget(c, "Grid", new Vector2(200, 200), new Vector2(300, 0));
        var copy = Rt.Instantiate(templ.SceneObject, grid.SceneObject);
        copy.Name = "7";
        copy.SetActive(true);
        var rt = copy.GetComponent<RectTransform>()!;
        AssertRect(new Rect(770, 220, 60, 60), rt.ScreenRect);
        Assert.NotNull(grid.SceneObject.Find("7/Star1/EmptyImage")?.GetComponent<Image>());
    }

    /// <summary>
    /// Each of the four values may differ by less than 0.01, which absorbs float rounding. A NaN
    /// fails too, as its comparison is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
