/*
 * Opens the chest and the bag in the built world scene and walks the gamepad selection from one to
 * the other and back. The test first clears other windows away and puts the figure beside the
 * chest, then opens both panels and presses the d-pad until the selected object lies under the
 * wanted one. Waiting is done with Pump, since the windows open over several frames.
 */
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Game.Chest;
using Kez.Game.Gamepad;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Shared.World;

namespace Kez.Game.Tests.Gamepad;

/// <summary>The chest window and the bag open side by side in the world scene, worked with the d-pad alone.</summary>
public sealed class GamepadChestTests : WorldClientTest
{
    /// <summary>
    /// Holds the button for one frame and releases it for another, so that repeated calls count as
    /// separate presses.
    /// </summary>
    void Dpad(GamepadButton button)
    {
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadButton(button, true);
        Host.Step();
        Host.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    /// <summary>
    /// Climbs from the object through its parents; the panel itself counts as under it, and no
    /// selection gives false.
    /// </summary>
    static bool Under(SceneObject? o, SceneObject panel)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    [Fact]
    public void The_d_pad_goes_from_the_chest_to_the_bag_and_back()
    {
        EnterBuiltWorld();
        var menu = Rt.GetService<MenuController>()!;
        // A popup or the help window left open could keep the selection from reaching the two
        // panels.
        if (!string.IsNullOrEmpty(menu.OpenPopupType)) menu.ClosePopup();
        Rt.GetService<Kez.Game.Help.IHelpWindow>()?.HelpClose();
        Rt.FindWithTag("Player")!.GetComponent<CharacterController>()!.Teleport(WorldPlaces.Chest + new System.Numerics.Vector3(1.5f, 0.2f, 0));
        Host.StepSeconds(0.5f);
        var chest = Rt.GetService<ChestWindow>()!;
        // Tries again each round until a task is really started; opening then goes on by itself
        // and is awaited below.
        Assert.True(Pump(() => chest.StartTask(chest.ChestOpen()) is not null));
        Assert.True(Pump(() => chest.IsOpen));
        menu.Hud().ToggleInventory();
        Assert.True(Pump(() => menu.Hud().InventoryPanel!.ActiveSelf));

        // From the first thing selected, right until the bag is reached, then left back to the chest.
        Dpad(GamepadButton.DpadDown);
        var manager = Rt.GetService<SelectManager>()!;
        // The path between depends on the layout, so up to 20 presses are allowed; a selection
        // that gets stuck ends the loop and is named in the failure.
        for (var i = 0; i < 20 && !Under(manager.Selected, menu.Hud().InventoryPanel!); i++) Dpad(GamepadButton.DpadRight);
        Assert.True(Under(manager.Selected, menu.Hud().InventoryPanel!), $"stuck at {manager.Selected?.Path}");
        for (var i = 0; i < 20 && !Under(manager.Selected, chest.ChestPanel!); i++) Dpad(GamepadButton.DpadLeft);
        Assert.True(Under(manager.Selected, chest.ChestPanel!), $"stuck at {manager.Selected?.Path}");
    }
}
