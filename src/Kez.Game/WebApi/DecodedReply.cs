using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Game.WebApi;

/// <summary>Why a reply cannot be applied.</summary>
public enum ReplyProblem
{
    None,
    Undecipherable,
    NotJson,
    EmptyJson,
}

/// <summary>
/// A reply as the request's own thread read it: the parsed JSON, or why there is none, and what the
/// command's own reader made of an object reply there (<see cref="ApiResult.Shaped"/>).
/// </summary>
public sealed class DecodedReply(JsonNode? node, ReplyProblem problem, object? shaped = null)
{
    public static readonly DecodedReply Undecipherable = new(null, ReplyProblem.Undecipherable);
    public static readonly DecodedReply NotJson = new(null, ReplyProblem.NotJson);
    public static readonly DecodedReply EmptyJson = new(null, ReplyProblem.EmptyJson);

    public JsonNode? Node { get; } = node;
    public ReplyProblem Problem { get; } = problem;
    public object? Shaped { get; } = shaped;

    /// <summary>
    /// Builds every object and array of the tree and holds each text as a string, so nothing is made later
    /// when the frame reads them. Throws <see cref="JsonException"/> on a key given twice.
    /// </summary>
    internal static void Settle(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                List<string>? texts = null;
                foreach (var (key, value) in obj)
                {
                    if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) (texts ??= new()).Add(key);
                    else if (value is not null) Settle(value);
                }
                if (texts is not null)
                    foreach (var key in texts) obj[key] = JsonValue.Create(obj[key]!.GetValue<string>());
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (array[i] is JsonValue v && v.GetValueKind() == JsonValueKind.String) array[i] = JsonValue.Create(v.GetValue<string>());
                    else if (array[i] is { } child) Settle(child);
                }
                break;
        }
    }
}
