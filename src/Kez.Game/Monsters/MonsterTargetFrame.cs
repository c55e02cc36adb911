using Kez.Game.Localization;
using Kez.Game.Hud;
using Kez.Game.World;

namespace Kez.Game.Monsters;

/// <summary>The HUD's target frame, filled for the monster the local player just struck.</summary>
public static class MonsterTargetFrame
{
    /// <summary>The target frame for a monster: its name (phrases translated), level and life.</summary>
    public static void Show(IHud hud, MonsterRecord monster, ITranslator translator) =>
        hud.ShowTarget(new TargetFocus(monster.Id, monster.IsShared ? "Enemy" : "EnemySingle", null),
            new TargetView(translator.TranslateWithQuietFlag(monster.Name, true), monster.Level, monster.Life,
                monster.MaxLife, monster.Mana, monster.MaxMana, TargetPortrait.None, monster.Life <= 0));
}
