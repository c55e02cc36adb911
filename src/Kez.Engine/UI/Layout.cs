/*
 * Works out how much room UI rectangles need and then places them, in two steps that must run in
 * order. CalculateLayoutInput gathers a group's children and stores its totals; SetLayout reuses
 * that same child list and divides the rectangle's real size among them. Sizes are read through
 * LayoutUtility, which merges what an object's components report. Groups report their stored
 * totals the same way, so a nested group has to be calculated before its parent. Groups and
 * fitters find edits to public fields by comparing them with a remembered snapshot, while
 * LayoutElement marks its object dirty from its setters.
 */
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>Sizes a widget reports to the layout around it; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>
    /// A weight, not a length: space left beyond the preferred sizes is shared in proportion to it.
    /// With 80 units left, weights 1 and 3 receive 20 and 60.
    /// </summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>The element with the highest priority on an object decides (a LayoutElement beats text and images).</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group reads for this object; values below 0 are left to the other components.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    bool ignoreLayout;
    /// <summary>
    /// With -1 everywhere, a newly added element changes no size until a property is set. Zero is a
    /// real answer and does override.
    /// </summary>
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Starts one above the 0 that layout groups report, so a size set here wins over a group on
    /// the same object.
    /// </summary>
    int layoutPriority = 1;

    /// <summary>
    /// This setter and those below mark the layout dirty only when the value differs, so assigning
    /// the same value every frame costs no new layout.
    /// </summary>
    public bool IgnoreLayout { get => ignoreLayout; set { if (ignoreLayout != value) { ignoreLayout = value; Changed(); } } }
    public float MinWidth { get => minWidth; set { if (minWidth != value) { minWidth = value; Changed(); } } }
    public float MinHeight { get => minHeight; set { if (minHeight != value) { minHeight = value; Changed(); } } }
    public float PreferredWidth { get => preferredWidth; set { if (preferredWidth != value) { preferredWidth = value; Changed(); } } }
    public float PreferredHeight { get => preferredHeight; set { if (preferredHeight != value) { preferredHeight = value; Changed(); } } }
    public float FlexibleWidth { get => flexibleWidth; set { if (flexibleWidth != value) { flexibleWidth = value; Changed(); } } }
    public float FlexibleHeight { get => flexibleHeight; set { if (flexibleHeight != value) { flexibleHeight = value; Changed(); } } }
    public int LayoutPriority { get => layoutPriority; set { if (layoutPriority != value) { layoutPriority = value; Changed(); } } }

    void Changed() => SceneObject.MarkLayoutDirty();
}

/// <summary>Reads layout sizes of an object from all its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The middle argument selects the property in Get: 0 to 2 are the min, preferred and flexible
    /// width, 3 to 5 the same for height. Axis 0 is horizontal; other values count as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? 0 : 3, 0);
    /// <summary>
    /// Preferred is never reported below min: min 50 with preferred 30 gives 50. Set relies on
    /// this, since Math.Clamp throws when its lower bound exceeds its upper one.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? 1 : 4, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? 2 : 5, 0);

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>
    /// Picks one size from the object's components. The highest priority with a value of 0 or more
    /// wins, and equal priorities take the larger value. For example, a LayoutElement at priority 1
    /// with width -1 lets a group's 120 at priority 0 through, but with width 0 it yields 0.
    /// </summary>
    static float Get(RectTransform rt, int which, float fallback)
    {
        var comps = rt.SceneObject.Components;
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].Enabled || comps[i].IsDestroyed) continue;
            // An ignoring LayoutElement adds no sizes of its own, though other components on the
            // object still count.
            if (comps[i] is LayoutElement { IgnoreLayout: true }) continue;
            var v = which switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // Skipping here, before priorities are compared, keeps a high-priority element without
            // an opinion from hiding a lower one that has a value.
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    internal static bool Ignored(SceneObject o) => o.GetComponent<LayoutElement>() is { IgnoreLayout: true };
}

/// <summary>
/// Arranges the active children of its object. Runs in the UI system's layout pass (after LateUpdate) when
/// something under it or its own settings changed; it writes a child's rectangle only when a value changes.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    (int, int, int, int, TextAnchor) seenBase;

    protected override void OnEnable() => UiSystem.Of(Runtime).AddLayoutSettings(this);
    protected override void OnDisable() => UiSystem.Of(Runtime).RemoveLayoutSettings(this);

    /// <summary>Whether a setting (a public field) changed since the last look; the layout pass then lays this group out again.</summary>
    internal virtual bool SettingsChanged()
    {
        var now = (Padding.Left, Padding.Right, Padding.Top, Padding.Bottom, ChildAlignment);
        if (now.Equals(seenBase)) return false;
        // Storing the snapshot uses up the change: a second call with the same values returns
        // false, so the caller has to act on the first true.
        seenBase = now;
        return true;
    }

    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled by GatherChildren in sibling order and read again by SetLayout, so it is only as
    /// current as the last calculation.
    /// </summary>
    protected readonly List<RectTransform> Children = new();
    /// <summary>
    /// Results of CalculateLayoutInput with padding included. They stay 0 until the first
    /// calculation.
    /// </summary>
    protected float totalMinX, totalPrefX, totalFlexX, totalMinY, totalPrefY, totalFlexY;

    /// <summary>
    /// Adds a RectTransform when the object has none, so merely reading this property can change
    /// the object.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public float MinWidth => totalMinX;
    public float PreferredWidth => totalPrefX;
    public float FlexibleWidth => totalFlexX;
    public float MinHeight => totalMinY;
    public float PreferredHeight => totalPrefY;
    public float FlexibleHeight => totalFlexY;
    public int LayoutPriority => 0;

    internal void GatherChildren()
    {
        Children.Clear();
        var kids = SceneObject.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // Inactive and ignoring children never enter the list, so they take up neither a slot
            // nor spacing.
            if (!c.ActiveInHierarchy || LayoutUtility.Ignored(c)) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt is not null) Children.Add(rt);
        }
    }

    /// <summary>Works out this group's own min, preferred and flexible sizes from its children's (bottom-up).</summary>
    public abstract void CalculateLayoutInput();

    /// <summary>Places and sizes the children inside this rectangle (top-down).</summary>
    public abstract void SetLayout();

    /// <summary>
    /// Turns the anchor into a fraction of the free space that goes before the content: 0, 0.5 or
    /// 1. Anchors count row by row, three to a row, so value 5 is column 2, row 1 and gives 1
    /// across and 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        return axis == 0 ? col * 0.5f : row * 0.5f;
    }

    /// <summary>Puts a child at an offset from this rectangle's top-left corner along an axis, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Anchors at the top left; axis 0 measures from the left edge, axis 1 from the top edge down.
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        child.AnchorMin = aMin; child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
        // The position set is that of the pivot, so the part of the scaled size before the pivot
        // is added. Offset 10, size 100, pivot 0.5 and scale 1 give 60. Vertically Y points up
        // while offsets run down, hence the negative signs and 1 - pivot.
        if (axis == 0) ap.X = pos + size * child.Pivot.X * scale;
        else ap.Y = -pos - size * (1 - child.Pivot.Y) * scale;
        child.AnchoredPosition = ap;
    }

    /// <summary>Positions a child along an axis keeping its own size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.Rect.Width : child.Rect.Height);
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    public bool ReverseArrangement;

    (float, bool, bool, bool, bool, bool) seen;

    internal override bool SettingsChanged()
    {
        // The base runs first and unconditionally so both snapshots are refreshed together.
        // Short-circuiting would leave one stale and report the same edit again on the next look.
        var changed = base.SettingsChanged();
        var now = (Spacing, ChildControlWidth, ChildControlHeight, ChildForceExpandWidth, ChildForceExpandHeight, ReverseArrangement);
        if (now.Equals(seen)) return changed;
        seen = now;
        return true;
    }

    protected void Calc(int axis, bool isVertical)
    {
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // True when the axis runs across the line of children: the height of a row or the width of
        // a column. Across, the largest child decides; along the line, sizes add up.
        var alongOther = isVertical ^ (axis == 1);
        float min = pad, pref = pad, flex = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            GetSizes(c, axis, control, expand, out var cmin, out var cpref, out var cflex);
            if (alongOther)
            {
                min = MathF.Max(cmin + pad, min); pref = MathF.Max(cpref + pad, pref); flex = MathF.Max(cflex, flex);
            }
            else
            {
                // Spacing goes between children only. Three children of 100 with spacing 10 and
                // padding 20 total 340.
                min += cmin + (i > 0 ? Spacing : 0); pref += cpref + (i > 0 ? Spacing : 0); flex += cflex;
            }
        }
        pref = MathF.Max(min, pref);
        if (axis == 0) { totalMinX = min; totalPrefX = pref; totalFlexX = flex; }
        else { totalMinY = min; totalPrefY = pref; totalFlexY = flex; }
    }

    /// <summary>
    /// Gives a child's sizes in the parent's units. A child whose size is not controlled reports
    /// its present size as preferred, with min 0, so its slot may shrink although the child itself
    /// does not.
    /// </summary>
    static void GetSizes(RectTransform c, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = 0; pref = axis == 0 ? c.Rect.Width : c.Rect.Height; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        // Forced expansion gives the child a weight of at least 1, so its slot takes a share of
        // spare room even if nothing on it asked to grow.
        if (expand) flex = MathF.Max(flex, 1);
        var s = axis == 0 ? c.LocalScale.X : c.LocalScale.Y;
        // A mirrored child has a negative scale but still occupies a positive length.
        s = MathF.Abs(s);
        min *= s; pref *= s; flex *= s;
    }

    protected void Set(int axis, bool isVertical)
    {
        var rectSize = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var align = AlignmentOnAxis(axis);
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var padTotal = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var alongOther = isVertical ^ (axis == 1);
        if (alongOther)
        {
            var inner = rectSize - padTotal;
            for (var i = 0; i < Children.Count; i++)
            {
                var c = Children[i];
                GetSizes(c, axis, control, expand, out var min, out var pref, out var flex);
                // Fills the inner size if the child is flexible, otherwise stops at its preferred
                // size, and never goes below min. With inner 200 and preferred 50, the result is
                // 200 or 50. Taking the maximum of inner and min keeps the bounds in order when
                // the rectangle is too small.
                var size = Math.Clamp(inner, min, flex > 0 ? MathF.Max(inner, min) : pref);
                if (!control) size = axis == 0 ? c.Rect.Width : c.Rect.Height;
                var offset = padStart + (inner - size) * (axis == 0 ? align : align);
                if (control) SetChildAlongAxis(c, axis, offset, size);
                else SetChildPositionAlongAxis(c, axis, offset);
            }
            return;
        }

        var totalMin = axis == 0 ? totalMinX : totalMinY;
        var totalPref = axis == 0 ? totalPrefX : totalPrefY;
        var totalFlex = axis == 0 ? totalFlexX : totalFlexY;
        var pos = (float)padStart;
        // Alignment moves the whole line only when no child is flexible; otherwise the spare room
        // goes into the slots.
        if (totalFlex == 0 && totalPref < rectSize) pos += (rectSize - totalPref) * align;
        // How far the slots grow from min towards preferred. Totals of 100 and 300 in a rectangle
        // of 200 give 0.5, so each slot is halfway. Equal totals would divide by zero and are
        // handled first.
        var minToPref = totalPref == totalMin ? 0 : Math.Clamp((rectSize - totalMin) / (totalPref - totalMin), 0, 1);
        // Spare length per unit of weight: 500 available, 300 preferred and a total weight of 4
        // give 50.
        var extra = totalFlex > 0 && rectSize > totalPref ? (rectSize - totalPref) / totalFlex : 0;
        for (var k = 0; k < Children.Count; k++)
        {
            // Reversing changes which child comes first, while positions still run from the left
            // or top edge.
            var c = Children[ReverseArrangement ? Children.Count - 1 - k : k];
            GetSizes(c, axis, control, expand, out var min, out var pref, out var flex);
            var size = float.Lerp(min, pref, minToPref) + flex * extra;
            var scale = MathF.Abs(axis == 0 ? c.LocalScale.X : c.LocalScale.Y);
            if (scale == 0) scale = 1;
            // The slot is in parent units, so the scale is divided out: a slot of 100 at scale 2
            // needs a size of 50. A scale of 0 was replaced by 1 to avoid dividing by zero.
            if (control) SetChildAlongAxis(c, axis, pos, size / scale);
            else
            {
                var own = (axis == 0 ? c.Rect.Width : c.Rect.Height) * scale;
                // An uncontrolled child keeps its size and is aligned inside its slot: 60 in a
                // slot of 100 with alignment 1 moves by 40.
                SetChildPositionAlongAxis(c, axis, pos + (size - own) * align);
            }
            pos += size + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInput() { GatherChildren(); Calc(0, false); Calc(1, false); }
    public override void SetLayout() { Set(0, false); Set(1, false); }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInput() { GatherChildren(); Calc(0, true); Calc(1, true); }
    public override void SetLayout() { Set(0, true); Set(1, true); }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner;
    public GridAxis StartAxis;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    (Vector2, Vector2, GridCorner, GridAxis, GridConstraint, int) seen;

    internal override bool SettingsChanged()
    {
        var changed = base.SettingsChanged();
        var now = (CellSize, Spacing, StartCorner, StartAxis, Constraint, ConstraintCount);
        if (now.Equals(seen)) return changed;
        seen = now;
        return true;
    }

    public override void CalculateLayoutInput()
    {
        GatherChildren();
        int cols, rows;
        var n = Children.Count;
        // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows. The
        // lower limit of 1 prevents division by zero.
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; }
        else
        {
            var width = RectTransform.Rect.Width;
            // The last column has no spacing after it, so one spacing is added to the width before
            // dividing. An inner width of 320 with cells of 100 and spacing 10 gives 330 / 110 =
            // 3. The 0.001 keeps rounding error from losing a column that fits exactly.
            cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (n + cols - 1) / cols;
            // Reports only the columns in use: two children with room for five ask for two
            // columns. An empty grid still asks for one cell's width, but no cell height.
            if (Constraint == GridConstraint.Flexible) cols = Math.Min(cols, Math.Max(1, n));
        }
        // Min equals preferred and the weight is 0, so a parent that controls this grid does not
        // squeeze its slot below the full cell block.
        totalMinX = totalPrefX = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        totalMinY = totalPrefY = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        totalFlexX = totalFlexY = 0;
    }

    public override void SetLayout()
    {
        var r = RectTransform.Rect;
        var n = Children.Count;
        // Leaves before the divisions below, where a row count of 0 would throw.
        if (n == 0) return;
        int cols, rows;
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; }
        else
        {
            // Counted afresh from the present rectangle, which may have been resized since the
            // sizes were calculated.
            cols = Math.Max(1, (int)MathF.Floor((r.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (n + cols - 1) / cols;
            if (StartAxis == GridAxis.Vertical)
            {
                rows = Math.Max(1, (int)MathF.Floor((r.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                cols = (n + rows - 1) / rows;
            }
        }
        // Counts occupied columns and rows, not those that would fit, so that alignment acts on
        // the visible block: two children in a five-column row count as two.
        var usedCols = StartAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        var usedRows = StartAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        var needW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var needH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        var startX = Padding.Left + (r.Width - Padding.Horizontal - needW) * AlignmentOnAxis(0);
        var startY = Padding.Top + (r.Height - Padding.Vertical - needH) * AlignmentOnAxis(1);
        var flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int cx, cy;
            // Child 5 lands in column 2, row 1 when filling rows of 3 columns, and in column 1,
            // row 2 when filling columns of 3 rows.
            if (StartAxis == GridAxis.Horizontal) { cx = i % cols; cy = i / cols; } else { cx = i / rows; cy = i % rows; }
            // Mirrors within the occupied block: with 3 columns, column 0 becomes 2, so an
            // incomplete row keeps to the right side.
            if (flipX) cx = usedCols - 1 - cx;
            if (flipY) cy = usedRows - 1 - cy;
            SetChildAlongAxis(Children[i], 0, startX + cx * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(Children[i], 1, startY + cy * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's min or preferred size (a list that grows with its rows, a label with its text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit;
    public FitMode VerticalFit;

    (FitMode, FitMode) seen;

    protected override void OnEnable() => UiSystem.Of(Runtime).AddLayoutSettings(this);
    protected override void OnDisable() => UiSystem.Of(Runtime).RemoveLayoutSettings(this);

    internal bool SettingsChanged()
    {
        var now = (HorizontalFit, VerticalFit);
        if (now.Equals(seen)) return false;
        seen = now;
        return true;
    }

    /// <summary>
    /// Reads the sizes of its own object, so a layout group on it must have been calculated
    /// beforehand. The width is written before the height is read, which matters to a component
    /// whose height depends on its current width.
    /// </summary>
    internal void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}
