using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kez.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port whose answers a test scripts: status and body, or silence.
/// It records each request's raw head and body so tests can check what the client sent.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    public sealed record Seen(string Method, string Path, string Body);

    public sealed class Answer
    {
        public int Status = 200;
        public byte[] Body = [];
        /// <summary>Never answer (the client must time out or cancel).</summary>
        public bool Silent;
        /// <summary>Send the head and this many body bytes, then stall.</summary>
        public int StallAfterBytes = -1;
    }

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<Seen> seen = new();
    public Func<Seen, Answer> Script { get; set; } = _ => new Answer { Body = "ok"u8.ToArray() };
    public ManualResetEventSlim ConnectionClosed { get; } = new();

    public ScriptedHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<Seen> Requests
    {
        get { lock (seen) return seen.ToArray(); }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            while (true)
            {
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var length = 0;
                foreach (var l in lines)
                    if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                var body = new byte[length];
                var got = 0;
                while (got < length) got += await stream.ReadAsync(body.AsMemory(got));
                var request = new Seen(parts[0], parts[1], Encoding.UTF8.GetString(body));
                lock (seen) seen.Add(request);
                var answer = Script(request);
                if (answer.Silent)
                {
                    await WaitClosed(stream);
                    return;
                }
                var reason = answer.Status == 200 ? "OK" : "Other";
                var headBytes = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} {reason}\r\nContent-Length: {answer.Body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n");
                await stream.WriteAsync(headBytes);
                if (answer.StallAfterBytes >= 0)
                {
                    await stream.WriteAsync(answer.Body.AsMemory(0, answer.StallAfterBytes));
                    await stream.FlushAsync();
                    await WaitClosed(stream);
                    return;
                }
                await stream.WriteAsync(answer.Body);
            }
        }
        catch (IOException) { ConnectionClosed.Set(); }
        catch (ObjectDisposedException) { ConnectionClosed.Set(); }
    }

    async Task WaitClosed(NetworkStream stream)
    {
        var buf = new byte[256];
        try
        {
            while (await stream.ReadAsync(buf, stop.Token) > 0) { }
        }
        catch (Exception) { }
        ConnectionClosed.Set();
    }

    static async Task<string?> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            var n = await s.ReadAsync(one);
            if (n == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') return sb.ToString(0, sb.Length - 4);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
