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

    public IWorldFrame? WorldFrame { get; private set; }
    public IReadOnlyList<string> Schema => schema;

    [GeneratedRegex("^[a-z0-9_]{1,40}$")]
    private static partial Regex ModuleName();

    public static bool IsModuleName(string s) => ModuleName().IsMatch(s);

    /// <summary>A module reached without a session, in plain (the login screen's requests).</summary>
    public void MapPlain(string module, ApiHandler handler) => Add(plain, module, handler);

    /// <summary>A world command, reached with a session through the world frame.</summary>
    public void MapWorld(string module, ApiHandler handler) => Add(world, module, handler);

    public void SetWorldFrame(IWorldFrame frame)
    {
        if (WorldFrame is not null) throw new InvalidOperationException("A world frame is already set.");
        WorldFrame = frame;
    }

    /// <summary>SQL run once at start, after the core tables; write it with CREATE ... IF NOT EXISTS.</summary>
    public void AddSchema(string sql) => schema.Add(sql);

    public ApiHandler? FindPlain(string module) => plain.GetValueOrDefault(module);
    public ApiHandler? FindWorld(string module) => world.GetValueOrDefault(module);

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
