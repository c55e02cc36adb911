using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// How the web API's reply values are read: a number comes from the value's text, whether the server sent
/// a JSON number or a quoted one; a missing key or a text that is not a number gives 0; a missing text key
/// (or a null) gives no value, which is not the same as an empty text.
/// </summary>
public static class ReplyFields
{
    /// <summary>The value's own text: a string as it is, a number or literal as written; null when absent or null.</summary>
    public static string? RawText(JsonObject reply, string key)
    {
        if (!reply.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return node.ToJsonString();
    }

    public static int Int(JsonObject reply, string key)
    {
        // A plain JSON number is read as it stands, without writing its text out first (lists of hundreds of
        // records read thousands of numbers); anything else goes by its text.
        if (reply.TryGetPropertyValue(key, out var node) && node is JsonValue v
            && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && v.TryGetValue<int>(out var direct)) return direct;
        return Numbers.TryParseInt(RawText(reply, key), out var parsed) ? parsed : 0;
    }

    public static float Float(JsonObject reply, string key)
    {
        if (reply.TryGetPropertyValue(key, out var node) && node is JsonValue v
            && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && v.TryGetValue<float>(out var direct) && float.IsFinite(direct)) return direct;
        return Numbers.TryParseFloat(RawText(reply, key), out var parsed) ? parsed : 0f;
    }

    public static string? Text(JsonObject reply, string key) => RawText(reply, key);

    /// <summary>Parses a reply text as one JSON object; null when it is not JSON or not an object.</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text, documentOptions: StrictJson.Options) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
