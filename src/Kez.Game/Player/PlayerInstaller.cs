using Kez.Game.Common;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Ui;

namespace Kez.Game.Player;

/// <summary>Gives the local figure its actions: strikes, mining, gathering, hit reactions and the pick-up offer.</summary>
public static class PlayerInstaller
{
    public static void Build(WorldContext c)
    {
        if (c.LocalFigure is not { } figure) return;
        var actions = figure.GetComponent<PlayerActions>() ?? figure.AddComponent<PlayerActions>();
        actions.Install(c.Require<ILocalPlayer>(), c.Require<IMovement>(), c.Require<ICharacter>(), c.Require<IPlayerAppearance>(), c.Require<IPopups>(), c.Require<Hud.IHud>());
        c.Provide(actions);
        c.Provide<IPlayerActions>(actions);
    }
}
