using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.World;
using Kez.Game.World.Content;
using static Kez.Game.World.Content.ModelKit;

namespace Kez.Game.Monsters.Content;

/// <summary>
/// The local monsters' templates, made of simple shapes: a grey wolf, a boar, a spider and a goblin, each tagged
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

    static SceneObject Wolf(EngineRuntime rt, SceneObject parent)
    {
        Color fur = new(0.45f, 0.45f, 0.47f), dark = new(0.28f, 0.28f, 0.3f), eye = new(1f, 0.8f, 0.2f);
        var o = Monster(rt, parent, Shared.Monsters.MonsterModels.Wolf, b =>
        {
            b.AddCapsule(At(0, 0.7f, 0, 90), 0.28f, 0.28f, 1.3f, fur, 10);
            b.AddSphere(At(0, 0.9f, 0.75f), 0.24f, fur, 10, 8);
            b.AddCylinder(At(0, 0.86f, 1.02f, 90), 0.12f, 0.06f, 0.28f, dark, 8);
            b.AddBox(At(-0.1f, 1.12f, 0.72f, 0, 0, 10), new Vector3(0.07f, 0.16f, 0.06f), dark);
            b.AddBox(At(0.1f, 1.12f, 0.72f, 0, 0, -10), new Vector3(0.07f, 0.16f, 0.06f), dark);
            b.AddSphere(At(-0.1f, 0.96f, 0.95f), 0.035f, eye, 6, 4);
            b.AddSphere(At(0.1f, 0.96f, 0.95f), 0.035f, eye, 6, 4);
            foreach (var (x, z) in Legs(0.16f, 0.45f)) b.AddCylinder(At(x, 0.25f, z), 0.07f, 0.06f, 0.5f, dark, 6);
            b.AddCylinder(At(0, 0.82f, -0.85f, -60), 0.08f, 0.03f, 0.5f, fur, 6);
        });
        Senses(o, patrol: 2f, chase: 5f, height: 1.2f, radius: 0.4f);
        return o;
    }

    static SceneObject Boar(EngineRuntime rt, SceneObject parent)
    {
        Color hide = new(0.42f, 0.3f, 0.22f), bristle = new(0.25f, 0.17f, 0.12f), tusk = new(0.95f, 0.92f, 0.82f);
        var o = Monster(rt, parent, Shared.Monsters.MonsterModels.Boar, b =>
        {
            b.AddCapsule(At(0, 0.62f, 0, 90), 0.38f, 0.38f, 1.3f, hide, 10);
            b.AddBox(At(0, 0.98f, -0.05f), new Vector3(0.12f, 0.14f, 1f), bristle);
            b.AddSphere(At(0, 0.66f, 0.72f), 0.3f, hide, 10, 8);
            b.AddCylinder(At(0, 0.6f, 1.02f, 90), 0.13f, 0.11f, 0.16f, new Color(0.75f, 0.55f, 0.5f), 8);
            b.AddCylinder(At(-0.16f, 0.58f, 0.98f, 60), 0.03f, 0.01f, 0.22f, tusk, 5);
            b.AddCylinder(At(0.16f, 0.58f, 0.98f, 60), 0.03f, 0.01f, 0.22f, tusk, 5);
            foreach (var (x, z) in Legs(0.2f, 0.4f)) b.AddCylinder(At(x, 0.2f, z), 0.08f, 0.07f, 0.4f, bristle, 6);
        });
        Senses(o, patrol: 1.8f, chase: 4.5f, height: 1.1f, radius: 0.5f);
        return o;
    }

    static SceneObject Spider(EngineRuntime rt, SceneObject parent)
    {
        Color shell = new(0.16f, 0.13f, 0.12f), mark = new(0.7f, 0.15f, 0.1f);
        var o = Monster(rt, parent, Shared.Monsters.MonsterModels.Spider, b =>
        {
            b.AddSphere(At(0, 0.55f, -0.25f), 0.42f, shell, 12, 8);
            b.AddSphere(At(0, 0.5f, 0.3f), 0.24f, shell, 10, 8);
            b.AddBox(At(0, 0.95f, -0.3f), new Vector3(0.16f, 0.04f, 0.3f), mark);
            b.AddSphere(At(-0.08f, 0.58f, 0.52f), 0.04f, mark, 6, 4);
            b.AddSphere(At(0.08f, 0.58f, 0.52f), 0.04f, mark, 6, 4);
            for (var i = 0; i < 4; i++)
            {
                var z = 0.35f - i * 0.22f;
                b.AddCylinder(At(-0.45f, 0.45f, z, 0, 0, 60), 0.035f, 0.025f, 0.7f, shell, 5);
                b.AddCylinder(At(0.45f, 0.45f, z, 0, 0, -60), 0.035f, 0.025f, 0.7f, shell, 5);
            }
        });
        Senses(o, patrol: 2.2f, chase: 5.2f, height: 0.9f, radius: 0.5f);
        return o;
    }

    static SceneObject Goblin(EngineRuntime rt, SceneObject parent)
    {
        Color skin = new(0.4f, 0.58f, 0.28f), cloth = new(0.45f, 0.3f, 0.2f), blade = new(0.7f, 0.72f, 0.75f);
        var o = Monster(rt, parent, Shared.Monsters.MonsterModels.Goblin, b =>
        {
            b.AddCylinder(At(-0.12f, 0.35f, 0), 0.08f, 0.07f, 0.7f, skin, 6);
            b.AddCylinder(At(0.12f, 0.35f, 0), 0.08f, 0.07f, 0.7f, skin, 6);
            b.AddCapsule(At(0, 0.95f, 0), 0.26f, 0.22f, 0.7f, cloth, 10);
            b.AddSphere(At(0, 1.45f, 0.02f), 0.22f, skin, 10, 8);
            b.AddCylinder(At(-0.26f, 1.5f, 0, 0, 0, 70), 0.06f, 0.01f, 0.26f, skin, 5);
            b.AddCylinder(At(0.26f, 1.5f, 0, 0, 0, -70), 0.06f, 0.01f, 0.26f, skin, 5);
            b.AddSphere(At(-0.08f, 1.5f, 0.2f), 0.035f, new Color(0.95f, 0.2f, 0.1f), 6, 4);
            b.AddSphere(At(0.08f, 1.5f, 0.2f), 0.035f, new Color(0.95f, 0.2f, 0.1f), 6, 4);
            b.AddCylinder(At(-0.34f, 0.95f, 0.05f, 0, 0, 15), 0.06f, 0.05f, 0.55f, skin, 6);
            b.AddCylinder(At(0.34f, 0.95f, 0.1f, 30), 0.06f, 0.05f, 0.55f, skin, 6);
            b.AddBox(At(0.36f, 1.05f, 0.45f, 70), new Vector3(0.06f, 0.6f, 0.02f), blade);
        });
        Senses(o, patrol: 2f, chase: 4.8f, height: 1.7f, radius: 0.35f);
        return o;
    }

    static (float X, float Z)[] Legs(float side, float along) => [(-side, along), (side, along), (-side, -along), (side, -along)];

    static SceneObject Monster(EngineRuntime rt, SceneObject parent, string name, Action<MeshBuilder> build)
    {
        var o = Model(rt, parent, name, LocalMonster.Tag, build, collider: false);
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
