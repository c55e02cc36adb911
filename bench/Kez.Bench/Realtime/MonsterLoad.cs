using System.Globalization;
using System.Numerics;
using Kez.Server.Monsters;
using Kez.Shared.World;

namespace Kez.Bench;

/// <summary>
/// The realtime game server with shared monsters: N clients walking (in a process of their own, as in the
/// realtime load) among M shared monsters spread over the same ground, which wander, chase the clients near
/// them and strike; the web API's writes of their lives (a strike a tick, now and then a death) go into the
/// store between ticks. Side by side: the same clients with no monsters, and the bare echo server.
///
///   dotnet run -c Release --project bench/Kez.Bench -- --realtime-monsters [clients 200] [monsters 500] [seconds 10]
/// </summary>
static class MonsterLoad
{
    public static int Run(string[] args)
    {
        int clients = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        int count = args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
        int seconds = args.Length >= 4 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;

        var ground = new TerrainShape();
        var wolf = MonsterData.FindType("wolf")!;
        var rnd = new Random(11);
        float side = RealtimeLoad.WorldSide(clients);
        var monsters = new List<SharedMonster>();
        while (monsters.Count < count)
        {
            float x = (float)rnd.NextDouble() * side, z = (float)rnd.NextDouble() * side;
            // On dry ground where the terrain has it; beyond its edge the monsters stand on the edge's height.
            if (ground.Contains(x, z) && ground.IsUnderWater(x, z)) continue;
            monsters.Add(new SharedMonster(SharedMonsterStore.IdBase + monsters.Count, wolf, new Vector3(x, ground.HeightAt(x, z), z)));
        }
        var store = new SharedMonsterStore(null, monsters);
        long writes = 0;
        var numbers = new int[count];
        var dead = new bool[count];
        void WebApiWrites()
        {
            // A strike's life every tick, and every hundredth a death; a later write for a dead one stands it up
            // again with its next life number, as the web API does.
            int i = rnd.Next(count);
            if (dead[i])
            {
                dead[i] = false;
                store.Set(i, wolf.LifeFull, 0, ++numbers[i]);
                return;
            }
            int life = ++writes % 100 == 0 ? 0 : 1 + rnd.Next(wolf.LifeFull);
            dead[i] = life == 0;
            store.Set(i, life, life == 0 ? store.NowUnix : 0, numbers[i]);
        }

        var rows = new List<string>
        {
            "| clients | server | tick p50 ms | tick p99 ms | frames in/s | frames out/s | UDP packets in/s | UDP packets out/s | bytes in/s | bytes out/s | server CPU % | clients CPU % | bytes allocated a tick (tick thread / process) |",
            "|---|---|---|---|---|---|---|---|---|---|---|---|---|",
            RealtimeLoad.RunOne(clients, seconds, echo: false, store, WebApiWrites, $"game server, {count} shared monsters"),
            RealtimeLoad.RunOne(clients, seconds, echo: false, label: "game server, no monsters"),
            RealtimeLoad.RunOne(clients, seconds, echo: true),
        };
        Console.WriteLine($"{Environment.ProcessorCount} cores, {count} shared monsters over a square of {side:0} units with {clients} clients walking, {seconds} s measured after 3 s of warm-up");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }
}
