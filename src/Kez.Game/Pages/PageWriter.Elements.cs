/*
 * Turns the element records of a page into interface objects under the writer's SceneObject. Make
 * picks a maker by record type; a maker either builds a new object through New or copies a
 * template through Copy, and both place it by the record's geometry. Text, sprites, fonts, prices
 * and templates come from Pages, which may be null: text then stays untranslated, fonts fall back
 * to the default and template elements are left out. Input fields and dropdowns are also entered
 * by name in the writer's dictionaries, while buttons and inventory slots pass their target to
 * Press when clicked.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>The element makers: one interface object (or template copy) per record, placed by its geometry.</summary>
public sealed partial class PageWriter
{
    /// <summary>
    /// Handles one record. A record type with no case here draws nothing and logs nothing, so a new
    /// kind of element needs its own case.
    /// </summary>
    void Make(PageElement element)
    {
        switch (element)
        {
            case PageText e: CreateText(e.Geometry, e.Alignment, Quiet(e.Text), e.FontIndex, e.FontSize, e.Colour); break;
            case PagePurchasePrice e:
                // The price text falls back to "..." when the store has no price to give for the
                // product or there is no Pages.
                CreateText(e.Geometry, e.Alignment, Quiet(Pages?.StorePrice(e.PurchaseId) ?? "..."), e.FontIndex, e.FontSize, e.Colour);
                break;
            case PageMoney e: CreateTextMoney(e); break;
            case PageRichText e: CreateTextMesh(e); break;
            case PageImage e: CreateImage(e.Geometry, "Image " + Numbers.Format(e.SpriteIndex), Sprite(e.SpriteIndex), e.Colour); break;
            case PageRemoteImage e:
                CreateImage(e.Geometry, "RemoteImage", Pages?.RemoteSprite(e.SpriteName), e.Colour);
                break;
            case PagePanel e: CreatePanel(e); break;
            case PageModelImage e: CreateModelImage(e); break;
            case PageItemImage e: CreateItemImage(e); break;
            case PageInvImage e: CreateInvImage(e); break;
            case PageResImage e: CreateResImage(e); break;
            case PageButton e: CreateButton(e); break;
            case PageInputField e: CreateInputField(e); break;
            case PageDropdown e: CreateDropdown(e); break;
            case PageProgressBar e: CreateProgressBar(e); break;
        }
    }

    /// <summary>
    /// Falls back to the text as given when there is no Pages to translate it.
    /// </summary>
    string Quiet(string text) => Pages?.TranslateQuietly(text) ?? text;

    Sprite? Sprite(int index) => Pages?.Sprite(index);

    /// <summary>
    /// An index outside the font list gives the default font: with three fonts, 0 to 2 are used,
    /// while -1 and 3 fall back.
    /// </summary>
    Font FontAt(int index) => Pages is { } p && index >= 0 && index < p.Fonts.Length ? p.Fonts[index] : Font.Default;

    /// <summary>
    /// Overwrites the whole placement, scale included, so nothing of a template's own position or
    /// size survives in its copy. The RectTransform is reused if the object has one and added
    /// otherwise.
    /// </summary>
    static void Place(SceneObject o, ElementGeometry g, float scale = 1f)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.AnchorMin = g.AnchorMin;
        rt.AnchorMax = g.AnchorMax;
        rt.Pivot = g.Pivot;
        rt.SizeDelta = g.Size;
        rt.AnchoredPosition = g.Position;
        rt.LocalEulerAngles = g.Rotation;
        rt.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// A new object becomes a child of the writer's area, so elements made later come after earlier
    /// ones among its children.
    /// </summary>
    SceneObject New(string name, ElementGeometry g)
    {
        var o = SceneObject.CreateChild(name);
        Place(o, g);
        return o;
    }

    /// <summary>A copy of a template under the area, named for its kind; null when the scene has no such template.</summary>
    SceneObject? Copy(SceneObject? template, string name, ElementGeometry g, float scale = 1f)
    {
        if (template is null)
        {
            Log.Warning($"PageWriter: no template for {name}; the element is left out.");
            return null;
        }
        var o = Runtime.Instantiate(template, SceneObject);
        o.Name = name;
        // Switches on the copy's own flag, whatever the template's was; children keep their state,
        // so parts hidden in the template stay hidden until a maker shows them.
        o.SetActive(true);
        Place(o, g, scale);
        return o;
    }

    /// <summary>
    /// A null colour means the record names none, and the graphic keeps the colour it has; a
    /// missing graphic is passed over, so callers can hand in the result of a lookup directly.
    /// </summary>
    static void SetColour(Graphic? graphic, Color? colour)
    {
        if (graphic is not null && colour is { } c) graphic.Color = c;
    }

    /// <summary>
    /// Alignment is set only when the record gives one. The text does not take the pointer, so a
    /// caption can't catch a press meant for the button under it.
    /// </summary>
    static Text Label(SceneObject o, string text, Font font, int size, TextAnchor? alignment)
    {
        var t = o.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        if (alignment is { } a) t.Alignment = a;
        t.SetText(text);
        t.RaycastTarget = false;
        return t;
    }

    void CreateText(ElementGeometry g, TextAnchor? alignment, string text, int font, int size, TextColourSpec colour)
    {
        var label = Label(New("Text", g), text, FontAt(font), size, alignment);
        SetColour(label, colour.Colour);
        // A value of 0 means no effect, and the component is then not added; any other value is
        // used on both axes, so 2 gives a distance of (2, 2).
        if (colour.Shadow != 0) label.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(colour.Shadow, colour.Shadow);
        if (colour.Outline != 0) label.SceneObject.AddComponent<Outline>().EffectDistance = new Vector2(colour.Outline, colour.Outline);
    }

    void CreateTextMoney(PageMoney e)
    {
        var copy = Copy(Pages?.Templates.TextMoney, "TextMoney", e.Geometry);
        // The template holds only the three coin entries; ShowCoins gets the copy together with
        // the amount to show in it.
        if (copy is not null) Pages?.ShowCoins(e.Amount, copy);
    }

    void CreateTextMesh(PageRichText e)
    {
        var copy = Copy(Pages?.Templates.TextMesh, "TextMesh", e.Geometry);
        // Covers both a missing template and a copy without a Text; in the second case the copy
        // stays on the page as it is.
        if (copy?.GetComponent<Text>() is not { } t) return;
        t.SupportRichText = true;
        t.SetText(Quiet(e.Text));
        t.FontSize = e.FontSize;
        if (e.Alignment is { } a) t.Alignment = a;
        SetColour(t, e.Colour);
    }

    Image CreateImage(ElementGeometry g, string name, Sprite? sprite, Color? colour)
    {
        var image = New(name, g).AddComponent<Image>();
        SetColour(image, colour);
        // With no sprite the image object is still made and placed, so the element keeps its place
        // on the page.
        if (sprite is not null) image.Sprite = sprite;
        return image;
    }

    void CreatePanel(PagePanel e)
    {
        var image = New("Panel", e.Geometry).AddComponent<Image>();
        // Opacity replaces the alpha of the record's colour and is held to 0 to 1, so 1.5 counts
        // as 1. Without a colour the opacity is not used.
        if (e.Colour is { } c) image.Color = c with { A = Math.Clamp(e.Opacity, 0f, 1f) };
        image.Sprite = Sprite(PagesService.PanelSprite);
        image.Type = ImageType.Sliced;
    }

    void CreateModelImage(PageModelImage e)
    {
        var picture = Pages?.ItemPicture(e.ModelName, SceneObject);
        if (picture is null) return;
        picture.Name = "ModelImage";
        // The picture arrives with a placement of its own, which the record's geometry replaces
        // here.
        Place(picture, e.Geometry);
    }

    void CreateItemImage(PageItemImage e)
    {
        var slot = Copy(Pages?.Templates.ItemImage, "ItemImage", e.Geometry);
        if (slot is null) return;
        if (slot.Find("LevelText")?.GetComponent<Text>() is { } level)
            // The translation trims its text, so the blank before the number is put back after it.
            level.SetText((Pages?.Translate("{Уровень}:") ?? "Уровень:") + " " + Numbers.Format(e.Level));
        FillItemSlot(slot, e.ModelName, e.Aura, e.Stars);
        // A count of 0 or less leaves "ResursText" hidden, as the template made it.
        if (e.Count > 0 && slot.Find("ResursText") is { } count)
        {
            count.SetActive(true);
            count.GetComponent<Text>()?.SetText(Numbers.Format(e.Count));
        }
    }

    void CreateInvImage(PageInvImage e)
    {
        var slot = Copy(Pages?.Templates.InvImage, "InvImage", e.Geometry, e.Scale);
        if (slot is null) return;
        FillItemSlot(slot, e.ModelName, e.Aura, e.Stars);
        var button = slot.GetComponent<Button>() ?? slot.AddComponent<Button>();
        // The handler runs long after this method returns; it holds the target alone, not the
        // whole record.
        var target = e.Target;
        // A clickable item picture offers no store purchase: that param goes out as a plain request.
        button.OnClick.AddListener(() => Press(target, purchaseAllowed: false));
    }

    /// <summary>The item picture, its aura behind it and the stars of an item slot.</summary>
    void FillItemSlot(SceneObject slot, string model, int aura, int stars)
    {
        // The placeholders go first, because the real pictures take over their names. When there
        // is no picture for the model or no aura, that part of the slot simply stays empty.
        slot.Find("auraImage")?.Destroy();
        slot.Find("Image")?.Destroy();
        if (Pages?.ItemPicture(model, slot) is { } picture)
        {
            picture.Name = "Image";
            picture.SetAsFirstSibling();
            ResetPlacement(picture);
        }
        if (aura > 0 && Pages?.ItemPicture("Aura_" + Numbers.Format(aura), slot) is { } glow)
        {
            glow.Name = "auraImage";
            // The order of the two blocks counts: the picture was moved to the front of the child
            // list, and the aura now moves ahead of it. The result is aura, picture, then stars,
            // drawn from back to front.
            glow.SetAsFirstSibling();
            ResetPlacement(glow);
        }
        // At 0 or below the whole star row stays hidden. Otherwise three stars are shown: 1 gives
        // one filled and two empty, 2 gives two filled and one empty, and 3 or more fills all
        // three.
        if (stars <= 0) return;
        slot.Find("Star1/FilledImage")?.SetActive(true);
        slot.Find("Star2/EmptyImage")?.SetActive(true);
        slot.Find("Star3/EmptyImage")?.SetActive(true);
        if (stars >= 2)
        {
            // The empty picture switched on just above has to go off again, or both would show in
            // the same star.
            slot.Find("Star2/EmptyImage")?.SetActive(false);
            slot.Find("Star2/FilledImage")?.SetActive(true);
        }
        if (stars > 2)
        {
            slot.Find("Star3/EmptyImage")?.SetActive(false);
            slot.Find("Star3/FilledImage")?.SetActive(true);
        }
    }

    /// <summary>
    /// Resets position and scale only; anchors and size remain as the picture brought them, so a
    /// caller that needs others sets them itself, as CreateResImage does.
    /// </summary>
    static void ResetPlacement(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is not { } rt) return;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = Vector3.One;
    }

    void CreateResImage(PageResImage e)
    {
        var slot = Copy(Pages?.Templates.ResImage, "ResImage", e.Geometry);
        if (slot is null) return;
        slot.Find("NeedText")?.GetComponent<Text>()?.SetText("x" + Numbers.Format(e.Required));
        var counts = Numbers.Format(e.Required) + "/" + Numbers.Format(e.Owned);
        if (slot.Find("UserText")?.GetComponent<Text>() is { } user)
        {
            user.SupportRichText = true;
            // Red marks a shortage, and having exactly enough is not one: 5 required and 3 owned
            // gives a red "5/3", while 5 and 5 gives a plain "5/5". The colour is a tag in the
            // text, hence the rich text switch above.
            user.SetText(e.Required > e.Owned ? "<color=red>" + counts + "</color>" : counts);
        }
        if (slot.Find("ImageContainer") is { } container && Pages?.ItemPicture(e.ModelName, container) is { } picture)
        {
            picture.Name = "Image";
            if (picture.GetComponent<RectTransform>() is { } rt)
            {
                // Anchors and pivot all go to the centre, so the zero position set by
                // ResetPlacement puts the picture in the middle of its container.
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.SizeDelta = new Vector2(48, 48);
                ResetPlacement(picture);
            }
        }
    }

    void CreateButton(PageButton e)
    {
        // The number in the name is the count of buttons made before this one, so it must be read
        // before the count goes up.
        var o = New("Button " + Numbers.Format(ButtonCount), e.Geometry);
        ButtonCount++;
        var button = o.AddComponent<Button>();
        button.Interactable = e.Interactable;
        if (Sprite(e.SpriteIndex) is { } sprite)
        {
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            // The button shows its states on this image, so without a sprite it gets neither an
            // image nor a target graphic.
            button.TargetGraphic = image;
        }
        if (e.Caption.Length > 0)
        {
            // The special caption stands for a store price, with the product id read from the
            // press target's value; a value that is not a whole number asks for product 0. "Buy"
            // is shown when no price comes back.
            var caption = e.Caption == PageButton.PurchasePriceCaption
                ? Pages?.StorePrice(PageReply.Integer(e.Target.Value)) ?? "Buy"
                : e.Caption;
            var text = o.CreateChild("Text");
            var rt = text.AddComponent<RectTransform>();
            rt.Stretch();
            // After stretching to the button's edges, a size delta of zero leaves no margin, so
            // the caption is aligned within the button's full area.
            rt.SizeDelta = Vector2.Zero;
            var label = Label(text, Quiet(caption), FontAt(e.FontIndex), e.FontSize, e.Alignment);
            SetColour(label, e.CaptionColour);
            label.Wrap = false;
        }
        var target = e.Target;
        // Unlike an inventory slot, a button may start a store purchase, so a "popuppurchase"
        // target reaches ButtonPopupPurchase.
        button.OnClick.AddListener(() => Press(target, purchaseAllowed: true));
    }

    void CreateInputField(PageInputField e)
    {
        var copy = Copy(Pages?.Templates.InputField, "InputField " + e.Name, e.Geometry);
        if (copy?.GetComponent<InputField>() is not { } field) return;
        SetColour(copy.GetComponent<Image>(), e.BackgroundColour);
        var text = copy.Find("Text")?.GetComponent<Text>();
        var placeholder = copy.Find("Placeholder")?.GetComponent<Text>();
        if (text is not null && placeholder is not null && e.TextColour is { } colour)
        {
            text.Color = colour;
            // The placeholder takes the text's colour at half alpha, which tells a hint apart from
            // typed text.
            placeholder.Color = colour with { A = 0.5f };
            placeholder.SetText(e.Placeholder);
        }
        field.LineType = e.MultiLine ? LineType.MultiLineNewline : LineType.SingleLine;
        field.Text = e.InitialText;
        // The field is registered under the record's name; a second field with the same name
        // replaces the first in the dictionary, though both stay on the page.
        InputFields[e.Name] = field;
    }

    void CreateDropdown(PageDropdown e)
    {
        var copy = Copy(Pages?.Templates.Dropdown, "Dropdown " + e.Name, e.Geometry);
        if (copy?.GetComponent<Dropdown>() is not { } dropdown) return;
        // Values and labels are paired by index, so there must be at least as many values as
        // labels. Both are stored as the record gives them; only the options shown are translated.
        var values = e.Values.ToArray();
        var labels = e.Labels.ToArray();
        DropdownValues[e.Name] = values;
        DropdownLabels[e.Name] = labels;
        // The first entry counts as chosen until a value matches, so an unknown chosen value
        // leaves index 0.
        DropdownSelected[e.Name] = 0;
        SetColour(copy.GetComponent<Image>(), e.BackgroundColour);
        SetColour(copy.Find("Label")?.GetComponent<Text>(), e.LabelColour);
        var options = new List<OptionData>(labels.Length);
        for (var i = 0; i < labels.Length; i++)
        {
            options.Add(new OptionData(Quiet(labels[i])));
            // The search does not stop at a match, so the last of several equal values wins: for
            // values a, b, b and chosen b the index is 2.
            if (values[i] == e.ChosenValue) DropdownSelected[e.Name] = i;
        }
        dropdown.Options = options;
        // The index refers to the options, so they are set first. No change event is raised, as
        // DropdownSelected already holds this index.
        dropdown.SetValueWithoutNotify(DropdownSelected[e.Name]);
        var name = e.Name;
        dropdown.OnValueChanged.AddListener(index => DropdownValueChanged(name, index));
    }

    void CreateProgressBar(PageProgressBar e)
    {
        var copy = Copy(Pages?.Templates.ProgressBar, "ProgressBar", e.Geometry);
        if (copy is null) return;
        if (copy.Find("BarLine")?.GetComponent<Image>() is { } line)
        {
            SetColour(line, e.Colour);
            // The fill runs from 0 to 1, so 45 percent becomes 0.45, while the label below shows
            // the number itself as "45%".
            line.FillAmount = e.Percent / 100f;
        }
        copy.Find("BarProcent")?.GetComponent<Text>()?.SetText(Numbers.Format(e.Percent) + "%");
    }
}
