/*
 * Tests the popup dialog of the world scene and holds WorldUiTest, the base that assembles the
 * interface for these and the HUD tests. A test calls Menu.ShowPopup with a type, a control kind,
 * a close-button flag, texts, money, a data id, button names and a slider range, then reads the
 * shown objects and what Menu remembers. Answers come through button presses or direct calls to
 * Menu. The remembered type and id last until an answer or a close clears them, or until another
 * popup replaces them.
 */
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Ui;

/// <summary>The world scene's interface as the scene builds it, headless.</summary>
public abstract class WorldUiTest : EngineTest
{
    /// <summary>
    /// Taken from the runtime once the scene is assembled; tests reach the popup through it, and
    /// the HUD through its Hud().
    /// </summary>
    protected MenuController Menu { get; }

    protected WorldUiTest()
    {
        // The interface, its HUD and the web API client they use, without a server.
        ExpectError("no web API endpoint is configured");
        // The missing endpoint is logged as an error, so it is announced as expected before
        // anything is assembled.
        WorldScene.AssembleOnly(Rt, WorldScene.Interface);
        Menu = Rt.GetService<MenuController>()!;
        // One frame passes here, so a test body starts on an interface that has already been
        // stepped.
        Host.Step();
    }

    /// <summary>
    /// A null object counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    protected static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>
    /// Throws with the path, so a changed scene layout shows up as such and not as a null reference
    /// in the test.
    /// </summary>
    protected SceneObject Find(string path) => Rt.Find(path) ?? throw new InvalidOperationException(path + " is not in the scene");

    protected Text TextOf(string path) => Find(path).GetComponent<Text>()!;

    /// <summary>
    /// Presses the button as a player would, so the handlers wired to it by the scene are tested
    /// too.
    /// </summary>
    protected void Click(string path) => Find(path).GetComponent<Button>()!.Press();
}

public sealed class PopupTests : WorldUiTest
{
    [Fact]
    public void The_world_starts_with_its_covering_panels_hidden()
    {
        // Shown takes null for hidden, but the message argument reads o!.Name on each pass, so a
        // panel that was never built still fails the test.
        foreach (var o in new[] { Menu.PopupPanel, Menu.Hud().QuestPanel, Menu.Hud().TraderPanel, Menu.Hud().InventoryPanel, Menu.Hud().DropPanel,
                     Menu.Hud().Widgets.TargetFramePanel, Menu.Hud().Widgets.PlayerDamagePanel, Menu.Hud().Widgets.EnemyDamagePanel, Menu.Hud().Widgets.NewExperiencePanel, Menu.Hud().Widgets.NewMoneyPanel })
            Assert.False(Shown(o), o!.Name);
        Assert.Same(Menu.Cursor, Kez.Engine.UI.UiSystem.Of(Rt).Cursor.Picture);
    }

    [Fact]
    public void A_new_world_scene_lets_the_server_show_one_popup_again()
    {
        // The stored flag outlives a scene, so it is set by hand and the interface built a second
        // time on the same runtime; the build must remove the key.
        Rt.Settings.SetInt("view_popup", 1);
        UiInstaller.Build(new WorldContext(Rt, "l1"));
        Host.Step();
        Assert.False(Rt.Settings.HasKey("view_popup"));
    }

    /// <summary>
    /// Slider popups share the yes and no buttons. A kind outside the four known ones still opens
    /// the panel, only without controls.
    /// </summary>
    [Theory]
    [InlineData("ok", true, false, false, false)]
    [InlineData("yesno", false, true, false, false)]
    [InlineData("slider", false, true, true, false)]
    [InlineData("names", false, false, false, true)]
    [InlineData("", false, false, false, false)] // the loading message
    [InlineData("none", false, false, false, false)] // the reconnect message
    [InlineData("OK", false, false, false, false)] // kinds are compared exactly
    public void Each_kind_shows_its_controls(string kind, bool ok, bool yesNo, bool slider, bool names)
    {
        // A button name is passed for each kind, which shows that only "names" uses it. Money of 0
        // and a false close flag keep the coin row and the close button hidden.
        Menu.ShowPopup("message", kind, false, "Внимание:", "Текст сообщения", 0, 0, ["Ok"]);
        Assert.True(Shown(Menu.PopupPanel));
        Assert.Equal(ok, Shown(Menu.PopupButtonsOk));
        Assert.Equal(yesNo, Shown(Menu.PopupButtonsYesNo));
        Assert.Equal(slider, Shown(Menu.PopupSlider));
        Assert.Equal(names, Shown(Menu.PopupButtonsNames));
        Assert.False(Shown(Menu.PopupMoney));
        Assert.False(Shown(Menu.PopupCloseButton));
    }

    [Fact]
    public void A_popup_stores_its_type_and_translates_its_texts()
    {
        // Set before the popup is shown, because its texts are translated when it opens.
        Rt.Settings.SetString("user_language", "en");
        // A title is translated whole, while in the description braces mark the part to translate:
        // "{Ошибка:} 42" becomes "Error: 42".
        Menu.ShowPopup("chest", "names", true, "Внимание:", "{Ошибка:} 42", 0, 1234, ["В инвентарь"]);
        Assert.Equal("chest", Menu.OpenPopupType);
        Assert.Equal(1234, Menu.OpenPopupDataId);
        Assert.True(Shown(Menu.PopupCloseButton));
        Assert.Equal("Attention:", Menu.PopupTitle!.Value);
        Assert.Equal("Error: 42", Menu.PopupDescription!.Value);
        // The remembered texts are the untranslated ones as passed in, braces included.
        Assert.Equal("Внимание:", Menu.LastPopupTitle);
        Assert.Equal("{Ошибка:} 42", Menu.LastPopupDesc);
    }

    /// <summary>
    /// A hundred copper make a silver and a hundred silver a gold, so 123456 splits into 12, 34 and
    /// 56. Copper is padded to two digits when a higher coin stands before it: 100 gives "1" and
    /// "00", but 1 gives "1".
    /// </summary>
    [Theory]
    [InlineData(0, false, "", "", "")]
    [InlineData(1, true, "", "", "1")]
    [InlineData(100, true, "", "1", "00")]
    [InlineData(123456, true, "12", "34", "56")]
    public void The_coin_row_shows_for_money_of_one_or_more(int money, bool row, string gold, string silver, string copper)
    {
        Menu.ShowPopup("sellitem", "yesno", true, "Продажа:", "Продать?", money, 5);
        Assert.Equal(row, Shown(Menu.PopupMoney));
        Assert.Equal(money, Menu.LastPopupMoney);
        // Without money the row is hidden, so its coins have nothing to check; the amount 0 has
        // still been remembered.
        if (!row) return;
        Assert.True(Shown(Menu.PopupMoneyText));
        // An empty expected text means that the coin itself is hidden, not that it shows an empty
        // string.
        Assert.Equal(gold.Length > 0, Shown(Find("/PopupCanvas/PopupPanel/Dialog/Money/Gold")));
        Assert.Equal(silver.Length > 0, Shown(Find("/PopupCanvas/PopupPanel/Dialog/Money/Silver")));
        if (gold.Length > 0) Assert.Equal(gold, TextOf("/PopupCanvas/PopupPanel/Dialog/Money/Gold").Value);
        if (silver.Length > 0) Assert.Equal(silver, TextOf("/PopupCanvas/PopupPanel/Dialog/Money/Silver").Value);
        Assert.Equal(copper, TextOf("/PopupCanvas/PopupPanel/Dialog/Money/Copper").Value);
    }

    [Fact]
    public void Price_caption_off_hides_it_once_and_only_for_a_popup_with_money()
    {
        // The setting works once: a popup without money leaves it stored, the first one with money
        // hides the caption and deletes it, and the next shows the caption again.
        Rt.Settings.SetInt("popup_cena_off", 1);
        Menu.ShowPopup("message", "ok", false, "Покупка", "Без цены", 0);
        Assert.True(Rt.Settings.HasKey("popup_cena_off"));

        Menu.ShowPopup("message", "ok", false, "Покупка", "Куплено", 500);
        Assert.True(Shown(Menu.PopupMoney));
        Assert.False(Shown(Menu.PopupMoneyText));
        Assert.False(Rt.Settings.HasKey("popup_cena_off"));

        Menu.ShowPopup("message", "ok", false, "Покупка", "Цена", 500);
        Assert.True(Shown(Menu.PopupMoneyText));
    }

    [Fact]
    public void A_slider_popup_with_a_range_sets_the_limits_and_starts_at_the_minimum()
    {
        // The null stands for the button names, which a slider does not need; the last argument is
        // the range, minimum first.
        Menu.ShowPopup("torazdel", "slider", true, "Меч", "Сколько?", 0, 77, null, [2, 9]);
        var slider = Find("/PopupCanvas/PopupPanel/Dialog/SliderBlock/Slider").GetComponent<Slider>()!;
        Assert.Equal(2f, slider.MinValue);
        Assert.Equal(9f, slider.MaxValue);
        Assert.Equal(2f, slider.Value);
        Assert.Equal("2", TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderMinText").Value);
        Assert.Equal("9", TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderMaxText").Value);
        Assert.Equal("2", TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderText").Value);
        // The range and the start value are remembered as soon as the popup opens, so an answer
        // without any move of the slider has a count of 2.
        Assert.Equal([2, 9], Menu.LastSliderData);
        Assert.Equal(2, Menu.LastSliderValue);

        // A move by the player is reported like the start value.
        slider.Value = 6;
        Assert.Equal(6, Menu.LastSliderValue);
        Assert.Equal("6", Menu.PopupSliderValue!.Value);
    }

    /// <summary>
    /// Only a range of exactly two numbers is applied; one, three or none are ignored without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 1, 2, 3 })]
    [InlineData(new int[0])]
    public void A_slider_popup_with_another_range_leaves_the_limits_and_the_memory(int[] range)
    {
        // A valid range goes first, so there are limits, a count and a memory that the second
        // popup could wrongly change.
        Menu.ShowPopup("torazdel", "slider", true, "Меч", "Сколько?", 0, 77, null, [1, 4]);
        Menu.ShowPopup("torazdel", "slider", true, "Меч", "Сколько?", 0, 77, null, range);
        var slider = Find("/PopupCanvas/PopupPanel/Dialog/SliderBlock/Slider").GetComponent<Slider>()!;
        Assert.True(Shown(Menu.PopupSlider));
        Assert.True(Shown(Menu.PopupButtonsYesNo));
        Assert.Equal(4f, slider.MaxValue);
        Assert.Equal([1, 4], Menu.LastSliderData);
        // The block is shown as it was: the count the last slider showed stays.
        Assert.Equal(1, Menu.LastSliderValue);
        Assert.Equal("1", Menu.PopupSliderValue!.Value);
    }

    /// <summary>
    /// The two numbers are neither sorted nor checked: 5 and 2 give a minimum of 5, a maximum of 2
    /// and a start count of 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, 0)]
    [InlineData(5, 2)]
    [InlineData(-2, 7)]
    public void Any_range_of_two_values_is_applied_as_given(int min, int max)
    {
        Menu.ShowPopup("torazdel", "slider", true, "Меч", "Сколько?", 0, 77, null, [3, 9]);
        // The slider is moved to 6 first, so the count checked below must come from the new range
        // and not from the earlier popup.
        Find("/PopupCanvas/PopupPanel/Dialog/SliderBlock/Slider").GetComponent<Slider>()!.Value = 6;
        Menu.ShowPopup("torazdel", "slider", true, "Меч", "Сколько?", 0, 77, null, [min, max]);
        var slider = Find("/PopupCanvas/PopupPanel/Dialog/SliderBlock/Slider").GetComponent<Slider>()!;
        Assert.Equal((float)min, slider.MinValue);
        Assert.Equal((float)max, slider.MaxValue);
        Assert.Equal(Numbers.Format(min), TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderMinText").Value);
        Assert.Equal(Numbers.Format(max), TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderMaxText").Value);
        Assert.Equal(Numbers.Format(min), TextOf("/PopupCanvas/PopupPanel/Dialog/SliderBlock/SliderText").Value);
        Assert.Equal([min, max], Menu.LastSliderData);
        Assert.Equal(min, Menu.LastSliderValue);
    }

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, and -0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.49f, 3)]
    [InlineData(-0.5f, 0)]
    public void The_slider_value_rounds_halves_to_even(float value, int expected)
    {
        // Called directly, without a slider, so no limits or slider steps alter the value before
        // it is rounded.
        Menu.ChangePopupSlider(value);
        Assert.Equal(expected, Menu.LastSliderValue);
        Assert.Equal(Numbers.Format(expected), Menu.PopupSliderValue!.Value);
    }

    /// <summary>
    /// A name belongs to the button at its own position, so an empty name hides that button and
    /// does not move the later ones up. A short list leaves the remaining buttons hidden, and a
    /// sixth name is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ok" }, new[] { true, false, false, false, false })]
    [InlineData(new[] { "", "Надеть", "", "Продать", "" }, new[] { false, true, false, true, false })]
    [InlineData(new[] { "Использовать", "Надеть", "Разделить", "Продать", "Выбросить", "Шестая" }, new[] { true, true, true, true, true })]
    public void Named_buttons_show_by_position_for_non_empty_names(string[] names, bool[] shown)
    {
        Menu.ShowPopup("inv_sumka", "names", true, "Меч", "Что сделать?", 0, 3, names);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(shown[i], Shown(Menu.PopupButtons[i]));
            if (shown[i]) Assert.Equal(names[i], Menu.PopupButtons[i].Find("Text")!.GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void Ok_answers_and_closes()
    {
        Menu.ShowPopup("message", "ok", false, "Внимание:", "Готово", 0);
        Click("/PopupCanvas/PopupPanel/Dialog/ButtonsOk/Ok");
        Assert.False(Shown(Menu.PopupPanel));
        // An answered popup leaves an empty type and id 0, which is how other code can tell that
        // none is open.
        Assert.Equal("", Menu.OpenPopupType);
        Assert.Equal(0, Menu.OpenPopupDataId);
    }

    /// <summary>
    /// Both answers must clear the dialog, so neither leaves an old question behind.
    /// </summary>
    [Theory]
    [InlineData("Yes")]
    [InlineData("No")]
    public void Yes_and_no_both_close_the_dialog(string button)
    {
        Menu.ShowPopup("question", "yesno", false, "Выход", "Выйти?", 0);
        Click("/PopupCanvas/PopupPanel/Dialog/ButtonsYesNo/" + button);
        Assert.False(Shown(Menu.PopupPanel));
        Assert.Equal("", Menu.OpenPopupType);
    }

    [Fact]
    public void A_named_answer_forgets_the_popup_even_when_the_dialog_was_hidden()
    {
        Menu.ShowPopup("chest", "names", true, "Сундук", "Взять?", 0, 9, ["В инвентарь"]);
        Click("/PopupCanvas/PopupPanel/Dialog/ButtonsNames/Button1");
        Assert.False(Shown(Menu.PopupPanel));
        Assert.Equal("", Menu.OpenPopupType);

        Menu.ShowPopup("chest", "names", true, "Сундук", "Взять?", 0, 9, ["В инвентарь"]);
        // Hides the panel without going through the menu, so the type is still remembered when the
        // answer arrives.
        Menu.PopupPanel!.SetActive(false);
        // The button is out of sight now, so the answer is given directly; unlike ClosePopup, it
        // clears the type even with the panel hidden.
        Menu.PopupResultNames(1);
        Assert.Equal("", Menu.OpenPopupType);
    }

    [Fact]
    public void Closing_a_hidden_dialog_changes_nothing()
    {
        Menu.ShowPopup("chest", "names", true, "Сундук", "Взять?", 0, 9, ["В инвентарь"]);
        Menu.PopupPanel!.SetActive(false);
        // With the panel already hidden ClosePopup returns without clearing, so the type stays
        // "chest".
        Menu.ClosePopup();
        Assert.Equal("chest", Menu.OpenPopupType);

        // Shown again, the same popup is closed by its button, and this time the type is
        // forgotten.
        Menu.ShowPopup("chest", "names", true, "Сундук", "Взять?", 0, 9, ["В инвентарь"]);
        Click("/PopupCanvas/PopupPanel/Dialog/CloseButton");
        Assert.False(Shown(Menu.PopupPanel));
        Assert.Equal("", Menu.OpenPopupType);
    }

    [Fact]
    public void A_second_popup_replaces_the_first()
    {
        Menu.ShowPopup("pvp_status_1", "yesno", false, "Поединок", "Дуэль?", 0, 11);
        // No data id is passed, so it falls back to 0; the 11 of the duel must not stay attached
        // to the new message.
        Menu.ShowPopup("message", "ok", false, "Внимание:", "Другое", 0);
        Assert.Equal("message", Menu.OpenPopupType);
        Assert.Equal(0, Menu.OpenPopupDataId);
        // The controls of the earlier kind must be hidden as well, or the message would offer the
        // duel's answers.
        Assert.False(Shown(Menu.PopupButtonsYesNo));
        Assert.True(Shown(Menu.PopupButtonsOk));
    }
}
