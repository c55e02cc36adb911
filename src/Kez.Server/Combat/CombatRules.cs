using Kez.Server.Data;

namespace Kez.Server.Combat;

/// <summary>The fighting values of one side of a strike, read from a character's or a monster's row.</summary>
public readonly record struct Fighter(int Level, int Strength, int Agility, int Luck, int DamageBonus, int Armor,
    int CrushingBlow, int Dodge, int CriticalResistance, int DodgeResistance, int Accuracy)
{
    /// <summary>The columns <see cref="From"/> reads; characters and monsters share the names.</summary>
    public const string Columns = "level, sila, lovkost, udacha, uronbonus, armorbonus, sokrush, uvorot, antikrit, antiuvorot, tochnost";

    public static Fighter From(DbRow r) => new(r.Int("level"), r.Int("sila"), r.Int("lovkost"), r.Int("udacha"), r.Int("uronbonus"),
        r.Int("armorbonus"), r.Int("sokrush"), r.Int("uvorot"), r.Int("antikrit"), r.Int("antiuvorot"), r.Int("tochnost"));
}

/// <summary>
/// How the server settles a strike from both sides' values: the defender may dodge (agility and dodge against
/// the striker's accuracy and dodge resistance), the striker may hit hard (luck and crushing blow against
/// critical resistance, twice the damage), and armour takes off part of the damage, never all of it.
/// </summary>
public static class CombatRules
{
    public const string Critical = "krit", Dodged = "uvorot", Plain = "udar";

    /// <summary>Chances are capped, so no build makes a side untouchable or every strike critical.</summary>
    public const int MaxDodgePercent = 35, MaxCriticalPercent = 35;

    public static int DodgePercent(in Fighter striker, in Fighter defender) =>
        Math.Clamp(defender.Dodge * 2 + defender.Agility - striker.DodgeResistance * 2 - striker.Accuracy - striker.Agility / 2, 0, MaxDodgePercent);

    public static int CriticalPercent(in Fighter striker, in Fighter defender) =>
        Math.Clamp(striker.Luck * 2 + striker.CrushingBlow * 2 - defender.CriticalResistance * 2, 0, MaxCriticalPercent);

    /// <summary>The damage and kind of one strike; the roll is in 0..99 for each chance.</summary>
    public static (int Damage, string Kind) Strike(in Fighter striker, in Fighter defender, Random random)
    {
        if (random.Next(100) < DodgePercent(striker, defender)) return (0, Dodged);
        var damage = 2 + striker.Strength + striker.DamageBonus + striker.Level + random.Next(0, 4);
        var kind = Plain;
        if (random.Next(100) < CriticalPercent(striker, defender))
        {
            damage *= 2;
            kind = Critical;
        }
        damage = Math.Max(1, damage - defender.Armor / 2);
        return (damage, kind);
    }

    /// <summary>
    /// Adds experience to a character and raises its level for each threshold passed: the next level starts
    /// where the last one ended and is a hundred points a level longer; each level brings five points to spend.
    /// The level reached (0 when unchanged) and the new values.
    /// </summary>
    public static (int NewLevel, int Experience, int LevelStart, int LevelEnd) GrantExperience(DataTransaction tx, long user, int gained)
    {
        var row = tx.Row("SELECT level, oput, otlevel_oput, dolevel_oput FROM characters WHERE user_id = @u", ("u", user))!;
        int level = row.Int("level"), oput = row.Int("oput") + gained, from = row.Int("otlevel_oput"), to = row.Int("dolevel_oput");
        var newLevel = 0;
        while (oput >= to && level < 200)
        {
            level++;
            newLevel = level;
            from = to;
            to += 100 * level;
        }
        tx.Execute("""
            UPDATE characters SET oput = @o, level = @l, otlevel_oput = @f, dolevel_oput = @t, up1 = up1 + @p WHERE user_id = @u
            """, ("o", oput), ("l", level), ("f", from), ("t", to), ("p", newLevel > 0 ? 5 * (newLevel - row.Int("level")) : 0), ("u", user));
        return (newLevel, oput, from, to);
    }

    /// <summary>Milliseconds of the server's clock, for strike intervals finer than the transaction's seconds.</summary>
    public static long NowMilliseconds(Api.ApiRequest r) => r.Server.Time.GetUtcNow().ToUnixTimeMilliseconds();
}
