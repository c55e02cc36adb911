using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// The world scene's web API: builds enciphered forms, sends them through the request frame (which retries
/// a failing connection and leaves the world after ten failures in a row), and reads the replies into each
/// command's own <see cref="ApiResult"/>. Each feature keeps its commands in its own folder and runs them
/// through <see cref="Get"/> and <see cref="Post"/>.
/// </summary>
public interface IWebApi
{
    /// <summary>The object the client lives on: what runs there finishes whatever happens to the scene's other objects.</summary>
    SceneObject SceneObject { get; }

    /// <summary>The session issued at login; "logout" when there is none.</summary>
    string Session { get; set; }

    /// <summary>The API base address (ends in "/api:").</summary>
    string BaseAddress { get; }

    /// <summary>Set once the client is leaving the world: nothing more is sent.</summary>
    bool LogoutInProgress { get; }

    /// <summary>Failed attempts since the last successful one, over all requests together.</summary>
    int FailuresInARow { get; }

    /// <summary>Failed attempts since the chat poll last reported them.</summary>
    int ApiConnectErrorCount { get; set; }

    /// <summary>Reported and zeroed with <see cref="ApiConnectErrorCount"/>; nothing raises it.</summary>
    int MoveConnectErrorCount { get; set; }

    /// <summary>The scene's log and settings, which commands write to.</summary>
    Log Log { get; }
    ISettingsStore Settings { get; }

    /// <summary>Runs a command as a waiting task of the client, so it ends with the world scene.</summary>
    WaitingTask StartTask(IEnumerator routine);

    /// <summary>A new empty form whose values are enciphered for the present session.</summary>
    ApiForm Form();

    /// <summary>
    /// A command sent again and again every few seconds, kept as objects that are sent once more (see
    /// <see cref="RepeatingCommand{TNote}"/>); each reply goes to <paramref name="apply"/> with its sending's note,
    /// and an object reply is also read by <paramref name="shape"/> on the request's thread (<see cref="ApiResult.Shaped"/>).
    /// </summary>
    RepeatingCommand<TNote> Repeating<TNote>(string module, Action<ApiResult, TNote> apply, Func<JsonObject, object?>? shape = null);

    /// <summary>Sends a GET to the module and reads the reply into the command's own result.</summary>
    IEnumerator Get(string module, ApiResult result);

    /// <summary>Sends a form POST to the module and reads the reply into the command's own result.</summary>
    IEnumerator Post(string module, ApiForm form, ApiResult result);

    /// <summary>The raw frame: hands the enciphered reply body to <paramref name="result"/> once one arrives.</summary>
    IEnumerator ApiGet(string module, Action<string> result);

    /// <summary>The raw frame with a form POST.</summary>
    IEnumerator ApiPost(string module, ApiForm form, Action<string> result);

    /// <summary>A reply body deciphered with the present session; false when it is not a whole enciphered text.</summary>
    bool DecodeResponse(string text, out string plain);

    /// <summary>One POST without waiting or retrying: the last word of a client that is leaving.</summary>
    bool SendWithoutReply(string module, ApiForm form);

    /// <summary>
    /// Reloads the character record through the reload the character feature set with
    /// <see cref="SetCharacterReload"/> (many commands end so once the server agreed).
    /// </summary>
    IEnumerator LoadCharacter(ApiResult? result = null);

    /// <summary>Reloads the bag through the reload the bag feature set with <see cref="SetBagReload"/>.</summary>
    IEnumerator LoadInventory(ApiResult? result = null);

    /// <summary>The character feature's reload of its record, set by its installer.</summary>
    void SetCharacterReload(Func<ApiResult?, IEnumerator> reload);

    /// <summary>The bag feature's reload of its contents, set by its installer.</summary>
    void SetBagReload(Func<ApiResult?, IEnumerator> reload);

    /// <summary>The connection was lost for good: leaves for the login screen, which tells the player so.</summary>
    void Logout();

    /// <summary>
    /// Leaves the world for the login screen and forgets the session (the exit button's yes, the server's
    /// order to leave).
    /// </summary>
    void LeaveWorld();

    /// <summary>A request failed; the number is the attempt (1 to 10). The interface shows the reconnect message.</summary>
    event Action<int>? Reconnecting;

    /// <summary>A request succeeded after failures; the reconnect message goes.</summary>
    event Action? Reconnected;

    /// <summary>The client leaves the world (logout or exit), before the login scene loads: the realtime link stops.</summary>
    event Action? LeavingWorld;
}
