/*
 * Serves the news without a login, picking one of the fixed texts by the request's "lang" field
 * and returning it as "news_data".
 */
using System.Text.Json.Nodes;
using Kez.Server.Api;

namespace Kez.Server.Modules;

/// <summary>"news": the login screen's news text in the asked language (English for any other).</summary>
sealed class NewsModule : IApiModule
{
    /// <summary>
    /// Keys match by exact case, so "RU" gets the English text. The "en" entry must stay: it is the
    /// fallback, and without it an unknown language would throw.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> News = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ru"] = "Открылась лавка монет и рубинов! Загляните в неё через кнопку «Купить монеты», когда денег не хватает.\n\nВ таверне снова ходит возница в город.",
        ["en"] = "The coin and ruby store is open! Reach it with the \"Buy coins\" button whenever money runs short.\n\nThe tavern's coachman drives to the town again.",
        ["ua"] = "Відкрилася крамниця монет і рубінів! Загляньте до неї кнопкою «Купити монети», коли бракує грошей.\n\nУ таверні знову їздить візник до міста.",
    };

    public void Map(ApiRegistry api) => api.MapPlain("news", r =>
    {
        var text = News.TryGetValue(r.FieldOr("lang", "en"), out var t) ? t : News["en"];
        return Task.FromResult(ApiReply.Json(new JsonObject { ["status"] = "ok", ["news_data"] = text }));
    });
}
