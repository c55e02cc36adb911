/*
 * Paints the interface pictures pixel by pixel at fixed sizes, so no image files are read here.
 * Sprites() runs the private painters in list order, and a picture's position there is its index;
 * the constants in SpriteLibrary (4, 5 and 7) name such positions, so inserting or moving an entry
 * shifts what they point to. A painter draws on its own new PixelCanvas from back to front, later
 * shapes covering earlier ones, and turns it into a named sprite. Nothing is cached: calling
 * Sprites() again paints a new set.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The interface pictures of the world scene, painted by code: panels, buttons, coins, bars, point markers,
/// skill icons and the cursor. The order of <see cref="Sprites"/> is the index table that readers use.
/// </summary>
public static class UiArt
{
    public static readonly Color Gold = new(0.95f, 0.78f, 0.3f);
    public static readonly Color Parchment = new(0.96f, 0.92f, 0.82f);
    public static readonly Color PanelFill = new(0.09f, 0.07f, 0.06f, 0.97f);
    /// <summary>
    /// Shared by the plain button, the panel, the skill frames and the portrait rings, so changing
    /// it recolours them together.
    /// </summary>
    public static readonly Color PanelEdge = new(0.72f, 0.56f, 0.3f);

    /// <summary>Every picture in index order (entry 4 the panel background, 5 and 7 the point markers).</summary>
    public static Sprite[] Sprites() =>
    [
        Button("button", new Color(0.3f, 0.2f, 0.12f), PanelEdge), // 0
        Button("button_green", new Color(0.16f, 0.36f, 0.16f), new Color(0.55f, 0.8f, 0.45f)), // 1
        Coin("gold", new Color(1f, 0.8f, 0.25f), new Color(0.7f, 0.5f, 0.1f)), // 2
        Coin("silver", new Color(0.86f, 0.88f, 0.9f), new Color(0.5f, 0.52f, 0.56f)), // 3
        Sprite.RoundedPanel(10, PanelFill, PanelEdge, 2f, "panel"), // 4
        Plus("points_none", new Color(0.45f, 0.45f, 0.45f), new Color(0.25f, 0.25f, 0.25f)), // 5
        Coin("copper", new Color(0.85f, 0.5f, 0.28f), new Color(0.55f, 0.28f, 0.12f)), // 6
        Plus("points_waiting", new Color(0.4f, 0.95f, 0.35f), new Color(0.12f, 0.45f, 0.1f)), // 7
        Bar("bar_hp", new Color(0.8f, 0.12f, 0.1f)), // 8
        Bar("bar_ma", new Color(0.15f, 0.35f, 0.9f)), // 9
        Skill("skill_heal", new Color(0.2f, 0.6f, 0.25f), SkillMark.Cross), // 10
        Skill("skill_power", new Color(0.7f, 0.2f, 0.15f), SkillMark.Blade), // 11
        Skill("skill_shield", new Color(0.2f, 0.35f, 0.7f), SkillMark.Shield), // 12
        Sprite.RoundedPanel(6, new Color(0.16f, 0.13f, 0.1f, 0.95f), new Color(0.45f, 0.36f, 0.22f), 2f, "slot"), // 13
        Close(), // 14
        Portrait("user_m", new Color(0.3f, 0.45f, 0.75f)), // 15
        Portrait("user_w", new Color(0.75f, 0.35f, 0.55f)), // 16
        Cursor(), // 17
        Sprite.Solid(new Color(0f, 0f, 0f, 0.55f), 4, "dim"), // 18
    ];

    static Sprite Button(string name, Color fill, Color edge)
    {
        const int size = 28, r = 8;
        var c = new PixelCanvas(size, size);
        c.FillRoundedRect(0, 0, size, size, r, edge);
        // Inset 2 with radius 8 - 2 = 6 keeps the corner centres at (8, 8), which leaves an edge
        // of even width.
        c.FillRoundedRect(2, 2, size - 4, size - 4, r - 2, fill, replace: true);
        // A lighter upper half makes it read as raised.
        c.FillRoundedRect(3, 3, size - 6, size / 2f - 3, r - 3, Color.Lerp(fill, Color.White, 0.18f));
        // The border of 9 holds the whole 8-pixel corner, leaving a middle of 28 - 18 = 10 pixels
        // to stretch.
        return c.ToSprite(name, SpriteBorder.All(r + 1));
    }

    static Sprite Coin(string name, Color face, Color rim)
    {
        var c = new PixelCanvas(32, 32);
        // The face drawn next has radius 12.5, so 3 pixels of this disc stay visible as the rim.
        c.FillCircle(16, 16, 15.5f, rim);
        c.FillCircle(16, 16, 12.5f, face);
        c.StrokeCircle(16, 16, 9f, 1.5f, rim.WithAlpha(0.7f));
        c.FillCircle(12, 11, 3f, Color.White.WithAlpha(0.45f));
        return c.ToSprite(name);
    }

    static Sprite Plus(string name, Color fill, Color edge)
    {
        var c = new PixelCanvas(32, 32);
        c.FillCircle(16, 16, 15.5f, edge);
        c.FillCircle(16, 16, 13f, fill);
        // Both bars are centred on (16, 16): 14 to 18 across, 7 to 25 along.
        c.FillRect(14, 7, 4, 18, Color.White);
        c.FillRect(7, 14, 18, 4, Color.White);
        return c.ToSprite(name);
    }

    static Sprite Bar(string name, Color fill)
    {
        var c = new PixelCanvas(16, 12);
        c.FillRoundedRect(0, 0, 16, 12, 4, fill);
        // The gloss ends at y = 5, inside the top border of 5, so stretching the bar's height does
        // not thicken it.
        c.FillRect(2, 2, 12, 3, Color.Lerp(fill, Color.White, 0.35f));
        return c.ToSprite(name, SpriteBorder.All(5));
    }

    enum SkillMark { Cross, Blade, Shield }

    static Sprite Skill(string name, Color background, SkillMark mark)
    {
        var c = new PixelCanvas(64, 64);
        c.FillRoundedRect(0, 0, 64, 64, 10, PanelEdge);
        c.FillRoundedRect(3, 3, 58, 58, 8, background, replace: true);
        // There is no default case: a mark added to the enum without a case here gives a plain
        // framed background.
        switch (mark)
        {
            case SkillMark.Cross:
                c.FillRect(27, 12, 10, 40, Color.White);
                c.FillRect(12, 27, 40, 10, Color.White);
                break;
            case SkillMark.Blade:
                c.DrawLine(16, 48, 46, 18, 6f, new Color(0.9f, 0.92f, 0.95f));
                // The guard crosses the blade at a right angle, at (20, 44).
                c.DrawLine(14, 38, 26, 50, 4f, Gold);
                break;
            case SkillMark.Shield:
                // Corners run round the outline from the top left, mirrored about x = 32, with the
                // tip at (32, 52).
                Span<Vector2> shield = [new(16, 14), new(48, 14), new(46, 36), new(32, 52), new(18, 36)];
                c.FillPolygon(shield, new Color(0.85f, 0.85f, 0.9f));
                break;
        }
        return c.ToSprite(name);
    }

    static Sprite Close()
    {
        var c = new PixelCanvas(32, 32);
        c.FillCircle(16, 16, 15.5f, new Color(0.5f, 0.12f, 0.1f));
        c.FillCircle(16, 16, 13.5f, new Color(0.75f, 0.2f, 0.15f));
        c.DrawLine(10, 10, 22, 22, 3.5f, Color.White);
        c.DrawLine(22, 10, 10, 22, 3.5f, Color.White);
        return c.ToSprite("close");
    }

    static Sprite Portrait(string name, Color tone)
    {
        var c = new PixelCanvas(48, 48);
        c.FillCircle(24, 24, 23.5f, PanelEdge);
        c.FillCircle(24, 24, 21f, tone);
        c.FillCircle(24, 19, 8f, Parchment);
        // Radius 7 is half the height, so the ends are round. The shape reaches about 20.4 from
        // the centre, just inside the tone disc of 21; moved lower, it would run onto the ring.
        c.FillRoundedRect(11, 29, 26, 14, 7, Parchment);
        return c.ToSprite(name);
    }

    static Sprite Cursor()
    {
        var c = new PixelCanvas(24, 24);
        // The arrow's tip is at (0, 0), the same point MenuController passes as Vector2.Zero when
        // it sets its cursor; moving the tip would make clicks land beside it.
        Span<Vector2> outline = [new(0, 0), new(0, 20), new(5, 15), new(9, 23), new(12, 22), new(8, 14), new(15, 14)];
        c.FillPolygon(outline, Color.Black);
        // A smaller arrow inside the black one, which stays visible around it as an outline.
        Span<Vector2> inner = [new(2, 4), new(2, 16), new(5.5f, 12.5f), new(9.5f, 20.5f), new(10, 20), new(6.5f, 12.5f), new(11, 12.5f)];
        c.FillPolygon(inner, Parchment);
        return c.ToSprite("cursor");
    }
}
