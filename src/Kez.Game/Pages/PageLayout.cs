using System.Numerics;
using Kez.Engine.UI;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>The three texts of a page element that name the next page and the action that leads to it.</summary>
public readonly record struct PageTarget(string Page, string Param, string Value);

/// <summary>Where an element sits in its page area: the common fields 1 to 13 of every record.</summary>
public readonly record struct ElementGeometry(
    Vector2 Position, Vector2 Size, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector3 Rotation);

/// <summary>A text colour with an optional shadow and outline, each drawn n units right and n units down.</summary>
public readonly record struct TextColourSpec(Color? Colour, int Shadow, int Outline);

/// <summary>One element of a server page, read from its record. Later elements lie above earlier ones.</summary>
public abstract record PageElement(ElementGeometry Geometry);

/// <summary>"text": a plain label, translated; "text_purchaseprice" reads into it with the store price as its text.</summary>
public sealed record PageText(ElementGeometry Geometry, TextAnchor? Alignment, string Text, int FontIndex, int FontSize,
    TextColourSpec Colour) : PageElement(Geometry);

/// <summary>"text_purchaseprice": a label showing the store's price of a purchase.</summary>
public sealed record PagePurchasePrice(ElementGeometry Geometry, TextAnchor? Alignment, int PurchaseId, int FontIndex,
    int FontSize, TextColourSpec Colour) : PageElement(Geometry);

/// <summary>"textmoney": an amount shown as gold, silver and copper coins.</summary>
public sealed record PageMoney(ElementGeometry Geometry, int Amount) : PageElement(Geometry);

/// <summary>"textmesh": a rich-text label (its font index is read and not used).</summary>
public sealed record PageRichText(ElementGeometry Geometry, TextAnchor? Alignment, string Text, int FontSize, Color? Colour)
    : PageElement(Geometry);

/// <summary>"image": an interface picture by index.</summary>
public sealed record PageImage(ElementGeometry Geometry, int SpriteIndex, Color? Colour) : PageElement(Geometry);

/// <summary>"remoteimage": a picture of the remote sprite bundle by name.</summary>
public sealed record PageRemoteImage(ElementGeometry Geometry, string SpriteName, Color? Colour) : PageElement(Geometry);

/// <summary>"panel": the sliced panel background in a colour whose opacity the record gives.</summary>
public sealed record PagePanel(ElementGeometry Geometry, Color? Colour, float Opacity) : PageElement(Geometry);

/// <summary>"modelimage": an item's picture.</summary>
public sealed record PageModelImage(ElementGeometry Geometry, string ModelName) : PageElement(Geometry);

/// <summary>"itemimage": an item slot with aura, level, stars and a resource count (0 hides it).</summary>
public sealed record PageItemImage(ElementGeometry Geometry, string ModelName, int Aura, int Level, int Stars, int Count)
    : PageElement(Geometry);

/// <summary>"invimage": a clickable item slot with its own scale and a page target.</summary>
public sealed record PageInvImage(ElementGeometry Geometry, float Scale, string ModelName, int Aura, int Stars, PageTarget Target)
    : PageElement(Geometry);

/// <summary>"resimage": a resource with the count required and the count owned.</summary>
public sealed record PageResImage(ElementGeometry Geometry, string ModelName, int Required, int Owned) : PageElement(Geometry);

/// <summary>"button": a picture (or none), a caption (or none) and a page target.</summary>
public sealed record PageButton(ElementGeometry Geometry, int SpriteIndex, TextAnchor? Alignment, string Caption, int FontIndex,
    int FontSize, Color? CaptionColour, bool Interactable, PageTarget Target) : PageElement(Geometry)
{
    /// <summary>The caption that stands for the store's price of the purchase named by the target value.</summary>
    public const string PurchasePriceCaption = "[purchase_price]";
}

/// <summary>"inputfield": a named text field whose text a form can send.</summary>
public sealed record PageInputField(ElementGeometry Geometry, Color? TextColour, Color? BackgroundColour, string Name,
    string Placeholder, bool MultiLine, string InitialText) : PageElement(Geometry);

/// <summary>"dropdown": a named choice of options, each with a value sent by forms and a translated label.</summary>
public sealed record PageDropdown(ElementGeometry Geometry, Color? LabelColour, Color? BackgroundColour, string Name,
    IReadOnlyList<string> Values, IReadOnlyList<string> Labels, string ChosenValue) : PageElement(Geometry);

/// <summary>"progressbar": a bar filled to a percent.</summary>
public sealed record PageProgressBar(ElementGeometry Geometry, float Percent, Color? Colour) : PageElement(Geometry);

/// <summary>A record that was not drawn, with its number in the page data and why.</summary>
public readonly record struct SkippedRecord(int Index, string Reason);

/// <summary>
/// A page read from its layout text: the preferred size from the header (0 or less: no preference), the
/// elements in drawing order, and the records that were skipped.
/// </summary>
public sealed record PageLayout(float PreferredWidth, float PreferredHeight, IReadOnlyList<PageElement> Elements,
    IReadOnlyList<SkippedRecord> Skipped);
