using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Sky;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Chat;

/// <summary>
/// The periodic poll of what the server pushes between commands ("load_chat_v2"), sending a chat line
/// ("save_chat"); the acknowledgement of a server message ("save_popupmess") is with the popups' commands.
/// Built by the chat's installer; each command is a waiting task that the caller starts on its own component.
/// </summary>
public sealed class ChatCommands
{
    readonly IWebApi api;
    readonly IPopups popups;
    readonly IModuleWindow window;
    readonly IWeather weather;

    // The chat window the poll's replies are shown in, once the installer has built it.
    ChatController? chat;

    public ChatCommands(IWebApi api, IPopups popups, IModuleWindow window, IWeather weather)
    {
        this.api = api;
        this.popups = popups;
        this.window = window;
        this.weather = weather;
        // The repeating poll's task ends with its reply; an order to leave is then acknowledged by a task of its own.
        poll = api.Repeating<bool>(PollModule, (result, reported) =>
        {
            if (AfterPoll(result, reported) is { } exit) api.StartTask(AcknowledgeAndLeave(exit));
        }, json => ChatPollReply.Read(json, api.Log));
    }

    // The periodic poll, sent as the same command objects again and again.
    readonly RepeatingCommand<bool> poll;

    /// <summary>Hands the commands the chat window their replies fill.</summary>
    public void ShowIn(ChatController chat) => this.chat = chat;

    Log Log => api.Log;
    ISettingsStore Settings => api.Settings;

    public const string PollModule = "load_chat_v2", SendModule = "save_chat";

    /// <summary>The weather of the last poll that carried one; the sun controller fades the sky to it.</summary>
    public WeatherOrder? LastWeather { get; private set; }

    // Server page addresses already refused, so each is logged once rather than on every poll.
    readonly HashSet<string> refusedPageAddresses = new(StringComparer.Ordinal);

    string Language => Settings.GetString("user_language", "en");

    static IEnumerator Acknowledge(IWebApi api, int popupId) => PopupCommands.SavePopupMessage(api, popupId);

    /// <summary>
    /// The poll. Reports the error counters when one is above 0 (and zeroes both once the reply arrives,
    /// whatever it says), then applies the reply in a fixed order: online count, lines, marker, button,
    /// weather, clan notice, server message.
    /// </summary>
    public IEnumerator LoadChatMessage()
    {
        var form = PollForm(api, out var reported);
        var result = new ApiResult();
        yield return api.Post(PollModule, form, result);
        if (AfterPoll(result, reported) is { } exit) yield return AcknowledgeAndLeave(exit);
    }

    /// <summary>
    /// The repeating poll (the chat's timer): the same as <see cref="LoadChatMessage"/>, sent as a command
    /// object that is sent again each time, its reply read on the request's thread.
    /// </summary>
    public void Poll()
    {
        var reported = FillPollForm(poll.Form(), api);
        poll.Send(reported);
    }

    // A poll's reply: the counters it reported are zeroed, then the reply applies; the server message
    // that orders the client out is handed back, to be acknowledged before leaving.
    ServerPopup? AfterPoll(ApiResult result, bool reported)
    {
        if (reported)
        {
            api.ApiConnectErrorCount = 0;
            api.MoveConnectErrorCount = 0;
        }
        if (result.Json is not { } json)
        {
            if (result.Arrived) Log.Warning("LoadChatMessage: the reply is not a JSON object; nothing was applied.");
            return null;
        }
        return Apply(result.Shaped as ChatPollReply ?? ChatPollReply.Read(json, Log));
    }

    /// <summary>Applies a poll's reply: the chat's parts, the weather, then a server message (waiting for the acknowledgement of an exit order).</summary>
    public IEnumerator ApplyPollReply(JsonObject json)
    {
        if (Apply(ChatPollReply.Read(json, Log)) is { } exit) yield return AcknowledgeAndLeave(exit);
    }

    // The chat's parts and the weather; the server message shown, and handed back when it orders the client out.
    ServerPopup? Apply(ChatPollReply reply)
    {
        // The chat may have ended with its scene while the reply was on its way.
        if (Shown is { } shown) shown.ApplyPollReply(reply);
        if (reply.Weather is { } order)
        {
            LastWeather = order;
            weather.SetWeather(order.Seconds, order.CloudCoverage, order.AtmosphereFogginess);
        }
        return reply.Popup is { } popup && ShowServerPopup(popup) ? popup : null;
    }

    IEnumerator AcknowledgeAndLeave(ServerPopup exit)
    {
        yield return Acknowledge(api, exit.Id);
        api.LeaveWorld();
    }

    /// <summary>The poll's form: language and tab, and both error counters when either is above 0.</summary>
    public ApiForm PollForm(IWebApi api, out bool reportsErrors)
    {
        var form = api.Form();
        reportsErrors = FillPollForm(form, api);
        return form;
    }

    bool FillPollForm(ApiForm form, IWebApi api)
    {
        form.Add("lang", Language).Add("tab", Shown?.Tab ?? 1);
        var reportsErrors = api.ApiConnectErrorCount > 0 || api.MoveConnectErrorCount > 0;
        if (reportsErrors) form.Add("cnt_ApiConnectErrors", api.ApiConnectErrorCount).Add("cnt_MoveConnectErrors", api.MoveConnectErrorCount);
        return reportsErrors;
    }

    /// <summary>Shows a server message by the poll's rules; true when the message orders the client out.</summary>
    bool ShowServerPopup(ServerPopup popup)
    {
        var shown = popup.Title.Length > 0 && popup.Message.Length > 0 && Settings.GetInt("view_popup") == 0 && popup.ExitGame == 0;
        if (shown)
        {
            if (popup.Id == ServerPopup.RateRequestId)
            {
                Settings.SetInt("view_popup", 1);
                popups.ShowPopup("rate_popup", "yesno", false, popup.Title, popup.Message, 0, ServerPopup.RateRequestId);
            }
            else if (popup.WriterSize >= 1 && popup.WriterUrl.Length > 0)
            {
                OpenServerPage(popup);
            }
            else
            {
                Settings.SetInt("view_popup", 1);
                popups.ShowPopup("popup_mess", "names", false, popup.Title, popup.Message, 0, popup.Id, ["Ok"]);
            }
        }
        return popup.ExitGame == 1;
    }

    /// <summary>A server page in the module window (small for size 1), acknowledged once it is open; not while the window shows another.</summary>
    void OpenServerPage(ServerPopup popup)
    {
        if (!TryPageModule(popup.WriterUrl, out var module))
        {
            if (refusedPageAddresses.Add(popup.WriterUrl))
                Log.Warning($"LoadChatMessage: server message {Numbers.Format(popup.Id)} names a page that is not on the web API's own host; not opened.");
            return;
        }
        if (window.IsOpen) return;
        if (popup.WriterSize == 1) window.MiniWindowOpen(module);
        else window.WindowOpen(module);
        api.StartTask(Acknowledge(api, popup.Id));
    }

    /// <summary>
    /// The module of a server page address: a bare module name, or an address on this web API's own host
    /// and path ending in one. Any other address (another host, another scheme, a path) is refused, so a
    /// message can never send the player's window, and the session with it, elsewhere.
    /// </summary>
    public bool TryPageModule(string address, out string module)
    {
        module = "";
        var own = api.BaseAddress;
        var candidate = address;
        if (address.Contains(':') || address.Contains('/'))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !Uri.TryCreate(own, UriKind.Absolute, out var ownUri)) return false;
            if (uri.Scheme != ownUri.Scheme || !string.Equals(uri.Host, ownUri.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != ownUri.Port
                || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
            var ownPath = ownUri.AbsolutePath;
            var path = uri.AbsolutePath;
            if (!path.StartsWith(ownPath, StringComparison.Ordinal)) return false;
            candidate = path[ownPath.Length..];
        }
        if (!IsModuleName(candidate)) return false;
        module = candidate;
        return true;
    }

    static bool IsModuleName(string s)
    {
        if (s.Length is 0 or > 40) return false;
        foreach (var ch in s)
            if (ch is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        return true;
    }

    /// <summary>
    /// Sends one chat line to the current tab, to one player when <paramref name="to"/> names one ("komy"). An
    /// accepted line polls again at once; a refused one is dropped (the fields were emptied when it was sent).
    /// </summary>
    public IEnumerator SendLine(string to, string message)
    {
        Log.Info("SendMess() - start!");
        var form = api.Form().Add("lang", Language).Add("komy", to).Add("message", message).Add("tab", Shown?.Tab ?? 1);
        var result = new ApiResult();
        yield return api.Post(SendModule, form, result);
        if (result.Ok)
        {
            api.StartTask(LoadChatMessage());
            yield break;
        }
        if (result.Arrived) Log.Info($"SendMess: the line was refused ({result.Info}); it is dropped.");
    }

    /// <summary>The chat window while it exists: it ends with its scene, and a reply may arrive after.</summary>
    ChatController? Shown => chat is { IsDestroyed: false } ? chat : null;
}
