using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Net;

namespace Kez.Game.WebApi;

/// <summary>
/// The world scene's web API client. Every command is a waiting task of this component that builds its
/// request, runs it through the request frame (<see cref="ApiGet"/>, <see cref="ApiPost"/>) and reads the
/// deciphered reply. The frame forms the address (base address, module, ":", session), retries transport
/// failures every 3 seconds with the reconnect message, and logs out once ten attempts in a row have failed
/// across all requests together.
/// Each feature keeps its own commands in its folder; they run through <see cref="Get"/> and <see cref="Post"/>.
/// </summary>
public sealed class WebApiClient : Component, IWebApi
{
    public const string ApiUrlSeparator = ":";
    public const int LogoutAfterFailures = 10;
    public const float RetrySeconds = 3f;
    public const string ReconnectTitle = ReconnectMessage.Title;

    /// <summary>The reconnect title with its try count (see <see cref="ReconnectMessage.TitleText"/>).</summary>
    public static string ReconnectTitleText(int attempt) => ReconnectMessage.TitleText(attempt);

    public const string ReconnectText = ReconnectMessage.Text;

    WebApiEndpoint? endpoint;
    ConnectionMarks marks = new();
    HttpService? http;

    string session = "logout";
    string? passPhrase;
    readonly Dictionary<string, string> addresses = new(StringComparer.Ordinal);
    readonly Func<byte[], object?> readOnWorker;
    // Frames that have ended, for the next requests; a frame whose task the scene stopped is not kept.
    readonly Stack<RequestFrame> spareFrames = new();
    readonly Action<RequestFrame> keepFrame;

    public WebApiClient()
    {
        readOnWorker = ReadOnWorker;
        keepFrame = spareFrames.Push;
    }

    /// <summary>The session issued at login; "logout" when there is none.</summary>
    public string Session
    {
        get => session;
        set
        {
            if (session == value) return;
            session = value;
            passPhrase = null;
            addresses.Clear();
        }
    }

    /// <summary>The fixed pass-phrase suffix; from the web API configuration.</summary>
    public string SessionSuffix { get; private set; } = "";

    /// <summary>Set once the client is leaving the world: nothing more is sent.</summary>
    public bool LogoutInProgress { get; set; }

    /// <summary>Failed attempts since the last successful one, over all requests together.</summary>
    public int FailuresInARow { get; set; }

    /// <summary>Failed attempts; the chat poll reports and zeroes it.</summary>
    public int ApiConnectErrorCount { get; set; }

    /// <summary>Reported and zeroed with <see cref="ApiConnectErrorCount"/>; nothing raises it.</summary>
    public int MoveConnectErrorCount { get; set; }

    public event Action<int>? Reconnecting;
    public event Action? Reconnected;
    public event Action? LeavingWorld;

    Func<ApiResult?, IEnumerator>? characterReload, bagReload;

    /// <summary>The API base address (ends in "/api:").</summary>
    public string BaseAddress => endpoint?.BaseAddress ?? "";

    protected override void Awake() => http = HttpService.For(Runtime);

    /// <summary>
    /// Hands the client the endpoint it talks to (none when the configuration is broken: nothing can then be
    /// sent) and the run's connection marks, which a logout after failures sets for the login screen.
    /// </summary>
    public void Install(WebApiEndpoint? endpoint, ConnectionMarks marks)
    {
        this.endpoint = endpoint;
        this.marks = marks;
        if (endpoint is null) Log.Error("WebApiClient: no web API endpoint is configured; requests cannot be sent.");
        else SessionSuffix = endpoint.Cipher.Settings.SessionSuffix;
    }


    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    // ---- Cipher wrappers --------------------------------------------------------------------------

    // Kept for the session, so that forming a request's texts costs the frame nothing; read by the request threads.
    string PassPhrase => Volatile.Read(ref passPhrase) ?? (passPhrase = Session + SessionSuffix);

    internal string CurrentPassPhrase => PassPhrase;

    /// <summary>A form value enciphered for the present session.</summary>
    public string EncodeValue(string value) => EncodeValue(value, PassPhrase);

    internal string EncodeValue(string value, string phrase) => endpoint is null ? "" : endpoint.Cipher.EncryptText(value, phrase);

    // The module's address for the present session, formed once.
    internal string Address(string module)
    {
        if (!addresses.TryGetValue(module, out var url))
        {
            url = BaseAddress + module + ApiUrlSeparator + Session;
            addresses[module] = url;
        }
        return url;
    }

    /// <summary>A reply body deciphered with the present session; false when it is not a whole enciphered text.</summary>
    public bool DecodeResponse(string text, out string plain)
    {
        plain = "";
        return endpoint is not null && endpoint.Cipher.TryDecryptText(text, PassPhrase, out plain);
    }

    /// <summary>A new empty form whose values this client enciphers.</summary>
    public ApiForm Form() => new(this, PassPhrase);

    internal RequestFrame NewFrame() => new(this, readOnWorker);

    RequestFrame Frame() => spareFrames.TryPop(out var spare) ? spare : NewFrame();

    /// <summary>
    /// A command the caller sends again and again (see <see cref="RepeatingCommand"/>); its replies go to
    /// <paramref name="apply"/> with the note each sending was sent with.
    /// </summary>
    public RepeatingCommand<TNote> Repeating<TNote>(string module, Action<ApiResult, TNote> apply, Func<JsonObject, object?>? shape = null) =>
        new(this, module, apply, shape);

    /// <summary>The HTTP service requests go through; none while the client is not set up (nothing can then be sent).</summary>
    internal HttpService? Http => endpoint is null ? null : http;

    // ---- Request frame ----------------------------------------------------------------------------

    /// <summary>Sends GETs to the module until a body arrives, then hands it to <paramref name="result"/>.</summary>
    public IEnumerator ApiGet(string name_module, Action<string> result) => Frame().Set(name_module, null, null, result, keepFrame);

    /// <summary>The same with a form POST; the same enciphered fields go out on every attempt.</summary>
    public IEnumerator ApiPost(string name_module, ApiForm form, Action<string> result) => Frame().Set(name_module, form, null, result, keepFrame);

    /// <summary>An attempt succeeded: a run of failures is over.</summary>
    internal void Succeeded()
    {
        if (FailuresInARow == 0) return;
        FailuresInARow = 0;
        Reconnected?.Invoke();
    }

    /// <summary>An attempt failed: counted, logged and shown; the frame tries again after <see cref="RetrySeconds"/>.</summary>
    internal void Failed(string module, HttpRequest request)
    {
        FailuresInARow++;
        ApiConnectErrorCount++;
        Log.Warning($"{module}: request failed ({request.ErrorText}); attempt {Numbers.Format(FailuresInARow)}/{Numbers.Format(LogoutAfterFailures)}.");
        Reconnecting?.Invoke(FailuresInARow);
    }

    /// <summary>Leaves the world for the login screen, which then tells the player the connection was lost.</summary>
    public void Logout()
    {
        if (LogoutInProgress) return;
        LogoutInProgress = true;
        Log.Info("Logout()");
        LeavingWorld?.Invoke();
        marks.ServerErrorPending = true;
        Settings.Save();
        Runtime.Scenes.Load("login");
    }

    /// <summary>
    /// Leaves the world for the login screen and forgets the session, so the login screen starts from
    /// there (the exit button's yes, and the server's order to leave); the realtime connection stops first.
    /// </summary>
    public void LeaveWorld()
    {
        LeavingWorld?.Invoke();
        Settings.SetString("session", "logout");
        Settings.Save();
        Runtime.Scenes.Load("login");
    }

    /// <summary>
    /// Sends one POST without waiting for its reply or trying again: the last word of a client that is
    /// leaving (the scene ends or the game quits). Nothing is sent while the connection is failing.
    /// </summary>
    public bool SendWithoutReply(string module, ApiForm form)
    {
        if (Http is not { } service || LogoutInProgress || FailuresInARow > 0 || Session == "logout") return false;
        service.Post(Address(module), form.Content, null);
        return true;
    }

    // ---- Typed commands ---------------------------------------------------------------------------

    /// <summary>
    /// Sends a GET to the module through the request frame and reads the reply into <paramref name="result"/>
    /// (deciphered, parsed, its "status" and "info"). A feature's command yields this, then reads its own result,
    /// never a flag that another command's reply could overwrite.
    /// </summary>
    public IEnumerator Get(string module, ApiResult result) => Frame().Set(module, null, result, null, keepFrame);

    /// <summary>The same with a form POST (see <see cref="Get"/>).</summary>
    public IEnumerator Post(string module, ApiForm form, ApiResult result) => Frame().Set(module, form, result, null, keepFrame);

    /// <summary>
    /// Reloads the character record (the character's own command): many commands do so once the server
    /// agreed, since what they changed shows in the record.
    /// </summary>
    public IEnumerator LoadCharacter(ApiResult? result = null) => Reload(characterReload, "character", result);

    /// <summary>Reloads the bag (the inventory's own command), which as many commands end with.</summary>
    public IEnumerator LoadInventory(ApiResult? result = null) => Reload(bagReload, "bag", result);

    IEnumerator Reload(Func<ApiResult?, IEnumerator>? reload, string record, ApiResult? result)
    {
        if (reload is null)
        {
            Log.Warning($"WebApiClient: no feature of this scene reloads the {record}; nothing was reloaded.");
            yield break;
        }
        yield return reload(result);
    }

    public void SetCharacterReload(Func<ApiResult?, IEnumerator> reload) => characterReload = reload;

    public void SetBagReload(Func<ApiResult?, IEnumerator> reload) => bagReload = reload;

    // ---- Reply conventions ------------------------------------------------------------------------

    /// <summary>
    /// Deciphers a reply and parses it as JSON. Null when either fails: the command then stops and applies
    /// nothing. The failure is logged once, without the reply's content.
    /// </summary>
    public JsonNode? ReadReply(string command, ReplyHolder reply)
    {
        // The request was given up (the client is leaving the world): there is nothing to read.
        if (!reply.Arrived) return null;
        return Report(command, Read(reply.Text, null));
    }

    // Runs on the request's own thread: the body deciphered and parsed, ready to apply.
    object? ReadOnWorker(byte[] body) => Read(System.Text.Encoding.UTF8.GetString(body), null);

    /// <summary>The same with the command's own reading of an object reply (see <see cref="ApiResult(Func{JsonObject, object?})"/>).</summary>
    internal DecodedReply ReadOnWorker(byte[] body, Func<JsonObject, object?> shape) => Read(System.Text.Encoding.UTF8.GetString(body), shape);

    DecodedReply Read(string text, Func<JsonObject, object?>? shape)
    {
        if (!DecodeResponse(text, out var plain)) return DecodedReply.Undecipherable;
        try
        {
            var node = JsonNode.Parse(plain, null, StrictJson.Options);
            if (node is null) return DecodedReply.EmptyJson;
            // Walked whole here: a key given twice fails now rather than halfway through applying the reply,
            // and reading the reply's texts on the frame then costs nothing.
            DecodedReply.Settle(node);
            return new DecodedReply(node, ReplyProblem.None, shape is not null && node is JsonObject json ? shape(json) : null);
        }
        catch (JsonException)
        {
            return DecodedReply.NotJson;
        }
    }

    /// <summary>Logs why a reply cannot be applied (once, without its content) and gives the JSON when it can.</summary>
    internal JsonNode? Report(string command, DecodedReply read)
    {
        switch (read.Problem)
        {
            case ReplyProblem.Undecipherable:
                Log.Warning($"{command}: the reply could not be deciphered; nothing was applied.");
                return null;
            case ReplyProblem.EmptyJson:
                Log.Warning($"{command}: the reply is empty JSON; nothing was applied.");
                return null;
            case ReplyProblem.NotJson:
                Log.Warning($"{command}: the reply is not JSON; nothing was applied.");
                return null;
            default:
                return read.Node;
        }
    }

    /// <summary>
    /// Reads an object reply: null when it does not decipher or is not an object. Gives its "status" text ("ok" is success).
    /// </summary>
    public JsonObject? ReadStatusReply(string command, ReplyHolder reply, out string status)
    {
        status = "";
        var node = ReadReply(command, reply);
        if (node is not JsonObject json)
        {
            if (node is not null) Log.Warning($"{command}: the reply is not a JSON object; nothing was applied.");
            return null;
        }
        status = ReplyFields.Text(json, "status") ?? "";
        return json;
    }
}
