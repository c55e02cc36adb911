using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// The fields of a web API form POST, in order. Values are enciphered for the session of the moment they are
/// added, so there is no way to send one in plain; the enciphering itself runs once, where the form is first
/// sent or read (the request's own thread, off the frame), and a retry resends exactly the same texts.
/// Numbers and positions are kept as they are and written as text there too, so filling a form makes no
/// text on the frame. A command that repeats keeps its form and empties it for the next sending (<see cref="Clear"/>).
/// </summary>
public sealed class ApiForm
{
    readonly WebApiClient owner;
    string passPhrase;
    readonly List<KeyValuePair<string, FieldValue>> plain = new();
    readonly List<KeyValuePair<string, string>> enciphered = new();
    readonly Lock gate = new();
    readonly Func<HttpContent> content;

    internal ApiForm(WebApiClient owner, string passPhrase)
    {
        this.owner = owner;
        this.passPhrase = passPhrase;
        content = () => new FormUrlEncodedContent(Fields);
    }

    /// <summary>The enciphered fields as they go out.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields
    {
        get
        {
            lock (gate)
            {
                for (var i = enciphered.Count; i < plain.Count; i++)
                    enciphered.Add(new KeyValuePair<string, string>(plain[i].Key, owner.EncodeValue(plain[i].Value.Text(), passPhrase)));
                return enciphered.ToArray();
            }
        }
    }

    /// <summary>Makes the form's content (on the request's own thread).</summary>
    internal Func<HttpContent> Content => content;

    public ApiForm Add(string name, string value) => Add(name, new FieldValue(value));

    public ApiForm Add(string name, int value) => Add(name, new FieldValue(value));

    /// <summary>A position as the web API reads it: x, "|", y, "|", z.</summary>
    public ApiForm Add(string name, Vector3 position) => Add(name, new FieldValue(position));

    /// <summary>A position and a turn as the web API reads them: x, "|", y, "|", z, "|", the turn.</summary>
    public ApiForm Add(string name, Vector3 position, float turn) => Add(name, new FieldValue(position, turn));

    ApiForm Add(string name, FieldValue value)
    {
        lock (gate) plain.Add(new KeyValuePair<string, FieldValue>(name, value));
        return this;
    }

    /// <summary>Empties the form for another sending of the same command, enciphered for the present session.</summary>
    internal void Clear(string phrase)
    {
        lock (gate)
        {
            passPhrase = phrase;
            plain.Clear();
            enciphered.Clear();
        }
    }

    /// <summary>A field's plain value, written as text only where the form is enciphered.</summary>
    readonly struct FieldValue
    {
        readonly string? text;
        readonly int number;
        readonly Vector3 position;
        readonly float turn;
        readonly byte kind;

        public FieldValue(string text) => (this.text, kind) = (text, 0);
        public FieldValue(int number) => (this.number, kind) = (number, 1);
        public FieldValue(Vector3 position, float turn) => (this.position, this.turn, kind) = (position, turn, 2);
        public FieldValue(Vector3 position) => (this.position, kind) = (position, 3);

        public string Text() => kind switch
        {
            1 => Numbers.Format(number),
            2 => CoordinateText.Format(position) + "|" + CoordinateText.Format(turn),
            3 => CoordinateText.Format(position),
            _ => text ?? "",
        };
    }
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
    public ApiResult() { }

    /// <summary>
    /// A result whose object reply is also read by <paramref name="shape"/> on the request's own thread, so the
    /// frame only applies what it made (<see cref="Shaped"/>). The shape must only read the JSON and must not
    /// throw; the command reads the JSON itself when <see cref="Shaped"/> is null.
    /// </summary>
    public ApiResult(Func<JsonObject, object?> shape) => Shape = shape;

    internal Func<JsonObject, object?>? Shape { get; }

    /// <summary>What the shape made of an object reply; null without a shape or a readable object reply.</summary>
    public object? Shaped { get; private set; }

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

    /// <summary>Forgets the last reply, for another sending of the same command.</summary>
    internal void Clear()
    {
        Replied = false;
        Node = null;
        Shaped = null;
        Status = "";
        Info = "";
    }

    /// <summary>A reply read on the request's thread; <paramref name="read"/> is null when the request was given up.</summary>
    internal void Read(WebApiClient client, string module, DecodedReply? read)
    {
        Replied = read is not null;
        Node = read is null ? null : client.Report(module, read);
        Shaped = Node is null ? null : read!.Shaped;
        if (Node is JsonObject json)
        {
            Status = ReplyFields.Text(json, "status") ?? "";
            Info = ReplyFields.Text(json, "info") ?? "";
        }
    }
}
