using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.World;

namespace Kez.Game.OtherPlayers;

/// <summary>The other players' root and table, which owns their records and makes their figures.</summary>
public static class OtherPlayersInstaller
{
    public static void Build(WorldContext c)
    {
        var players = OtherPlayersTable.AddTo(c.Runtime);
        var status = c.LocalFigure?.GetComponent<StatusPanel>() ?? c.Require<StatusPanel>();
        players.Install(status, c.Has<BundlesStarter>() ? c.Require<BundlesStarter>() : null, c.Require<IWorldRoots>(), c.Require<IWorldEffects>());
        c.Provide(players);
        c.Provide<IOtherPlayers>(players);
        c.Require<IWorldRoots>().OtherPlayersRoot = players.Root;
    }
}
