/*
 * Checks how PageForms turns a page's form description into the text that is sent, and how it
 * splits message and yes/no values. Rewrite goes through the parts between semicolons and looks up
 * named fields in an IFormFields, here the in-memory Fields, so no scene is needed. The marks
 * argument picks the separator written between a name and its value: # for Button, a colon for
 * Popup.
 */
using System.Text;
using Kez.Game.Pages;

namespace Kez.Game.Tests.Pages;

public class PageFormsTests
{
    sealed class Fields : PageForms.IFormFields
    {
        public Dictionary<string, string> Inputs = new(), Dropdowns = new();
        public bool TryGetInputText(string name, out string text) => Inputs.TryGetValue(name, out text!);
        public bool TryGetDropdownValue(string name, out string value) => Dropdowns.TryGetValue(name, out value!);
    }

    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    static readonly Fields Page = new()
    {
        Inputs = { ["note"] = "первая\nвторая", ["empty"] = "" },
        Dropdowns = { ["count"] = "5" },
    };

    /// <summary>
    /// Columns are the form, its Button text and its Popup text; a null popup skips that second
    /// check. Input text is Base64 of UTF-8 with line breaks as [br], so an empty input leaves
    /// nothing after the mark. An unknown part or a missing dropdown becomes an empty part but
    /// keeps its semicolon: "other thing;" holds two parts and gives ";".
    /// </summary>
    public static TheoryData<string, string, string?> ButtonForms => new()
    {
        { "hidden a:b:c", "hidden a#b#c", "hidden a:b:c" },
        { "inputfield note", "inputfield note#" + B64("первая[br]вторая"), "inputfield note:" + B64("первая[br]вторая") },
        { "inputfield empty", "inputfield empty#", "inputfield empty:" },
        { "dropdown count", "dropdown count#5", "dropdown count:5" },
        { "hidden id:7;inputfield empty;dropdown count", "hidden id#7;inputfield empty#;dropdown count#5", null },
        { "hidden id:7;dropdown missing;hidden x", "hidden id#7;;hidden x", null },
        { "other thing;", ";", null },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(ButtonForms))]
    public void Forms_pack_hidden_values_fields_and_choices(string value, string button, string? popup)
    {
        Assert.Equal(button, PageForms.Rewrite(value, PageForms.FormMarks.Button, Page));
        if (popup is not null) Assert.Equal(popup, PageForms.Rewrite(value, PageForms.FormMarks.Popup, Page));
    }

    /// <summary>
    /// Unlike a missing dropdown, a missing input field voids the whole form, even the valid hidden
    /// part before it.
    /// </summary>
    [Fact]
    public void A_form_naming_an_input_field_absent_from_the_page_is_ignored() =>
        Assert.Null(PageForms.Rewrite("hidden a;inputfield gone", PageForms.FormMarks.Button, Page));

    /// <summary>
    /// The pair \r\n must count as one break, so it gives a single [br] and not two.
    /// </summary>
    [Fact]
    public void Windows_and_old_mac_line_breaks_are_sent_as_br_too() =>
        Assert.Equal(B64("a[br]b[br]c"), PageForms.EncodeInput("a\r\nb\rc"));

    [Theory]
    [InlineData("Title#Text", "Title", "Text")]
    [InlineData("Title#Text#More", "Title", "Text#More")]
    [InlineData("Just text", "Внимание:", "Just text")]
    [InlineData("", "Внимание:", "")]
    public void Page_messages_cut_at_the_first_hash(string value, string title, string text) =>
        Assert.Equal((title, text), PageForms.MessageOf(value, "Внимание:"));

    [Fact]
    public void A_yes_no_value_reads_its_keys_with_money_optional()
    {
        Assert.Equal(new PageForms.YesNoPopup("form_data", "hidden id:7", "Купить?", "Меч", 150),
            PageForms.ReadYesNo("param#form_data;data#hidden id:7;title#Купить?;desc#Меч;money#150"));
        // Money falls back to 0 both when the key is absent and when its value is not a number;
        // neither stops the popup.
        Assert.Equal(0, PageForms.ReadYesNo("param#p;data#d;title#t;desc#x")!.Money);
        Assert.Equal(0, PageForms.ReadYesNo("param#p;data#d;title#t;desc#x;money#lots")!.Money);
    }

    /// <summary>
    /// The rows are, in order: no param, a trailing semicolon that adds an empty part, desc without
    /// its #, a repeated key, and two values with no keys at all.
    /// </summary>
    [Theory]
    [InlineData("data#d;title#t;desc#x")]
    [InlineData("param#p;data#d;title#t;desc#x;")]
    [InlineData("param#p;data#d;title#t;desc")]
    [InlineData("param#p;param#q;data#d;title#t;desc#x")]
    [InlineData("")]
    [InlineData(";;;")]
    public void A_yes_no_value_missing_a_key_or_badly_formed_opens_nothing(string value) =>
        Assert.Null(PageForms.ReadYesNo(value));
}
