/*
 * Builds three read-only character pages, each from one joined row of users and characters.
 * PageModule's table routes a request to MainPage, Stats or OtherPlayer, which load the row,
 * refuse when there is none, append records to a PageText and hand it to PageModule.Page. The
 * first two show the caller and share Frame, whose buttons lead from one to the other; OtherPlayer
 * takes its id from the request and draws a smaller card without that frame.
 */
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared;

namespace Kez.Server.Pages;

/// <summary>The character's own page with its two sections, and the card of another player with the duel button.</summary>
static class CharacterPages
{
    /// <summary>
    /// StatsPage is both a routing key in PageModule's table and the target of a button in Frame;
    /// its sibling "main" is a literal in both places, so those must change together.
    /// </summary>
    public const string Module = "character", StatsPage = "stats";
    public const string OtherPlayerModule = "userinfo", OtherPlayerParam = "user", OtherPlayerPrefix = "user_id:";

    /// <summary>
    /// Positions below are absolute within this size: the right panel ends at 372 + 340 = 712 and
    /// 56 + 346 = 402, leaving a margin of 16.
    /// </summary>
    public const int Width = 728, Height = 418;
    const string Gold = "FFD27F", Pale = "E8DCC0", Dim = "B4A88C";

    /// <summary>
    /// The inner join gives no row when either the user or the character is missing, and ch.* lets
    /// the tables below name character columns.
    /// </summary>
    const string Columns = """
        SELECT u.name, ch.* FROM characters ch JOIN users u ON u.id = ch.user_id WHERE ch.user_id = @u
        """;

    public static ApiReply MainPage(PageCall call, DataTransaction tx)
    {
        var row = tx.Row(Columns, ("u", call.User));
        if (row is null) return ApiReply.Refusal("load_writer:nouser");
        var page = Frame("main");

        page.Panel(16, 56, 340, 346, "000000", 0.35f)
            .Text(28, 66, 316, 30, row.Text("name") + " [" + Numbers.Format(row.Int("level")) + "]", 22, Gold)
            .Text(28, 98, 316, 24, row.Text("klanname") is { Length: > 0 } clan ? "{Клан}: " + clan : "{Без клана}", 17, Dim);

        var from = row.Int("otlevel_oput");
        var to = row.Int("dolevel_oput");
        // Progress within the current level: from 100 to 300 with 150 earned gives 100 * 50 / 200
        // = 25. Equal or reversed bounds give 0, which avoids dividing by zero, and the clamp
        // holds values outside the bounds to 0 or 100.
        var percent = to > from ? Math.Clamp(100f * (row.Int("oput") - from) / (to - from), 0f, 100f) : 0f;
        page.Text(28, 130, 316, 22, "{Опыт}: " + Numbers.Format(row.Int("oput")) + " / " + Numbers.Format(to), 16, Pale)
            .Bar(28, 156, 316, 18, MathF.Round(percent, 1), "5FC8FF")
            .Text(28, 190, 100, 28, "{Деньги}:", 17, Pale)
            .Money(118, 190, row.Int("money"))
            .Text(28, 224, 316, 24, "{Рубины}: " + Numbers.Format(row.Int("rubin")), 17, Pale)
            .Text(28, 254, 316, 24, "{Побед}: " + Numbers.Format(row.Int("win")) + "    {Поражений}: " + Numbers.Format(row.Int("die")), 17, Pale)
            .Text(28, 284, 316, 24, "{Жизнь}: " + Numbers.Format(row.Int("lifenow")) + " / " + Numbers.Format(row.Int("lifefull")), 17, "FF8A7A")
            .Text(28, 312, 316, 24, "{Мана}: " + Numbers.Format(row.Int("mananow")) + " / " + Numbers.Format(row.Int("manafull")), 17, "8AB4FF");

        page.Panel(372, 56, 340, 346, "000000", 0.35f).Text(384, 66, 316, 28, "{Характеристики}", 20, Gold);
        var y = 104f;
        foreach (var (label, column) in Attributes)
        {
            page.Text(384, y, 220, 26, label, 18, Pale).Text(604, y, 90, 26, Numbers.Format(row.Int(column)), 18, "FFFFFF", "UR");
            y += 32;
        }
        // After the loop y is one row past the last attribute: 104 + 5 * 32 = 264, so this row
        // sits at 272.
        page.Text(384, y + 8, 220, 26, "{Свободные очки}", 18, Gold).Text(604, y + 8, 90, 26, Numbers.Format(row.Int("up1")), 18, Gold, "UR");
        return PageModule.Page(page);
    }

    public static ApiReply Stats(PageCall call, DataTransaction tx)
    {
        var row = tx.Row(Columns, ("u", call.User));
        if (row is null) return ApiReply.Refusal("load_writer:nouser");
        var page = Frame(StatsPage);
        page.Panel(16, 56, 696, 346, "000000", 0.35f);
        for (var i = 0; i < CombatStats.Length; i++)
        {
            var (label, column) = CombatStats[i];
            // Two columns of seven: index 9 lands at x 380, y 70 + 44 * 2 = 158. More than 14
            // entries would run down the right column again and overlap.
            var x = i < 7 ? 32f : 380f;
            var y = 70f + 44 * (i % 7);
            page.Text(x, y, 230, 28, label, 18, Pale).Text(x + 230, y, 80, 28, Numbers.Format(row.Int(column)), 18, "FFFFFF", "UR");
        }
        return PageModule.Page(page);
    }

    /// <summary>
    /// Another player's card: param "user" and value "user_id:" followed by the id. Anything else, or a player
    /// this server does not know, is refused.
    /// </summary>
    public static ApiReply OtherPlayer(PageCall call, DataTransaction tx)
    {
        // The prefix test must come before the slice, which would throw on a shorter value.
        // "user_id:42" gives 42; zero and negative ids are refused.
        if (call.Param != OtherPlayerParam || !call.Value.StartsWith(OtherPlayerPrefix, StringComparison.Ordinal) ||
            !Numbers.TryParseLong(call.Value[OtherPlayerPrefix.Length..], out var id) || id <= 0)
            return ApiReply.Refusal("load_writer:badtarget");
        var row = tx.Row(Columns, ("u", id));
        if (row is null) return ApiReply.Refusal("load_writer:nouser");
        var page = new PageText(360, 240);
        page.Panel(0, 0, 360, 240, "000000", 0.5f)
            .Text(16, 12, 328, 30, row.Text("name") + " [" + Numbers.Format(row.Int("level")) + "]", 22, Gold)
            .Text(16, 46, 328, 24, row.Text("klanname") is { Length: > 0 } clan ? "{Клан}: " + clan : "{Без клана}", 17, Dim)
            .Text(16, 76, 328, 24, "{Побед}: " + Numbers.Format(row.Int("win")) + "    {Поражений}: " + Numbers.Format(row.Int("die")), 17, Pale);
        // A player's own card has no duel button. The button's value is the bare id, without the
        // prefix this page itself requires.
        if (id != call.User)
            page.Button(80, 176, 200, 46, "{Вызвать на дуэль}", "main", "popuppvp", Numbers.Format(id), sprite: 1);
        return PageModule.Page(page);
    }

    /// <summary>The page's frame: the title and the two section buttons, the shown one not pressable.</summary>
    static PageText Frame(string section)
    {
        var page = new PageText(Width, Height);
        page.Text(16, 10, 320, 36, "{Персонаж}", 26, Gold)
            .Button(420, 10, 140, 38, "{Общее}", "main", "", "", interactable: section != "main")
            .Button(572, 10, 140, 38, "{Бой}", StatsPage, "", "", interactable: section != StatsPage);
        return page;
    }

    static readonly (string Label, string Column)[] Attributes =
    [
        ("{Сила}", "sila"), ("{Ловкость}", "lovkost"), ("{Интеллект}", "intelect"), ("{Удача}", "udacha"), ("{Живучесть}", "zhivuchest"),
    ];

    /// <summary>
    /// Order is layout: the first seven entries fill the left column in Stats, the rest the right.
    /// </summary>
    static readonly (string Label, string Column)[] CombatStats =
    [
        ("{Урон}", "uronbonus"), ("{Броня}", "armorbonus"), ("{Сокрушение}", "sokrush"), ("{Уворот}", "uvorot"),
        ("{Антикрит}", "antikrit"), ("{Антиуворот}", "antiuvorot"), ("{Сопротивление}", "soprotiv"),
        ("{Точность}", "tochnost"), ("{Поиск золота}", "find_gold"), ("{Поиск вещей}", "find_items"),
        ("{Рудокоп}", "rudokop"), ("{Кузнец}", "kuznec"), ("{Алхимик}", "alximik"), ("{Восстановление}", "regen_hp"),
    ];
}
