using System.Numerics;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Monsters;

/// <summary>The HUD's target frame, filled for the monster the local player just struck.</summary>
public static class MonsterTargetFrame
{
    /// <summary>The target frame for a monster: its name (phrases translated), level and life.</summary>
    public static void Show(MenuController menu, MonsterRecord monster, ITranslator translator)
    {
        if (menu.TargetFramePanel is not { } panel) return;
        if (!panel.ActiveSelf) panel.SetActive(true);
        if (menu.TargetFrameNameText is { } name) name.Value = translator.TranslateWithQuietFlag(monster.Name, true);
        if (menu.TargetFrameLevelText is { } level) level.Value = Numbers.Format(monster.Level);
        if (menu.TargetFrameLifeText is { } life) life.Value = Numbers.Format(monster.Life) + "/" + Numbers.Format(monster.MaxLife);
        if (menu.TargetFrameLifeLine is { } line)
        {
            var f = monster.MaxLife > 0 ? Math.Clamp((float)monster.Life / monster.MaxLife, 0f, 1f) : 0f;
            line.Transform.LocalScale = new Vector3(f, 1f, 1f);
        }
        menu.FocusEnemyID = monster.Id;
        menu.FocusEnemyTag = monster.IsShared ? "Enemy" : "EnemySingle";
        menu.FocusStatus = true;
    }
}
