using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// The fields of a web API form POST, in order. Values are enciphered for the session of the moment they are
/// added, so there is no way to send one in plain; the enciphering itself runs once, where the form is first
/// sent or read (the request's own thread, off the frame), and a retry resends exactly the same texts.
/// </summary>
public sealed class ApiForm
{
    readonly WebApiClient owner;
    readonly string passPhrase;
    readonly List<KeyValuePair<string, string>> plain = new();
    readonly Lock gate = new();
    KeyValuePair<string, string>[]? enciphered;
    Func<HttpContent>? content;

    internal ApiForm(WebApiClient owner, string passPhrase)
    {
        this.owner = owner;
        this.passPhrase = passPhrase;
    }

    /// <summary>The enciphered fields as they go out.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields
    {
        get
        {
            lock (gate)
            {
                if (enciphered is null || enciphered.Length != plain.Count)
                {
                    var done = enciphered?.Length ?? 0;
                    var all = new KeyValuePair<string, string>[plain.Count];
                    enciphered?.CopyTo(all, 0);
                    for (var i = done; i < all.Length; i++)
                        all[i] = new KeyValuePair<string, string>(plain[i].Key, owner.EncodeValue(plain[i].Value, passPhrase));
                    enciphered = all;
                }
                return enciphered;
            }
        }
    }

    /// <summary>Makes the form's content (on the request's own thread).</summary>
    internal Func<HttpContent> Content => content ??= () => new FormUrlEncodedContent(Fields);

    public ApiForm Add(string name, string value)
    {
        lock (gate) plain.Add(new KeyValuePair<string, string>(name, value));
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

    /// <summary>A reply read on the request's thread; <paramref name="read"/> is null when the request was given up.</summary>
    internal void Read(WebApiClient client, string module, DecodedReply? read) =>
        Take(read is not null, read is null ? null : client.Report(module, read));

    void Take(bool replied, JsonNode? node)
    {
        Replied = replied;
        Node = node;
        if (Node is JsonObject json)
        {
            Status = ReplyFields.Text(json, "status") ?? "";
            Info = ReplyFields.Text(json, "info") ?? "";
        }
    }
}
