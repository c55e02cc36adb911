using Kez.Engine.Animation;
using Kez.Game.Hud;
using Kez.Game.Monsters;
using Kez.Game.OtherPlayers;
using Kez.Shared.Realtime;

namespace Kez.Game.Realtime;

/// <summary>
/// Another player's strike on a shared monster ("udarmon:"), which its figure hands over once as it arrives:
/// the monster's life and the striker's own, as the striker's reply gave them, and the striker's figure plays
/// the strike. A monster or a player that is not here is skipped.
/// </summary>
public static class SharedMonsterStrikes
{
    public static void Route(IOtherPlayers players, INetworkMonsters monsters, IHud hud) =>
        players.Messages.Route(SharedMonsterStrikeMessage.Prefix, (figure, text) => Apply(players, monsters, hud, figure, text));

    public static void Apply(IOtherPlayers players, INetworkMonsters monsters, IHud hud, IOtherPlayerFigure striker, string text)
    {
        if (!SharedMonsterStrikeMessage.TryParse(text, out var m)) return;
        monsters.StruckByOtherPlayer(m.MonsterId, m.MonsterLife);
        players.SetLife(striker.UserId, m.StrikerLife);
        // The target frame, whichever of the two it shows, takes the new lives.
        hud.RefreshTargetPanel(HudController.EnemyKind);
        hud.RefreshTargetPanel(HudController.OtherUserKind);
        if (striker.SceneObject.GetComponent<Animator>() is { } animator)
        {
            animator.SetTrigger("StrikeEnd");
            animator.SetFloat("Strike", m.Strike);
        }
    }
}
