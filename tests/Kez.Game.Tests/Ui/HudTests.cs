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
    CanvasController Canvas => Rt.GetService<CanvasController>()!;
    ModuleWindow TheWindow => Rt.GetService<ModuleWindow>()!;

    [Fact]
    public void The_frame_counter_shows_the_last_frame_only()
    {
        Host.StepSeconds(1.2f, 0.1f);
        Host.Step(0.02f);
        Menu.UpdateFps();
        Assert.Equal("FPS: 50", Menu.fpsText!.Value);
        Host.StepSeconds(1.05f, 0.25f);
        Assert.Equal("FPS: 4", Menu.fpsText.Value); // the timer's own update, after a 0.25 s frame
    }

    [Fact]
    public void The_bag_button_opens_and_closes_the_inventory_unless_an_item_is_dragged()
    {
        Find("/Canvas/HUD/InventarButton").GetComponent<Button>()!.Press();
        Assert.True(Shown(Menu.inventarPanel));
        Assert.True(Shown(Menu.dropPanel));
        Assert.False(Canvas.worldClicksAllowed);

        Menu.inventarLock = true;
        Menu.inventarVis();
        Assert.True(Shown(Menu.inventarPanel));

        Menu.inventarLock = false;
        Menu.inventarVis();
        Assert.False(Shown(Menu.inventarPanel));
        Assert.False(Shown(Menu.dropPanel));
        Assert.True(Canvas.worldClicksAllowed);
    }

    [Fact]
    public void Quest_and_trader_panels_switch_world_clicks()
    {
        Menu.questVisible();
        Assert.True(Shown(Menu.questPanel));
        Assert.False(Canvas.worldClicksAllowed);
        Menu.questHide();
        Assert.False(Shown(Menu.questPanel));
        Assert.True(Canvas.worldClicksAllowed);

        Menu.traderVisible();
        Assert.True(Menu.traderStatus);
        Assert.True(Shown(Menu.traderPanel));
        Find("/Canvas/TraderPanel/CloseButton").GetComponent<Button>()!.Press();
        Assert.False(Menu.traderStatus);
        Assert.False(Shown(Menu.traderPanel));
        Assert.True(Canvas.worldClicksAllowed);
    }

    [Fact]
    public void An_open_window_keeps_its_module_and_size()
    {
        TheWindow.WindowOpen("smelting");
        Assert.True(TheWindow.IsOpen);
        Assert.Equal(ModuleWindow.FullTop, TheWindow.windowRect!.AnchoredPosition.Y);
        Assert.Equal(ModuleWindow.FullHeight, TheWindow.windowLayout!.PreferredHeight);
        Assert.False(Canvas.worldClicksAllowed);

        TheWindow.MiniWindowOpen("forge");
        Assert.Equal("smelting", TheWindow.module_name);
        Assert.Equal(ModuleWindow.FullHeight, TheWindow.windowLayout.PreferredHeight);

        TheWindow.WindowClose();
        TheWindow.MiniWindowOpen("forge");
        Assert.Equal("forge", TheWindow.module_name);
        Assert.Equal(ModuleWindow.MiniTop, TheWindow.windowRect.AnchoredPosition.Y);
        Assert.Equal(ModuleWindow.MiniHeight, TheWindow.windowRect.Size.Y);
    }

    [Fact]
    public void The_last_call_wins_over_world_clicks()
    {
        TheWindow.WindowClose();
        Canvas.CanvasOpen();
        TheWindow.WindowClose(); // closed already: the flag stays
        Assert.False(Canvas.worldClicksAllowed);

        Canvas.CanvasClose();
        TheWindow.WindowOpen("auction");
        Menu.inventarVis();
        Menu.inventarVis();
        Assert.True(TheWindow.IsOpen);
        Assert.True(Canvas.worldClicksAllowed); // not counted
    }

    [Fact]
    public void Sprites_by_index_and_name()
    {
        var s = Rt.GetService<SpriteLibrary>()!;
        Assert.NotNull(s.Picture(SpriteLibrary.PanelBackground));
        Assert.NotNull(s.Picture(SpriteLibrary.PointsNone));
        Assert.NotNull(s.Picture(SpriteLibrary.PointsWaiting));
        Assert.Null(s.Picture(s.sprites.Length));
        Assert.Null(s.Picture(-1));
        Assert.Null(s.RemotePicture("gold")); // before the remote bundle
        Assert.NotEmpty(s.fonts);
        foreach (var t in new[] { s.inputFieldTemplate, s.dropdownTemplate, s.itemImageTemplate, s.invImageTemplate, s.resImageTemplate,
                     s.textMoneyTemplate, s.textMeshTemplate, s.progressBarTemplate })
            Assert.NotNull(t);
    }

    [Theory]
    [InlineData(0, null, false, false, null)]
    [InlineData(12, null, true, false, null)]
    [InlineData(0, "skill_power", false, true, "skill_power")]
    [InlineData(0, "", false, true, null)] // an empty name is present: the button shows without a picture
    public void Hot_and_skill_buttons_follow_the_record(int item, string? skill, bool hot, bool skillShown, string? picture)
    {
        var record = new CharacterRecord { ItemButtonItemId = item, SkillButtonPicture = skill };
        Menu.RefreshHotButtons(record);
        Assert.Equal(hot, Shown(Menu.HotButton1));
        Assert.Equal(skillShown, Shown(Menu.SkillButton1));
        Assert.Equal(picture, Menu.SkillButton1Image!.Sprite?.Name);
    }

    [Fact]
    public void Reset_rect_placement_puts_an_object_at_its_parent_origin()
    {
        var o = Find("/Canvas/HUD/HotButton1");
        o.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(30, 40);
        o.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        MenuController.ResetRectPlacement(o);
        Assert.Equal(System.Numerics.Vector2.Zero, o.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(System.Numerics.Vector3.One, o.Transform.LocalScale);
    }
}
