using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Common;
using Kez.Game.Player;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Monsters;

/// <summary>
/// The local and the shared monsters: the monster table's owner, the monster commands, the world's monster
/// spawner (which bakes the navigation grid) with the models that stand in for missing ones, the local
/// figure's strikes on monsters, and the HUD's attack button.
/// </summary>
public static class MonstersInstaller
{
    public const string AttackLabel = "Атака";

    /// <summary>A strike goes to the server only for a monster the world knows and that still lives.</summary>
    public static Action<Player.Strike> OnLiveMonsters(IWorldMonsters? world, Action<Player.Strike> send) => s =>
    {
        if (world is not null && world.Monsters.TryGetValue(s.TargetId, out var monster) && monster.Life > 0) send(s);
    };

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var world = c.Require<IWorldMonsters>();
        var roots = c.Require<IWorldRoots>();
        var api = c.Require<IWebApi>();
        var combat = c.Require<CombatCommands>();
        var character = c.Require<ICharacter>();
        var actions = c.Require<IPlayerActions>();
        var translator = c.Require<Localization.ITranslator>();

        var table = c.Provide(new MonsterTable(world.Monsters));
        var spawner = world.SceneObject.GetComponent<LocalMonsters>() ?? world.SceneObject.AddComponent<LocalMonsters>();
        var commands = c.Provide(new MonsterCommands(api, roots, table, spawner, combat, c.Require<IWorldLoads>(), rt.Log));
        spawner.Install(roots, table, commands, character, actions, c.Require<IWorldLoads>());
        // The jointed, animated bodies made here come first; the downloaded models serve the kinds they lack.
        if (roots.Templates.Root is { } templates)
            foreach (var model in Content.MonsterModels.Build(rt, templates)) spawner.Bodies.TryAdd(model.Name, model);
        c.Provide(spawner);
        c.Provide<IMonsters>(spawner);
        c.Provide<INetworkMonsters>(spawner);
        // What the target frame shows of a monster: the HUD's "Enemy" kind.
        var targets = c.Provide(new MonsterTargets(roots, table, translator));
        var hud = c.Require<Hud.IHud>();
        hud.AddTargetKind(Hud.HudController.EnemyKind, targets);
        // The world's refresh says when the player has moved far enough for the monsters around to be asked again.
        c.Require<IWorldRefresh>().MonstersDue += () => spawner.StartTask(commands.LoadMonsters());

        // A tap on a monster within the camera's monster range focuses it ("Enemy" for shared and local ones alike).
        var taps = c.Require<FollowCamera.WorldTapRoutes>();
        foreach (var tag in new[] { FollowCamera.TapReach.Enemy, FollowCamera.TapReach.EnemySingle })
            taps.Route(tag, tap => hud.FocusTarget(Hud.HudController.EnemyKind, tap.Target.Name));

        // The struck monster becomes the target (unless it is already); the strike runs on the web API client,
        // which lives as long as the world scene.
        actions.MonsterStruck = OnLiveMonsters(world, s =>
        {
            if (hud.Focus.Id != s.TargetId) hud.FocusTarget(Hud.HudController.EnemyKind, s.TargetName);
            commands.SendStrike(s.Shared, s.TargetId, s.TargetPosition, s.Animation);
        });
        if (c.Hud is { } layer)
        {
            var label = translator.Translate(AttackLabel);
            Button(layer, "AttackButton", BottomRight, new System.Numerics.Vector2(-330, 24), new System.Numerics.Vector2(130, 60),
                c.Require<ISprites>().Picture(1), label, actions.PressAttackButton, 20);
        }
    }
}
