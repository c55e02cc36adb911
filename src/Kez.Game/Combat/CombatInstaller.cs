using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Combat;

/// <summary>The strike commands, for the monsters and the duels that fight with them.</summary>
public static class CombatInstaller
{
    public static void Build(WorldContext c)
    {
        var figure = c.LocalFigure ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the combat feature needs the local figure.");
        var status = figure.GetComponent<StatusPanel>() ?? c.Require<StatusPanel>();
        var local = figure.GetComponent<LocalPlayer>() ?? c.Require<LocalPlayer>();
        c.Provide(new CombatCommands(c.Require<IWebApi>(), status, c.Require<MenuController>(), local, c.Runtime));
    }
}
