/*
 * Walks the hierarchy under each active root canvas and turns images, glyphs, carets and the
 * cursor picture into textured quads for one shared UiBatch. Draw fixes the window height and
 * render state, DrawTree recurses with the inherited alpha, and the DrawImage, DrawText and
 * DrawCaret helpers add the vertices. Canvas space has y up and the batch has y down, so those
 * helpers flip y with screenH. The scissor applies when the batch is flushed, not when a vertex is
 * added, so a clip change must flush first.
 */
using System.Numerics;
using Kez.Engine.UI;
using Raylib_cs;
using Image = Kez.Engine.UI.Image;
using Color = Kez.Shared.Color;

namespace Kez.Engine.Backend;

/// <summary>
/// Draws every canvas after the world, lowest sort order first, each in hierarchy order (children over their
/// parent, later siblings over earlier ones). Images draw their cached meshes, text draws glyph by glyph at
/// the positions the engine measured, masks clip by scissor, and the software cursor goes on top.
/// </summary>
internal sealed unsafe class UiPass : IDrawPass, IDisposable
{
    /// <summary>
    /// Running totals that nothing in this class resets. Images and glyphs are counted; the caret
    /// and the cursor picture are not.
    /// </summary>
    internal DrawCounts Counts { get; init; } = new();

    readonly UiAtlas atlas;
    readonly UiBatch batch;
    readonly UiTextures textures;
    readonly UiFontAtlases fonts;
    /// <summary>
    /// A stack of clip rectangles in unscaled window pixels from the top left. Each is already cut
    /// to the one below it, so the last entry alone is the clip in force.
    /// </summary>
    readonly List<(int X, int Y, int W, int H)> clips = new();
    /// <summary>
    /// Font paths already warned about, so an unreadable font logs once instead of every frame.
    /// </summary>
    readonly HashSet<string> missingFonts = new();
    readonly Log log;
    /// <summary>
    /// Window height, read at the start of each Draw and used to flip y: at height 720, a canvas y
    /// of 700 becomes 20.
    /// </summary>
    float screenH;
    /// <summary>
    /// The state last asked of Raylib, so the system cursor is hidden or shown only on a change.
    /// </summary>
    bool cursorHidden;

    /// <summary>
    /// Needs an open Raylib window, since the atlas and the batch create GPU objects here. The
    /// atlas comes before UiTextures, which is handed it.
    /// </summary>
    public UiPass(Log log)
    {
        this.log = log;
        atlas = new UiAtlas();
        batch = new UiBatch();
        textures = new UiTextures(log, atlas);
        fonts = new UiFontAtlases(log);
    }

    public int Order => 200;

    /// <summary>Target pixels per interface pixel (see <see cref="UiBatch.Scale"/>); clips scale with it.</summary>
    public float Scale { get => batch.Scale; set => batch.Scale = value; }

    public void Draw(EngineRuntime runtime)
    {
        var ui = runtime.GetService<UiSystem>();
        if (ui is null) return;
        // Stays the unscaled height even in an enlarged capture, because the batch's matrix
        // applies Scale after the flip.
        screenH = Raylib.GetScreenHeight();
        // Everything here is drawn as textured quads, set texture first, then begin: a fresh batch starts in
        // quad mode, and switching modes would drop the batch's texture.
        Rlgl.DrawRenderBatchActive();
        // Flipping y or a mirrored transform reverses a quad's winding, and culling would then
        // drop it.
        Rlgl.DisableBackfaceCulling();
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // DrawTree visits all children, so a canvas nested under a root is drawn with that
            // root's tree; starting a walk from it too would draw it twice.
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            DrawTree(c.SceneObject, 1f, c.PixelPerfect);
        }
        // The canvases' last quads must go out before the scissor is lifted and the cursor drawn.
        batch.Flush();
        // Pushes and pops are paired, so the stack is normally empty here; a leftover clip would
        // cut the cursor and whatever is drawn next.
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
        DrawCursor(ui.Cursor, runtime.Input.MousePosition);
        // Culling may return only once the cursor's quad has been submitted.
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Alpha is passed by value, so a group affects its own object and descendants but not its
    /// siblings.
    /// </summary>
    void DrawTree(SceneObject o, float alpha, bool pixelPerfect)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // Groups multiply: an inherited 0.5 and a group of 0.4 give 0.2, while a group that
        // ignores its parents gives 0.4.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        // Around this value even an opaque colour rounds to 0 or 1 out of 255, so the whole
        // subtree is skipped before any clip is pushed.
        if (alpha <= 0.002f) return;

        // Pushed before the object's own graphics, so the mask clips those as well as the
        // children. The loop stops at the first enabled mask, which keeps one push to the one pop
        // at the end.
        var masked = false;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.Enabled && o.GetComponent<RectTransform>() is { } mrt) { PushClip(mrt, m.Padding); masked = true; break; }

        // Held back until the children are drawn, so the caret lies over the label's text yet
        // still inside this object's mask.
        InputField? field = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.IsActiveAndEnabled: DrawImage(img, alpha, pixelPerfect); break;
                case Text txt when txt.IsActiveAndEnabled: DrawText(txt, alpha, pixelPerfect); break;
                case InputField f when f.IsActiveAndEnabled: field = f; break;
            }
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, pixelPerfect);
        if (field is not null) DrawCaret(field, alpha);
        if (masked) PopClip();
    }

    // ---- Clipping ------------------------------------------------------------------------------

    void PushClip(RectTransform rt, Vector2 padding)
    {
        var r = rt.ScreenRect;
        // Edges round outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21. Positive padding shrinks the area on both sides.
        int x = (int)MathF.Floor(r.X + padding.X), y = (int)MathF.Floor(r.Y + padding.Y);
        int x1 = (int)MathF.Ceiling(r.XMax - padding.X), y1 = (int)MathF.Ceiling(r.YMax - padding.Y);
        // A nested mask can only narrow its parent: 80 to 150 inside 0 to 100 leaves 80 to 100.
        if (clips.Count > 0)
        {
            var p = clips[^1];
            x = Math.Max(x, p.X); y = Math.Max(y, p.Y); x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        // Rectangles that do not overlap give a zero size, which hides everything, rather than a
        // negative one.
        var c = (x, y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
        // Quads gathered so far belong to the previous clip and must be drawn before the scissor
        // changes.
        batch.Flush();
        clips.Add(c);
        Clip(c);
    }

    /// <summary>
    /// The scissor works in target pixels and ignores the batch's matrix, so Scale is applied by
    /// hand: at 2, (10, 20, 30, 40) becomes (20, 40, 60, 80).
    /// </summary>
    void Clip((int X, int Y, int W, int H) c)
    {
        var s = Scale;
        if (s == 1f) Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
        else Raylib.BeginScissorMode((int)(c.X * s), (int)(c.Y * s), (int)(c.W * s), (int)(c.H * s));
    }

    /// <summary>
    /// Draws the inner quads under their own clip, then restores the enclosing one. It needs a
    /// matching PushClip, as removing from an empty list throws.
    /// </summary>
    void PopClip()
    {
        batch.Flush();
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0) Raylib.EndScissorMode();
        else Clip(clips[^1]);
    }

    // ---- Images --------------------------------------------------------------------------------

    void DrawImage(Image img, float alpha, bool pixelPerfect)
    {
        // The vertices come in fours, in order around each quad, as the batch's fixed indices
        // expect.
        var mesh = img.GetMesh();
        if (mesh.Count == 0) return;
        // A picture-less image draws from the atlas's white texel, so it does not switch textures either.
        uint tex = atlas.FirstPageId;
        float u0 = atlas.WhiteU, v0 = atlas.WhiteV, u1 = atlas.WhiteU, v1 = atlas.WhiteV;
        // With no atlas page the id is 0, and the batch discards quads on texture 0, so Raylib's
        // white default texture stands in.
        if (tex == 0) { tex = Rlgl.GetTextureIdDefault(); u0 = v0 = 0; u1 = v1 = 1; }
        // If the sprite's texture cannot be had, the white texel stays and the mesh shows in its
        // plain vertex colours.
        if (img.Sprite is { } sp && textures.TryGet(sp, out var t, out var su0, out var sv0, out var su1, out var sv1))
        {
            tex = t; u0 = su0; v0 = sv0; u1 = su1; v1 = sv1;
        }
        var m = img.Transform.WorldMatrix;
        batch.Texture(tex);
        Counts.Texture(tex);
        Counts.Quads += mesh.Count / 4;
        // Mesh UVs are mapped into the picture's part of the texture: 0.5 between 0.25 and 0.5
        // gives 0.375. For the white texel both ends are equal, so every UV lands on it.
        for (var i = 0; i < mesh.Count; i++)
        {
            var v = mesh[i];
            var p = Vector2.Transform(v.Position, m);
            if (pixelPerfect) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            batch.Vertex(p.X, screenH - p.Y, u0 + v.Uv.X * (u1 - u0), v0 + v.Uv.Y * (v1 - v0), B(v.Color.R), B(v.Color.G), B(v.Color.B), B(v.Color.A * alpha));
        }
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, 1.2 gives 255 and negatives give 0.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- Text ----------------------------------------------------------------------------------

    void DrawText(Text text, float alpha, bool pixelPerfect)
    {
        var face = text.Font.Face;
        if (face is null)
        {
            if (missingFonts.Add(text.Font.Path)) log.Warning($"Font {text.Font.Path} cannot be read; its texts are not drawn.");
            return;
        }
        var layout = text.Layout;
        if (layout.Glyphs.Count == 0) return;
        var m = text.Transform.WorldMatrix;
        // The length of the transformed x axis, so rotation does not change it: a scale of 2
        // turned by 90 degrees is still 2. The capture's Scale is not included, so enlarged
        // captures stretch the same glyphs.
        var pixelScale = new Vector2(m.M11, m.M12).Length();
        // True when the text is neither rotated, skewed nor mirrored, the case where snapping to
        // whole pixels suits it.
        var upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;
        var r = text.RectTransform.Rect;
        var scroll = text.ScrollOffset;
        // Scrolling moves only the origin of the glyphs; the clip below uses the unscrolled
        // rectangle, so the text slides beneath it.
        if (scroll != Vector2.Zero) r = new Rect(r.X + scroll.X, r.Y + scroll.Y, r.Width, r.Height);
        if (text.ClipToRect) PushClip(text.RectTransform, Vector2.Zero);

        // Effects first, under every glyph of the text.
        var comps = text.SceneObject.Components;
        // An Outline is also a Shadow here: it draws four diagonal copies, a plain shadow one. Y
        // is negated because canvas y points up, so a positive distance moves a shadow down.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow sh || !sh.Enabled) continue;
            var d = sh.EffectDistance;
            if (sh is Outline)
            {
                DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, new Vector2(d.X, -d.Y), sh.EffectColor, alpha);
                DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, new Vector2(-d.X, -d.Y), sh.EffectColor, alpha);
                DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, new Vector2(d.X, d.Y), sh.EffectColor, alpha);
                DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, new Vector2(-d.X, d.Y), sh.EffectColor, alpha);
            }
            else DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, new Vector2(d.X, -d.Y), sh.EffectColor, alpha);
        }
        DrawGlyphs(layout, face, text.Font, m, r, pixelScale, upright || pixelPerfect, Vector2.Zero, null, alpha);
        if (text.ClipToRect) PopClip();
    }

    void DrawGlyphs(TextLayout layout, FontFace face, UI.Font font, Matrix4x4 m, Rect r, float pixelScale, bool snap, Vector2 offset, Color? effect, float alpha)
    {
        var glyphs = layout.Glyphs;
        UiFontAtlases.Atlas? atlas = null;
        // Remembers the size last looked up, so a run of glyphs of one size asks for its atlas
        // once; -1 makes the first glyph ask.
        var atlasSize = -1;
        var unitsPerEm = (float)face.UnitsPerEm;
        var boxUnits = face.Ascender - face.Descender;
        for (var gi = 0; gi < glyphs.Count; gi++)
        {
            var g = glyphs[gi];
            if (g.CodePoint == ' ') continue;
            // The font's full ascender-to-descender height in screen pixels: size 20, box 1200, em
            // 1000 and scale 2 give 48 before Quantize.
            var px = UiFontAtlases.Quantize(g.Size * boxUnits / unitsPerEm * pixelScale);
            if (px != atlasSize)
            {
                atlas = fonts.Get(font, face, px);
                atlasSize = px;
            }
            if (atlas is null) continue;
            // Chosen per glyph, so one taken from the rare atlas does not change the atlas for
            // those that follow.
            var from = atlas;
            // A glyph outside the common letters comes from this size's second atlas, made on its first need.
            if (!from.Index.TryGetValue(g.CodePoint, out var idx)
                && (fonts.Rare(font, face, px) is not { } rare || !(from = rare).Index.TryGetValue(g.CodePoint, out idx))) continue;
            var rec = from.Recs[idx];
            float pad = from.GlyphPadding;
            // Canvas units per atlas pixel.
            var k = g.Size / unitsPerEm / from.PixelsPerUnit;
            // The padding widens the quad and its UVs alike, so the glyph keeps its size: with k
            // 0.5, offset 3 and pad 1, the left edge moves 1 unit, and a width of 10 becomes 6
            // units.
            var left = r.XMin + g.X + offset.X + (from.OffsetX[idx] - pad) * k;
            var top = r.YMax - g.Top + offset.Y - (from.OffsetY[idx] - pad) * k;
            var w = (rec.Width + 2 * pad) * k;
            var h = (rec.Height + 2 * pad) * k;
            // Needed only for italics, whose corners shift in proportion to their height above or
            // below this line.
            var baseline = r.YMax - g.Top + offset.Y - g.Size * face.AscentEm;
            // An effect brings its own colour, but its alpha is multiplied by the glyph's, so
            // faded text has an equally faded shadow.
            var c = effect is { } e ? e with { A = e.A * g.Color.A } : g.Color;
            float tw = from.TextureWidth, th = from.TextureHeight, ox = from.OriginX, oy = from.OriginY;
            float su0 = (ox + rec.X - pad) / tw, sv0 = (oy + rec.Y - pad) / th, su1 = (ox + rec.X + rec.Width + pad) / tw, sv1 = (oy + rec.Y + rec.Height + pad) / th;

            // Bold is drawn as a second copy shifted sideways, so a bold glyph adds two to the
            // glyph count.
            var passes = g.Bold ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var dx = pass == 0 ? 0 : TextLayout.BoldExtraEm * g.Size * 0.8f;
                var slantTop = g.Italic ? TextLayout.ItalicSlant * (top - baseline) : 0;
                var slantBottom = g.Italic ? TextLayout.ItalicSlant * (top - h - baseline) : 0;
                var tl = Vector2.Transform(new Vector2(left + dx + slantTop, top), m);
                var bl = Vector2.Transform(new Vector2(left + dx + slantBottom, top - h), m);
                var br = Vector2.Transform(new Vector2(left + dx + w + slantBottom, top - h), m);
                var trr = Vector2.Transform(new Vector2(left + dx + w + slantTop, top), m);
                // All corners move by the top-left's rounding, so the size is kept: 10.3 shifts
                // the whole quad by -0.3. An italic's top-left already includes its slant, so it
                // is left alone.
                if (snap && !g.Italic)
                {
                    // Whole pixels keep small text crisp.
                    var sx = MathF.Round(tl.X) - tl.X; var sy = MathF.Round(tl.Y) - tl.Y;
                    tl += new Vector2(sx, sy); bl += new Vector2(sx, sy); br += new Vector2(sx, sy); trr += new Vector2(sx, sy);
                }
                batch.Texture(from.TextureId);
                Counts.Texture(from.TextureId);
                Counts.Glyphs++;
                byte cr = B(c.R), cg = B(c.G), cb = B(c.B), ca = B(c.A * alpha);
                batch.Vertex(tl.X, screenH - tl.Y, su0, sv0, cr, cg, cb, ca);
                batch.Vertex(bl.X, screenH - bl.Y, su0, sv1, cr, cg, cb, ca);
                batch.Vertex(br.X, screenH - br.Y, su1, sv1, cr, cg, cb, ca);
                batch.Vertex(trr.X, screenH - trr.Y, su1, sv0, cr, cg, cb, ca);
            }
        }
    }

    // ---- Caret and cursor ------------------------------------------------------------------------

    void DrawCaret(InputField field, float alpha)
    {
        if (!field.CaretVisible || field.TextComponent is not { } label || !label.SceneObject.ActiveInHierarchy) return;
        if (!field.GetCaretRect(out var cr)) return;
        // The caret rectangle is in the label's space, so the label's matrix places it, not the
        // field's.
        var m = label.Transform.WorldMatrix;
        Quad(m, cr, field.CaretColor, alpha);
    }

    void Quad(Matrix4x4 m, Rect r, Color c, float alpha)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var e = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var white = atlas.FirstPageId != 0;
        // The four corners share one UV, so the quad is a flat colour; 0, 0 serves on the default
        // texture.
        float wu = white ? atlas.WhiteU : 0, wv = white ? atlas.WhiteV : 0;
        batch.Texture(white ? atlas.FirstPageId : Rlgl.GetTextureIdDefault());
        byte cr = B(c.R), cg = B(c.G), cb = B(c.B), ca = B(c.A * alpha);
        batch.Vertex(a.X, screenH - a.Y, wu, wv, cr, cg, cb, ca);
        batch.Vertex(b.X, screenH - b.Y, wu, wv, cr, cg, cb, ca);
        batch.Vertex(d.X, screenH - d.Y, wu, wv, cr, cg, cb, ca);
        batch.Vertex(e.X, screenH - e.Y, wu, wv, cr, cg, cb, ca);
    }

    void DrawCursor(UiCursor cursor, Vector2 mouse)
    {
        var pic = cursor.Picture;
        var want = pic is not null && cursor.Visible;
        if (want != cursorHidden)
        {
            if (want) Raylib.HideCursor(); else Raylib.ShowCursor();
            cursorHidden = want;
        }
        if (!want || !textures.TryGet(pic!, out var t, out var u0, out var v0, out var u1, out var v1)) return;
        // The mouse is already measured from the top left, so y is not flipped here. A mouse at
        // (100, 50) with hot spot (4, 2) puts the picture at (96, 48).
        var x = mouse.X - cursor.HotSpot.X; var y = mouse.Y - cursor.HotSpot.Y;
        batch.Texture(t);
        batch.Vertex(x, y, u0, v0, 255, 255, 255, 255);
        batch.Vertex(x, y + pic!.Height, u0, v1, 255, 255, 255, 255);
        batch.Vertex(x + pic.Width, y + pic.Height, u1, v1, 255, 255, 255, 255);
        batch.Vertex(x + pic.Width, y, u1, v0, 255, 255, 255, 255);
    }

    /// <summary>
    /// Must run while Raylib's window is still open, since it frees GPU objects.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        atlas.Dispose();
        batch.Dispose();
    }
}
