using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.World;

namespace Kez.Bench;

/// <summary>
/// 200 local monsters on the world's navigation grid, baked from the real terrain and scenery: half patrol
/// around their homes far off, half stand in a ring round the player, who runs in a small circle a little
/// faster than they chase, so they keep finding new paths. One frame of one fixed step, with the strikes' web API left out.
/// The plain reference is the same frame without monsters (Monsters = 0).
/// </summary>
[MemoryDiagnoser]
public class MonsterBench
{
    HeadlessHost host = null!;
    WorldObjects world = null!;
    SceneObject player = null!;
    float angle;

    /// <summary>0 is the plain reference: the same scene and player without monsters.</summary>
    [Params(0, 200)]
    public int Monsters;

    /// <summary>
    /// "mixed": the monsters decide for themselves (crowding hides the player from many of the ring's, so only
    /// some chase at a time); "chase": every agent is sent after the running player each step, the monsters'
    /// own decisions switched off, which is the navigation's worst case.
    /// </summary>
    [Params("mixed", "chase")]
    public string Scenario = "mixed";

    Kez.Engine.Navigation.NavAgent[] agents = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var rt = host.Runtime;
        var shape = Kez.Game.Terrain.WorldGround.Build(rt);
        world = WorldInstaller.Create(rt);
        Kez.Game.Monsters.Content.MonsterModels.Build(rt, world.Templates.Root!, world.Templates);
        world.Templates.BuildMaps();
        player = rt.CreateObject("Player");
        player.AddComponent<CharacterController>();
        var status = player.AddComponent<StatusPanel>();
        status.Record.Life = status.Record.MaxLife = 1000;
        world.Player = player;
        var spawner = world.SceneObject.AddComponent<LocalMonsters>();
        host.Step(0.02f);

        var random = new Random(5);
        for (var i = 0; i < Monsters; i++)
        {
            // Chasers within sight round the meadow's centre, patrollers spread far from it.
            var near = i % 2 == 0;
            var a = random.NextSingle() * MathF.Tau;
            var r = near ? 9f + random.NextSingle() * 2f : 60f + random.NextSingle() * 80f;
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            world.Monsters[i + 1] = new MonsterRecord
            {
                Id = i + 1, ModelName = Kez.Shared.Monsters.MonsterModels.All[i % 3], Life = 50, MaxLife = 50,
                X = x, Y = shape.HeightAt(x, z), Z = z,
            };
        }
        spawner.SpawnMonsters();
        Show(true);
        // The chasers look towards the meadow's centre, where the player runs.
        foreach (var m in world.MonstersRoot!.GetComponentsInChildren<LocalMonster>())
        {
            var p = m.Transform.Position;
            if (p.X * p.X + p.Z * p.Z < 20f * 20f) m.Transform.Rotation = MathX.LookRotation(new Vector3(-p.X, 0, -p.Z));
        }
        agents = world.MonstersRoot!.GetComponentsInChildren<Kez.Engine.Navigation.NavAgent>().ToArray();
        if (Scenario == "chase")
            foreach (var m in world.MonstersRoot!.GetComponentsInChildren<LocalMonster>()) m.Enabled = false;
        PlacePlayer();
        for (var i = 0; i < 100; i++) OneFrameOfOneFixedStep();
        var chasing = 0;
        foreach (var m in world.MonstersRoot!.GetComponentsInChildren<LocalMonster>()) if (m.Enabled && m.Action is LocalMonster.Chasing or LocalMonster.Attacking) chasing++;
        var searches = 0;
        foreach (var a in agents) searches += a.Searches;
        Console.WriteLine($"// {Scenario}: {chasing} of {Monsters} monsters chase or strike by themselves; {searches} path searches in the first 2 s.");
    }

    void Show(bool shown)
    {
        var root = world.MonstersRoot!;
        for (var i = 0; i < root.ChildCount; i++) root.GetChild(i).SetActive(shown);
    }

    void PlacePlayer()
    {
        // 6 units a second round a circle of 3.
        angle += 0.02f * 6f / 3f;
        var p = new Vector3(MathF.Cos(angle) * 3f, 0, MathF.Sin(angle) * 3f);
        p.Y = Kez.Engine.Navigation.NavigationWorld.Of(host.Runtime).Grid!.HeightAt(p);
        player.Transform.Position = p;
    }

    [Benchmark]
    public void OneFrameOfOneFixedStep()
    {
        PlacePlayer();
        if (Scenario == "chase")
            foreach (var a in agents)
            {
                a.Speed = 5f;
                a.Destination = player.Transform.Position;
            }
        host.Step(0.02f);
    }
}
