using System.Reflection;
using System.Text.RegularExpressions;

namespace Kez.Server.Api;

/// <summary>
/// A file of the server that answers requests: classes implementing it are found by reflection when the
/// server starts and asked to map their modules, so adding a module means adding a file.
/// </summary>
public interface IApiModule
{
    void Map(ApiRegistry api);
}

public delegate Task<ApiReply> ApiHandler(ApiRequest request);

/// <summary>
/// Wraps every session request (&lt;base&gt;/api:&lt;module&gt;:&lt;session&gt;): checks the session, deciphers the
/// fields into the request, runs the command and enciphers its reply. Exactly one may be set.
/// </summary>
public interface IWorldFrame
{
    Task<ApiReply> HandleAsync(ApiRequest request, ApiHandler command);
}

/// <summary>The modules the dispatcher knows, and the SQL that creates their tables.</summary>
public sealed partial class ApiRegistry
{
    readonly Dictionary<string, ApiHandler> plain = new(StringComparer.Ordinal);
    readonly Dictionary<string, ApiHandler> world = new(StringComparer.Ordinal);
    readonly List<string> schema = new();
    readonly List<Data.ColumnAddition> columns = new();
    readonly List<Action<Data.DataTransaction, long>> accountCreated = new();

    public IWorldFrame? WorldFrame { get; private set; }
    public IReadOnlyList<string> Schema => schema;
    public IReadOnlyList<Data.ColumnAddition> Columns => columns;

    /// <summary>What runs in the registration's transaction for a new account (its character row, starting items...).</summary>
    public IReadOnlyList<Action<Data.DataTransaction, long>> AccountCreated => accountCreated;

    [GeneratedRegex("^[a-z0-9_]{1,40}$")]
    private static partial Regex ModuleName();

    public static bool IsModuleName(string s) => ModuleName().IsMatch(s);

    /// <summary>A module reached without a session, in plain (the login screen's requests).</summary>
    public void MapPlain(string module, ApiHandler handler) => Add(plain, module, handler);

    /// <summary>A world command, reached with a session through the world frame.</summary>
    public void MapWorld(string module, ApiHandler handler) => Add(world, module, handler);

    /// <summary>Answers a world command in another way from now on (a test's stand-in for one reply).</summary>
    public void ReplaceWorld(string module, ApiHandler handler) => world[module] = handler;

    public void SetWorldFrame(IWorldFrame frame)
    {
        if (WorldFrame is not null) throw new InvalidOperationException("A world frame is already set.");
        WorldFrame = frame;
    }

    /// <summary>
    /// SQL run at every start, after the core tables, in one transaction: CREATE TABLE / INDEX ... IF NOT
    /// EXISTS, with "{id}" for a generated id column and "{bytes}" for binary data (see ServerDatabase).
    /// </summary>
    public void AddSchema(string sql) => schema.Add(sql);

    /// <summary>A column added to an existing table when it lacks it (a later need of an earlier table).</summary>
    public void AddColumn(string table, string column, string definition)
    {
        if (!IsSqlName(table) || !IsSqlName(column)) throw new ArgumentException($"'{table}.{column}' is not a plain SQL name.");
        columns.Add(new Data.ColumnAddition(table, column, definition));
    }

    /// <summary>Work for every new account, run in the registration's transaction (so it is all or nothing).</summary>
    public void OnAccountCreated(Action<Data.DataTransaction, long> work) => accountCreated.Add(work);

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex SqlName();

    static bool IsSqlName(string s) => SqlName().IsMatch(s);

    public ApiHandler? FindPlain(string module) => plain.GetValueOrDefault(module);
    public ApiHandler? FindWorld(string module) => world.GetValueOrDefault(module);

    /// <summary>The names of every world command (tools and tests that try them all).</summary>
    public IReadOnlyCollection<string> WorldModules => world.Keys;

    void Add(Dictionary<string, ApiHandler> table, string module, ApiHandler handler)
    {
        if (!IsModuleName(module)) throw new ArgumentException($"'{module}' is not a module name.", nameof(module));
        if (plain.ContainsKey(module) || world.ContainsKey(module))
            throw new InvalidOperationException($"Module '{module}' is mapped twice.");
        table[module] = handler;
    }

    /// <summary>A registry filled by every <see cref="IApiModule"/> of the server assembly, in name order.</summary>
    public static ApiRegistry Discover()
    {
        var registry = new ApiRegistry();
        var types = typeof(ApiRegistry).Assembly.GetTypes()
            .Where(t => typeof(IApiModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in types)
        {
            var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a constructor without arguments.");
            ((IApiModule)ctor.Invoke(null)).Map(registry);
        }
        return registry;
    }
}
