using Kez.Game.Combat;
using Kez.Game.Player;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Monsters;

/// <summary>
/// The local monsters and the fights: the monster templates join the world's, the world's object gets the
/// monster spawner (which bakes the navigation grid), the monster and combat commands become services, the
/// local figure's strikes go to the combat commands, and the HUD gets its attack button.
/// </summary>
public static class MonstersInstaller
{
    public const string AttackLabel = "Атака";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        if (rt.GetService<MonsterCommands>() is null) rt.SetService(new MonsterCommands(rt));
        if (rt.GetService<CombatCommands>() is null) rt.SetService(new CombatCommands(rt));
        var combat = rt.GetService<CombatCommands>()!;

        if (c.World is { } world)
        {
            if (world.Templates.Root is { } templates)
            {
                Content.MonsterModels.Build(rt, templates, world.Templates);
                world.Templates.BuildMaps(rt.Log);
            }
            if (world.GetComponent<LocalMonsters>() is null) world.SceneObject.AddComponent<LocalMonsters>();
        }

        if (c.LocalFigure?.GetComponent<PlayerActions>() is { } actions)
        {
            actions.MonsterStruck = s => actions.StartTask(combat.UdarToMonster(s.Shared, s.TargetId, s.TargetPosition, s.Animation));
            actions.OpponentStruck = s => actions.StartTask(combat.UdarToOtheruser(s.TargetId, s.Animation, s.TargetPosition));
            if (c.Hud is { } hud && c.Sprites is { } sprites)
            {
                var label = rt.GetService<Localization.Translator>()?.Translate(AttackLabel) ?? AttackLabel;
                Button(hud, "AttackButton", BottomRight, new System.Numerics.Vector2(-330, 24), new System.Numerics.Vector2(130, 60), sprites.Picture(1), label,
                    actions.MobileButtonAttack, 20);
            }
        }
    }
}
