/*
 * Checks where each popup answer leads, by opening popups directly and answering them through the
 * menu controller. Record swaps server modules for handlers that note the module's name in a
 * shared list and refuse. After an answer the tests let time run, then look at the list and at the
 * popup now open. Record is called only after EnterWorldScene, because the scene needs real
 * replies to load.
 */
using System.Numerics;
using Kez.Game.Hud;
using Kez.Game.ItemActions;
using Kez.Server.Api;
using Kez.Shared.World;

namespace Kez.Game.Tests.ItemActions;

/// <summary>
/// Every popup answer the item menus, the HUD and the exit route: which command each answer sends or
/// which popup follows; every "no" does nothing. The commands are answered by refusals that only record
/// them, so nothing changes between the rows.
/// </summary>
public sealed class PopupRouteTests : ItemActionWorldTest
{
    /// <summary>
    /// Filled by the server's handlers while the test reads it, so each access takes the lock on
    /// the list itself.
    /// </summary>
    readonly List<string> sent = [];

    void Record(params string[] modules)
    {
        foreach (var m in modules)
            Server.Server.Registry.ReplaceWorld(m, r =>
            {
                lock (sent) sent.Add(m);
                return Task.FromResult(ApiReply.Refusal(m + ":recorded"));
            });
    }

    /// <summary>
    /// The "yes" to a sale ends in a message here because the player has not been moved to a
    /// market; the test further down moves the player and sees the command sent.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Routes => new()
    {
        // type, item (model, "" for none), button (0 for yes/no), answer, what follows ("module" or "popup:type", "" for nothing)
        { ItemMenu.BagMenuType, "potion_hp", 1, true, "save_useitem" },
        { ItemMenu.BagMenuType, "potion_hp", 2, true, "save_addtohotbutton" },
        { ItemMenu.BagMenuType, "sword_1", 2, true, "save_itemodet" },
        { ItemMenu.BagMenuType, "potion_hp", 3, true, "popup:" + ItemMenu.SplitType },
        { ItemMenu.BagMenuType, "potion_hp", 4, true, "popup:" + ItemMenu.SellType },
        { ItemMenu.BagMenuType, "sword_1", 5, true, "save_dropitem" },
        { ItemMenu.BagMenuType, "sword_1", 6, true, "" },
        { ItemMenu.WornMenuType, "sword_1", 1, true, "save_itemodet" },
        { ItemMenu.SplitType, "potion_hp", 0, true, "save_razdelitem" },
        { ItemMenu.SplitType, "potion_hp", 0, false, "" },
        { ItemMenu.SellType, "potion_hp", 0, true, "popup:message" },
        { ItemMenu.SellType, "potion_hp", 0, false, "" },
        { HudController.LoadingType, "", 0, true, "" },
        { HudController.ExitType, "", 0, false, "" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_answer_goes_where_its_popup_type_says(string type, string model, int button, bool yes, string follows)
    {
        EnterWorldScene();
        // The last three are loads rather than answers' commands; they are recorded as well but
        // filtered out before the comparison.
        Record("save_useitem", "save_addtohotbutton", "save_itemodet", "save_razdelitem", "save_dropitem", "lavkasellitem", "user", "items", "items_world");
        var menu = TheMenu;
        var item = model.Length > 0 ? ByModel(model) : new Game.Inventory.Item();
        if (type == ItemMenu.WornMenuType) item.Slot = 1; // as if worn: the take-off asks the server
        // The split range runs from 1 to one less than the stack, and never below 1: a stack of 5
        // gives [1, 4], a stack of 1 gives [1, 1].
        if (type == ItemMenu.SplitType) menu.ShowPopup(type, "slider", true, "", "", 0, item.Id, null, [1, Math.Max(1, item.Stack - 1)]);
        else menu.ShowPopup(type, button > 0 ? "names" : "yesno", true, "", "", 0, item.Id, ["1", "2", "3", "4", "5"]);
        // Button 0 marks a yes/no or slider popup; for a numbered button the yes value plays no
        // part.
        if (button > 0) menu.PopupResultNames(button);
        else menu.PopupResult(yes);
        Host.StepSeconds(0.5f, 0.1f);
        // The condition never holds, so this simply runs for the full second. Rows that expect
        // nothing need that time, or a late command would go unnoticed.
        Pump(() => false, 1f);

        if (follows.StartsWith("popup:", StringComparison.Ordinal)) Assert.Equal(follows["popup:".Length..], menu.OpenPopupType);
        else Assert.False(menu.PopupShown && menu.OpenPopupType != "loading", "no popup follows: " + menu.OpenPopupType);
        lock (sent)
        {
            // Comparing whole lists also proves that the command went out once and alone.
            var commands = sent.Where(m => m is not ("user" or "items" or "items_world")).ToList();
            if (follows.Length == 0 || follows.StartsWith("popup:", StringComparison.Ordinal)) Assert.Empty(commands);
            else Assert.Equal([follows], commands);
        }
    }

    [Fact]
    public void A_sale_at_a_market_goes_to_the_server_and_a_split_without_a_range_sends_nothing()
    {
        EnterWorldScene();
        Record("lavkasellitem", "save_razdelitem");
        var menu = TheMenu;
        var potion = ByModel("potion_hp");
        // Moves only the client's player. That is enough, as the recording handler looks at no
        // position.
        World.Player!.Transform.Position = WorldPlaces.Market2 + new Vector3(19.9f, 0, 0);
        menu.ShowPopup(ItemMenu.SellType, "yesno", true, "", "", 0, potion.Id);
        menu.PopupResult(true);
        Assert.True(Pump(() => { lock (sent) return sent.Contains("lavkasellitem"); }));

        // A slider offered without a usable range keeps no count from an earlier one.
        menu.ShowPopup(ItemMenu.SplitType, "slider", true, "", "", 0, potion.Id, null, [1, 4]);
        // Leaves a chosen count of 3 behind, and the "no" closes the popup without using it.
        menu.ChangePopupSlider(3);
        menu.PopupResult(false);
        // The maximum of 0 lies below the minimum of 1. If the earlier 3 survived, the "yes" would
        // send a split; instead a warning is logged.
        menu.ShowPopup(ItemMenu.SplitType, "slider", true, "", "", 0, potion.Id, null, [1, 0]);
        menu.PopupResult(true);
        Pump(() => false, 1f);
        lock (sent) Assert.DoesNotContain("save_razdelitem", sent);
        Assert.True(Logged(Kez.Engine.LogLevel.Warning, "nothing is split"));
    }
}
