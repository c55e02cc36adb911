using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.World;

namespace Kez.Game.Monsters.Content;

/// <summary>
/// The local monsters' templates, jointed animated bodies (<see cref="MonsterBodies"/>): a grey wolf, a boar, a spider and a goblin, each tagged
/// "EnemySingle" with a solid body (the first collider, which the death takes away), a navigation agent and
/// its own speeds and senses (how far it sees is the monster's own number, not a trigger: it measures the
/// player's distance itself, so a crowd of monsters costs no overlap tests).
/// </summary>
public static class MonsterModels
{
    /// <summary>How far a monster notices the player.</summary>
    public const float SightRadius = 12f;

    /// <summary>The three templates under an (inactive) parent.</summary>
    public static List<SceneObject> Build(EngineRuntime rt, SceneObject parent) => [Wolf(rt, parent), Boar(rt, parent), Spider(rt, parent), Goblin(rt, parent)];

    /// <summary>Adds the three to the world's monster templates (for scenes without the downloaded models).</summary>
    public static void Build(EngineRuntime rt, SceneObject parent, WorldTemplates into) => into.MonsterTemplates.AddRange(Build(rt, parent));

    static SceneObject Wolf(EngineRuntime rt, SceneObject parent) => Creature(rt, parent, Shared.Monsters.MonsterModels.Wolf, patrol: 2f, chase: 5f, height: 1.2f, radius: 0.4f);

    static SceneObject Boar(EngineRuntime rt, SceneObject parent) => Creature(rt, parent, Shared.Monsters.MonsterModels.Boar, patrol: 1.8f, chase: 4.5f, height: 1.1f, radius: 0.5f);

    static SceneObject Spider(EngineRuntime rt, SceneObject parent) => Creature(rt, parent, Shared.Monsters.MonsterModels.Spider, patrol: 2.2f, chase: 5.2f, height: 0.9f, radius: 0.5f);

    static SceneObject Goblin(EngineRuntime rt, SceneObject parent) => Creature(rt, parent, Shared.Monsters.MonsterModels.Goblin, patrol: 2f, chase: 4.8f, height: 1.7f, radius: 0.35f);

    /// <summary>A template: its jointed body (walking at its patrol speed, running at its chase speed), then its senses.</summary>
    static SceneObject Creature(EngineRuntime rt, SceneObject parent, string kind, float patrol, float chase, float height, float radius)
    {
        var o = rt.CreateObject(kind, parent);
        o.Tag = LocalMonster.Tag;
        MonsterBodies.Attach(o, kind, patrol, chase);
        Senses(o, patrol, chase, height, radius);
        return o;
    }

    /// <summary>The parts every local monster carries, in the order the death relies on: the body's collider first.</summary>
    static void Senses(SceneObject o, float patrol, float chase, float height, float radius)
    {
        var body = o.AddComponent<CapsuleCollider>();
        body.Radius = radius;
        body.Height = height;
        body.Center = new Vector3(0, height / 2, 0);
        Equip(o, patrol, chase);
    }

    /// <summary>
    /// Gives a model (a downloaded one has its fitted collider as the body) what a local monster needs: a
    /// navigation agent and the monster's own component, which sees as far as <see cref="SightRadius"/>.
    /// </summary>
    public static void Equip(SceneObject o, float patrol = 2f, float chase = 5f)
    {
        if (o.GetComponent<Collider>() is null)
        {
            var body = o.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f;
            body.Height = 1.4f;
            body.Center = new Vector3(0, 0.7f, 0);
        }
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = patrol;
        agent.StoppingDistance = 1.6f;
        agent.AngularSpeed = 240f;
        var monster = o.AddComponent<LocalMonster>();
        monster.PatrolSpeed = patrol;
        monster.ChaseSpeed = chase;
        monster.SightRadius = SightRadius;
    }
}
