/*
 * Sends account requests to one server that the tests of the class share, so each test makes names
 * of its own with Unique. Valid signs a token for a name, RegisterLinked ties a character to that
 * account, and TokenFor turns the account into the token text of a case, good or spoiled. The
 * requests keep the account's right id and name even when the token is bad, so the token alone
 * decides the outcome. The last test sends no request: it runs the issuing code on a temporary
 * directory and checks the file with the same key.
 */
using System.Text;
using Kez.Shared.Accounts;

namespace Kez.Server.Tests.Accounts;

/// <summary>
/// The account rules of the stand-in server: the characters of an account and the link of a character go
/// only to a request whose token proves that very account, never to a bare id.
/// </summary>
public sealed class AccountServerTests : IClassFixture<TestServer>
{
    readonly WorldHttp http;
    /// <summary>
    /// Static because xunit builds a new instance for each test while the server and its accounts
    /// stay: an instance counter would start again at 1 each time.
    /// </summary>
    static int counter;
    /// <summary>
    /// Comes from the default configuration, the same one the issuing test passes to IssueToFile; a
    /// token signed with a different key fails the check.
    /// </summary>
    static readonly byte[] Key = AccountToken.KeyOf(GameConfig.LoadDefault());
    /// <summary>
    /// Read once from the real clock. The offsets used with it, a minute back or a day and more
    /// ahead, are wide enough that the running time of the tests does not change a case.
    /// </summary>
    static readonly long Now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public AccountServerTests(TestServer server) => http = new WorldHttp(server.ApiBase);

    /// <summary>
    /// Joins the prefix, a counter of at least four digits and four hex digits of a GUID, for
    /// example hero0007a3f1. Interlocked keeps the number unique even if two callers run at once.
    /// </summary>
    static string Unique(string prefix) => prefix + Interlocked.Increment(ref counter).ToString("D4", System.Globalization.CultureInfo.InvariantCulture)
        + Guid.NewGuid().ToString("N")[..4];

    /// <summary>
    /// Good for one day from Now, signed with the right key.
    /// </summary>
    static AccountToken Valid(string name) => AccountToken.Issue(name, Now + 86_400, Key);

    /// <summary>The token a case sends for the account: its own, or one that does not prove it.</summary>
    static string TokenFor(string kind, AccountToken account) => kind switch
    {
        "valid" => account.ToText(),
        "forged" => (account with { Signature = AccountToken.Sign(account.Id, account.Name, account.ExpiresAt, Encoding.UTF8.GetBytes("another key")) }).ToText(),
        "altered" => (account with { ExpiresAt = account.ExpiresAt + 86_400 * 365 }).ToText(),
        "expired" => AccountToken.Issue(account.Name, Now - 60, Key).ToText(),
        "other" => Valid(Unique("other")).ToText(),
        "none" => "",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A character registered without a password through the account, so linked to it.</summary>
    async Task<string> RegisterLinked(AccountToken account, string login, string stat = "M")
    {
        // The empty password passes only because the token proves the account; the same kind of
        // request with an expired token is refused at the end of the password test.
        var reply = await http.Plain("reguser", ("userlogin", login), ("userpass", ""), ("ver", WorldHttp.Version),
            ("g_id", account.Id), ("g_username", account.Name), ("g_token", account.ToText()), ("stat", stat));
        Assert.Equal("ok", (string?)reply["status"]);
        // Stops a test here if the link was not made, so that an empty list later cannot be
        // mistaken for a refused token.
        Assert.Equal(1, (int)reply["g_linked"]!);
        return (string)reply["sess"]!;
    }

    /// <summary>
    /// Takes the account and the token apart, so a case can ask for one account's characters with a
    /// token that does not prove it.
    /// </summary>
    async Task<List<string>> ListedNames(AccountToken account, string token)
    {
        var reply = await http.Plain("getgpg", ("ver", WorldHttp.Version), ("language", "en"), ("g_id", account.Id),
            ("g_username", account.Name), ("g_token", token));
        // The status is ok for a bad token too: the refusal shows as an empty list, not as an
        // error.
        Assert.Equal("ok", (string?)reply["status"]);
        return reply["users_list"]!.AsArray().Select(u => (string)u!["name"]!).ToList();
    }

    /// <summary>
    /// Forged is signed with another key, altered keeps its old signature while the expiry moves a
    /// year on, expired is signed correctly but ended 60 seconds ago, and other is a valid token of
    /// a different account.
    /// </summary>
    [Theory]
    [InlineData("valid", true)]
    [InlineData("forged", false)]
    [InlineData("altered", false)]
    [InlineData("expired", false)]
    [InlineData("other", false)]
    [InlineData("none", false)]
    public async Task The_characters_of_an_account_go_only_to_its_proof(string kind, bool listed)
    {
        var account = Valid(Unique("acct"));
        var first = Unique("hero");
        var second = Unique("hero");
        await RegisterLinked(account, first);
        await RegisterLinked(account, second, "W");
        var names = await ListedNames(account, TokenFor(kind, account));
        // The comparison includes order: the characters come back in the order they were
        // registered.
        Assert.Equal(listed ? [first, second] : new List<string>(), names);
    }

    [Fact]
    public async Task Each_listed_character_comes_with_a_session_of_its_own_and_its_identity()
    {
        var account = Valid(Unique("acct"));
        var name = Unique("hero");
        await RegisterLinked(account, name, "W");
        var reply = await http.Plain("getgpg", ("ver", WorldHttp.Version), ("language", "en"), ("g_id", account.Id),
            ("g_username", account.Name), ("g_token", account.ToText()));
        // Single throws unless exactly one character is listed, so this also checks the count.
        var user = reply["users_list"]!.AsArray().Single()!.AsObject();
        Assert.Equal("W", (string?)user["stat"]);
        // A missing field and a JSON null both read as null and fail here, while a zero passes.
        foreach (var field in new[] { "sword", "shield", "helmet", "gloves", "armor", "belt" }) Assert.NotNull(user[field]);
        // The session works as a restore would use it.
        var restored = await http.Plain("restoresess", ("ver", WorldHttp.Version), ("sess", (string)user["sess_id"]!));
        Assert.Equal("ok", (string?)restored["status"]);
        Assert.Equal(1, (int)restored["g_linked"]!);
    }

    [Fact]
    public async Task An_outdated_client_is_told_the_version()
    {
        var account = Valid(Unique("acct"));
        // The token is valid, so the old version is the only reason left for a refusal.
        var reply = await http.Plain("getgpg", ("ver", "0.0.1"), ("language", "en"), ("g_id", account.Id),
            ("g_username", account.Name), ("g_token", account.ToText()));
        Assert.Equal("version", (string?)reply["info"]);
        Assert.Equal(WorldHttp.Version, (string?)reply["cur"]);
    }

    [Theory]
    [InlineData("valid", 1)]
    [InlineData("forged", 0)]
    [InlineData("expired", 0)]
    [InlineData("other", 0)]
    [InlineData("none", 0)]
    public async Task A_position_upload_links_only_its_own_character_and_only_with_the_proof(string kind, int linked)
    {
        var account = Valid(Unique("acct"));
        var login = Unique("walker");
        var session = await http.Register(login);
        // The bystander never names the account; it is there to show that the upload links the
        // character of the session and no other.
        var bystander = Unique("walker");
        await http.Register(bystander);
        var reply = await http.World(session, "updateplayer", ("coords", "1|0|1|0"), ("googleUser_id", account.Id),
            ("googleUser_userName", account.Name), ("googleUser_token", TokenFor(kind, account)));
        Assert.Equal(linked, (int)reply["googleLinked"]!);
        // Asks with the valid token whatever the case sent, so an empty list means that no link
        // was made, not that the listing was refused.
        Assert.Equal(linked == 1 ? [login] : new List<string>(), await ListedNames(account, account.ToText()));

        // The next login names the account: the link flag follows.
        var next = await http.Plain("login", ("userlogin", login), ("userpass", "secret_1"), ("ver", WorldHttp.Version),
            ("g_id", account.Id), ("g_username", account.Name), ("g_token", account.ToText()));
        // This login carries the password as well, so it does not depend on the link and the flag
        // can be read in both outcomes.
        Assert.Equal(linked, (int)next["g_linked"]!);
    }

    [Fact]
    public async Task A_login_without_a_password_enters_only_a_character_of_the_proven_account()
    {
        var account = Valid(Unique("acct"));
        var linked = Unique("hero");
        await RegisterLinked(account, linked);
        var unlinked = Unique("hero");
        await http.Register(unlinked);

        // Returns the refusal's reason, or null when the reply has no info, which counts as entry
        // here.
        async Task<string?> Login(string login, string token) => (string?)(await http.Plain("login", ("userlogin", login), ("userpass", ""),
            ("ver", WorldHttp.Version), ("g_id", account.Id), ("g_username", account.Name), ("g_token", token)))["info"];

        // The three calls change one thing at a time: linked with proof enters, unlinked with
        // proof does not, linked with a forged token does not.
        Assert.Null(await Login(linked, account.ToText()));
        Assert.Equal("login:emptyloginpass", await Login(unlinked, account.ToText()));
        Assert.Equal("login:emptyloginpass", await Login(linked, TokenFor("forged", account)));
        // Without the proof an account registration is an ordinary one, which needs a password.
        var bare = await http.Plain("reguser", ("userlogin", Unique("hero")), ("userpass", ""), ("ver", WorldHttp.Version),
            ("g_id", account.Id), ("g_username", account.Name), ("g_token", TokenFor("expired", account)));
        Assert.Equal("reguser:emptyloginpass", (string?)bare["info"]);
    }

    [Fact]
    public void The_account_command_writes_a_token_its_owner_alone_reads()
    {
        var dir = Directory.CreateTempSubdirectory("kez2-issue-").FullName;
        try
        {
            // The config directory does not exist yet, so the command has to create it before it
            // writes.
            var path = Path.Combine(dir, "config", AccountToken.FileName);
            // Rebuilt from whole seconds, so the expiry compares exactly: seven days later is Now
            // + 604,800.
            var now = DateTimeOffset.FromUnixTimeSeconds(Now);
            var token = Kez.Server.Accounts.AccountIssuer.IssueToFile(GameConfig.LoadDefault(), " Anna ", 7, path, now, out var error);
            Assert.NotNull(token);
            Assert.Equal("", error);
            // The spaces around the name are dropped. Further down, "anna" with another span gives
            // the same id, so neither letter case nor expiry enters into it.
            Assert.Equal("Anna", token.Name);
            Assert.Equal(now.AddDays(7).ToUnixTimeSeconds(), token.ExpiresAt);
            Assert.Equal(AccountTokenCheck.Valid, AccountToken.Check(File.ReadAllText(path), Key, Now, out var read));
            Assert.Equal(token, read);
            // Read and write for the owner and nothing for group or others. Unix file modes are
            // not supported on Windows, hence the condition.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // The same name is the same account; a bad name or span issues nothing.
            Assert.Equal(token.Id, Kez.Server.Accounts.AccountIssuer.IssueToFile(GameConfig.LoadDefault(), "anna", 1, path, now, out _)!.Id);
            // An empty name gives null and a filled error; a span of zero days gives null as well.
            Assert.Null(Kez.Server.Accounts.AccountIssuer.IssueToFile(GameConfig.LoadDefault(), "", 7, path, now, out error));
            Assert.NotEqual("", error);
            Assert.Null(Kez.Server.Accounts.AccountIssuer.IssueToFile(GameConfig.LoadDefault(), "Anna", 0, path, now, out _));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
