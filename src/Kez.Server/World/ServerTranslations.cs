/*
 * Holds a fixed table of interface, item and monster texts in three languages and turns it into a
 * JSON reply. The Russian text serves as the key: Has looks a row up by it, and Reply sends it
 * beside the English and Ukrainian texts. Both read the same Entries array, so a row added there
 * shows up in the lookup and in the reply with no other change. Nothing here writes to the array
 * after it is initialised, and no call has to come before another.
 */
using System.Text.Json.Nodes;
using Kez.Server.Api;

namespace Kez.Server.World;

/// <summary>The translations the server adds to the world scene's table ("localization").</summary>
static class ServerTranslations
{
    /// <summary>
    /// Each row is Russian, English, Ukrainian, in that order; all three are plain strings, so the
    /// compiler will not notice two swapped texts. The Russian text is matched exactly, case and
    /// punctuation included: "Волк" finds its row, "волк" does not. A Ukrainian text equal to the
    /// Russian one, as in "Мана", is a valid entry and counts as present in Has.
    /// </summary>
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
        // Names of the things lying in the world, of the ore deposits and of the plants.
        ("Меч новичка", "Novice's sword", "Меч новачка"),
        ("Стальной меч", "Steel sword", "Сталевий меч"),
        ("Деревянный щит", "Wooden shield", "Дерев'яний щит"),
        ("Кожаный шлем", "Leather helmet", "Шкіряний шолом"),
        ("Кожаная броня", "Leather armour", "Шкіряна броня"),
        ("Кожаные перчатки", "Leather gloves", "Шкіряні рукавиці"),
        ("Кожаный пояс", "Leather belt", "Шкіряний пояс"),
        ("Медное кольцо", "Copper ring", "Мідне кільце"),
        ("Старый амулет", "Old amulet", "Старий амулет"),
        ("Зелье жизни", "Potion of life", "Зілля життя"),
        ("Зелье маны", "Potion of mana", "Зілля мани"),
        ("Целебная трава", "Healing herb", "Цілюща трава"),
        ("Железная руда", "Iron ore", "Залізна руда"),
        ("Железная кирка", "Iron pickaxe", "Залізна кирка"),
        ("Топор лесоруба", "Woodcutter's axe", "Сокира лісоруба"),
        ("Железная булава", "Iron mace", "Залізна булава"),
        ("Кожаные сапоги", "Leather boots", "Шкіряні чоботи"),
        ("Серебряное кольцо", "Silver ring", "Срібне кільце"),
        ("Монеты", "Coins", "Монети"),
        ("Обрезки кожи", "Leather scraps", "Обрізки шкіри"),
        ("Железный слиток", "Iron ingot", "Залізний злиток"),
        ("Медная руда", "Copper ore", "Мідна руда"),
        ("Золотая руда", "Gold ore", "Золота руда"),
        ("Ромашка", "Chamomile", "Ромашка"),
        ("Крапива", "Nettle", "Кропива"),
        ("Мухомор", "Fly agaric", "Мухомор"),
        ("Урон", "Damage", "Шкода"),
        // The server's word after a death.
        ("Вы погибли", "You have fallen", "Ви загинули"),
        ("Вы очнулись в городе с полной жизнью.", "You came to in the town with your life restored.", "Ви отямилися в місті з відновленим життям."),
        // Names of the monsters, as the monster list and the target frame show them.
        ("Волк", "Wolf", "Вовк"),
        ("Кабан", "Boar", "Кабан"),
        ("Паук", "Spider", "Павук"),
        ("Гоблин", "Goblin", "Гоблін"),
        ("Скелет", "Skeleton", "Скелет"),
        ("Медведь", "Bear", "Ведмідь"),
        ("Каменный голем", "Stone golem", "Кам'яний голем"),
    ];

    /// <summary>Whether the table carries this Russian text, in every language.</summary>
    public static bool Has(string ru) => Array.Exists(Entries, e => e.Ru == ru && e.En.Length > 0 && e.Ua.Length > 0);

    /// <summary>
    /// The body is a bare JSON array with one object per row, in table order. Rows go out
    /// unfiltered; the test for empty translations is made only in Has.
    /// </summary>
    public static ApiReply Reply()
    {
        // A JSON node can have only one parent and can be changed later, so the tree is built anew
        // on each call and replies share no nodes.
        var list = new JsonArray();
        // The row is taken apart by position, not by name, so this order must follow the tuple's.
        // ("Волк", "Wolf", "Вовк") becomes {"ru":"Волк","en":"Wolf","ua":"Вовк"}.
        foreach (var (ru, en, ua) in Entries) list.Add(new JsonObject { ["ru"] = ru, ["en"] = en, ["ua"] = ua });
        return ApiReply.Json(list);
    }
}
