using LiteNetLib;
using Kez.Server.Realtime;

namespace Kez.Server.Tests.Realtime;

public class ServerPacketSizeTests
{
    /// <summary>
    /// A packet size past the library's largest made its logic thread overrun its merge buffer in a crowd
    /// ("Offset and length were out of bounds"), dropping what it was sending.
    /// </summary>
    [Fact]
    public void The_servers_packets_fit_the_librarys_buffers()
    {
        Assert.InRange(LiteNetServerTransport.Mtu, 576, NetConstants.MaxPacketSize);
    }
}
