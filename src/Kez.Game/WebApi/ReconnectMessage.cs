using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>The message the interface shows while the web API client retries a failing connection.</summary>
public static class ReconnectMessage
{
    public const string Title = "Восстановление связи. Попытка: ";

    public const string Text =
        "Соединение с сервером разорвано, выполняем переподключение. Если ошибка повторяется часто, проверьте подключение к Интернету.";

    /// <summary>
    /// The title with its try count: the words are translated, the count is added after, so the translation
    /// table is asked for the words alone.
    /// </summary>
    public static string TitleText(int attempt) =>
        "{" + Title.TrimEnd() + "} " + Numbers.Format(attempt) + "/" + Numbers.Format(WebApiClient.LogoutAfterFailures);
}
