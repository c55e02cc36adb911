/*
 * Builds the scene objects that PageWriter's element makers copy, and hands them over by filling
 * the fields of PageTemplates. Build runs once through the kinds in turn; ItemSlot makes the
 * common body of the two item slots and Coin one entry of the money row. The child names are a
 * contract: the makers look children up by path, such as "Star1/FilledImage", and skip a child
 * they don't find, so a renamed child loses its content without an error. Children added later are
 * drawn over earlier ones, so the order of creation matters too.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Pages;

/// <summary>
/// The templates the page builder copies, drawn by code, with the child names its makers look for:
/// item slots ("Image", "auraImage", "LevelText", "ResursText", "Star1..3/EmptyImage|FilledImage"), the
/// resource slot ("ImageContainer", "NeedText", "UserText"), the input field ("Text", "Placeholder"), the
/// dropdown ("Label"), the bar ("BarLine", "BarProcent"), the coin row ("Gold", "Silver", "Copper") and
/// the rich-text label. They sit under an inactive holder and are never shown themselves.
/// </summary>
public static class PageTemplateArt
{
    public static void Build(SceneObject holder, ISprites s, PageTemplates into)
    {
        // The first sprite with this name, or null when there is none; a missing picture leaves
        // its template in place with no sprite instead of stopping the build.
        Sprite? Pick(string name) => Array.Find(s.Sprites, p => p.Name == name);
        var slot = Pick("slot");
        // One pair of star pictures is made here and shared by both item slot templates.
        var stars = (Empty: Sprite.Circle(12, new Color(0.3f, 0.26f, 0.2f), "star_empty"), Filled: Sprite.Circle(12, UiArt.Gold, "star_filled"));

        var input = Rect(holder, "InputField", Center, Vector2.Zero, new Vector2(240, 36));
        Image(input, slot, sliced: true);
        var field = input.SceneObject.AddComponent<InputField>();
        field.TextComponent = Label(Fill(input.SceneObject, "Text", 6), "", 17, TextAnchor.MiddleLeft);
        var placeholder = Label(Fill(input.SceneObject, "Placeholder", 6), "", 17, TextAnchor.MiddleLeft, UiArt.Parchment.WithAlpha(0.5f));
        field.Placeholder = placeholder;
        into.InputField = input.SceneObject;

        var dropdown = Rect(holder, "Dropdown", Center, Vector2.Zero, new Vector2(240, 36));
        Image(dropdown, Pick("button"), sliced: true);
        var dd = dropdown.SceneObject.AddComponent<Dropdown>();
        dd.CaptionText = Label(Fill(dropdown.SceneObject, "Label", 8), "", 17, TextAnchor.MiddleLeft);
        into.Dropdown = dropdown.SceneObject;

        var item = ItemSlot(holder, "ItemImage", new Vector2(64, 64), slot, stars);
        var level = Label(item, "LevelText", BottomCenter, new Vector2(0, -16), new Vector2(90, 16), "", 12, TextAnchor.MiddleCenter, UiArt.Parchment);
        level.Wrap = false;
        var count = Label(item, "ResursText", BottomRight, new Vector2(-4, 2), new Vector2(40, 18), "", 14, TextAnchor.LowerRight, UiArt.Gold);
        // Hidden from the start because CreateItemImage turns the count on only when it is above
        // zero; a copy for a count of 0 keeps this state.
        count.SceneObject.SetActive(false);
        into.ItemImage = item;

        var inv = ItemSlot(holder, "InvImage", new Vector2(56, 56), slot, stars);
        // Only the inventory slot gets a button, as CreateInvImage hooks the press onto it; the
        // plain item slot takes no presses.
        inv.AddComponent<Button>();
        into.InvImage = inv;

        var res = Rect(holder, "ResImage", Center, Vector2.Zero, new Vector2(56, 72)).SceneObject;
        // The container stays empty of any item here: CreateResImage puts the 48 by 48 picture
        // inside this 52 by 52 frame.
        Image(Rect(res, "ImageContainer", TopCenter, Vector2.Zero, new Vector2(52, 52)), slot, sliced: true);
        Label(res, "NeedText", TopRight, new Vector2(-2, -2), new Vector2(40, 16), "", 13, TextAnchor.UpperRight, UiArt.Gold);
        var user = Label(res, "UserText", BottomCenter, Vector2.Zero, new Vector2(56, 18), "", 13, TextAnchor.MiddleCenter, UiArt.Parchment);
        user.SupportRichText = true;
        into.ResImage = res;

        var money = Rect(holder, "TextMoney", Center, Vector2.Zero, new Vector2(220, 28));
        var row = money.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Three coins of 66 and two gaps of 6 take 210, which fits the row's width of 220.
        row.Spacing = 6;
        row.ChildForceExpandWidth = false;
        Coin(money.SceneObject, "Gold", Pick("gold"));
        Coin(money.SceneObject, "Silver", Pick("silver"));
        Coin(money.SceneObject, "Copper", Pick("copper"));
        into.TextMoney = money.SceneObject;

        var rich = Label(Rect(holder, "TextMesh", Center, Vector2.Zero, new Vector2(400, 60)), "", 17, TextAnchor.UpperLeft);
        rich.SupportRichText = true;
        rich.Wrap = true;
        into.TextMesh = rich.SceneObject;

        var bar = Rect(holder, "ProgressBar", Center, Vector2.Zero, new Vector2(240, 18));
        Image(bar, Sprite.Solid(new Color(0, 0, 0, 0.6f)), sliced: true);
        var line = Image(Fill(bar.SceneObject, "BarLine", 2), Pick("bar_ma"), sliced: true);
        // The line is made sliced, then switched to a horizontal fill, since CreateProgressBar
        // shows the percentage through FillAmount, which acts on a filled image.
        line.Type = ImageType.Filled;
        line.FillMethod = FillMethod.Horizontal;
        Label(Fill(bar.SceneObject, "BarProcent"), "", 12);
        into.ProgressBar = bar.SceneObject;
    }

    /// <summary>A slot with its placeholder picture and aura, and three stars along the top that start empty and hidden.</summary>
    static SceneObject ItemSlot(SceneObject holder, string name, Vector2 size, Sprite? background, (Sprite Empty, Sprite Filled) stars)
    {
        var rt = Rect(holder, name, Center, Vector2.Zero, size);
        Image(rt, background, sliced: true);
        var o = rt.SceneObject;
        // The aura is created before the picture so that it lies behind it; neither takes the
        // pointer, which leaves a press to the slot itself.
        Image(Fill(o, "auraImage", 2), null).RaycastTarget = false;
        Image(Fill(o, "Image", 4), null).RaycastTarget = false;
        for (var i = 1; i <= 3; i++)
        {
            // Steps of 14 for stars 12 wide give x offsets of 4, 18 and 32, with a gap of 2
            // between neighbours.
            var star = Rect(o, "Star" + Kez.Shared.Numbers.Format(i), TopLeft, new Vector2(4 + 14 * (i - 1), -2), new Vector2(12, 12)).SceneObject;
            // The star object itself stays active and only its two pictures are off, so
            // FillItemSlot needs to switch just one of them on to show a star.
            Image(Fill(star, "EmptyImage"), stars.Empty).SceneObject.SetActive(false);
            Image(Fill(star, "FilledImage"), stars.Filled).SceneObject.SetActive(false);
        }
        return o;
    }

    static void Coin(SceneObject row, string name, Sprite? icon)
    {
        // The name is what tells the three coins apart in a copy; the "0" is the text shown until
        // an amount is written over it.
        var rt = Rect(row, name, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(66, 28));
        var text = Label(rt, "0", 18, TextAnchor.MiddleRight);
        text.RaycastTarget = false;
        Image(Rect(rt.SceneObject, "Icon", new Vector2(1, 0.5f), new Vector2(24, 0), new Vector2(22, 22)), icon);
    }
}
