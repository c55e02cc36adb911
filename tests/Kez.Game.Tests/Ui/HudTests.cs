/*
 * Checks the HUD's frame counter, panels and action buttons, the module window, the sprite library
 * and a placement helper on the interface that WorldUiTest assembles without a server. Panels and
 * windows share one flag, Canvas.WorldClicksAllowed, which opening clears and closing sets.
 * Several tests therefore depend on the order of their calls, since the flag remembers only the
 * last change and not how many panels are open.
 */
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Ui;

public sealed class HudTests : WorldUiTest
{
    /// <summary>
    /// Looked up in the runtime at each use, so these properties hold no state of their own.
    /// </summary>
    CanvasController Canvas => Rt.GetService<CanvasController>()!;
    ModuleWindow TheWindow => Rt.GetService<ModuleWindow>()!;

    [Fact]
    public void The_frame_counter_shows_the_last_frame_only()
    {
        // Twelve slow frames come first so that an average would show: 1 / 0.02 gives 50 for the
        // last frame alone, while the whole run would average near 11.
        Host.StepSeconds(1.2f, 0.1f);
        Host.Step(0.02f);
        Menu.Hud().UpdateFps();
        Assert.Equal("FPS: 50", Menu.Hud().Widgets.FpsText!.Value);
        Host.StepSeconds(1.05f, 0.25f);
        Assert.Equal("FPS: 4", Menu.Hud().Widgets.FpsText.Value); // the timer's own update, after a 0.25 s frame
    }

    [Fact]
    public void The_bag_button_opens_and_closes_the_inventory_unless_an_item_is_dragged()
    {
        // The first toggle goes through the button's own handler; the later ones call
        // ToggleInventory directly, which lets the lock be tested alone.
        Find("/Canvas/HUD/InventarButton").GetComponent<Button>()!.Press();
        Assert.True(Shown(Menu.Hud().InventoryPanel));
        Assert.True(Shown(Menu.Hud().DropPanel));
        Assert.False(Canvas.WorldClicksAllowed);

        // While the lock is set a toggle does nothing, so the panel stays open; releasing it makes
        // the next toggle close both panels.
        Menu.Hud().InventoryLock = true;
        Menu.Hud().ToggleInventory();
        Assert.True(Shown(Menu.Hud().InventoryPanel));

        Menu.Hud().InventoryLock = false;
        Menu.Hud().ToggleInventory();
        Assert.False(Shown(Menu.Hud().InventoryPanel));
        Assert.False(Shown(Menu.Hud().DropPanel));
        Assert.True(Canvas.WorldClicksAllowed);
    }

    [Fact]
    public void Quest_and_trader_panels_switch_world_clicks()
    {
        Menu.Hud().ShowQuestPanel();
        Assert.True(Shown(Menu.Hud().QuestPanel));
        Assert.False(Canvas.WorldClicksAllowed);
        Menu.Hud().HideQuestPanel();
        Assert.False(Shown(Menu.Hud().QuestPanel));
        Assert.True(Canvas.WorldClicksAllowed);

        Menu.Hud().ShowTraderPanel();
        Assert.True(Menu.Hud().TraderOpen);
        Assert.True(Shown(Menu.Hud().TraderPanel));
        // The trader panel is closed by its button, which must reset TraderOpen and the click flag
        // as well as hide the panel.
        Find("/Canvas/TraderPanel/CloseButton").GetComponent<Button>()!.Press();
        Assert.False(Menu.Hud().TraderOpen);
        Assert.False(Shown(Menu.Hud().TraderPanel));
        Assert.True(Canvas.WorldClicksAllowed);
    }

    [Fact]
    public void An_open_window_keeps_its_module_and_size()
    {
        TheWindow.WindowOpen("smelting");
        Assert.True(TheWindow.IsOpen);
        Assert.Equal(ModuleWindow.FullTop, TheWindow.WindowRect!.AnchoredPosition.Y);
        Assert.Equal(ModuleWindow.FullHeight, TheWindow.WindowLayout!.PreferredHeight);
        Assert.False(Canvas.WorldClicksAllowed);

        // A mini window asked for while another module is open is ignored: module and height stay
        // those of "smelting". Only after WindowClose does the same call take effect.
        TheWindow.MiniWindowOpen("forge");
        Assert.Equal("smelting", TheWindow.ModuleName);
        Assert.Equal(ModuleWindow.FullHeight, TheWindow.WindowLayout.PreferredHeight);

        TheWindow.WindowClose();
        TheWindow.MiniWindowOpen("forge");
        Assert.Equal("forge", TheWindow.ModuleName);
        Assert.Equal(ModuleWindow.MiniTop, TheWindow.WindowRect.AnchoredPosition.Y);
        Assert.Equal(ModuleWindow.MiniHeight, TheWindow.WindowRect.Size.Y);
    }

    [Fact]
    public void The_last_call_wins_over_world_clicks()
    {
        TheWindow.WindowClose();
        // CanvasOpen blocks world clicks with no window open, so closing an already closed window
        // must not give them back.
        Canvas.CanvasOpen();
        TheWindow.WindowClose(); // closed already: the flag stays
        Assert.False(Canvas.WorldClicksAllowed);

        Canvas.CanvasClose();
        TheWindow.WindowOpen("auction");
        // The first toggle opens the inventory and blocks clicks, the second closes it and allows
        // them, although the auction window is still open.
        Menu.Hud().ToggleInventory();
        Menu.Hud().ToggleInventory();
        Assert.True(TheWindow.IsOpen);
        Assert.True(Canvas.WorldClicksAllowed); // not counted
    }

    [Fact]
    public void Sprites_by_index_and_name()
    {
        var s = Rt.GetService<SpriteLibrary>()!;
        Assert.NotNull(s.Picture(SpriteLibrary.PanelBackground));
        Assert.NotNull(s.Picture(SpriteLibrary.PointsNone));
        Assert.NotNull(s.Picture(SpriteLibrary.PointsWaiting));
        // The index one past the end and a negative index both give null instead of throwing.
        Assert.Null(s.Picture(s.Sprites.Length));
        Assert.Null(s.Picture(-1));
        Assert.Null(s.RemotePicture("gold")); // before the remote bundle
        Assert.NotEmpty(s.Fonts);
    }

    /// <summary>
    /// The hot button follows the item id, where 0 means none. The skill button depends on whether
    /// a picture name is present: null hides it, while an empty string shows it.
    /// </summary>
    [Theory]
    [InlineData(0, null, false, false, null)]
    [InlineData(12, null, true, false, null)]
    [InlineData(0, "skill_power", false, true, "skill_power")]
    [InlineData(0, "", false, true, null)] // an empty name is present: the button shows without a picture
    public void Hot_and_skill_buttons_follow_the_record(int item, string? skill, bool hot, bool skillShown, string? picture)
    {
        // The record is made by hand and passed straight in, so no server reply is needed.
        var record = new CharacterRecord { ItemButtonItemId = item, SkillButtonPicture = skill };
        CharacterCommands.ShowActionButtons(Menu.Hud(), record);
        Assert.Equal(hot, Shown(Menu.Hud().Widgets.HotButton));
        Assert.Equal(skillShown, Shown(Menu.Hud().Widgets.SkillButton));
        Assert.Equal(picture, Menu.Hud().Widgets.SkillButtonImage!.Sprite?.Name);
    }

    [Fact]
    public void Reset_rect_placement_puts_an_object_at_its_parent_origin()
    {
        var o = Find("/Canvas/HUD/HotButton1");
        // Position and scale are both moved off their defaults first, otherwise the check would
        // pass without the reset doing anything.
        o.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(30, 40);
        o.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        UiBuild.ResetRectPlacement(o);
        Assert.Equal(System.Numerics.Vector2.Zero, o.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(System.Numerics.Vector3.One, o.Transform.LocalScale);
    }
}
