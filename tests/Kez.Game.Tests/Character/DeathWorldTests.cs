using System.Numerics;
using Kez.Engine.Animation;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WorldSession;
using Kez.Shared.World;

namespace Kez.Game.Tests.Character;

/// <summary>
/// A new character who dies in the built world scene: the figure falls and lies still, the screen goes dark
/// while the character comes back in the town with its life, and then the server's word says what happened.
/// </summary>
public sealed class DeathWorldTests : WorldClientTest
{
    long User => Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session", ""))!.Value;

    [Fact]
    public void A_dying_character_falls_the_screen_fades_it_stands_up_in_the_town_and_is_told()
    {
        EnterBuiltWorld();
        var menu = Rt.GetService<MenuController>()!;
        Assert.True(Pump(() => PopupType == "popup_mess"));
        menu.PopupResultNames(1);
        var character = Rt.GetService<ICharacter>()!;
        var figure = Rt.FindWithTag("Player")!;
        var animator = figure.GetComponent<Animator>()!;
        var covers = Rt.GetService<ScreenCovers>()!;

        // A monster's last strike: the server has the character at 0, and so has the strike's reply.
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", User)));
        character.Record.Life = 0;
        Host.StepSeconds(0.5f);
        Assert.True(character.IsDead);
        Assert.True(animator.GetBool("IsDie"));
        Assert.True(Rt.GetService<MovementController>()!.IsDown);

        // The next position upload brings the restart: the screen is covered, then the figure stands in the town.
        Assert.True(Pump(() => covers.FadeInPanel is { ActiveSelf: true }, 8f), "the screen was not covered");
        Assert.True(Pump(() => !character.IsDead && Vector2.Distance(new Vector2(figure.Transform.Position.X, figure.Transform.Position.Z), WorldPlaces.TownCentre) < 3f, 10f),
            $"the figure is at {figure.Transform.Position}");
        Assert.False(animator.GetBool("IsDie"));
        Assert.Equal(character.Record.MaxLife, character.Record.Life);

        // And the server's message says so, once, when the poll brings it.
        Assert.True(Pump(() => PopupType == "popup_mess", 30f), "no word of the death");
        Assert.Equal("You have fallen", menu.PopupTitle!.Value);
        Assert.Contains("town", menu.PopupDescription!.Value);
        menu.PopupResultNames(1);
        Host.StepSeconds(30f);
        Assert.NotEqual("popup_mess", PopupType);
    }
}
