using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Pages;
using Kez.Shared;

namespace Kez.Server.Quests;

/// <summary>
/// The quest giver's quests: "load_quest" shows the giver's current quest with its state, and hands in a quest
/// in progress whose goal is met (the reward is paid there and the quest shows as finished, with what it paid);
/// "save_startquest" takes it (act 1 on an offered quest), hands it in (act 1 on a quest in progress whose goal
/// is met, as the load would), closes it (act 1 on a finished quest) or gives it up (act 0). The quest id sent
/// must be the one the giver shows now; anything else is refused and changes nothing.
/// </summary>
sealed class QuestModule : IApiModule
{
    /// <summary>States as the client shows them: a message, offered, in progress, finished, and not yet open.</summary>
    public const int StateMessage = -1, StateOffered = 0, StateInProgress = 1, StateFinished = 2, StateLocked = 5;

    // States stored per player and quest: taken, finished (reward paid, not yet acknowledged), closed.
    const int Taken = 1, Finished = 2, Closed = 3;

    /// <summary>The only quest giver of the world; its figure sends this id.</summary>
    public const int Giver = 1;

    /// <summary>A quest: the page action it asks for (empty: none can be done yet), its text by language, its reward.</summary>
    public sealed record QuestInfo(int Id, int MinLevel, string Goal, IReadOnlyDictionary<string, string> Texts, int RewardMoney, int RewardExperience)
    {
        /// <summary>The text in a language; Russian for a language the quest has no text in.</summary>
        public string Text(string language) => Texts.GetValueOrDefault(language) ?? Texts["ru"];
    }

    static Dictionary<string, string> InLanguages(string ru, string en, string ua) => new(StringComparer.Ordinal) { ["ru"] = ru, ["en"] = en, ["ua"] = ua };

    public static readonly QuestInfo[] Quests =
    [
        new(1, 1, QuestMarks.Bought, InLanguages(
            "{Целебные зелья}\nАлхимик на окраине продаёт зелья, без которых в дорогу лучше не выходить. Купи у него любое зелье и возвращайся ко мне.",
            "{Целебные зелья}\nThe alchemist on the outskirts sells the potions no traveller should set out without. Buy any potion from him and come back to me.",
            "{Целебные зелья}\nАлхімік на околиці продає зілля, без яких у дорогу краще не вирушати. Купи в нього будь-яке зілля й повертайся до мене."),
            60, 40),
        new(2, 1, QuestMarks.Travelled, InLanguages(
            "{Дорога в город}\nХозяин таверны знает безопасный путь в город. Съезди туда с его возницей и возвращайся рассказать, что видел.",
            "{Дорога в город}\nThe tavern keeper knows a safe way to the town. Ride there with his coachman and come back to tell me what you saw.",
            "{Дорога в город}\nГосподар таверни знає безпечний шлях до міста. З'їзди туди з його візником і повертайся розповісти, що бачив."),
            100, 80),
        new(3, 5, "", InLanguages(
            "{Испытание силы}\nПриходи, когда достигнешь пятого уровня: тогда у меня будет для тебя настоящее дело.",
            "{Испытание силы}\nCome back when you reach the fifth level: then I will have a real task for you.",
            "{Испытание силы}\nПриходь, коли досягнеш п'ятого рівня: тоді в мене буде для тебе справжня справа."),
            0, 0),
    ];

    public const string NoQuestsText = "{У меня больше нет для тебя заданий. Загляни позже.}";

    const string Schema = """
        CREATE TABLE IF NOT EXISTS quest_progress (
            user_id   BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            quest_id  INTEGER NOT NULL,
            state     INTEGER NOT NULL,
            changed_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, quest_id)
        );
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        api.MapWorld("load_quest", LoadQuest);
        api.MapWorld("save_startquest", SaveStartQuest);
    }

    /// <summary>The giver's current quest for a player: the first one not closed, with its stored state.</summary>
    static (QuestInfo? Quest, int Stored, int Level) Current(DataTransaction tx, long user)
    {
        var level = (int)(tx.Long("SELECT level FROM characters WHERE user_id = @u", ("u", user)) ?? 1);
        foreach (var q in Quests)
        {
            var stored = (int)(tx.Long("SELECT state FROM quest_progress WHERE user_id = @u AND quest_id = @q", ("u", user), ("q", q.Id)) ?? 0);
            if (stored != Closed) return (q, stored, level);
        }
        return (null, 0, level);
    }

    static Task<ApiReply> LoadQuest(ApiRequest r)
    {
        if (r.IntField("nps_id", 0) != Giver) return Task.FromResult(ApiReply.Refusal("load_quest:nps"));
        // A write: a quest in progress whose goal is met is handed in here, when the player comes back to the
        // giver, so the window he opens says at once that it is done and what it paid.
        return r.Write(tx =>
        {
            var user = r.UserId!.Value;
            var (quest, stored, level) = Current(tx, user);
            var language = r.FieldOr("lang", "en");
            if (quest is not null && stored == Taken && quest.Goal.Length > 0 && QuestMarks.Has(tx, user, quest.Goal))
            {
                HandIn(tx, user, quest);
                stored = Finished;
            }
            var (state, text, id) = quest switch
            {
                null => (StateMessage, NoQuestsText, 0),
                _ when stored == 0 && level < quest.MinLevel => (StateLocked, quest.Text(language), quest.Id),
                _ when stored == Taken => (StateInProgress, quest.Text(language), quest.Id),
                _ when stored == Finished => (StateFinished, quest.Text(language) + RewardLine(quest, language), quest.Id),
                _ => (StateOffered, quest.Text(language), quest.Id),
            };
            return ApiReply.Json(new JsonObject
            {
                ["status"] = "ok", ["quest_text"] = text, ["cur_quest_id"] = id, ["quest_status"] = state,
            });
        });
    }

    /// <summary>Pays a quest's reward and marks it finished (shown once more, then closed by its "OK").</summary>
    static void HandIn(DataTransaction tx, long user, QuestInfo quest)
    {
        if (quest.Goal.Length > 0) QuestMarks.Clear(tx, user, quest.Goal);
        tx.Execute("UPDATE characters SET money = money + @m, oput = oput + @e WHERE user_id = @u",
            ("m", quest.RewardMoney), ("e", quest.RewardExperience), ("u", user));
        Store(tx, user, quest.Id, Finished);
    }

    /// <summary>What a finished quest paid, in the player's language, under its text.</summary>
    public static string RewardLine(QuestInfo quest, string language)
    {
        if (quest.RewardMoney <= 0 && quest.RewardExperience <= 0) return "";
        var (title, silver, copper, experience) = language switch
        {
            "ru" => ("Награда", "серебра", "меди", "опыта"),
            "ua" => ("Нагорода", "срібла", "міді", "досвіду"),
            _ => ("Reward", "silver", "copper", "experience"),
        };
        var parts = new List<string>();
        if (quest.RewardMoney / 100 > 0) parts.Add(Numbers.Format(quest.RewardMoney / 100) + " " + silver);
        if (quest.RewardMoney % 100 > 0) parts.Add(Numbers.Format(quest.RewardMoney % 100) + " " + copper);
        if (quest.RewardExperience > 0) parts.Add(Numbers.Format(quest.RewardExperience) + " " + experience);
        return "\n\n<color=yellow>" + title + ": " + string.Join(", ", parts) + "</color>";
    }

    static Task<ApiReply> SaveStartQuest(ApiRequest r)
    {
        var questId = r.IntField("quest_id", -1);
        var act = r.IntField("act", -1);
        if (act is not (0 or 1)) return Task.FromResult(ApiReply.Refusal("save_startquest:act"));
        return r.Write(tx =>
        {
            var user = r.UserId!.Value;
            var (quest, stored, level) = Current(tx, user);
            if (quest is null || quest.Id != questId) return ApiReply.Refusal("save_startquest:quest");
            switch (stored)
            {
                case 0 when level < quest.MinLevel:
                    return ApiReply.Refusal("save_startquest:level");
                case 0 when act == 1:
                    // Only what is done after taking the quest counts towards it.
                    if (quest.Goal.Length > 0) QuestMarks.Clear(tx, user, quest.Goal);
                    Store(tx, user, quest.Id, Taken);
                    return Ok("save_startquest:taken");
                case 0:
                    return Ok("save_startquest:declined");
                case Taken when act == 0:
                    tx.Execute("DELETE FROM quest_progress WHERE user_id = @u AND quest_id = @q", ("u", user), ("q", quest.Id));
                    return Ok("save_startquest:abandoned");
                case Taken:
                    if (quest.Goal.Length > 0 && !QuestMarks.Has(tx, user, quest.Goal)) return ApiReply.Refusal("save_startquest:not_done");
                    HandIn(tx, user, quest);
                    return Ok("save_startquest:finished");
                case Finished when act == 1:
                    Store(tx, user, quest.Id, Closed);
                    return Ok("save_startquest:closed");
                default:
                    return ApiReply.Refusal("save_startquest:act");
            }
        });
    }

    static void Store(DataTransaction tx, long user, int quest, int state) =>
        tx.Execute("""
            INSERT INTO quest_progress(user_id, quest_id, state, changed_at) VALUES (@u, @q, @s, @t)
            ON CONFLICT (user_id, quest_id) DO UPDATE SET state = excluded.state, changed_at = excluded.changed_at
            """, ("u", user), ("q", quest), ("s", state), ("t", tx.Now));

    static ApiReply Ok(string info) => ApiReply.Json(new JsonObject { ["status"] = "ok", ["info"] = info });
}
