/*
 * Answers the "load_help" command with a help text chosen by the request's "lang" field. The texts
 * are held in memory, keyed by language code, and Map registers a single handler that looks up the
 * code, falls back to English and sends the text under "help_text" with a status of "ok". No
 * database transaction is opened, so the handler completes at once.
 */
using System.Text.Json.Nodes;
using Kez.Server.Api;

namespace Kez.Server.Help;

/// <summary>"load_help": the help text in the player's language (rich text; the client shows it as it comes).</summary>
sealed class HelpModule : IApiModule
{
    /// <summary>
    /// Keys are compared ordinally, so "RU" does not match "ru" and ends up with the English text.
    /// The "en" entry has to stay: the fallback indexes it directly, and without it an unknown
    /// language would throw KeyNotFoundException. A new language needs only another entry here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ru"] = """
            <b><color=#FFD27F>Добро пожаловать в Kez 2!</color></b>
            Ходите клавишами <b>W A S D</b> или стрелками, прыгайте <b>пробелом</b>. Чем дольше идёте, тем быстрее бежите.
            <b>Задания.</b> Подойдите к старосте и нажмите на него: он даст первое задание и награду за него.
            <b>Персонаж.</b> Кнопка «Персонаж» открывает страницу с опытом, деньгами и характеристиками.
            <b>Торговцы.</b> У алхимика можно купить зелья, хозяин таверны отвезёт в город за плату.
            <b>Очки характеристик</b> распределяются на панели состояния слева вверху.
            Эту справку всегда можно открыть снова кнопкой «?».
            """,
        ["en"] = """
            <b><color=#FFD27F>Welcome to Kez 2!</color></b>
            Walk with <b>W A S D</b> or the arrows and jump with <b>Space</b>. The longer you walk, the faster you run.
            <b>Quests.</b> Walk up to the elder and click him: he gives you a first task and a reward for it.
            <b>Character.</b> The "Character" button opens a page with your experience, money and attributes.
            <b>Traders.</b> The alchemist sells potions; the tavern keeper takes you to the town for a fare.
            <b>Attribute points</b> are spent on the status panel at the top left.
            You can always open this help again with the "?" button.
            """,
        ["ua"] = """
            <b><color=#FFD27F>Ласкаво просимо до Kez 2!</color></b>
            Ходіть клавішами <b>W A S D</b> або стрілками, стрибайте <b>пробілом</b>. Що довше йдете, то швидше біжите.
            <b>Завдання.</b> Підійдіть до старости й натисніть на нього: він дасть перше завдання й нагороду за нього.
            <b>Персонаж.</b> Кнопка «Персонаж» відкриває сторінку з досвідом, грошима й характеристиками.
            <b>Торговці.</b> В алхіміка можна купити зілля, господар таверни відвезе до міста за плату.
            <b>Очки характеристик</b> розподіляються на панелі стану ліворуч угорі.
            Цю довідку завжди можна відкрити знову кнопкою «?».
            """,
    };

    /// <summary>
    /// When the request has no "lang" field, FieldOr supplies "en", so the lookup gets a key either
    /// way.
    /// </summary>
    public void Map(ApiRegistry api) => api.MapWorld("load_help", r =>
    {
        // A language this server has no text in gets the English one.
        var text = Texts.GetValueOrDefault(r.FieldOr("lang", "en")) ?? Texts["en"];
        // Nothing here is awaited, so the finished reply is wrapped in a completed task to fit the
        // handler's signature.
        return Task.FromResult(ApiReply.Json(new JsonObject { ["status"] = "ok", ["help_text"] = text }));
    });
}
