using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Shared;

/// <summary>
/// The configuration the client and the stand-in servers both read (resources/kez2.config.json): the web
/// API's base address, the current client version, the realtime port and the transport values the login
/// reply hands out. Unknown keys are kept in <see cref="Root"/> for the parts that own them.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "kez2.config.json";
    public const string DefaultApiBaseAddress = "http://127.0.0.1:5055/api:";
    public const string DefaultClientVersion = "2.0.1";
    public const int DefaultRealtimePort = 7779;

    public string ApiBaseAddress { get; private init; } = DefaultApiBaseAddress;
    public string ClientVersion { get; private init; } = DefaultClientVersion;
    public int RealtimePort { get; private init; } = DefaultRealtimePort;

    /// <summary>The game's page in the application store, opened when a player agrees to rate the game; empty when none is set.</summary>
    public string StorePageAddress { get; private init; } = "";

    /// <summary>The "net_manager" values, member names as the login reply carries them.</summary>
    public JsonObject NetManager { get; private init; } = new();

    /// <summary>The whole file, for values other parts add (their own keys).</summary>
    public JsonObject Root { get; private init; } = new();

    /// <summary>The programs' resources folder, beside the assemblies.</summary>
    public static string ResourcesDir => Path.Combine(AppContext.BaseDirectory, "resources");

    public static string DefaultPath => Path.Combine(ResourcesDir, FileName);

    /// <summary>
    /// The file at <paramref name="path"/> (the one beside the program by default), or the built-in defaults
    /// with <paramref name="error"/> saying why when it is missing or damaged.
    /// </summary>
    public static GameConfig Load(string? path, out string? error)
    {
        path ??= DefaultPath;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Config {path} could not be read ({e.Message}); using built-in defaults.";
            return new GameConfig();
        }
        if (!TryParse(text, out var config, out var parseError))
        {
            error = $"Config {path} is damaged ({parseError}); using built-in defaults.";
            return new GameConfig();
        }
        error = null;
        return config;
    }

    /// <summary>The file beside the program; defaults when it is missing or damaged (tools and tests).</summary>
    public static GameConfig LoadDefault() => Load(null, out _);

    public static bool TryParse(string text, out GameConfig config, out string error)
    {
        config = new GameConfig();
        JsonObject? root;
        try { root = JsonNode.Parse(text, documentOptions: StrictJson.Options) as JsonObject; }
        catch (JsonException e) { error = e.Message; return false; }
        if (root is null) { error = "not a JSON object"; return false; }

        var net = root["net_manager"] as JsonObject ?? new JsonObject();
        config = new GameConfig
        {
            ApiBaseAddress = Text(root, "api_base_address", DefaultApiBaseAddress),
            ClientVersion = Text(root, "client_version", DefaultClientVersion),
            RealtimePort = Int(root, "realtime_port", DefaultRealtimePort),
            StorePageAddress = Text(root, "store_page_address", ""),
            NetManager = net,
            Root = root,
        };
        error = "";
        return true;
    }

    static string Text(JsonObject o, string key, string fallback) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrWhiteSpace(s) ? s : fallback;

    static int Int(JsonObject o, string key, int fallback) =>
        o[key] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;
}
