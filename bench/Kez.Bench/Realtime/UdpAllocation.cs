using System.Globalization;
using System.Numerics;
using Kez.Server.Realtime;
using Kez.Server.Tests;
using Kez.Shared.Realtime;

namespace Kez.Bench;

/// <summary>
/// The server's ticks over its real UDP transport, with a crowd big enough to drain a small packet pool: the
/// bytes each window of 30 ticks allocates on the tick thread. Wall-clock pacing and the machine's load decide
/// when resends land, so this lives here and not in the test gate (which counts a tick's packets against the
/// pool instead).
///
///   dotnet run -c Release --project bench/Kez.Bench -- --realtime-udp-allocation [players 40] [windows 3]
/// </summary>
static class UdpAllocation
{
    public static int Run(string[] args)
    {
        int players = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        int windowCount = args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var tickets = new MemoryTicketStore();
        using var transport = new LiteNetServerTransport("127.0.0.1", 0, 64);
        var server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { InterestEveryTicks = 1 });
        var clients = new List<RealtimeTestClient>();
        for (int i = 0; i < players; i++)
        {
            var c = new RealtimeTestClient(new Kez.Engine.Net.LiteNetRealtimeClient());
            c.Connect(transport.Port, tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", new Vector3(i % 8 * 2, 0, i / 8 * 2))));
            clients.Add(c);
        }
        double now = 0;
        void Step(int k)
        {
            // Every player takes a small step each tick, so each watcher of each gets a packet.
            for (int i = 0; i < players; i++) clients[i].Move(new Vector3(i % 8 * 2 + (k % 2) * 0.05f, 0, i / 8 * 2), speed: 1);
            foreach (var c in clients) c.Poll();
            Thread.Sleep(2);
        }
        var end = DateTime.UtcNow.AddSeconds(20);
        while (clients.Any(c => !c.Connected || c.Objects.Count < players) && DateTime.UtcNow < end)
        {
            Step(0);
            server.Tick(now += 1.0 / 30);
        }
        if (clients.Any(c => c.Objects.Count < players))
        {
            Console.WriteLine("the crowd never saw itself whole within 20 s");
            return 1;
        }
        for (int k = 0; k < 60; k++)
        {
            Step(k);
            server.Tick(now += 1.0 / 30);
        }
        // Measured on the tick alone (the clients' own work happens on this thread too).
        var windows = new List<long>();
        for (int window = 0; window < windowCount; window++)
        {
            long allocated = 0;
            for (int k = 0; k < 30; k++)
            {
                Step(k);
                var before = GC.GetAllocatedBytesForCurrentThread();
                server.Tick(now += 1.0 / 30);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            windows.Add(allocated);
        }
        foreach (var c in clients) c.Transport.Stop();
        Console.WriteLine($"{players} players over loopback UDP; bytes allocated by each window of 30 ticks: {string.Join(", ", windows)}");
        // A late resend can land in one window on a loaded machine; a drained pool allocates in every window.
        return windows[^1] == 0 ? 0 : 1;
    }
}
