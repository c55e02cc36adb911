using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// The fields of a web API form POST, in order. Values are enciphered as they are added, with the session
/// of that moment, so there is no way to send one in plain and a retry resends exactly the same texts.
/// </summary>
public sealed class ApiForm
{
    readonly WebApiClient owner;
    readonly List<KeyValuePair<string, string>> fields = new();

    internal ApiForm(WebApiClient owner) => this.owner = owner;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public ApiForm Add(string name, string value)
    {
        fields.Add(new KeyValuePair<string, string>(name, owner.EncodeValue(value)));
        return this;
    }

    public ApiForm Add(string name, int value) => Add(name, Numbers.Format(value));
}

/// <summary>Holds the reply text a request task hands to its callback; commands read it once the task ended.</summary>
public sealed class ReplyHolder
{
    public string Text { get; private set; } = "";
    public bool Arrived { get; private set; }

    public void Set(string text)
    {
        Text = text;
        Arrived = true;
    }
}

/// <summary>
/// What one web API command got back: whether a reply arrived and could be read, the JSON (an object or an
/// array), and an object reply's "status" and "info". Each command owns its result, so a caller reads the
/// outcome of its own request.
/// </summary>
public sealed class ApiResult
{
    /// <summary>True once the server answered; false when the request was given up (the client is leaving the world).</summary>
    public bool Replied { get; private set; }

    /// <summary>True once a reply arrived, deciphered and parsed as JSON.</summary>
    public bool Arrived => Node is not null;

    /// <summary>The parsed reply, or null when none arrived or it did not read.</summary>
    public JsonNode? Node { get; private set; }

    /// <summary>The reply when it is a JSON object.</summary>
    public JsonObject? Json => Node as JsonObject;

    /// <summary>The reply's "status" text; empty when absent.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The reply's "info" code (module, colon, reason); empty when absent.</summary>
    public string Info { get; private set; } = "";

    /// <summary>The server accepted the command ("status" is "ok").</summary>
    public bool Ok => Status == "ok";

    internal void Read(WebApiClient client, string module, ReplyHolder reply)
    {
        Replied = reply.Arrived;
        Node = client.ReadReply(module, reply);
        if (Node is JsonObject json)
        {
            Status = ReplyFields.Text(json, "status") ?? "";
            Info = ReplyFields.Text(json, "info") ?? "";
        }
    }
}
