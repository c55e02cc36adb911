/*
 * Feeds page replies, written as JSON, to PagesService and checks what they change in a running
 * world: object counts, log entries and the money panel. Apply parses a reply and carries it out
 * in one call, so the tests cover the reader and the command handling together. Both tests enter
 * the world before they look up a service, and use Pump to wait for effects that take time.
 */
using Kez.Game.Pages;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Tests.Pages;

/// <summary>The page commands that refresh the world and show money, carried out in the world scene as the program builds it.</summary>
public sealed class PageCommandWorldTests : WorldClientTest
{
    void Apply(string json) => Rt.GetService<PagesService>()!.Apply(PageReply.Read(json)!);

    [Fact]
    public void The_world_items_and_the_monsters_come_back_after_their_refresh_commands()
    {
        EnterBuiltWorld();
        var world = Rt.GetService<WorldObjects>()!;
        Assert.True(Pump(() => world.Items.Count > 0 && world.Monsters.Count > 0));
        var items = world.Items.Count;
        var monsters = world.Monsters.Count;

        // Emptied by hand first, so that a matching count afterwards can only come from the
        // refresh command.
        world.ClearWorldItems();
        Apply("""{"status":"ok","command":"refresh:LoadWorldItems"}""");
        Assert.True(Pump(() => world.Items.Count == items));

        // Log entries pile up over the run, so only a rise above this count shows that a new load
        // was made.
        var reloadsBefore = Host.Captured.Entries.Count(e => e.Message.Contains("LoadMonsters", StringComparison.Ordinal));
        Apply("""{"status":"ok","command":"refresh:ReloadMonsters"}""");
        // Checked before any pumping: the command itself clears the monsters, and the reload fills
        // them again later.
        Assert.Empty(world.Monsters);
        Assert.True(Pump(() => world.Monsters.Count == monsters));
        Assert.True(Host.Captured.Entries.Count(e => e.Message.Contains("LoadMonsters", StringComparison.Ordinal)) > reloadsBefore);
    }

    /// <summary>
    /// A null second value means the panel must stay hidden, as it does for zero, a negative amount
    /// and a missing command_x.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"ok","command":"animate:NewMoney","command_x":"150"}""", "+150")]
    [InlineData("""{"status":"ok","command":"animate:NewMoney","command_x":0}""", null)]
    [InlineData("""{"status":"ok","command":"animate:NewMoney","command_x":"-5"}""", null)]
    [InlineData("""{"status":"ok","command":"animate:NewMoney"}""", null)]
    public void The_money_animation_shows_only_a_positive_amount(string reply, string? shown)
    {
        EnterBuiltWorld();
        var menu = Rt.GetService<MenuController>()!;
        Apply(reply);
        Host.Step(0.1f);
        Assert.Equal(shown is not null, menu.Hud().Widgets.NewMoneyPanel!.ActiveSelf);
        if (shown is null) return;
        Assert.Equal(shown, menu.Hud().Widgets.NewMoneyText!.Value);
        // Shown for two seconds, then the character record is read again so the purse follows.
        var loads = Host.Captured.Entries.Count(e => e.Message.Contains("LoadUser", StringComparison.Ordinal));
        Assert.True(Pump(() => !menu.Hud().Widgets.NewMoneyPanel.ActiveSelf, maxSeconds: 5));
        Assert.True(Pump(() => Host.Captured.Entries.Count(e => e.Message.Contains("LoadUser", StringComparison.Ordinal)) > loads));
    }
}
