/*
 * Runs the login scene without sending a login and checks the texts, controls, popups and saved
 * character against the settings. Tests act by calling the screen's handlers or setting a
 * control's value, then read the settings, scene objects or log. The screen reads the settings as
 * it opens, so stored values are written through the callback of Open, and later changes need a
 * reload or an explicit call. Yes and no popups work in two steps: a button records the question's
 * type, and PopupResult acts on that type.
 */
using System.Globalization;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WebApi;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

/// <summary>The login scene run headless: what a player sees and what the controls store.</summary>
public class LoginScreenTests : EngineTest
{
    /// <summary>
    /// The callback runs after registration and before the scene loads, so its values are there
    /// when the screen first reads them. No language is stored here, so the screen chooses one from
    /// the system's UI culture. The two frames let the scene start before it is searched.
    /// </summary>
    protected LoginScreen Open(Action<ISettingsStore>? before = null)
    {
        GameSetup.Register(Rt);
        before?.Invoke(Rt.Settings);
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        return Rt.FindFirst<LoginScreen>()!;
    }

    /// <summary>
    /// The range from А to я leaves out Ё, ё and the Ukrainian letters, which sit elsewhere in
    /// Unicode (ї is U+0457, past я at U+044F), so they are listed by hand. An empty string gives
    /// false.
    /// </summary>
    static bool HasCyrillic(string s) => s.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё' or 'і' or 'ї' or 'є' or 'ґ' or 'І' or 'Ї' or 'Є' or 'Ґ');

    /// <summary>
    /// Inactive objects are included, so closed popups and the options panel are checked too. The
    /// list is a snapshot and has to be taken again after a change of objects.
    /// </summary>
    List<Text> AllTexts() => Rt.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)).ToList();

    [Fact]
    public void The_program_opens_on_the_login_screen()
    {
        Assert.Equal(LoginScene.Name, GameSetup.FirstScene);
        var login = Open();
        Assert.Equal("logout", Rt.Settings.GetString("session"));
        Assert.False(login.Popup.Panel.ActiveSelf);
        Assert.Equal("Kez 2 (version " + login.ClientVersion + ")", login.VersionText!.Value);
        Assert.True(login.EnTabActive!.ActiveSelf);
        Assert.False(login.RuTabActive!.ActiveSelf);
        Assert.True(login.LoginWindow!.ActiveInHierarchy);
        Assert.False(login.SavedCharacter.Panel.ActiveSelf);
        Assert.False(login.SavedCharacter.Figure.Root.ActiveSelf);
        // With a fallback of -1, reading 0 proves that opening the screen stored the key.
        Assert.Equal(0, Rt.Settings.GetInt("read_message_discard", -1));
    }

    [Fact]
    public void Switching_the_language_retranslates_every_text_of_the_screen()
    {
        var login = Open();
        // Russian goes first so that the texts are Cyrillic before the switch to English; one that
        // is not retranslated then stays Cyrillic and is caught below.
        login.LangTabSelect("ru");
        var russian = AllTexts().Select(t => t.Value).ToList();
        Assert.Contains("Вход в игру", russian);

        login.LangTabSelect("en");
        Assert.Equal("en", Rt.Settings.GetString("user_language"));
        Assert.All(AllTexts(), t => Assert.False(HasCyrillic(t.Value), $"{t.SceneObject.Path}: '{t.Value}'"));
        Assert.Contains("Log in to the game", AllTexts().Select(t => t.Value));

        login.LangTabSelect("ua");
        Assert.True(login.UaTabActive!.ActiveSelf);
        Assert.False(login.EnTabActive!.ActiveSelf);
        var ukrainian = AllTexts().Select(t => t.Value).ToList();
        Assert.Contains("Вхід у гру", ukrainian);
        Assert.Contains("Kez 2 (версія " + login.ClientVersion + ")", ukrainian);
        // Comes last so that it covers all three switches: a missing translation would have left a
        // warning in the log.
        Assert.False(Logged(LogLevel.Warning, "Localization:"), "a text of the screen has no translation");
    }

    /// <summary>
    /// Ukrainian differs between the two systems, "uk" as a culture and "ua" as the game's key.
    /// German stands for a language the game lacks, which falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "ru")]
    [InlineData("uk-UA", "ua")]
    [InlineData("de-DE", "en")]
    public void First_start_takes_the_system_language(string culture, string expected)
    {
        // The culture belongs to the thread and not to the test, so it is put back in the finally
        // block even when a check fails; otherwise later tests could open in another language.
        var saved = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        try
        {
            var login = Open();
            Assert.Equal(expected, Rt.Settings.GetString("user_language"));
            var mark = expected switch { "ru" => login.RuTabActive, "ua" => login.UaTabActive, _ => login.EnTabActive };
            Assert.True(mark!.ActiveSelf);
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }

    [Fact]
    public void First_opening_of_the_options_stores_their_defaults_and_controls_store_their_keys()
    {
        var login = Open();
        Assert.False(Rt.Settings.HasKey("quality"));
        // Options never chosen light no toggle until the panel is first opened.
        foreach (var row in new[] { login.Options.QualityToggle, login.Options.QTextureToggle, login.Options.VsyncToggle, login.Options.CamTypeToggle })
            Assert.DoesNotContain(row, t => t.IsOn);
        // Opening the panel is what writes the defaults; the key was missing a moment ago.
        login.OptionsButton();
        Assert.True(login.Options.Panel.ActiveSelf);
        Assert.Equal(1, Rt.Settings.GetInt("quality"));
        Assert.Equal(3, Rt.Settings.GetInt("quality_texture"));
        Assert.Equal(3, Rt.Settings.GetInt("camera_type"));
        Assert.Equal(4, Rt.Settings.GetInt("vsync"));
        Assert.True(Logged(LogLevel.Info, "OptionsQualityChange => 1"));

        // A toggle's position is not the value it stores: position 1 stores 6, and a stored 4
        // lights position 2 in the next test. Switching one on turns its neighbour off.
        login.Options.QualityToggle[1]!.IsOn = true;
        Assert.Equal(6, Rt.Settings.GetInt("quality"));
        Assert.False(login.Options.QualityToggle[0]!.IsOn);

        // Sliders give fractions but whole numbers are stored, with halves going to the even
        // neighbour: 421.5 becomes 422, and 2.5 below becomes 2, not 3.
        login.Options.FarSlider!.Value = 421.5f;
        Assert.Equal(422, Rt.Settings.GetInt("cameraFar"));
        Assert.Equal("422 m.", login.Options.FarText!.Value);
        login.Options.CamSpeedSlider!.Value = 2.5f;
        Assert.Equal(2, Rt.Settings.GetInt("camera_speed"));
        Assert.Equal("2", login.Options.CamSpeedText!.Value);
    }

    [Fact]
    public void Stored_options_show_on_the_controls_without_being_written()
    {
        var login = Open(s =>
        {
            s.SetInt("quality", 4);
            s.SetInt("vsync", 2);
            s.SetInt("cameraFar", 200);
            s.SetInt("camera_angle", 33);
            s.SetInt("quality_texture", 9);
        });
        Assert.True(login.Options.QualityToggle[2]!.IsOn);
        Assert.True(login.Options.VsyncToggle[1]!.IsOn);
        Assert.Equal(200f, login.Options.FarSlider!.Value);
        Assert.Equal("200 m.", login.Options.FarText!.Value);
        // The shadow distance was never stored, so the control shows a fallback of 50 without
        // writing it.
        Assert.Equal("50 m.", login.Options.ShadowText!.Value);
        Assert.Equal("33", login.Options.CamAngleText!.Value);
        Assert.False(Rt.Settings.HasKey("shadowDistance"));
        // A camera type never chosen and a texture quality out of range light no toggle, and nothing is stored.
        Assert.DoesNotContain(login.Options.CamTypeToggle, t => t.IsOn);
        Assert.DoesNotContain(login.Options.QTextureToggle, t => t.IsOn);
        Assert.False(Rt.Settings.HasKey("camera_type"));
        Assert.Equal(9, Rt.Settings.GetInt("quality_texture"));
    }

    [Fact]
    public void Server_graphics_settings_go_through_the_same_limits()
    {
        var login = Open();
        // Values too high are cut to the limit, 9 to 6 for quality and 12 to 10 for camera speed,
        // while 7 is within range and kept. Settings missing from the reply are stored too:
        // texture quality as 3, vsync as 1 and camera accuracy as 0.
        login.Options.SaveGraphicsSettings(LoginReply.Parse("""{"status":"ok","graphics_settings":{"quality":9,"cam_speed":12,"cam_bestangle":7}}""")!);
        Assert.Equal(6, Rt.Settings.GetInt("quality"));
        Assert.Equal(3, Rt.Settings.GetInt("quality_texture"));
        Assert.Equal(1, Rt.Settings.GetInt("vsync"));
        Assert.Equal(10, Rt.Settings.GetInt("camera_speed"));
        Assert.Equal("7", login.Options.CamAngleText!.Value);
        Assert.Equal(0, Rt.Settings.GetInt("camera_accuracy", -1));
    }

    [Fact]
    public void A_lost_connection_is_reported_once()
    {
        // The mark belongs to the runtime and not to the settings, so it can be set before the
        // scene exists.
        WebApiInstaller.Marks(Rt).ServerErrorPending = true;
        var login = Open(_ => { });
        Assert.True(login.Popup.Panel.ActiveSelf);
        Assert.Equal("Error:", login.Popup.Title.Value);
        Assert.StartsWith("The connection to the server was lost.", login.Popup.Desc.Value);
        Assert.True(login.Popup.OkButton.ActiveSelf);
        Assert.False(login.Popup.ButtonsYesNo.ActiveSelf);
        // Showing the message clears the mark, which is why the reload below opens without a
        // popup.
        Assert.False(WebApiInstaller.Marks(Rt).ServerErrorPending);

        login.PopupOk();
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        Assert.False(Rt.FindFirst<LoginScreen>()!.Popup.Panel.ActiveSelf);
    }

    /// <summary>
    /// A slot holds its models as children and shows the worn one by making it active, so an empty
    /// list means nothing is worn.
    /// </summary>
    static List<string> Shown(SceneObject slot) => slot.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();

    [Fact]
    public void The_saved_character_shows_its_sex_and_worn_models()
    {
        var login = Open(s =>
        {
            s.SetString("LastLoginSess", "s1");
            s.SetString("LastLoginName", "Ольга");
            s.SetString("LastLoginStat", "W");
            s.SetString("LastLogin_sword", "sword_2");
            s.SetString("LastLogin_shield", "shield_3");
            s.SetString("LastLogin_armor", "armor_1");
            s.SetString("LastLogin_helmet", "no_such_model");
        });
        Assert.True(login.SavedCharacter.Panel.ActiveSelf);
        Assert.True(login.SavedCharacter.Figure.Root.ActiveSelf);
        Assert.Equal("Ольга", login.SavedCharacter.NameText.Value);
        Assert.True(login.SavedCharacter.Figure.Woman.ActiveSelf);
        Assert.False(login.SavedCharacter.Figure.Man.ActiveSelf);
        // Both figures share one sword and one shield, which move under the connector of the sex
        // being shown; the zero local position below means the sword sits right on it.
        Assert.Same(login.SavedCharacter.Figure.WomanSwordConnector, login.SavedCharacter.Figure.Sword.Parent);
        Assert.Same(login.SavedCharacter.Figure.WomanShieldConnector, login.SavedCharacter.Figure.Shield.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, login.SavedCharacter.Figure.Sword.Transform.LocalPosition);
        Assert.Equal(["sword_2"], Shown(login.SavedCharacter.Figure.Sword));
        Assert.Equal(["shield_3"], Shown(login.SavedCharacter.Figure.Shield));
        // A model name without a matching child shows nothing, the same as the gloves, whose key
        // was never stored.
        Assert.Empty(Shown(login.SavedCharacter.Figure.Helmet));
        Assert.Empty(Shown(login.SavedCharacter.Figure.Gloves));
        Assert.Equal(["armor_1"], Shown(login.SavedCharacter.Figure.WomanArmor));

        // Changes the settings and loads the character again on the same screen, which shows that
        // a reload clears what the earlier one had set: sex, connector and armour.
        Rt.Settings.SetString("LastLogin_armor", "");
        Rt.Settings.SetString("LastLoginStat", "M");
        login.SavedCharacter.SavedUserLoad();
        Assert.True(login.SavedCharacter.Figure.Man.ActiveSelf);
        Assert.Same(login.SavedCharacter.Figure.ManSwordConnector, login.SavedCharacter.Figure.Sword.Parent);
        Assert.Empty(Shown(login.SavedCharacter.Figure.ManArmor));
        Assert.Equal(["armor_1"], Shown(login.SavedCharacter.Figure.WomanArmor));   // a man's load leaves the woman's armour alone
    }

    [Fact]
    public void Forgetting_the_saved_character_asks_first_and_keeps_the_equipment()
    {
        var login = Open(s =>
        {
            s.SetString("LastLoginSess", "s1");
            s.SetString("LastLoginName", "hero1");
            s.SetString("LastLogin_sword", "sword_1");
        });
        // Only asks. The type "DelSave" is remembered, and the character stays until the answer
        // comes.
        login.DelSaveButton();
        Assert.True(login.Popup.ButtonsYesNo.ActiveSelf);
        Assert.False(login.Popup.OkButton.ActiveSelf);
        Assert.Equal("DelSave", login.OpenPopupType);
        login.PopupResult(false);
        Assert.True(login.SavedCharacter.Panel.ActiveSelf);
        // An answer of no clears the type as well, so the old question cannot be answered later.
        Assert.Equal("", login.OpenPopupType);

        login.DelSaveButton();
        login.PopupResult(true);
        Assert.False(login.SavedCharacter.Panel.ActiveSelf);
        Assert.False(Rt.Settings.HasKey("LastLoginSess"));
        Assert.False(Rt.Settings.HasKey("LastLoginName"));
        Assert.Equal("sword_1", Rt.Settings.GetString("LastLogin_sword"));

        login.PopupResult(true);   // no stored type: nothing happens
        // Quitting is one of the things a yes can do, so this shows that a yes without a question
        // does not set it off.
        Assert.False(Rt.QuitRequested);
    }

    [Fact]
    public void Exit_asks_and_yes_quits()
    {
        var login = Open();
        login.ExitButton();
        Assert.Equal("Exit", login.OpenPopupType);
        // The same call that forgets a character above quits here, because the remembered type is
        // "Exit".
        login.PopupResult(true);
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void Lobby_characters_are_shown_one_at_a_time_within_bounds()
    {
        var login = Open();
        // Fills the first three places. The last is the woman with sword_3, so the checks below
        // can tell her from the others.
        for (var i = 0; i < 3; i++)
            login.SavedCharacter.LobbyUsers[i] = new LobbyUser { SessionId = "s" + i, Username = "u" + i, SexMark = i == 2 ? "W" : "M", Sword = "sword_" + (i + 1) };
        // Past the last filled place on purpose: showing pulls the index back to 2, where there is
        // a previous character but no next one.
        login.SavedCharacter.CurrentLobbyUser = 5;
        login.SavedCharacter.ShowLobbyUser();
        Assert.Equal(2, login.SavedCharacter.CurrentLobbyUser);
        Assert.True(login.SavedCharacter.PreviousButton.ActiveSelf);
        Assert.False(login.SavedCharacter.NextButton.ActiveSelf);
        // Showing a lobby character also writes it to the saved login keys, so stepping back below
        // changes the stored session to "s1".
        Assert.Equal("u2", Rt.Settings.GetString("LastLoginName"));
        Assert.True(login.SavedCharacter.Figure.Woman.ActiveSelf);
        Assert.Equal(["sword_3"], Shown(login.SavedCharacter.Figure.Sword));
        login.SavedCharacter.PrevUser();
        Assert.Equal("s1", Rt.Settings.GetString("LastLoginSess"));
        Assert.True(login.SavedCharacter.NextButton.ActiveSelf);
    }

    [Fact]
    public void Steady_frames_of_the_screen_allocate_nothing()
    {
        var login = Open(s =>
        {
            s.SetString("LastLoginSess", "s1");
            s.SetString("LastLoginName", "hero1");
            s.SetString("LastLogin_sword", "sword_1");
        });
        // The bar and an equipped character are both on screen, so the measured frames include
        // their work.
        login.Loading.Bar.SetActive(true);
        // Warm-up: first-time costs such as filled caches fall into these frames and stay out of
        // the measurement.
        Host.StepFrames(60);
        // Counts the current thread alone, so allocations on background threads do not show up
        // here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("ua")]
    public void Every_text_fits_its_place_in_each_language(string language)
    {
        var login = Open();
        login.LangTabSelect(language);
        // Opens a popup with a long question so that its texts are filled in and measured along
        // with the rest.
        login.ShowLoginPopup(LoginTexts.AttentionTitle, LoginTexts.DelSaveQuestion, false, "DelSave");
        login.NewUserToggleWidget!.IsOn = true;
        // Gives the layout a frame to take in the new texts before sizes are read.
        Host.StepFrames(1);
        // Guards the loop below: if measuring gave zero, every text would seem to fit.
        Assert.True(login.Popup.Desc.PreferredWidth > 300, "texts are not measured");
        foreach (var t in AllTexts())
        {
            // Empty texts have nothing to fit, and those directly inside an input field are left
            // out.
            if (t.Value.Length == 0 || t.SceneObject.Parent?.GetComponent<InputField>() is not null) continue;
            var size = t.RectTransform.Rect.Size;
            // A wrapped text grows downwards, so its height counts; one on a single line grows
            // sideways, so its width does. One unit of slack absorbs rounding: a box 300 wide
            // accepts up to 301.
            if (t.Wrap) Assert.True(t.PreferredHeight <= size.Y + 1, $"{language}: '{t.Value}' needs {t.PreferredHeight} of {size.Y} high");
            else Assert.True(t.PreferredWidth <= size.X + 1, $"{language}: '{t.Value}' needs {t.PreferredWidth} of {size.X} wide");
        }
    }
}
