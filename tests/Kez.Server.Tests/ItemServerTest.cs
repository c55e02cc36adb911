namespace Kez.Server.Tests;

/// <summary>
/// Two characters of a stand-in server whose item commands are sent as a client would (enciphered, over
/// loopback), with the checks of a refusal: its reason, and every row of <see cref="Snapshot"/> as it was.
/// </summary>
public abstract class ItemServerTest : IDisposable
{
    protected readonly TestServer server = new();
    protected readonly WorldHttp http;
    protected readonly (long Id, string Session) me, other;

    protected ItemServerTest(string loginPrefix)
    {
        http = new WorldHttp(server.ApiBase);
        me = server.Server.AddAccount(loginPrefix + "_me" + Guid.NewGuid().ToString("N")[..6]);
        other = server.Server.AddAccount(loginPrefix + "_ot" + Guid.NewGuid().ToString("N")[..6]);
    }

    public void Dispose()
    {
        server.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The stored rows a refusal must leave as they were: every item's owner, place, slot and count.</summary>
    protected virtual string Snapshot() => server.Server.Context.Database.Read(tx => string.Join(";",
        tx.Rows("SELECT id, user_id, place, slot, resurs FROM items ORDER BY id")
            .Select(r => $"{r.Long("id")},{r.Long("user_id")},{r.Text("place")},{r.Int("slot")},{r.Int("resurs")}")));

    protected long Item(long user, string model) => server.Server.Context.Database.Read(tx =>
        tx.Long("SELECT id FROM items WHERE user_id = @u AND modelname = @m ORDER BY id", ("u", user), ("m", model))!.Value);

    protected async Task Refused(string module, string info, params (string, string)[] fields)
    {
        var before = Snapshot();
        var reply = await http.World(me.Session, module, fields);
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal(info, (string?)reply["info"]);
        Assert.False(reply.ContainsKey("items"));
        Assert.Equal(before, Snapshot());
    }

    protected static string S(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
