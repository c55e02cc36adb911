using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.Chat;

/// <summary>The route marker a poll asks for: its kind and its route (empty when the reply had no "coords").</summary>
public sealed record MarkerOrder(int Kind, IReadOnlyList<Vector3> Route);

/// <summary>The universal action button a poll asks for: icon index, caption and caption colour (six hex digits).</summary>
public sealed record UnibuttonOrder(int ImageId, string Text, string Color);

/// <summary>A weather change for the sky: fade seconds, target cloud coverage and target fogginess.</summary>
public readonly record struct WeatherOrder(float Seconds, float CloudCoverage, float AtmosphereFogginess);

/// <summary>A server message: a popup, the rate request (id 7), a server page, or the order to leave.</summary>
public sealed record ServerPopup(int Id, string Title, string Message, int WriterSize, string WriterUrl, int ExitGame)
{
    public const int RateRequestId = 7;
}

/// <summary>
/// The poll's reply ("load_chat_v2") read once into what it asks for; every key is optional. A value
/// that does not read (a list that is not a list, a point that is not an object) is skipped with a
/// warning, and the rest of the reply still applies.
/// </summary>
public sealed class ChatPollReply
{
    public int? OnlineCount { get; private init; }
    public IReadOnlyList<string>? Messages { get; private init; }

    /// <summary>The lines as the message list shows them (<see cref="JoinLines"/>), joined where the reply was read.</summary>
    public string? JoinedMessages { get; private init; }
    public MarkerOrder? Marker { get; private init; }
    public UnibuttonOrder? Unibutton { get; private init; }
    public WeatherOrder? Weather { get; private init; }
    public bool ClanNotice { get; private init; }
    public ServerPopup? Popup { get; private init; }

    /// <summary>Whether the reply has the key at all: an absent "marker" or "unibutton" takes it away.</summary>
    public bool HasMarkerKey { get; private init; }
    public bool HasUnibuttonKey { get; private init; }

    public static ChatPollReply Read(JsonObject json, Log? log = null)
    {
        var messages = ReadMessages(json, log);
        return new ChatPollReply
        {
            OnlineCount = json.ContainsKey("cnt_online_users") ? ReplyFields.Int(json, "cnt_online_users") : null,
            Messages = messages,
            JoinedMessages = messages is null ? null : JoinLines(messages),
            Marker = ReadMarker(json, log),
            Unibutton = json["unibutton"] is JsonObject b
                ? new UnibuttonOrder(ReplyFields.Int(b, "image_id"), ReplyFields.Text(b, "text") ?? "", ReplyFields.Text(b, "color") ?? "")
                : null,
            Weather = json["weather"] is JsonObject w
                ? new WeatherOrder(ReplyFields.Float(w, "seconds"), ReplyFields.Float(w, "cloudCoverage"), ReplyFields.Float(w, "atmosphereFogginess"))
                : null,
            HasMarkerKey = json.ContainsKey("marker"),
            HasUnibuttonKey = json.ContainsKey("unibutton"),
            ClanNotice = json.ContainsKey("new_in_klanchat"),
            Popup = json.ContainsKey("popup_id")
                ? new ServerPopup(ReplyFields.Int(json, "popup_id"), ReplyFields.Text(json, "popup_title") ?? "",
                    ReplyFields.Text(json, "popup_message") ?? "", ReplyFields.Int(json, "popup_writer_size"),
                    ReplyFields.Text(json, "popup_writer_url") ?? "", ReplyFields.Int(json, "exit_game"))
                : null,
        };
    }

    static List<string>? ReadMessages(JsonObject json, Log? log)
    {
        if (!json.TryGetPropertyValue("messages", out var node)) return null;
        if (node is not JsonArray array)
        {
            log?.Warning("LoadChatMessage: \"messages\" is not a list; the lines are left as they were.");
            return null;
        }
        var lines = new List<string>(array.Count);
        foreach (var item in array) lines.Add(ElementText(item));
        return lines;
    }

    static string ElementText(JsonNode? item) =>
        item switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => item.ToJsonString(),
        };

    static MarkerOrder? ReadMarker(JsonObject json, Log? log)
    {
        if (!json.TryGetPropertyValue("marker", out var node)) return null;
        if (node is not JsonObject marker)
        {
            log?.Warning("LoadChatMessage: \"marker\" is not an object; ignored.");
            return null;
        }
        var route = new List<Vector3>();
        if (marker["coords"] is JsonArray coords)
        {
            foreach (var p in coords)
            {
                if (p is JsonObject point)
                    route.Add(new Vector3(ReplyFields.Float(point, "x"), ReplyFields.Float(point, "y"), ReplyFields.Float(point, "z")));
                else log?.Warning("LoadChatMessage: a marker point is not an object; skipped.");
            }
        }
        return new MarkerOrder(ReplyFields.Int(marker, "marker_id"), route);
    }

    /// <summary>Every line followed by a line break, as the message list shows them.</summary>
    public static string JoinLines(IReadOnlyList<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
