using System.Text.Json.Nodes;
using Kez.Server.Api;

namespace Kez.Server.World;

/// <summary>The translations the server adds to the world scene's table ("localization").</summary>
static class ServerTranslations
{
    static readonly (string Ru, string En, string Ua)[] Entries =
    [
        ("Персонаж", "Character", "Персонаж"),
        ("Уровень", "Level", "Рівень"),
        ("Опыт", "Experience", "Досвід"),
        ("Победы", "Victories", "Перемоги"),
        ("Смерти", "Deaths", "Смерті"),
        ("Жизнь", "Life", "Життя"),
        ("Мана", "Mana", "Мана"),
        ("Свободные очки", "Free points", "Вільні очки"),
        ("Сбросы", "Resets", "Скидання"),
        ("Сбросить", "Reset", "Скинути"),
        ("Рубины", "Rubies", "Рубіни"),
        ("Бонус урона", "Damage bonus", "Бонус шкоди"),
        ("Броня", "Armour", "Броня"),
        ("Сила", "Strength", "Сила"),
        ("Ловкость", "Agility", "Спритність"),
        ("Интеллект", "Intellect", "Інтелект"),
        ("Удача", "Luck", "Удача"),
        ("Живучесть", "Vitality", "Живучість"),
        ("Сокрушение", "Crushing blow", "Нищівний удар"),
        ("Уворот", "Dodge", "Ухилення"),
        ("Антикрит", "Anti-critical", "Антикрит"),
        ("Антиуворот", "Anti-dodge", "Антиухилення"),
        ("Сопротивление магии", "Magic resistance", "Опір магії"),
        ("Поиск золота", "Gold finding", "Пошук золота"),
        ("Поиск вещей", "Item finding", "Пошук речей"),
        ("Точность", "Accuracy", "Точність"),
        ("Рудокоп", "Mining", "Рудокоп"),
        ("Кузнец", "Smithing", "Коваль"),
        ("Алхимик", "Alchemy", "Алхімік"),
        ("Восстановление жизни", "Life regeneration", "Відновлення життя"),
        ("Восстановление маны", "Mana regeneration", "Відновлення мани"),
        ("Временный эффект от зелья", "Temporary potion effect", "Тимчасовий ефект зілля"),
    ];

    public static ApiReply Reply()
    {
        var list = new JsonArray();
        foreach (var (ru, en, ua) in Entries) list.Add(new JsonObject { ["ru"] = ru, ["en"] = en, ["ua"] = ua });
        return ApiReply.Json(list);
    }
}
