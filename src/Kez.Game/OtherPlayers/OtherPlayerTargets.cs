using Kez.Engine;
using Kez.Game.Hud;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players as a kind of target of the HUD's frame ("OtherUser"): their figures under the other
/// players' root, each read from its record, with the portrait of its sex mark ("M" male).
/// </summary>
public sealed class OtherPlayerTargets(IOtherPlayers players) : ITargetKind
{
    public SceneObject? Figures => players.Root;

    public bool TryRead(int id, out TargetView view)
    {
        if (!players.TryGet(id, out var p))
        {
            view = default;
            return false;
        }
        view = new TargetView(p.Name, p.Level, p.Life, p.MaxLife, p.Mana, p.MaxMana,
            p.SexMark == "M" ? TargetPortrait.Male : TargetPortrait.Female, false);
        return true;
    }
}
