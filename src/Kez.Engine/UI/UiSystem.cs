using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases in draw order, the selectables, the event system, tweens, the cursor
/// picture, and the layout pass. Made on first use; pointer and key events are handled at the start of each
/// frame (before Update) and layout runs after LateUpdate, so the window draws what this frame decided.
/// </summary>
public sealed class UiSystem
{
    readonly EngineRuntime runtime;
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<Component> layoutSettings = new();
    bool orderDirty;
    long canvasCounter;

    public EventSystem EventSystem { get; }
    public TweenRunner Tweens { get; }
    public UiCursor Cursor { get; } = new();

    UiSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        EventSystem = new EventSystem(runtime, this);
        Tweens = new TweenRunner(runtime);
        runtime.AddSystem(FrameStage.Events, OnFrameStarted);
        runtime.AddSystem(FrameStage.Tweens, RunTweens);
        runtime.AddSystem(FrameStage.Layout, RunLayout);
    }

    /// <summary>The UI system of a runtime, made on first use.</summary>
    public static UiSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<UiSystem>();
        if (s is null) { s = new UiSystem(runtime); runtime.SetService(s); }
        return s;
    }

    public EngineRuntime Runtime => runtime;

    /// <summary>Enabled root canvases, lowest sort order first (equal orders keep creation order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (orderDirty)
            {
                orderDirty = false;
                // Insertion sort: stable, no allocation, lists are short.
                for (var i = 1; i < canvases.Count; i++)
                {
                    var c = canvases[i];
                    var j = i - 1;
                    while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
                    canvases[j + 1] = c;
                }
            }
            return canvases;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.CreationIndex < b.CreationIndex);

    public IReadOnlyList<Selectable> Selectables => selectables;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        if (c.CreationIndex == 0) c.CreationIndex = ++canvasCounter;
        canvases.Add(c);
        orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void CanvasOrderChanged() => orderDirty = true;
    internal void AddSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);
    internal void AddLayoutSettings(Component c) { if (!layoutSettings.Contains(c)) layoutSettings.Add(c); }
    internal void RemoveLayoutSettings(Component c) => layoutSettings.Remove(c);
    internal void AddScrollRect(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void RemoveScrollRect(ScrollRect s) => scrollRects.Remove(s);

    void OnFrameStarted()
    {
        // Input of this frame meets the layout the last frame drew.
        EventSystem.Process();
    }

    void RunTweens() => Tweens.Tick(runtime.Clock.DeltaTime);

    void RunLayout()
    {
        LayoutNow();
        for (var i = 0; i < scrollRects.Count; i++)
        {
            var s = scrollRects[i];
            if (s.IsActiveAndEnabled) s.Tick(runtime.Clock.DeltaTime);
        }
    }

    /// <summary>
    /// Fits canvases to the window, then lays out again only what changed since the last pass: objects are
    /// marked when their rectangle, sizes, children, activity or components change (and their ancestors as
    /// leading to them), and the pass walks only down marked paths and into the children of rectangles that
    /// changed. Layout groups and fitters whose settings (public fields) changed are marked here.
    /// </summary>
    public void LayoutNow()
    {
        for (var i = 0; i < layoutSettings.Count; i++)
        {
            var s = layoutSettings[i];
            var changed = s switch { LayoutGroup g => g.SettingsChanged(), ContentSizeFitter f => f.SettingsChanged(), _ => false };
            if (changed) s.SceneObject.MarkLayoutDirty();
        }
        LayoutVisits = 0;
        var list = Canvases;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.Refresh();
            var root = c.SceneObject;
            // Sizes flow both ways (a fitted list reads its rows, the rows take the list's width), so a
            // round that moved anything is followed by another, up to three.
            for (var round = 0; round < 3; round++)
            {
                if (!root.LayoutDirtySelf && !root.LayoutDirtyBelow) break;
                var before = RectTransform.Changes;
                CalculateInputs(root);
                Apply(root, false);
                if (RectTransform.Changes == before) break;
            }
        }
    }

    /// <summary>Objects the last layout pass visited (a steady frame visits none).</summary>
    public int LayoutVisits { get; private set; }

    /// <summary>Marks every object under the canvases, so the next pass lays everything out (tests compare against it).</summary>
    internal void MarkEverything()
    {
        var list = Canvases;
        for (var i = 0; i < list.Count; i++) MarkTree(list[i].SceneObject);
    }

    static void MarkTree(SceneObject o)
    {
        o.MarkLayoutDirty();
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) MarkTree(kids[i]);
    }

    /// <summary>Bottom-up along marked paths: layout groups learn their children's sizes.</summary>
    void CalculateInputs(SceneObject o)
    {
        if (!o.LayoutDirtySelf && !o.LayoutDirtyBelow) return;
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) if (kids[i].ActiveInHierarchy) CalculateInputs(kids[i]);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.CalculateLayoutInput();
    }

    /// <summary>
    /// Top-down along marked paths: fitters size themselves, groups place their children, rectangles are
    /// worked out; the children of a rectangle that changed (or of a group) are visited whether marked or not.
    /// </summary>
    void Apply(SceneObject o, bool parentChanged)
    {
        if (!parentChanged && !o.LayoutDirtySelf && !o.LayoutDirtyBelow) return;
        LayoutVisits++;
        o.LayoutDirtySelf = false;
        o.LayoutDirtyBelow = false;
        var comps = o.Components;
        var arranged = false;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Apply();
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) { g.SetLayout(); arranged = true; }
        var rt = o.GetComponent<RectTransform>();
        var childrenChanged = arranged;
        if (rt is not null)
        {
            rt.Ensure();
            if (rt.LaidOutGeometryVersion != rt.GeometryVersion)
            {
                rt.LaidOutGeometryVersion = rt.GeometryVersion;
                childrenChanged = true;
            }
        }
        else childrenChanged |= parentChanged;
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) if (kids[i].ActiveInHierarchy) Apply(kids[i], childrenChanged);
    }

    // ---- Hit testing ----------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic under a window point (top-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var world = UiSpace.ScreenToWorld(runtime, screen);
        var list = Canvases;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var g = RaycastTree(c.SceneObject, world);
            if (g is not null) return g;
        }
        return null;
    }

    static Graphic? RaycastTree(SceneObject o, Vector2 world)
    {
        if (!o.ActiveInHierarchy) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled && !group.BlocksRaycasts) return null;
        var mask = o.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled && !Contains(o.GetComponent<RectTransform>(), world)) return null;
        var kids = o.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            var g = RaycastTree(kids[i], world);
            if (g is not null) return g;
        }
        var comps = o.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled || !gr.RaycastTarget) continue;
            if (!Matrix4x4.Invert(gr.Transform.WorldMatrix, out var inv)) continue;
            var p = Vector3.Transform(new Vector3(world, 0), inv);
            if (gr.HitTest(new Vector2(p.X, p.Y))) return gr;
        }
        return null;
    }

    static bool Contains(RectTransform? rt, Vector2 world)
    {
        if (rt is null) return true;
        if (!Matrix4x4.Invert(rt.Transform.WorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(world, 0), inv);
        return rt.Rect.Contains(new Vector2(p.X, p.Y));
    }
}

/// <summary>A software-drawn mouse cursor: a picture whose hot spot (pixels from its top left) sits on the pointer.</summary>
public sealed class UiCursor
{
    public Sprite? Picture { get; private set; }
    public Vector2 HotSpot { get; private set; }
    public bool Visible { get; set; } = true;

    /// <summary>Shows a picture as the cursor; null brings back the system cursor.</summary>
    public void Set(Sprite? picture, Vector2 hotSpot)
    {
        Picture = picture;
        HotSpot = hotSpot;
    }
}
