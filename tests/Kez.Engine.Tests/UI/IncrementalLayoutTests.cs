using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

/// <summary>The layout pass visits only what changed, and what it settles on is what a full pass settles on.</summary>
public class IncrementalLayoutTests : UiTest
{
    readonly List<SceneObject> rows = new();
    readonly List<Text> texts = new();
    VerticalLayoutGroup list = null!;
    HorizontalLayoutGroup bar = null!;
    GridLayoutGroup grid = null!;
    LayoutElement element = null!;

    void Build()
    {
        var canvas = NewCanvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var panel = Widget(canvas, "Panel", new Vector2(400, 300));
        list = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.ChildControlWidth = list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = Widget(panel, "Row" + i, new Vector2(100, 20));
            rows.Add(row.SceneObject);
            var t = row.SceneObject.AddComponent<Text>();
            t.Value = "строка " + i;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            texts.Add(t);
        }
        element = rows[3].AddComponent<LayoutElement>();
        var barRt = Widget(canvas, "Bar", new Vector2(600, 40), new Vector2(0, -300));
        bar = barRt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        for (var i = 0; i < 5; i++) UiFactory.Button(barRt.SceneObject, "B" + i, "Кнопка " + i, new Vector2(80, 30));
        var gridRt = Widget(canvas, "Grid", new Vector2(300, 300), new Vector2(400, 0));
        grid = gridRt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 40);
        for (var i = 0; i < 20; i++) UiFactory.Panel(gridRt.SceneObject, "Cell" + i, new Vector2(10, 10));
        var stretched = UiFactory.Fill(panel.SceneObject, "Backdrop", 4);
        stretched.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        UiFactory.Label(stretched.SceneObject, "Caption", "подпись", new Vector2(50, 20));
    }

    List<(string, Rect, Vector3)> Snapshot()
    {
        var all = new List<(string, Rect, Vector3)>();
        foreach (var rt in Rt.FindAll<RectTransform>()) all.Add((rt.SceneObject.Path, rt.Rect, rt.Transform.LocalPosition));
        return all;
    }

    void AssertFixedPoint(string step)
    {
        var incremental = Snapshot();
        Ui.MarkEverything();
        Ui.LayoutNow();
        Ui.LayoutNow();
        var full = Snapshot();
        Assert.True(incremental.SequenceEqual(full), $"after {step}: " + string.Join("; ", incremental.Zip(full).Where(p => p.First != p.Second).Take(3).Select(p => $"{p.First} vs {p.Second}")));
    }

    [Fact]
    public void A_steady_frame_lays_nothing_out_and_a_change_visits_only_its_path()
    {
        Build();
        Host.Step(0.016f);
        Host.Step(0.016f);
        Host.Step(0.016f);
        Assert.Equal(0, Ui.LayoutVisits);
        texts[5].Value = "другая строка, длиннее прежней, чтобы перенестись";
        Host.Step(0.016f);
        Assert.InRange(Ui.LayoutVisits, 1, 40);
        Host.Step(0.016f);
        Host.Step(0.016f);
        Assert.Equal(0, Ui.LayoutVisits);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Every_kind_of_change_settles_where_a_full_layout_does(int seed)
    {
        Build();
        Host.Step(0.016f);
        AssertFixedPoint("start");
        var rng = new Random(seed);
        var steps = new (string, Action)[]
        {
            ("text", () => texts[rng.Next(texts.Count)].Value = new string('ж', rng.Next(1, 60))),
            ("font size", () => texts[rng.Next(texts.Count)].FontSize = 10 + rng.Next(20)),
            ("row off", () => rows[rng.Next(rows.Count)].SetActive(rng.Next(2) == 0)),
            ("spacing field", () => list.Spacing = rng.Next(10)),
            ("padding field", () => bar.Padding = new RectOffset(rng.Next(10), rng.Next(10), rng.Next(5), rng.Next(5))),
            ("grid cell field", () => grid.CellSize = new Vector2(20 + rng.Next(40), 20 + rng.Next(40))),
            ("grid constraint", () => { grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 1 + rng.Next(5); }),
            ("element", () => element.PreferredHeight = rng.Next(2) == 0 ? -1 : 20 + rng.Next(80)),
            ("scale", () => rows[rng.Next(rows.Count)].Transform.LocalScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 1)),
            ("reorder", () => rows[rng.Next(rows.Count)].SiblingIndex = rng.Next(rows.Count)),
            ("reparent", () => rows[rng.Next(rows.Count)].SetParent(rng.Next(2) == 0 ? bar.SceneObject : list.SceneObject, false)),
            ("window", () => Host.Input.ScreenSize = new Vector2(800 + rng.Next(600), 400 + rng.Next(400))),
            ("panel size", () => list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200 + rng.Next(400), 100)),
            ("direct move", () => bar.Transform.LocalPosition = new Vector3(rng.Next(200), rng.Next(100), 0)),
            ("disable group", () => grid.Enabled = !grid.Enabled),
            ("new child", () => UiFactory.Label(list.SceneObject, "Extra", "ещё", new Vector2(30, 30))),
            ("destroy", () => { var e = list.SceneObject.Find("Extra"); if (e is not null) e.Destroy(); }),
        };
        for (var i = 0; i < 120; i++)
        {
            var (name, act) = steps[rng.Next(steps.Length)];
            act();
            Host.Step(0.016f);
            AssertFixedPoint(name + " #" + i);
        }
    }
}
