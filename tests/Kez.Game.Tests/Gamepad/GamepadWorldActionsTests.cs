/*
 * Checks that single gamepad presses in the world scene change the character's items and stats in
 * the database. Each test enters the world, prepares an item or skill through menu calls or SQL,
 * taps a button and pumps until the result shows. The skill and item tests first tap with nothing
 * assigned and expect no change.
 */
using Kez.Engine.Input;
using Kez.Game.Gamepad;
using Kez.Game.Tests.ItemActions;

namespace Kez.Game.Tests.Gamepad;

/// <summary>The world's action bar on the gamepad, in the built world scene against the stand-in server: B picks up, LB uses the skill, RB the item button.</summary>
public sealed class GamepadWorldActionsTests : ItemActionWorldTest
{
    /// <summary>
    /// Press and release each get their own step, so a repeated tap counts as a new press.
    /// </summary>
    void Tap(GamepadButton button)
    {
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadButton(button, true);
        Host.Step();
        Host.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    /// <summary>The character's record read again, as the world does after a change on the server.</summary>
    void ReloadCharacter()
    {
        var commands = Rt.GetService<Kez.Game.Character.CharacterCommands>()!;
        Rt.GetService<Kez.Game.WebApi.WebApiClient>()!.StartTask(commands.LoadCharacter());
        Assert.True(Pump(() => Status.Record.SkillButtonPicture is not null));
    }

    [Fact]
    public void B_picks_up_the_item_in_reach()
    {
        EnterWorldScene();
        Assert.NotNull(Rt.GetService<SelectManager>());
        var sword = ByModel("sword_1");
        ItemMenu.SelectItem(sword.Slot);
        TheMenu.PopupResultNames(5);
        // The dropped sword must appear under ItemsRoot, named by its id, before it can be offered
        // for pickup.
        Assert.True(Pump(() => World.ItemsRoot!.Find(Numbers.Format(sword.Id)) is not null));
        TheMenu.PopupResult(true);
        TheMenu.Hud().OfferTakeItem(sword.Id);

        Tap(GamepadButton.FaceRight);
        Assert.True(Pump(() => Bag.Items.ContainsKey(sword.Id)));
        Assert.Equal("bag", ItemRow(sword.Id)!.Value.Place);
    }

    [Fact]
    public void LB_uses_the_skill_on_the_skill_button_and_nothing_without_one()
    {
        EnterWorldScene();
        Sql("UPDATE characters SET mananow = 50 WHERE user_id = @u", ("u", UserId));
        Tap(GamepadButton.LeftBumper);
        // The condition never holds, so Pump runs to its limit, giving an unwanted skill use time
        // to show.
        Pump(() => false, 3);
        Assert.Equal(50, CharacterInt("mananow"));

        // SQL changes only the database, so the client's record is reloaded before the tap; the
        // heal then takes mana from 50 to 40 and life from 10 to 50.
        Sql("UPDATE characters SET mananow = 50, lifenow = 10, skillbtn1 = 'skill_heal', up_skill = 1 WHERE user_id = @u", ("u", UserId));
        ReloadCharacter();
        Tap(GamepadButton.LeftBumper);
        Assert.True(Pump(() => CharacterInt("mananow") == 40));
        Assert.Equal(50, CharacterInt("lifenow"));
    }

    [Fact]
    public void RB_uses_the_item_on_the_item_button_only_while_there_is_one()
    {
        EnterWorldScene();
        Sql("UPDATE characters SET lifenow = 10 WHERE user_id = @u", ("u", UserId));
        var potion = ByModel("potion_hp");
        var stack = ItemRow(potion.Id)!.Value.Stack;
        Tap(GamepadButton.RightBumper);
        Pump(() => false, 3);
        Assert.Equal(stack, ItemRow(potion.Id)!.Value.Stack);

        ItemMenu.SelectItem(potion.Slot);
        TheMenu.PopupResultNames(2);
        Assert.True(Pump(() => Status.Record.ItemButtonItemId == potion.Id));
        // The tap waits until the item button has no seconds left; one potion then lifts life from
        // 10 to 40.
        Assert.True(Pump(() => Status.Record.ItemButtonSecondsLeft == 0));
        Tap(GamepadButton.RightBumper);
        Assert.True(Pump(() => ItemRow(potion.Id)!.Value.Stack == stack - 1));
        Assert.Equal(40, CharacterInt("lifenow"));
    }
}
