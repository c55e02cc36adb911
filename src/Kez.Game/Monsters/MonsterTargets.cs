using Kez.Engine;
using Kez.Game.Hud;
using Kez.Game.Localization;
using Kez.Game.World;

namespace Kez.Game.Monsters;

/// <summary>
/// The monsters as a kind of target of the HUD's frame ("Enemy"): their figures under the monster root, each
/// read from the monster table, its name's phrases translated. A monster without life is shown dead.
/// </summary>
public sealed class MonsterTargets(IWorldRoots world, MonsterTable table, ITranslator translator) : ITargetKind
{
    public SceneObject? Figures => world.MonstersRoot;

    public bool TryRead(int id, out TargetView view)
    {
        if (!table.TryGet(id, out var m))
        {
            view = default;
            return false;
        }
        view = new TargetView(translator.Translate(m.Name), m.Level, m.Life, m.MaxLife, m.Mana, m.MaxMana, TargetPortrait.None, m.Life <= 0);
        return true;
    }
}
