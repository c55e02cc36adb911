using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.Gamepad;
using Kez.Game.Inventory;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Tests.Server;
using Kez.Game.Tests.Session;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.Gamepad;

/// <summary>
/// A new player with a gamepad alone, in the real scenes against the stand-in server: the d-pad towards each
/// widget as the player sees it, A to press, B to step a slider. Only the login name and password are typed
/// (as text, into the field A focused).
/// </summary>
public sealed class GamepadWalkTests : LoginScreenTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public GamepadWalkTests(TestServer server) => this.server = server;

    SelectManager Manager => Rt.GetService<SelectManager>()!;

    void Tap(GamepadButton button)
    {
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadButton(button, true);
        Host.Step();
        Host.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    static Vector3 PositionOf(SceneObject o) => o.GetComponent<RectTransform>() is { } r ? r.Position : o.Transform.Position;

    /// <summary>
    /// Presses the d-pad towards the widget, as a player looking at the screen would: along the larger offset,
    /// or diagonally when the straight press does not bring the selection nearer.
    /// </summary>
    void SelectByDpad(SceneObject target)
    {
        var seen = new List<string>();
        for (var i = 0; i < 24 && Manager.Selected != target; i++)
        {
            var from = Manager.Selected is { } s ? PositionOf(s) : Manager.CurrentPosition;
            var d = PositionOf(target) - from;
            int dx = Math.Sign(d.X), dy = Math.Sign(d.Y);
            var straight = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (dx, 0) : (0, dy);
            var before = Vector3.Distance(from, PositionOf(target));
            Press(straight.Item1, straight.Item2);
            var now = Manager.Selected is { } n ? Vector3.Distance(PositionOf(n), PositionOf(target)) : before;
            if (now >= before && Manager.Selected != target) Press(dx, dy);
            seen.Add(Manager.Selected?.Path ?? "(none)");
        }
        Assert.True(Manager.Selected == target, $"the d-pad did not reach {target.Path}; it went {string.Join(" → ", seen)}");
    }

    void Press(int dx, int dy)
    {
        var buttons = new List<GamepadButton>();
        if (dx > 0) buttons.Add(GamepadButton.DpadRight);
        if (dx < 0) buttons.Add(GamepadButton.DpadLeft);
        if (dy > 0) buttons.Add(GamepadButton.DpadUp);
        if (dy < 0) buttons.Add(GamepadButton.DpadDown);
        if (buttons.Count == 0) return;
        Host.Input.GamepadConnected = true;
        foreach (var b in buttons) Host.Input.SetGamepadButton(b, true);
        Host.Step();
        foreach (var b in buttons) Host.Input.SetGamepadButton(b, false);
        Host.Step();
    }

    SceneObject Widget(string path) => Rt.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    void Choose(string path)
    {
        SelectByDpad(Widget(path));
        Tap(GamepadButton.FaceDown);
    }

    [Fact]
    public void A_new_player_logs_in_sets_options_enters_wears_an_item_and_closes_the_bag()
    {
        Open(server.ApiBase);
        var login = Rt.FindFirst<LoginScreen>()!;
        const string Window = "/LoginCanvas/loginWindow/";

        Choose(Window + "NewUserToggle");
        Assert.True(login.IsNewUser);
        Choose(Window + "inputField1");
        Host.Input.Type("padhero" + Guid.NewGuid().ToString("N")[..6]);
        Host.Step();
        Choose(Window + "inputField2/Input");
        Host.Input.Type("secret_77");
        Host.Step();

        // The options: a camera speed step up with B, the lowest quality, then OK.
        Choose("/LoginCanvas/mainButtons/OptionsButton");
        Assert.True(login.Options.Panel.ActiveSelf);
        var speed = login.Options.CamSpeedSlider!;
        var before = speed.Value;
        Choose(speed.SceneObject.Path);
        Assert.Equal(Manager.SelectedKey, Manager.AdjustingSliderKey);
        Tap(GamepadButton.FaceRight);
        Assert.Equal(before + 1, speed.Value);
        var lowest = login.Options.QualityToggle[0]!;
        Choose(lowest.SceneObject.Path);
        Assert.True(lowest.IsOn);
        Choose(login.Options.Panel.FindDeep("CloseButton")!.Path);
        Assert.False(login.Options.Panel.ActiveSelf);
        Assert.Equal((int)before + 1, Rt.Settings.GetInt(LoginOptions.CameraSpeed, -1));

        Choose(Window + "SubmitButton");
        StepUntil(() => InWorld() && Rt.GetService<WorldSessionStart>() is { Started: true }, "the world did not start");
        Host.StepFrames(10);

        // The new player's welcome above everything, then the help window.
        Choose("/PopupCanvas/PopupPanel/Dialog/ButtonsNames/Button1");
        StepUntil(() => !Widget("/PopupCanvas/PopupPanel").ActiveInHierarchy, "the welcome stayed open");
        Choose("/Canvas/HelpWindow/CloseButton");
        Assert.False(Widget("/Canvas/HelpWindow").ActiveSelf);

        // The bag, the first sword's menu, "Wear", and the bag closed again.
        var bag = Rt.GetService<Kez.Game.Inventory.Inventory>()!;
        var sword = bag.ItemInSlot(12);
        Assert.True(sword.Id > 0);
        Choose("/Canvas/HUD/InventarButton");
        var panel = Widget("/Canvas/InventarPanel");
        Assert.True(panel.ActiveSelf);
        Choose(Rt.GetService<InventoryWindow>()!.SlotsPanel!.Find("12")!.Path);
        StepUntil(() => Widget("/PopupCanvas/PopupPanel").ActiveInHierarchy, "the item menu did not open");
        var wear = Widget("/PopupCanvas/PopupPanel/Dialog/ButtonsNames").Children
            .Single(b => b.ActiveSelf && b.GetComponentInChildren<Text>()?.Value == Rt.GetService<Localization.Translator>()!.Translate(Kez.Game.ItemActions.ItemMenu.Wear));
        Choose(wear.Path);
        StepUntil(() => bag.ItemById(sword.Id).IsWorn, "the sword was not put on");
        Choose(panel.Find("CloseButton")!.Path);
        Assert.False(panel.ActiveSelf);
        Assert.DoesNotContain(Host.Errors, e => true);
    }
}
