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
        // The server takes the connection in; the test then stops it, so that nothing is acknowledged.
        server = new NetManager(listener) { ChannelsCount = RealtimeWire.ChannelCount, UpdateTime = 1000 };
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
    }

    [Fact]
    public void A_reliable_send_past_the_send_queue_is_refused_and_the_movement_channel_is_not_held_to_it()
    {
        // A long time-out: the server goes away below, and the client must still count as connected.
        using var client = new LiteNetRealtimeClient(new RealtimeTransportConfig
        {
            MaxSendQueue = 3, UpdateTimeMs = 1000, DisconnectTimeoutMs = 600_000,
            // A fixed packet size that two of the frames below do not fit in together: one frame a packet.
            MtuOverride = RealtimeTransportConfig.LeastPacket,
        });
        var events = new Events();
        client.Connect("127.0.0.1", server.LocalPort, [1, 2, 3]);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!events.Connected && DateTime.UtcNow < until)
        {
            client.Poll(events);
            server.PollEvents();
            client.Flush();
            Thread.Sleep(5);
        }
        Assert.True(events.Connected);
        // Gone without a word, the server acknowledges nothing more: what the library's update thread (which
        // runs when it will) moves from the queue into its window of unacknowledged packets stays there, so
        // once the window is full the queue only fills.
        server.Stop(sendDisconnectMessages: false);

        var frame = new byte[400];
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        Assert.True(client.Send(RealtimeWire.ReliableChannel, frame));
        // The queue is full until an update empties it into the window, a packet a frame: fill the window so.
        var accepted = 3;
        var window = NetConstants.DefaultWindowSize;
        until = DateTime.UtcNow.AddSeconds(60);
        while (accepted < window + 3 && DateTime.UtcNow < until)
        {
            if (client.Send(RealtimeWire.ReliableChannel, frame)) accepted++;
            else
            {
                client.Flush();
                Thread.Sleep(1);
            }
        }
        Assert.Equal(window + 3, accepted);
        // The window holds its packets unacknowledged and the queue its three: past them every send is
        // refused, however often the update runs.
        Assert.False(client.Send(RealtimeWire.ReliableChannel, frame));
        client.Flush();
        Assert.False(client.Send(RealtimeWire.ReliableChannel, frame));
        // The movement channel keeps no queue, so it is not held to it.
        Assert.True(client.Send(RealtimeWire.MovementChannel, frame));
    }

    public void Dispose() => server.Stop();
}
