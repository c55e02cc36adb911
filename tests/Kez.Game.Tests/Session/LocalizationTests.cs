/*
 * Exercises the translator from loading to display: entries come from XML or a server's JSON, are
 * looked up by their Russian text, and are returned in the language held in the "user_language"
 * setting. Most tests start from the small table below, built through Make, and then look at the
 * translated text, the entry count or the captured log. The last class loads the real login
 * resource instead and checks it against the texts the login code can ask for.
 */
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

public class LocalizationTests : EngineTest
{
    /// <summary>
    /// Keeps the last text pushed to it, so a test can see when the translator updates a registered
    /// text.
    /// </summary>
    sealed class Widget : ILocalizedText
    {
        public string Text = "";
        public void SetLocalizedText(string text) => Text = text;
    }

    /// <summary>
    /// The resource name matches nothing, so the table holds only the entries of the given XML and
    /// counts in the tests stay predictable.
    /// </summary>
    Translator Make(string xml)
    {
        var l = Translator.AddTo(Rt.CreateObject("loc"), "NoSuchResourceForTests");
        l.LoadXmlText(xml);
        return l;
    }

    /// <summary>
    /// Two of the four lines are complete, one of them nested in a group to show that depth does
    /// not matter. The empty line and the one without ua must not be counted.
    /// </summary>
    const string Xml = """
        <root><group>
          <line><ru>Имя персонажа</ru><en>Character name</en><ua>Ім’я персонажа</ua></line>
        </group>
        <line><ru>Сила</ru><en>Strength</en><ua>Сила</ua></line>
        <line></line>
        <line><ru>Неполная</ru><en>Incomplete</en></line>
        </root>
        """;

    /// <summary>
    /// Make asks for a resource that does not exist, which logs an error naming it; each test here
    /// calls Make, so the error is declared as expected beforehand.
    /// </summary>
    public LocalizationTests() => ExpectError("NoSuchResourceForTests");

    [Theory]
    [InlineData("en", "Character name:")]
    [InlineData("ua", "Ім’я персонажа:")]
    [InlineData("ru", "Имя персонажа:")]
    [InlineData("de", "Имя персонажа:")]
    public void Braced_parts_are_translated_and_the_rest_stays(string language, string expected)
    {
        var l = Make(Xml);
        Rt.Settings.SetString("user_language", language);
        // Outer blanks are trimmed, the braces vanish and the colon outside them stays. For "de"
        // there is no column, so the Russian key itself comes back.
        Assert.Equal(expected, l.Translate("  {Имя персонажа}:  "));
    }

    [Fact]
    public void Language_defaults_to_english_and_a_repeated_marker_is_replaced_everywhere()
    {
        // No language is set here, so English has to come from the translator's own default.
        var l = Make(Xml);
        Assert.Equal("Strength + Strength = 2 Character name", l.Translate("{Сила} + {Сила} = 2 {Имя персонажа}"));
    }

    [Fact]
    public void A_missing_whole_text_is_logged_once_and_returned_trimmed()
    {
        var l = Make(Xml);
        Assert.Equal("Нет такого", l.Translate("  Нет такого "));
        // The log entry holds the trimmed text, the same form that is returned. The second lookup
        // passes the quiet flag, and the count must remain one.
        Assert.Single(Host.Captured.Entries, e => e.Message == "<color=red>Localization:</color> Нет такого");
        Assert.Equal("Нет такого", l.TranslateWithQuietFlag("Нет такого", true));
        Assert.Single(Host.Captured.Entries, e => e.Message == "<color=red>Localization:</color> Нет такого");
    }

    [Fact]
    public void Incomplete_lines_are_skipped_and_server_entries_replace_resource_ones()
    {
        var l = Make(Xml);
        Assert.Equal(2, l.Count);
        Assert.True(Logged(LogLevel.Warning, "lacks one of ru, en and ua"));
        // The return value counts the entries taken: "Сила" is replaced, "Удача" is added and the
        // one without en and ua is skipped, giving 2. The table grows only by the new key, from 2
        // to 3.
        Assert.Equal(2, l.MergeJson("""[{"ru":"Сила","en":"Might","ua":"Міць"},{"ru":"Удача","en":"Luck","ua":"Удача"},{"ru":"x"}]"""));
        Assert.Equal("Might", l.Translate("Сила"));
        Assert.Equal(3, l.Count);
    }

    [Fact]
    public void A_translations_reply_that_gives_a_key_twice_is_refused_whole()
    {
        var l = Make(Xml);
        // The repeated key is "en" inside a single entry. The reply counts as invalid JSON as a
        // whole, so nothing is merged and 0 is returned.
        Assert.Equal(0, l.MergeJson("""[{"ru":"Сила","en":"Might","en":"Power","ua":"Міць"}]"""));
        Assert.True(Logged(LogLevel.Warning, "the translations reply is not JSON"));
        // The resource's own translation stands.
        Assert.Equal("Strength", l.Translate("Сила"));
    }

    [Fact]
    public void A_phrase_shared_by_two_resources_loads_quietly_and_a_conflicting_one_keeps_the_first()
    {
        var l = Make(Xml);
        // The same phrase with the same translations is no conflict and stays silent. The third
        // resource disagrees, so it draws a warning with its name and loses to the first, unlike a
        // server entry, which replaces what is there.
        l.LoadXmlText("<r><line><ru>Сила</ru><en>Strength</en><ua>Сила</ua></line></r>", "second");
        Assert.False(Logged(LogLevel.Warning, "repeated"));
        l.LoadXmlText("<r><line><ru>Сила</ru><en>Power</en><ua>Міць</ua></line></r>", "third");
        Assert.True(Logged(LogLevel.Warning, "'Сила' is repeated in 'third'"));
        Assert.Equal("Strength", l.Translate("Сила"));
    }

    [Fact]
    public void Registered_texts_follow_a_language_change()
    {
        var l = Make(Xml);
        var plain = new Widget();
        var rich = new Widget();
        // Registering sets the text at once, before any retranslation. The source with its braces
        // has to be remembered, since the later call builds the Ukrainian text from it and not
        // from the English shown.
        l.RegisterText(plain, "{Сила}:");
        l.RegisterRichText(rich, "<b>{Имя персонажа}</b>");
        Assert.Equal("Strength:", plain.Text);
        Rt.Settings.SetString("user_language", "ua");
        l.RetranslateRegisteredTexts();
        Assert.Equal("Сила:", plain.Text);
        Assert.Equal("<b>Ім’я персонажа</b>", rich.Text);
    }
}

/// <summary>The shipped login resource: complete, unique, and every text the screen shows is in it.</summary>
public class LoginResourceTests : EngineTest
{
    [Fact]
    public void Every_login_screen_text_has_english_and_ukrainian()
    {
        // Without a resource name the translator loads its default one, which is the table under
        // test.
        var l = Translator.AddTo(Rt.CreateObject("loc"));
        Assert.True(l.Count > 90);
        foreach (var code in LoginTexts.RefusalCodes)
        {
            var reply = LoginReply.Parse($$"""{"status":"error","info":"{{code}}"}""")!;
            var (title, text) = LoginTexts.ForRefusal(reply, "1");
            // Title and text must each be a key as a whole, so a refusal text reworded in the code
            // without the resource fails here, with the missing text as the message.
            Assert.True(l.HasKey(title), title);
            Assert.True(l.HasKey(text), text);
        }
        foreach (var s in new[] { LoginTexts.ConnectTitle, LoginTexts.ConnectFailed, LoginTexts.ErrorTitle, LoginTexts.TryAgain,
                     LoginTexts.AttentionTitle, LoginTexts.LostConnection, LoginTexts.WelcomeTitle, LoginTexts.UpdateTitle,
                     LoginTexts.SessionExpired, LoginTexts.DelSaveQuestion, LoginTexts.ExitQuestion, LoginTexts.VersionWord })
            Assert.True(l.HasKey(s), s);
        Rt.Settings.SetString("user_language", "ua");
        // This text is not a single key: its braced words are translated separately and the two
        // version numbers pass through untouched.
        Assert.Equal("Версія клієнта - 1.\nАктуальна версія - 2", l.Translate(LoginTexts.VersionText("1", "2")));
        // An incomplete or conflicting line logs a warning, so a log with nothing above Info shows
        // that the whole resource loaded cleanly.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Level != LogLevel.Info);
    }
}
