using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.World;

namespace Kez.Game.OtherPlayers;

/// <summary>The other players' root and table, which owns their records and makes their figures.</summary>
public static class OtherPlayersInstaller
{
    /// <summary>No downloaded weapons or shields: the figures show their bodies alone.</summary>
    sealed class NoModels : IEquipmentModels
    {
        public IReadOnlyDictionary<string, Kez.Engine.SceneObject> Weapons { get; } = new Dictionary<string, Kez.Engine.SceneObject>();
        public IReadOnlyDictionary<string, Kez.Engine.SceneObject> Shields { get; } = new Dictionary<string, Kez.Engine.SceneObject>();
    }

    public static void Build(WorldContext c)
    {
        var players = OtherPlayersTable.AddTo(c.Runtime);
        players.Install(c.Require<ICharacter>(), c.Optional<IEquipmentModels>(new NoModels()), c.Require<IWorldRoots>(), c.Require<IWorldEffects>());
        c.Provide(players);
        c.Provide<IOtherPlayers>(players);
        // What the target frame shows of another player, for the HUD to take as its "OtherUser" kind once it reads kinds.
        c.Provide(new OtherPlayerTargets(players));
        c.Require<IWorldRoots>().OtherPlayersRoot = players.Root;
        c.Provide<FollowCamera.IPlayerNames>(new OtherPlayerNames(players.Root, c.Require<ICharacter>()));
    }
}
