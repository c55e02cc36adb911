/*
 * Plays the tavern keeper's paid journey from his page to the player's arrival, once for the place
 * and light and once for the money. Both tests enter the world, open the "tavernNPS" page, wait
 * until the writer has laid it out, press the travel button and answer the popup with yes. Page
 * and travel complete over later frames, so results are pumped for with Pump instead of being read
 * at once.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Pages;
using Kez.Game.Ui;
using Kez.Game.Sky;
using Kez.Game.Tests.ItemActions;
using Kez.Game.Tests.Pages;
using Kez.Shared.World;

namespace Kez.Game.Tests.Travel;

/// <summary>The tavern keeper's journey in the world scene as the program builds it, against the stand-in server.</summary>
public sealed class PageTeleportTests : ItemActionWorldTest
{
    ModuleWindow Window => Rt.GetService<ModuleWindow>()!;
    PageWriter Writer => Window.Panel.Find("Content")!.GetComponent<PageWriter>()!;

    Button ButtonWith(string caption) => PagesWorldTest.ButtonWith(Writer, caption);

    [Fact]
    public void The_tavern_keepers_journey_puts_the_player_in_the_town_under_the_open_sky()
    {
        // The travel button is found by its Russian caption, so the language is set before the
        // world is entered and the page written.
        Rt.Settings.SetString("user_language", "ru");
        EnterWorldScene();
        // The player stands in the house: indoor lighting, no sun.
        Assert.NotNull(World.EnterHouse(WorldPlaces.HouseName));
        // The light is held in a variable, so the later check reads the same sun that was off in
        // the house.
        var sun = Rt.FindFirst<SunController>()!.SunLight!;
        Assert.False(sun.Enabled);

        Window.WindowOpen("tavernNPS");
        Assert.True(Pump(() => Writer.ShownModule == "tavernNPS" && Writer.ShownLayout is not null));
        ButtonWith("Ехать").Press();
        TheMenu.PopupResult(true);
        var town = WorldPlaces.TownCentre;
        // The town centre is a ground-plane point: its Y is the world's Z, and the height comes
        // from TownHeight.
        var at = new Vector3(town.X, WorldPlaces.TownHeight + 0.5f, town.Y);
        Assert.True(Pump(() => Vector3.Distance(World.Player!.Transform.Position, at) < 0.5f), $"the figure stands at {World.Player!.Transform.Position}");
        Assert.True(sun.Enabled);
        Assert.False(Window.IsOpen);
    }

    [Fact]
    public void The_purse_shows_the_money_left_after_the_journeys_fare_without_a_refresh()
    {
        Rt.Settings.SetString("user_language", "ru");
        EnterWorldScene();
        var character = Rt.GetService<Kez.Game.Character.ICharacter>()!;
        var fare = Kez.Server.Pages.KeeperPages.Journeys[0].Fare;
        var before = character.Record.Money;
        Assert.Equal(before, CharacterInt("money"));
        Assert.True(before >= fare, "the new character cannot pay the fare");
        // Counts change notices, so the purse must have been told of the new amount and not only
        // drawn after a refresh.
        var changes = 0;
        character.Changed += _ => changes++;

        Window.WindowOpen("tavernNPS");
        Assert.True(Pump(() => Writer.ShownModule == "tavernNPS" && Writer.ShownLayout is not null));
        ButtonWith("Ехать").Press();
        TheMenu.PopupResult(true);
        Assert.True(Pump(() => !Window.IsOpen));
        Assert.Equal(before - fare, CharacterInt("money"));

        // The closed window does not yet mean an updated record, so the record gets further frames
        // to reach the lower amount.
        Assert.True(Pump(() => character.Record.Money == before - fare), $"the record holds {character.Record.Money}");
        Assert.True(changes > 0);
        Assert.Equal(Kez.Game.Common.CoinTexts.FormatMoneyShort("copper", before - fare), Coin(Status.HudCoins!, "Copper"));
    }

    /// <summary>
    /// Single fails on a missing or doubled coin, and inactive children are searched too, so a
    /// hidden coin's text can still be read.
    /// </summary>
    static string Coin(SceneObject coins, string name) =>
        coins.Children.Single(c => c.Name == name).GetComponentInChildren<Text>(includeInactive: true)!.Value;
}
