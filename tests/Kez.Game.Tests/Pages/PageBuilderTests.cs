/*
 * Draws pages from lists of text records and checks the interface objects, requests and popups
 * that come of them. Tests that need a page area call Writer first: it enters the pages world,
 * replaces the requester with one that only records, and returns a writer for the module "shop". A
 * press or a popup answer then shows up in the sent list instead of going to a server. Reply
 * commands take another path: JSON is read into a PageReply and applied to the pages service,
 * whose teleport, dungeon and sound hooks the test replaces with recorders.
 */
using System.Numerics;
using System.Text;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Pages;

namespace Kez.Game.Tests.Pages;

/// <summary>The page builder and its actions on pages given as text, and the page commands of replies.</summary>
public sealed class PageBuilderTests : PagesWorldTest
{
    /// <summary>
    /// The requests made so far, in order. xUnit creates the class anew for each test, so it starts
    /// empty.
    /// </summary>
    readonly List<(string Module, string Page, string Param, string Value)> sent = [];

    /// <summary>
    /// Must come before anything that uses Pages, since EnterPages sets up the world they live in.
    /// The module name given here returns as the first field of each recorded request.
    /// </summary>
    PageWriter Writer()
    {
        EnterPages();
        Pages.Requester = (module, page, param, value) =>
        {
            sent.Add((module, page, param, value));
            return new PageRequest();
        };
        return NewWriter("shop");
    }

    /// <summary>
    /// The placement shared by the records: an offset of (10, -10), a size of 120 by 30, and pivot
    /// 1, which the first drawing test expects as anchor and pivot (0, 1).
    /// </summary>
    const string Place = "x^10|y^-10|w^120|h^30|pivot:1";

    /// <summary>
    /// Builds the expected form of an input field's text, which the form sends as Base64 of its
    /// UTF-8 bytes.
    /// </summary>
    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void The_templates_the_builder_copies_stand_first_on_the_interface_canvas_and_stay_hidden()
    {
        EnterPages();
        var t = Pages.Templates;
        foreach (var template in new[] { t.InputField, t.Dropdown, t.ItemImage, t.InvImage, t.ResImage, t.TextMoney, t.TextMesh, t.ProgressBar })
        {
            Assert.NotNull(template);
            Assert.False(template.ActiveInHierarchy);
        }
        // The templates share one holder, which must be the canvas's first child.
        var holder = t.InputField!.Parent!;
        Assert.Equal(("Templates", 0), (holder.Name, holder.SiblingIndex));
        Assert.Same(World.Canvas, holder.Parent);
    }

    [Fact]
    public void Every_kind_is_made_with_its_name_and_placement_and_bad_records_are_skipped()
    {
        var w = Writer();
        // The first record is the header; in the others "|" separates fields and "^" a key from
        // its value. Two text records differ in f and in the parts of c, so that one of them can
        // be refused.
        w.Draw("shop", "main", [
            "0|400",
            "text|" + Place + "|a^MC|t^Привет|f^0|s^20|c^F00,1,2",
            "text|" + Place + "|a^MC|t^Привет|f^3|s^20|c^F00",
            "textmoney|" + Place + "|m^12345",
            "image|" + Place + "|s^4|c^FFF",
            "image|" + Place + "|s^99|c^zz",
            "panel|" + Place + "|c^000000|o^0.25",
            "itemimage|" + Place + "|m^potion_hp|a^0|l^3|s^2|n^5",
            "resimage|" + Place + "|m^ore|r^3|o^1",
            "progressbar|" + Place + "|p^40|c^0F0",
            "inputfield|" + Place + "|t^000|b^FFF|n^note|p^Пиши|l^1|i^привет",
            "dropdown|" + Place + "|l^FFF|b^333|n^count|v^1;5;10|t^один;пять;десять|c^5",
            "button|" + Place + "|s^-1|a^MC|c^|f^0|z^12|col^FFF|i^true|p^main|pa^|v^",
        ]);
        var o = w.SceneObject;
        // The one refused is the second text record, with f 3: the other kinds are all found
        // below, and the Text that is found carries the shadow and outline only the first one asks
        // for.
        Assert.Single(w.ShownLayout!.Skipped);
        var text = o.Find("Text")!.GetComponent<Text>()!;
        // "MC" reads as middle centre, and "F00,1,2" as red with a shadow distance of 1 and an
        // outline distance of 2.
        Assert.Equal((TextAnchor.MiddleCenter, 20f, Color.Red), (text.Alignment, text.FontSize, text.Color));
        Assert.Equal(new Vector2(1, 1), text.GetComponent<Shadow>()!.EffectDistance);
        Assert.Equal(new Vector2(2, 2), text.GetComponent<Outline>()!.EffectDistance);
        var rect = text.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(10, -10), new Vector2(120, 30), new Vector2(0, 1), new Vector2(0, 1)), (rect.AnchoredPosition, rect.SizeDelta, rect.AnchorMin, rect.Pivot));
        Assert.True(o.Find("TextMoney/Gold")!.ActiveSelf);
        // The object's name carries the picture number. Number 99 has no picture and its colour
        // "zz" is no colour, yet the object is made, only without a sprite.
        Assert.NotNull(o.Find("Image 4")!.GetComponent<Image>()!.Sprite);
        Assert.Null(o.Find("Image 99")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(0.25f, o.Find("Panel")!.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal("Уровень: 3", o.Find("ItemImage/LevelText")!.GetComponent<Text>()!.Value);
        Assert.Equal("5", o.Find("ItemImage/ResursText")!.GetComponent<Text>()!.Value);
        // With s^2 the second star is filled and the third shows its empty picture.
        Assert.True(o.Find("ItemImage/Star2/FilledImage")!.ActiveSelf);
        Assert.True(o.Find("ItemImage/Star3/EmptyImage")!.ActiveSelf);
        Assert.False(o.Find("ItemImage/Star3/FilledImage")!.ActiveSelf);
        // r^3 gives the needed amount "x3"; with o^1 below it the pair 3/1 is shown in red.
        Assert.Equal("x3", o.Find("ResImage/NeedText")!.GetComponent<Text>()!.Value);
        Assert.Equal("<color=red>3/1</color>", o.Find("ResImage/UserText")!.GetComponent<Text>()!.Value);
        Assert.Equal(0.4f, o.Find("ProgressBar/BarLine")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal("40%", o.Find("ProgressBar/BarProcent")!.GetComponent<Text>()!.Value);
        Assert.Equal("привет", o.Find("InputField note")!.GetComponent<InputField>()!.Text);
        // c^5 names a value, not a position: 5 is the second entry of 1;5;10, so both the control
        // and the writer's own record hold index 1.
        Assert.Equal(1, o.Find("Dropdown count")!.GetComponent<Dropdown>()!.Value);
        Assert.Equal(1, w.DropdownSelected["count"]);
        // An empty caption makes no caption label; sprite -1 no picture.
        Assert.Null(o.Find("Button 0/Text"));
        Assert.Null(o.Find("Button 0")!.GetComponent<Image>());
    }

    [Fact]
    public void Forms_send_the_fields_as_they_are_at_the_press()
    {
        var w = Writer();
        w.Draw("shop", "main", [
            "0|0",
            "inputfield|" + Place + "|t^000|b^FFF|n^note|p^|l^1|i^",
            "dropdown|" + Place + "|l^FFF|b^333|n^count|v^1;5|t^one;five|c^1",
            "button|" + Place + "|s^0|a^MC|c^Go|f^0|z^12|col^FFF|i^true|p^send|pa^form_data|v^hidden id:7;inputfield note;dropdown count;dropdown gone",
            "button|" + Place + "|s^0|a^MC|c^Bad|f^0|z^12|col^FFF|i^true|p^send|pa^form_data|v^inputfield missing",
        ]);
        // Changed after drawing, so the test fails if the form sends the values the page came
        // with.
        w.SceneObject.Find("InputField note")!.GetComponent<InputField>()!.Text = "две\nстроки";
        // Told to the writer directly, by index: entry 1 of 1;5 is the 5 expected in the form, not
        // the 1 the page was drawn with.
        w.DropdownValueChanged("count", 1);
        w.SceneObject.Find("Button 0")!.GetComponent<Button>()!.Press();
        // This form names an input field that the page does not have, so the press must send
        // nothing; the list below holds the first button's request only.
        w.SceneObject.Find("Button 1")!.GetComponent<Button>()!.Press();
        // A hidden field's colon becomes "#", and the line break becomes [br] before the Base64
        // step. The unknown dropdown "gone" is left out without stopping the form, unlike a
        // missing input field.
        Assert.Equal([("shop", "send", "form_data", "hidden id#7;inputfield note#" + B64("две[br]строки") + ";dropdown count#5;")], sent);
    }

    [Fact]
    public void A_yes_no_button_asks_first_and_its_yes_sends_the_popup_form()
    {
        var w = Writer();
        // Within the value, ";" separates the parts and "#" a name from its content. The param and
        // data parts are for the request, the title, desc and money parts for the question.
        w.Draw("shop", "main", [
            "0|0",
            "button|" + Place + "|s^0|a^MC|c^Buy|f^0|z^12|col^FFF|i^true|p^buy|pa^popupyesno|v^param#form_data;data#hidden offer:1;title#Buy?;desc#Potion;money#30",
        ]);
        w.SceneObject.Find("Button 0")!.GetComponent<Button>()!.Press();
        Assert.Equal(("writer", 30), (PopupType, Popups.LastPopupMoney));
        // Only the yes sends. The page comes from the button, and the data goes out as written,
        // with "offer:1" keeping its colon, as no form is gathered here.
        Popups.PopupResult(true);
        Assert.Equal([("shop", "buy", "form_data", "hidden offer:1")], sent);
    }

    /// <summary>
    /// In turn: desc missing, an empty part after a trailing ";", a title without "#", and param
    /// given twice. Each must be refused as a whole, with neither a question nor a request.
    /// </summary>
    [Theory]
    [InlineData("param#p;data#d;title#t")]
    [InlineData("param#p;data#d;title#t;desc#x;")]
    [InlineData("param#p;data#d;title;desc#x")]
    [InlineData("param#p;param#p;data#d;title#t;desc#x")]
    public void A_yes_no_value_that_does_not_read_is_an_ignored_press(string value)
    {
        var w = Writer();
        w.ButtonPopupYesNo("buy", value);
        Assert.Equal("", PopupType);
        Assert.Empty(sent);
    }

    [Fact]
    public void Messages_purchases_and_duels_without_their_features()
    {
        var w = Writer();
        // Only the first "#" divides title from text, so a later one stays in the text. Without
        // any, the default title is used.
        w.ButtonPopup("Заголовок#Текст#ещё");
        Assert.Equal(("Заголовок", "Текст#ещё"), (PopupTitle, PopupText));
        w.ButtonPopup("Только текст");
        Assert.Equal(("Внимание:", "Только текст"), (PopupTitle, PopupText));
        // With no store in this scene the purchase ends in a message asking the player to restart
        // the game.
        w.ButtonPopupPurchase("2");
        Assert.Equal("Обновился список товаров. Пожалуйста, перезапустите игру.", PopupText);
        // Answers the open message, so that the empty popup type checked below shows that the two
        // duel presses opened nothing.
        Popups.PopupResult(true);
        w.ButtonPopupPvp("not an id");
        w.ButtonPopupPvp("5");
        Assert.Equal("", PopupType);
        // A clickable item picture sends "popuppurchase" as a plain request.
        w.Draw("shop", "main", ["0|0", "invimage|" + Place + "|s^1|m^sword|a^0|st^0|f^false|p^buy|pa^popuppurchase|v^2"]);
        w.SceneObject.Find("InvImage")!.GetComponent<Button>()!.Press();
        Assert.Equal([("shop", "buy", "popuppurchase", "2")], sent);
        // "[purchase_price]" without a price reads "Buy".
        w.Draw("shop", "main", ["0|0", "button|" + Place + "|s^0|a^MC|c^[purchase_price]|f^0|z^12|col^FFF|i^true|p^|pa^popuppurchase|v^2",
            "text_purchaseprice|" + Place + "|a^UL|id^2|f^0|s^12|c^FFF"]);
        Assert.Equal("Buy", w.SceneObject.Find("Button 0/Text")!.GetComponent<Text>()!.Value);
        // A price label whose price is not known shows dots.
        Assert.Equal("...", w.SceneObject.Find("Text")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// For well-formed replies only: the null that Read returns for a refused text is not expected
    /// here.
    /// </summary>
    static PageReply Reply(string json) => PageReply.Read(json)!;

    [Fact]
    public void Page_commands_act_on_their_keys()
    {
        // Called for its setup alone; the commands below go through Pages, not through a writer.
        Writer();
        Vector3? moved = null;
        Pages.TeleportPlayer = at => moved = at;
        IReadOnlyList<DungeonBlock>? dungeon = null;
        Pages.StartDungeon = blocks => dungeon = blocks;

        // Opened first, so that the check below proves that the teleport closed it. Coordinates
        // missing from the reply count as 0.
        Window.WindowOpen("tavernNPS");
        Pages.Apply(Reply("""{"command":"teleport","command_x":5}"""));
        Assert.Equal(new Vector3(5, 0, 0), moved);
        Assert.False(Window.IsOpen);

        Window.WindowOpen("dungeon");
        // An empty block list starts no dungeon but still closes the window.
        Pages.Apply(Reply("""{"command":"dungeon","command_x":[]}"""));
        Assert.Null(dungeon);
        Assert.False(Window.IsOpen);
        // Only the name and one coordinate are given; the rest of the position and the rotation
        // default to 0.
        Pages.Apply(Reply("""{"command":"dungeon","command_id":2,"command_x":[{"name":"hall","position_y":-3}]}"""));
        Assert.Equal([new DungeonBlock("hall", new Vector3(0, -3, 0), Vector3.Zero)], dungeon!);

        Pages.Apply(Reply("""{"command":"popup:nomoney","status":"ok"}"""));
        Assert.Equal("lavka_nomoney", PopupType);
        Assert.True(Popups.PopupCloseButton!.ActiveSelf);
        Pages.Apply(Reply("""{"command":"popup:norubin"}"""));
        Assert.Equal(("norubin", "У Вас не хватает рубинов для покупки."), (PopupType, PopupText));
        // A reply's popup is divided only when it has exactly two parts: "a#b#c" stays whole under
        // the default title, whereas a popup button divides at the first "#".
        Pages.Apply(Reply("""{"popup":"a#b#c"}"""));
        Assert.Equal(("message", "Внимание:", "a#b#c"), (PopupType, PopupTitle, PopupText));
        Pages.Apply(Reply("""{"popup":"Итог#Готово"}"""));
        Assert.Equal(("Итог", "Готово"), (PopupTitle, PopupText));

        string? played = null;
        Pages.PlaySound = name => played = name;
        // The sound is played although the same reply also carries page data.
        Pages.Apply(Reply("""{"command_sound":"coins","status":"ok","pagedata":["1|1"]}"""));
        Assert.Equal("coins", played);

        // A known command whose feature this scene lacks does nothing; an unknown one is no command.
        Pages.Apply(Reply("""{"command":"animate:NewMoney","command_x":50}"""));
        Assert.False(Logged(LogLevel.Error, "animate:NewMoney"));
        Pages.Apply(Reply("""{"command":"format:disk"}"""));
        Assert.False(Logged(LogLevel.Warning, "format:disk"));
    }

    [Fact]
    public void A_header_sizes_an_area_without_a_layout_element_only_with_both_numbers()
    {
        var w = Writer();
        var rect = w.GetComponent<RectTransform>()!;
        // A starting size unlike any header below, so that an unwanted change would show.
        rect.SizeDelta = new Vector2(50, 50);
        // A width of 0 means not given, and one number alone must leave the size as it is.
        w.Draw("shop", "main", ["0|400"]);
        Assert.Equal(new Vector2(50, 50), rect.SizeDelta);
        w.Draw("shop", "main", ["300|200"]);
        Assert.Equal(new Vector2(300, 200), rect.Rect.Size);
        // Once the area has a layout element, the header sets its preferred size instead. There
        // one number is enough: the missing width becomes -1 and the height 400.
        var element = w.SceneObject.AddComponent<LayoutElement>();
        w.Draw("shop", "main", ["0|400"]);
        Assert.Equal((-1f, 400f), (element.PreferredWidth, element.PreferredHeight));
    }
}
