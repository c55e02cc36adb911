using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Engine;

/// <summary>Persisted key-value settings: int, float and text values.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>In-memory store; values of one key have one type, like the persisted store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    /// <summary>Counts the changes of value (a key set to what it held already is none), so a save can tell there is nothing to write.</summary>
    protected int Changes { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { if (Values.Remove(key)) Changes++; }
    public void DeleteAll() { if (Values.Count > 0) Changes++; Values.Clear(); }
    public virtual void Save() { }

    void Put(string key, object value)
    {
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Changes++;
    }
}

/// <summary>
/// Settings kept as one JSON file: {"key": {"int": 5}} and so on. Written to a temporary file and renamed,
/// owner-only. A damaged file is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class JsonFileSettingsStore : MemorySettingsStore
{
    readonly string path;
    readonly Log log;
    int savedChanges;

    public string FilePath => path;

    public JsonFileSettingsStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: StrictJson.Options) as JsonObject;
            if (root is null) throw new JsonException("not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = path + ".damaged-" + Guid.NewGuid().ToString("N")[..8];
            try { File.Move(path, aside); } catch (IOException) { }
            log.Warning($"Settings file {path} is damaged ({e.Message}); moved it to {aside} and started with defaults.");
            return;
        }

        foreach (var (key, node) in root)
        {
            if (node is not JsonObject typed || typed.Count != 1) { log.Warning($"Settings: skipped unreadable key '{key}'."); continue; }
            var (kind, val) = typed.First();
            try
            {
                switch (kind)
                {
                    case "int": Values[key] = val!.GetValue<int>(); break;
                    case "float":
                        var f = val!.GetValue<float>();
                        // An out-of-range number reads as infinity; no setting means that, so it keeps its default.
                        if (float.IsFinite(f)) Values[key] = f;
                        else log.Warning($"Settings: skipped key '{key}' with a bad value.");
                        break;
                    case "string": Values[key] = val!.GetValue<string>(); break;
                    default: log.Warning($"Settings: skipped key '{key}' of unknown kind '{kind}'."); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
            {
                log.Warning($"Settings: skipped key '{key}' with a bad value.");
            }
        }
    }

    /// <summary>Writes the file when a value changed since it was read or last written (quitting saves every time).</summary>
    public override void Save()
    {
        if (Changes == savedChanges) return;
        var root = new JsonObject();
        foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            savedChanges = Changes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings could not be saved to {path}: {e.Message}");
        }
    }
}
