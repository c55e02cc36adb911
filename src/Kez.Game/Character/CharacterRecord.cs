/*
 * Turns the web API's "user" reply into typed values and gives the attributes back by key. Fill
 * reads the reply through ReplyFields and passes the attributes to SetAttribute; TryGetAttribute
 * looks them up by the same keys, which lets a panel line name its attribute as text. The record
 * raises no event: PlayerCharacter changes it and then raises Changed, and StatusPanel reads it in
 * response. The countdown fields are starting values that StatusPanel copies into timers of its
 * own and sets to 0 when those run out.
 */
using Kez.Shared.Character;
using Kez.Game.WebApi;
using System.Text.Json.Nodes;

namespace Kez.Game.Character;

/// <summary>
/// The client's copy of the logged-in character as the web API reports it. The server owns every value:
/// a load replaces every field from the "user" reply; between loads only single fields change (from other
/// replies) and the panel counts the timers down.
/// </summary>
public sealed class CharacterRecord
{
    /// <summary>The twenty attribute and skill keys, in panel order; a potion raises one of them.</summary>
    public static IReadOnlyList<string> AttributeKeys => CharacterKeys.Attributes;

    /// <summary>
    /// Forwards to the shared list at each access, as AttributeKeys does, so this class keeps no
    /// second list to hold in step.
    /// </summary>
    public static IReadOnlyList<string> TextKeys => CharacterKeys.Texts;

    /// <summary>Every key of the "user" reply (besides "status"), in field order.</summary>
    public static readonly string[] ReplyKeys =
    [
        "teritory_id", "name", "klanname", "klanstat", "coord_x", "coord_y", "coord_z", "stat", "level", "oput",
        "otlevel_oput", "dolevel_oput", "rubin", "money", "win", "die", "up1", "obnul", "chestslots", "lifenow",
        "lifefull", "mananow", "manafull", "oput_speed", "oput_timedo", .. CharacterKeys.Attributes, "hotbtn1_item",
        "hotbtn1_image", "potion_param1", "potion_value1", "potion_finishtime", "skill_worked", "skill_finishtime",
        "up_skill", "skillbtn1", "skillbtn1_time", "chest_time",
    ];

    public int TerritoryId { get; set; }
    public string? Name { get; set; }
    public string? ClanName { get; set; }
    public string? ClanStatus { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    /// <summary>
    /// The panel compares this with "M" exactly; any other value, null included, is passed to the
    /// HUD as not male.
    /// </summary>
    public string? SexMark { get; set; }
    public int Level { get; set; }
    public int Experience { get; set; }
    /// <summary>
    /// Lower end of the experience bar, which shows (Experience - LevelStartExperience) /
    /// (NextLevelExperience - LevelStartExperience). With 150 experience, a start of 100 and a next
    /// level at 300, that is 50 / 200, a quarter full. The bar stays at 0 when the two limits are
    /// equal.
    /// </summary>
    public int LevelStartExperience { get; set; }
    public int NextLevelExperience { get; set; }
    public int Rubies { get; set; }
    public int Money { get; set; }
    public int Wins { get; set; }
    public int Deaths { get; set; }
    public int FreeAttributePoints { get; set; }
    public int AttributeResets { get; set; }
    public int ChestSlots { get; set; }
    /// <summary>
    /// 0 or less counts as dead at the next life check, so PlayerCharacter starts the record with 1
    /// to keep the figure standing before the first load.
    /// </summary>
    public int Life { get; set; }
    /// <summary>
    /// 0 means the full life is not known yet: SetLife then only keeps the life from going below 0,
    /// and the life bar stays empty.
    /// </summary>
    public int MaxLife { get; set; }
    public int Mana { get; set; }
    public int MaxMana { get; set; }
    /// <summary>
    /// Only 2 and 3 have a mark on the panel; with another value the boost clock still runs, but no
    /// mark lights up.
    /// </summary>
    public int ExperienceBoost { get; set; }
    /// <summary>
    /// Does not fall second by second: a value of 3600 stays 3600 while the panel's own timer runs,
    /// and becomes 0 when that timer ends. The panel reads it only while its timer is idle, so a
    /// load zeroes the timer first to let a new value take effect.
    /// </summary>
    public int ExperienceBoostSecondsLeft { get; set; }
    public int DamageBonus { get; set; }
    public int Armor { get; set; }
    public int Strength { get; set; }
    public int Agility { get; set; }
    public int Intellect { get; set; }
    public int Luck { get; set; }
    public int Vitality { get; set; }
    public int CrushingBlow { get; set; }
    public int Dodge { get; set; }
    public int CriticalResistance { get; set; }
    public int DodgeResistance { get; set; }
    public int MagicResistance { get; set; }
    public int GoldFinding { get; set; }
    public int ItemFinding { get; set; }
    public int Accuracy { get; set; }
    public int Mining { get; set; }
    public int Smithing { get; set; }
    public int Alchemy { get; set; }
    public int LifeRegeneration { get; set; }
    public int ManaRegeneration { get; set; }
    public int ItemButtonItemId { get; set; }
    public string? ItemButtonPicture { get; set; }
    /// <summary>
    /// A key from AttributeKeys; when it is null or has no label, the potion line keeps its heading
    /// but names no effect.
    /// </summary>
    public string? PotionAttribute { get; set; }
    /// <summary>
    /// 0 empties the potion line, whatever time is left.
    /// </summary>
    public int PotionAmount { get; set; }
    public int PotionSecondsLeft { get; set; }
    public string? ActiveSkill { get; set; }
    /// <summary>
    /// Above 0 it takes precedence over SkillButtonSecondsLeft in the button's tint, and its
    /// countdown is written last to the clock the two share.
    /// </summary>
    public int ActiveSkillSecondsLeft { get; set; }
    public int FreeSkillPoints { get; set; }
    public string? SkillButtonPicture { get; set; }
    public int SkillButtonSecondsLeft { get; set; }

    /// <summary>The item button's cooldown; set by the client when the button is used, never by a reply.</summary>
    public int ItemButtonSecondsLeft { get; set; }

    /// <summary>
    /// Above 0 the panel hides the chest icon and runs the clock; the icon returns when the wait
    /// ends.
    /// </summary>
    public int ChestSecondsLeft { get; set; }

    /// <summary>The stored facing (degrees of yaw), when the reply carries "rotation_y"; the position upload sends it.</summary>
    public float? RotationY { get; set; }

    /// <summary>Replaces every field the "user" reply carries; a missing key gives 0 or no value.</summary>
    public void Fill(JsonObject reply)
    {
        // Each assignment runs whether or not its key is present, so a partial reply would wipe
        // the values it leaves out. Listeners hear nothing from here; PlayerCharacter.Fill raises
        // the change once the whole record is filled, so they do not see a half-loaded one.
        TerritoryId = ReplyFields.Int(reply, "teritory_id");
        Name = ReplyFields.Text(reply, "name");
        ClanName = ReplyFields.Text(reply, "klanname");
        ClanStatus = ReplyFields.Text(reply, "klanstat");
        X = ReplyFields.Float(reply, "coord_x");
        Y = ReplyFields.Float(reply, "coord_y");
        Z = ReplyFields.Float(reply, "coord_z");
        SexMark = ReplyFields.Text(reply, "stat");
        Level = ReplyFields.Int(reply, "level");
        Experience = ReplyFields.Int(reply, "oput");
        LevelStartExperience = ReplyFields.Int(reply, "otlevel_oput");
        NextLevelExperience = ReplyFields.Int(reply, "dolevel_oput");
        Rubies = ReplyFields.Int(reply, "rubin");
        Money = ReplyFields.Int(reply, "money");
        Wins = ReplyFields.Int(reply, "win");
        Deaths = ReplyFields.Int(reply, "die");
        FreeAttributePoints = ReplyFields.Int(reply, "up1");
        AttributeResets = ReplyFields.Int(reply, "obnul");
        ChestSlots = ReplyFields.Int(reply, "chestslots");
        // Stored as reported, without the limits SetLife applies.
        Life = ReplyFields.Int(reply, "lifenow");
        MaxLife = ReplyFields.Int(reply, "lifefull");
        Mana = ReplyFields.Int(reply, "mananow");
        MaxMana = ReplyFields.Int(reply, "manafull");
        ExperienceBoost = ReplyFields.Int(reply, "oput_speed");
        ExperienceBoostSecondsLeft = ReplyFields.Int(reply, "oput_timedo");
        // A key listed in AttributeKeys also needs a case in SetAttribute and in TryGetAttribute;
        // without the first its value is dropped silently here, without the second it cannot be
        // read back by key.
        foreach (var key in AttributeKeys) SetAttribute(key, ReplyFields.Int(reply, key));
        // ItemButtonSecondsLeft is left alone by a load, so a cooldown already running goes on.
        ItemButtonItemId = ReplyFields.Int(reply, "hotbtn1_item");
        ItemButtonPicture = ReplyFields.Text(reply, "hotbtn1_image");
        PotionAttribute = ReplyFields.Text(reply, "potion_param1");
        PotionAmount = ReplyFields.Int(reply, "potion_value1");
        PotionSecondsLeft = ReplyFields.Int(reply, "potion_finishtime");
        ActiveSkill = ReplyFields.Text(reply, "skill_worked");
        ActiveSkillSecondsLeft = ReplyFields.Int(reply, "skill_finishtime");
        FreeSkillPoints = ReplyFields.Int(reply, "up_skill");
        SkillButtonPicture = ReplyFields.Text(reply, "skillbtn1");
        SkillButtonSecondsLeft = ReplyFields.Int(reply, "skillbtn1_time");
        ChestSecondsLeft = ReplyFields.Int(reply, "chest_time");
        // The key is tested first because 0 is a valid facing and must stay distinct from no
        // facing. A reply without the key clears an earlier facing.
        RotationY = reply.ContainsKey("rotation_y") ? ReplyFields.Float(reply, "rotation_y") : null;
    }

    /// <summary>An attribute's value by its key; false for a key that is not an attribute.</summary>
    public bool TryGetAttribute(string key, out int value)
    {
        // Keys match exactly, case included: with Strength at 12, "sila" gives true and 12, while
        // "Sila" gives false and 0.
        switch (key)
        {
            case "uronbonus": value = DamageBonus; return true;
            case "armorbonus": value = Armor; return true;
            case "sila": value = Strength; return true;
            case "lovkost": value = Agility; return true;
            case "intelect": value = Intellect; return true;
            case "udacha": value = Luck; return true;
            case "zhivuchest": value = Vitality; return true;
            case "sokrush": value = CrushingBlow; return true;
            case "uvorot": value = Dodge; return true;
            case "antikrit": value = CriticalResistance; return true;
            case "antiuvorot": value = DodgeResistance; return true;
            case "soprotiv": value = MagicResistance; return true;
            case "find_gold": value = GoldFinding; return true;
            case "find_items": value = ItemFinding; return true;
            case "tochnost": value = Accuracy; return true;
            case "rudokop": value = Mining; return true;
            case "kuznec": value = Smithing; return true;
            case "alximik": value = Alchemy; return true;
            case "regen_hp": value = LifeRegeneration; return true;
            case "regen_ma": value = ManaRegeneration; return true;
        }
        // The false result, not the 0, marks an unknown key, since an attribute may itself be 0.
        // StatusPanel.LineText turns it into null, and the line then keeps its text.
        value = 0;
        return false;
    }

    /// <summary>
    /// The writing twin of TryGetAttribute: both must pair each key with the same property. It is
    /// private, so outside code changes attributes by key only through Fill.
    /// </summary>
    void SetAttribute(string key, int value)
    {
        // There is no default case, so an unknown key changes nothing and raises no error.
        switch (key)
        {
            case "uronbonus": DamageBonus = value; break;
            case "armorbonus": Armor = value; break;
            case "sila": Strength = value; break;
            case "lovkost": Agility = value; break;
            case "intelect": Intellect = value; break;
            case "udacha": Luck = value; break;
            case "zhivuchest": Vitality = value; break;
            case "sokrush": CrushingBlow = value; break;
            case "uvorot": Dodge = value; break;
            case "antikrit": CriticalResistance = value; break;
            case "antiuvorot": DodgeResistance = value; break;
            case "soprotiv": MagicResistance = value; break;
            case "find_gold": GoldFinding = value; break;
            case "find_items": ItemFinding = value; break;
            case "tochnost": Accuracy = value; break;
            case "rudokop": Mining = value; break;
            case "kuznec": Smithing = value; break;
            case "alximik": Alchemy = value; break;
            case "regen_hp": LifeRegeneration = value; break;
            case "regen_ma": ManaRegeneration = value; break;
        }
    }
}
