using Kez.Game.Common;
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
            var spawner = world.GetComponent<LocalMonsters>() ?? world.SceneObject.AddComponent<LocalMonsters>();
            // The downloaded models come first; these stand in where they are missing.
            if (world.Templates.Root is { } templates)
                foreach (var model in Content.MonsterModels.Build(rt, templates)) spawner.Fallbacks.TryAdd(model.Name, model);
            c.Provide(spawner);
            c.Provide<IMonsters>(spawner);
            c.Provide<INetworkMonsters>(spawner);
            // The world's refresh says when the player has moved far enough for the monsters around to be asked again.
            var monsters = rt.GetService<MonsterCommands>()!;
            c.Require<World.IWorldRefresh>().MonstersDue += () => spawner.StartTask(monsters.LoadMonsters());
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
