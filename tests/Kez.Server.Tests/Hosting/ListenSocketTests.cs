using System.Net;
using System.Net.Sockets;

namespace Kez.Server.Tests.Hosting;

/// <summary>
/// The desktop program binds the server's loopback socket itself, so the address is known before the server starts
/// and no program started beside it can take the port in between (a probed-then-released port could be lost).
/// </summary>
public class ListenSocketTests
{
    [Fact]
    public async Task A_socket_bound_before_the_start_is_the_one_served()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var server = TestServer.With(o => o.ListenSocket = socket);

        Assert.Equal("http://127.0.0.1:" + port, server.BaseAddress);
        using var http = new HttpClient();
        // Any answer at all comes from the server on that socket: nothing else listens there.
        var reply = await http.GetAsync(server.BaseAddress + "/no-such-page");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
