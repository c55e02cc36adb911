using System.Numerics;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.FollowCamera;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players' figures for the floating names, over their heads: the active ones under the table's
/// root, never the figure named like the player's own id.
/// </summary>
public sealed class OtherPlayerNames(SceneObject root, ICharacter character) : IPlayerNames
{
    int ownId = int.MinValue;
    string ownName = "";

    public int Near(Vector3 at, float range, Span<NamedThing> into)
    {
        var own = character.Record.TerritoryId;
        if (own != ownId)
        {
            ownId = own;
            ownName = Numbers.Format(own);
        }
        var n = 0;
        for (var i = 0; i < root.ChildCount && n < into.Length; i++)
        {
            var child = root.GetChild(i);
            if (!child.ActiveSelf || child.Name == ownName) continue;
            var point = child.Transform.Position + new Vector3(0, 2f, 0);
            if (Vector3.Distance(point, at) >= range) continue;
            into[n++] = new NamedThing(0, 0, 0, 0, child.GetComponent<OtherPlayerFigure>()?.PlayerName ?? "", point);
        }
        return n;
    }

    public string LabelOf(in NamedThing thing) => thing.Name ?? "";
}
