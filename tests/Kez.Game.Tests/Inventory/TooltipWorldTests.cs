using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Tests.ItemActions;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Inventory;

/// <summary>
/// The bag's tooltip as a player meets it with the mouse, in the world scene as the program builds it
/// against the stand-in server: it shows over the slot the pointer rests on, and goes once what it
/// describes has moved.
/// </summary>
public sealed class TooltipWorldTests : ItemActionWorldTest
{
    public TooltipWorldTests() => Host.Input.ScreenSize = new Vector2(1280, 720);

    InventoryWindow Window => Rt.GetService<InventoryWindow>()!;
    ITooltipPanel Tooltip => Rt.GetService<ITooltipPanel>()!;

    static Vector2 Middle(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void PointAt(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.StepFrames(2);
    }

    void Click(Vector2 at)
    {
        PointAt(at);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.StepFrames(2);
    }

    [Fact]
    public void After_put_on_the_tooltip_of_the_slot_goes_every_time()
    {
        EnterWorldScene();
        // The new player reads the welcome and closes the help that follows it.
        var help = Rt.GetService<Kez.Game.Help.IHelpWindow>()!;
        Assert.True(Pump(() => TheMenu.OpenPopupType == "popup_mess" && help.IsOpen));
        TheMenu.PopupResultNames(1);
        help.HelpClose();
        TheMenu.Hud().ToggleInventory();
        // The entry's fade from black is over before the player points at anything.
        Assert.True(Pump(() => UiSystem.Of(Rt).Raycast(Middle(Window.SlotsPanel!))?.SceneObject.Path.StartsWith("/ScreenCovers", StringComparison.Ordinal) != true));
        foreach (var model in new[] { "sword_1", "shield_1", "helmet_1" })
        {
            var item = ByModel(model);
            var slot = Window.SlotsPanel!.Find(Numbers.Format(item.Slot))!;
            PointAt(Middle(slot) + new Vector2(1, 0));
            Assert.True(Tooltip.Shown, model + ": the tooltip shows over its slot; under the pointer: " + UiSystem.Of(Rt).Raycast(Middle(slot))?.SceneObject.Path + " slot " + slot.GetComponent<RectTransform>()!.ScreenRect);

            // A click opens the item menu; its "Put on" wears the thing.
            Click(Middle(slot));
            Assert.Equal(Kez.Game.ItemActions.ItemMenu.BagMenuType, TheMenu.OpenPopupType);
            Click(Middle(TheMenu.PopupButtons[1]));
            Assert.True(Pump(() => Bag.ItemById(item.Id).IsWorn), model + " worn");
            Host.StepFrames(3);
            Assert.False(Tooltip.Shown, model + ": the tooltip stays after Put on");
        }
    }
}
