using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;

namespace Kez.Game.Monsters;

/// <summary>
/// The local monsters' web API commands: the list of monsters around the player (stored in the world's
/// monster table, then the missing figures are built) and the report of a monster's death (the reward is
/// shown and the world's items reloaded, to show what it left). A service of the world scene's runtime.
/// </summary>
public sealed class MonsterCommands
{
    public const string ListModule = "monsters", KillModule = "killmonster", KillSharedModule = "killmonster_shared";

    readonly EngineRuntime runtime;

    public MonsterCommands(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>True after the last kill report was granted; false while one is under way or after a refusal.</summary>
    public bool KillAccepted { get; private set; }

    WorldObjects? World => runtime.GetService<WorldObjects>();

    /// <summary>
    /// Asks for the monsters around the player and stores each under its id, replacing the older record; records
    /// the reply does not name stay (with their figures). A reply that is not a list changes nothing; any list,
    /// even an empty one, then builds the figures of records that have none.
    /// </summary>
    public IEnumerator LoadMonsters(ApiResult? result = null)
    {
        if (runtime.GetService<WebApiClient>() is not { } api) yield break;
        runtime.Log.Info("LoadMonsters() - start!");
        var player = World?.Player;
        var at = SceneObject.IsAlive(player) ? player!.Transform.Position : System.Numerics.Vector3.Zero;
        // The refresh on position counts from the last place asked about, whoever asked.
        if (runtime.GetService<LocalMonsters>() is { } spawner) spawner.LastLoadPosition = at;
        result ??= new ApiResult();
        yield return api.Post(ListModule, api.Form().Add("user_coords", CoordinateText.Format(at)), result);
        if (World is not { } world || !result.Arrived) yield break;
        if (result.Node is not JsonArray list)
        {
            runtime.Log.Warning($"LoadMonsters: the reply is not a list of monsters ({(result.Info.Length > 0 ? result.Info : "no reason given")}).");
            yield break;
        }
        MonsterRecord.StoreAll(list, world.Monsters, runtime.Log);
        runtime.GetService<LocalMonsters>()?.SpawnMonsters();
    }

    /// <summary>
    /// Reports a monster's death. When the server grants it the record goes, the experience gained shows, a
    /// new level is applied, and the world's items are reloaded; a refusal grants and changes nothing.
    /// </summary>
    public IEnumerator KillMonster(bool shared, int monsterId, System.Numerics.Vector3 monsterPosition, ApiResult? result = null)
    {
        if (runtime.GetService<WebApiClient>() is not { } api) yield break;
        runtime.Log.Info("KillMonster(shared = " + (shared ? "True" : "False") + ") - start!");
        KillAccepted = false;
        result ??= new ApiResult();
        yield return api.Post(shared ? KillSharedModule : KillModule,
            api.Form().Add("monster_id", monsterId).Add("coords", CoordinateText.Format(monsterPosition)), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        KillAccepted = true;
        World?.Monsters.Remove(monsterId);
        var gained = ReplyFields.Int(json, "new_oput");
        var status = runtime.GetService<StatusPanel>();
        if (gained > 0)
        {
            CombatHud.NewExperience(runtime.GetService<MenuController>(), gained);
            if (status is not null) status.Record.Experience = ReplyFields.Int(json, "cur_oput");
        }
        runtime.GetService<CombatCommands>()?.ApplyNewLevel(json);
        if (runtime.GetService<WorldObjectCommands>() is { } items) yield return items.LoadWorldItems();
    }
}
