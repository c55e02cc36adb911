using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Shared;
using Kez.Shared.Monsters;

namespace Kez.Server.Monsters;

/// <summary>One monster type: its name, model and level, and the stats its entries of the monster list carry.</summary>
public sealed record MonsterType(string Type, string Name, string ModelName, int Level, int LifeFull, int ManaFull,
    IReadOnlyDictionary<string, int> Attributes);

/// <summary>An area where monsters of one type roam: a centre (x, z), a radius and how many.</summary>
public sealed record MonsterArea(string Type, float X, float Z, float Radius, int Count);

/// <summary>
/// The monster types and the areas they roam, as data the server reads ("monsters.json", built into the
/// server): what the web API's monster list hands out. Every value is checked when it is read; a file that
/// breaks a rule is refused whole with a message that names the rule.
/// </summary>
public sealed class MonsterDefinitions
{
    public const string ResourceName = "Kez.Server.Monsters.monsters.json";

    public IReadOnlyDictionary<string, MonsterType> Types { get; }
    public IReadOnlyList<MonsterArea> Areas { get; }

    /// <summary>Areas of the shared monsters, which the realtime server runs for everyone ("shared_areas", optional).</summary>
    public IReadOnlyList<MonsterArea> SharedAreas { get; private init; } = [];

    MonsterDefinitions(Dictionary<string, MonsterType> types, List<MonsterArea> areas)
    {
        Types = types;
        Areas = areas;
    }

    /// <summary>The definitions built into the server.</summary>
    public static MonsterDefinitions Builtin()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The server is built without its monster definitions.");
        using var reader = new StreamReader(stream);
        return TryRead(reader.ReadToEnd(), out var defs, out var error) ? defs! : throw new InvalidOperationException("Monster definitions: " + error);
    }

    public static bool TryRead(string json, out MonsterDefinitions? definitions, out string error)
    {
        definitions = null;
        JsonObject root;
        try
        {
            if (JsonNode.Parse(json, null, StrictJson.Options) is not JsonObject o) { error = "the file is not a JSON object"; return false; }
            root = o;
        }
        catch (JsonException e)
        {
            error = "the file is not JSON (" + e.Message + ")";
            return false;
        }
        var types = new Dictionary<string, MonsterType>(StringComparer.Ordinal);
        if (root["types"] is not JsonArray typeList || typeList.Count == 0) { error = "\"types\" must be a list of at least one type"; return false; }
        foreach (var node in typeList)
        {
            if (node is not JsonObject t) { error = "a type is not an object"; return false; }
            var type = Text(t, "type");
            var name = Text(t, "name");
            var model = Text(t, "modelname");
            if (type is null || name is null || model is null) { error = "each type needs \"type\", \"name\" and \"modelname\""; return false; }
            if (!Int(t, "level", out var level) || level < 1) { error = $"{type}: \"level\" must be a whole number from 1"; return false; }
            if (!Int(t, "lifefull", out var life) || life < 1) { error = $"{type}: \"lifefull\" must be a whole number from 1"; return false; }
            if (!Int(t, "manafull", out var mana) || mana < 0) { error = $"{type}: \"manafull\" must be a whole number from 0"; return false; }
            var attributes = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var key in MonsterKeys.Attributes)
            {
                if (!Int(t, key, out var v) || v < 0) { error = $"{type}: \"{key}\" must be a whole number from 0"; return false; }
                attributes[key] = v;
            }
            if (!types.TryAdd(type, new MonsterType(type, name, model, level, life, mana, attributes))) { error = $"the type \"{type}\" is given twice"; return false; }
        }
        var areas = new List<MonsterArea>();
        if (root["areas"] is not JsonArray areaList) { error = "\"areas\" must be a list"; return false; }
        if (!ReadAreas(areaList, types, areas, out error)) return false;
        var shared = new List<MonsterArea>();
        if (root["shared_areas"] is JsonArray sharedList && !ReadAreas(sharedList, types, shared, out error)) return false;
        if (root["shared_areas"] is { } s && s is not JsonArray) { error = "\"shared_areas\" must be a list"; return false; }
        definitions = new MonsterDefinitions(types, areas) { SharedAreas = shared };
        error = "";
        return true;
    }

    static bool ReadAreas(JsonArray areaList, Dictionary<string, MonsterType> types, List<MonsterArea> areas, out string error)
    {
        foreach (var node in areaList)
        {
            if (node is not JsonObject a || Text(a, "type") is not { } type) { error = "each area needs a \"type\""; return false; }
            if (!types.ContainsKey(type)) { error = $"an area names the unknown type \"{type}\""; return false; }
            if (!Float(a, "x", out var x) || !Float(a, "z", out var z) || !Float(a, "radius", out var r) || r <= 0f)
            { error = $"an area of {type} needs numbers \"x\", \"z\" and a positive \"radius\""; return false; }
            if (!Int(a, "count", out var count) || count is < 1 or > 100) { error = $"an area of {type} needs a \"count\" from 1 to 100"; return false; }
            areas.Add(new MonsterArea(type, x, z, r, count));
        }
        error = "";
        return true;
    }

    /// <summary>
    /// One entry of the monster list for a monster of this type: its id under "usermonID", the position, the
    /// type's texts and level, life and mana now and full, and every fighting attribute.
    /// </summary>
    public static JsonObject Entry(MonsterType t, long id, float x, float y, float z, int lifeNow, int manaNow)
    {
        var o = new JsonObject
        {
            [MonsterKeys.Id] = id, ["name"] = t.Name, ["coord_x"] = x, ["coord_y"] = y, ["coord_z"] = z,
            ["type"] = t.Type, ["modelname"] = t.ModelName, ["level"] = t.Level,
            ["lifenow"] = lifeNow, ["lifefull"] = t.LifeFull, ["mananow"] = manaNow, ["manafull"] = t.ManaFull,
        };
        foreach (var key in MonsterKeys.Attributes) o[key] = t.Attributes[key];
        return o;
    }

    static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    static bool Int(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue<int>(out value);
    }

    static bool Float(JsonObject o, string key, out float value)
    {
        value = 0;
        if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d)) return false;
        value = (float)d;
        return true;
    }
}
