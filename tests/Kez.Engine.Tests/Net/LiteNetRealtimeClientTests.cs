using System.Net;
using System.Net.Sockets;
using Kez.Engine.Net;
using Kez.Shared.Realtime;
using LiteNetLib;

namespace Kez.Engine.Tests.Net;

/// <summary>The client's UDP transport against a bare LiteNetLib server over loopback.</summary>
public sealed class LiteNetRealtimeClientTests : IDisposable
{
    sealed class Events : IRealtimeClientEvents
    {
        public bool Connected;
        public void OnConnected() => Connected = true;
        public void OnDisconnected(DisconnectCause cause) => Connected = false;
        public void OnReceived(int channel, ReadOnlySpan<byte> data) { }
    }

    readonly EventBasedNetListener listener = new();
    readonly NetManager server;

    public LiteNetRealtimeClientTests()
    {
        listener.ConnectionRequestEvent += r => r.Accept();
        // The server only takes packets in: it acknowledges nothing while the test holds its events back.
        server = new NetManager(listener) { ChannelsCount = RealtimeWire.ChannelCount, UpdateTime = 1000 };
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
    }

    [Fact]
    public void A_reliable_send_past_the_send_queue_is_refused_and_the_movement_channel_is_not_held_to_it()
    {
        // Sends go out on the client's update alone, which this test never triggers: the queue only fills.
        using var client = new LiteNetRealtimeClient(new RealtimeTransportConfig { MaxSendQueue = 3, UpdateTimeMs = 1000 });
        var events = new Events();
        client.Connect("127.0.0.1", server.LocalPort, [1, 2, 3]);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!events.Connected && DateTime.UtcNow < until)
        {
            client.Poll(events);
            server.PollEvents();
            client.Flush();
            Thread.Sleep(5);
        }
        Assert.True(events.Connected);

        byte[] frame = [7, 7, 7];
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        Assert.False(client.Send(RealtimeWire.ReliableChannel, frame));
        // The movement channel keeps no queue, so it is not held to it.
        Assert.True(client.Send(RealtimeWire.MovementChannel, frame));
    }

    public void Dispose() => server.Stop();
}
