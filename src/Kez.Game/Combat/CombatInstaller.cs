using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Combat;

/// <summary>The strike commands, for the monsters and the duels that fight with them.</summary>
public static class CombatInstaller
{
    public static void Build(WorldContext c) =>
        c.Provide(new CombatCommands(c.Require<IWebApi>(), c.Require<ICharacter>(), c.Require<Hud.IHud>(), c.Require<ILocalPlayer>(), c.Runtime));
}
