using System.Diagnostics;

namespace Kez.Server.Realtime;

/// <summary>
/// Runs a realtime game server over UDP on a thread of its own at a fixed tick rate, until disposed.
/// </summary>
public sealed class RealtimeHost : IDisposable
{
    readonly Thread thread;
    readonly CancellationTokenSource stop = new();
    readonly LiteNetServerTransport transport;
    readonly int tickRate;
    readonly Action<string> warn;

    RealtimeHost(LiteNetServerTransport transport, RealtimeGameServer server, int tickRate, Action<string> warn)
    {
        this.transport = transport;
        this.warn = warn;
        Server = server;
        this.tickRate = Math.Clamp(tickRate, 1, 1000);
        thread = new Thread(Run) { IsBackground = true, Name = "Kez realtime server" };
    }

    public RealtimeGameServer Server { get; }
    public int Port => transport.Port;

    /// <summary>Opens the UDP port and starts ticking; throws when the port cannot be opened.</summary>
    public static RealtimeHost Start(IRealtimeTicketStore tickets, RealtimeServerOptions options, Action<string>? warn = null,
        (string Name, int Channel)[]? registry = null, Monsters.SharedMonsterStore? monsters = null, IStoredPlaces? places = null)
    {
        var transport = new LiteNetServerTransport(options.BindAddress, options.Port, options.MaxConnections,
            connectAttemptsPerAddress: options.ConnectAttemptsPerAddress);
        var host = new RealtimeHost(transport, new RealtimeGameServer(transport, tickets, options, registry, monsters, places), options.TicksPerSecond,
            warn ?? (m => Console.Error.WriteLine(m)));
        host.Server.Warn = host.warn;
        host.thread.Start();
        return host;
    }

    void Run()
    {
        var period = TimeSpan.FromSeconds(1.0 / tickRate);
        long origin = Stopwatch.GetTimestamp();
        var next = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            var elapsed = Stopwatch.GetElapsedTime(origin);
            try { Server.Tick(elapsed.TotalSeconds); }
            catch (Exception e) { warn($"Realtime server: a tick failed ({e.GetType().Name}: {e.Message})."); }
            next += period;
            // Fell far behind: start counting again from now rather than racing to catch up.
            if (next < elapsed - period) next = elapsed;
            var wait = next - Stopwatch.GetElapsedTime(origin);
            if (wait > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(wait);
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(5));
        transport.Dispose();
        stop.Dispose();
    }
}
