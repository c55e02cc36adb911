/*
 * Turns a sprite, or a plain colour, into a list of textured quads covering a rectangle. Setters
 * on the drawing options mark the mesh dirty through the base class, which raises a version number
 * and requests a new layout. GetMesh compares that version and the rectangle with those of its
 * last build and, when they differ, picks one builder by image type. The builders append to one
 * shared vertex list, so it must be cleared before they run.
 */
using System.Numerics;

namespace Kez.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle: simple (stretched), sliced (nine-slice by
/// the sprite's borders), tiled, or filled by <see cref="FillAmount"/> (bars and cooldowns).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod;
    int fillOrigin;
    float fillAmount = 1f;
    bool fillClockwise = true, fillCenter = true, preserveAspect;
    float pixelsPerUnit = 1f;

    // Mesh cache.
    readonly List<UiVertex> mesh = new();
    /// <summary>
    /// Key of the cached mesh. -1 matches no version count, so the first GetMesh call builds.
    /// </summary>
    int meshVersion = -1, meshGeometry = -1;
    Rect meshRect;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => type; set { if (type != value) { type = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } } }

    public float FillAmount
    {
        get => fillAmount;
        // NaN and both infinities become 0, so positive infinity empties the image rather than
        // filling it. Keeping NaN out also matters because it never equals itself and would dirty
        // the mesh on each assignment.
        set { var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (fillAmount != v) { fillAmount = v; SetVerticesDirty(); } }
    }

    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Canvas units per sprite pixel for borders and native size are 1 / this.</summary>
    public float PixelsPerUnit { get => pixelsPerUnit; set { pixelsPerUnit = value > 0 ? value : 1f; SetVerticesDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, sprite.Width / pixelsPerUnit);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, sprite.Height / pixelsPerUnit);
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    /// <summary>
    /// A sliced image asks only for its two borders, since the middle can stretch. With a 64 pixel
    /// wide sprite, borders of 12 and 12 and 2 pixels per unit, that is 12 units when sliced and 32
    /// otherwise.
    /// </summary>
    public float PreferredWidth => sprite is null ? 0 : type == ImageType.Sliced ? (sprite.Border.Left + sprite.Border.Right) / pixelsPerUnit : sprite.Width / pixelsPerUnit;
    public float PreferredHeight => sprite is null ? 0 : type == ImageType.Sliced ? (sprite.Border.Top + sprite.Border.Bottom) / pixelsPerUnit : sprite.Height / pixelsPerUnit;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Quads (four corners each, in order around the quad) in the rectangle's space, rebuilt only when something changed.</summary>
    public IReadOnlyList<UiVertex> GetMesh()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        // Colour and tint changes arrive through VerticesVersion, moves and resizes through the
        // other two. The same list instance is returned each time and refilled in place, so a
        // caller that keeps it sees its contents change on a later rebuild.
        if (meshVersion == VerticesVersion && meshGeometry == rt.GeometryVersion && meshRect == r) return mesh;
        // The key takes the rectangle before aspect fitting, because the check above compares
        // against the unfitted one.
        meshVersion = VerticesVersion; meshGeometry = rt.GeometryVersion; meshRect = r;
        mesh.Clear();
        var c = Color * Tint;
        if (preserveAspect && sprite is not null && type is ImageType.Simple or ImageType.Filled) r = FitAspect(r, sprite.Width, sprite.Height);
        // Sliced without a sprite or borders, and tiled without a sprite, fail their guards and
        // fall through to the single stretched quad.
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && !sprite.Border.IsZero: BuildSliced(r, c); break;
            case ImageType.Tiled when sprite is not null: BuildTiled(r, c); break;
            case ImageType.Filled: BuildFilled(r, c); break;
            default: Quad(r.XMin, r.YMin, r.XMax, r.YMax, 0, 1, 1, 0, c); break;
        }
        return mesh;
    }

    static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var a = w / h;
        // The rectangle is wider than the sprite's shape, so height limits: a square sprite in 200
        // by 100 becomes 100 by 100, moved 50 to the right to stay centred.
        if (r.Width / r.Height > a) { var nw = r.Height * a; return new Rect(r.X + (r.Width - nw) / 2, r.Y, nw, r.Height); }
        var nh = r.Width / a;
        return new Rect(r.X, r.Y + (r.Height - nh) / 2, r.Width, nh);
    }

    /// <summary>Adds a quad; u0,v0 at the bottom-left corner, u1,v1 at the top-right (V down in the sprite).</summary>
    void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        // Empty or inverted quads are dropped, which lets callers pass collapsed pieces such as
        // the slices of a zero-width border.
        if (x1 <= x0 || y1 <= y0) return;
        var a = new UiVertex(new(x0, y0), new(u0, v0), c);
        var b = new UiVertex(new(x0, y1), new(u0, v1), c);
        var d = new UiVertex(new(x1, y1), new(u1, v1), c);
        var e = new UiVertex(new(x1, y0), new(u1, v0), c);
        // Corner order is top left, bottom left, bottom right, top right: counter-clockwise with Y
        // up.
        mesh.Add(b); mesh.Add(a); mesh.Add(e); mesh.Add(d);
    }

    void BuildSliced(Rect r, Color c)
    {
        var s = sprite!;
        var b = s.Border;
        float l = b.Left / pixelsPerUnit, rr = b.Right / pixelsPerUnit, bt = b.Bottom / pixelsPerUnit, tp = b.Top / pixelsPerUnit;
        // Borders shrink together when the rectangle is smaller than both.
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        // As for the width: borders of 30 and 10 in a height of 20 scale by 0.5 to 15 and 5,
        // leaving no middle row. The texture cuts below still use the full borders, so corners are
        // squeezed, not cropped.
        if (bt + tp > r.Height && bt + tp > 0) { var k = r.Height / (bt + tp); bt *= k; tp *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bt, r.YMax - tp, r.YMax };
        Span<float> us = stackalloc float[] { 0, b.Left / s.Width, 1 - b.Right / s.Width, 1 };
        // Runs from 1 down to 0 while ys climbs, because V points down in the sprite.
        Span<float> vs = stackalloc float[] { 1, 1 - b.Bottom / s.Height, b.Top / s.Height, 0 };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                Quad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
    }

    void BuildTiled(Rect r, Color c)
    {
        var s = sprite!;
        float tw = s.Width / pixelsPerUnit, th = s.Height / pixelsPerUnit;
        if (tw <= 0 || th <= 0) return;
        var count = (int)(MathF.Ceiling(r.Width / tw) * MathF.Ceiling(r.Height / th));
        // Limits the mesh size: 10 unit tiles over 1000 by 1000 would need 10000 quads, so one
        // stretched quad is drawn instead.
        if (count > 4096) { Quad(r.XMin, r.YMin, r.XMax, r.YMax, 0, 1, 1, 0, c); return; }
        // Tiles start at the bottom left. The small tolerance stops rounding in the repeated
        // additions from adding a sliver at the far edge.
        for (var y = r.YMin; y < r.YMax - 0.001f; y += th)
            for (var x = r.XMin; x < r.XMax - 0.001f; x += tw)
            {
                var x1 = MathF.Min(x + tw, r.XMax); var y1 = MathF.Min(y + th, r.YMax);
                // Edge tiles are cropped, not squeezed: 32 unit tiles over a width of 80 end with
                // one 16 wide whose U stops at 0.5.
                Quad(x, y, x1, y1, 0, 1, (x1 - x) / tw, 1 - (y1 - y) / th, c);
            }
    }

    void BuildFilled(Rect r, Color c)
    {
        var f = fillAmount;
        if (f <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                // Position and texture are cut by the same fraction, so filling reveals the sprite
                // without stretching it.
                if (fillOrigin == 1) Quad(r.XMax - r.Width * f, r.YMin, r.XMax, r.YMax, 1 - f, 1, 1, 0, c);
                else Quad(r.XMin, r.YMin, r.XMin + r.Width * f, r.YMax, 0, 1, f, 0, c);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1) Quad(r.XMin, r.YMax - r.Height * f, r.XMax, r.YMax, 0, f, 1, 0, c);
                else Quad(r.XMin, r.YMin, r.XMax, r.YMin + r.Height * f, 0, 1, 1, 1 - f, c);
                break;
            default:
                BuildRadial(r, c, f);
                break;
        }
    }

    /// <summary>A pie from the origin side, swept clockwise (or not) by the fill amount, as a fan of triangles.</summary>
    void BuildRadial(Rect r, Color c, float f)
    {
        var centre = r.Center;
        // The mask wraps any origin into 0 to 3, so 4 acts as 0 and -1 as 3.
        var startAngle = (fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        // With Y up, angles grow counter-clockwise, so clockwise is negative: a quarter from the
        // bottom sweeps towards the left side.
        var sweep = f * MathF.Tau * (fillClockwise ? -1 : 1);
        // A full circle takes 48 triangles and a quarter 12, so a step spans at most 7.5 degrees.
        var steps = Math.Max(1, (int)MathF.Ceiling(f * 48));
        var prev = Edge(r, centre, startAngle);
        for (var i = 1; i <= steps; i++)
        {
            var p = Edge(r, centre, startAngle + sweep * i / steps);
            // A triangle as a quad with its last corner doubled.
            mesh.Add(V(centre, r, c)); mesh.Add(V(prev, r, c)); mesh.Add(V(p, r, c)); mesh.Add(V(p, r, c));
            prev = p;
        }
    }

    /// <summary>Where a ray from the centre at an angle leaves the rectangle.</summary>
    static Vector2 Edge(Rect r, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var hx = r.Width / 2; var hy = r.Height / 2;
        // A ray nearly parallel to an axis never reaches that pair of sides, so the huge distance
        // leaves the choice to the other pair and avoids dividing by zero.
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Texture coordinates follow from the position within the rectangle, so the pie uncovers the
    /// sprite in place; a zero-sized side yields 0 instead of a division by zero.
    /// </summary>
    static UiVertex V(Vector2 p, Rect r, Color c) =>
        new(p, new Vector2(r.Width > 0 ? (p.X - r.XMin) / r.Width : 0, r.Height > 0 ? 1 - (p.Y - r.YMin) / r.Height : 0), c);

    /// <summary>
    /// Forces the clone to build its mesh on its first GetMesh call, whatever cache state it starts
    /// with.
    /// </summary>
    protected override void OnCloned(CloneMap map) => meshVersion = -1;
}
