using System.Text.Json.Nodes;
using Kez.Game.WebApi;
using Kez.Shared.Monsters;

namespace Kez.Game.Monsters;

/// <summary>
/// One monster the client knows, kept in the world's monster table under its id. Records of local monsters
/// come from the web API's monster list; a networked monster writes its own record every frame. The record
/// only holds values: the client stores and mirrors the fighting attributes and computes nothing with them.
/// A new record has every number 0, every text empty and both flags false.
/// </summary>
public sealed class MonsterRecord
{
    public int Id;

    /// <summary>Display name as the server sends it; its phrases in braces are translated when shown.</summary>
    public string Name = "";

    /// <summary>Where the world places a local monster's figure.</summary>
    public float X, Y, Z;

    /// <summary>The server's category of the monster; stored and mirrored only.</summary>
    public string Type = "";

    /// <summary>Name of the monster's template among the world's monster templates.</summary>
    public string ModelName = "";

    public int Level;
    public int Life, MaxLife;
    public int Mana, MaxMana;
    public int DamageBonus;
    public int Armor;
    public int Strength;
    public int Agility;
    public int Intellect;
    public int Luck;
    public int Vitality;
    public int CrushingBlow;
    public int Dodge;
    public int CriticalResistance;
    public int DodgeResistance;
    public int MagicResistance;
    public int Accuracy;

    /// <summary>Mirrored from a networked monster; read by nobody on the client.</summary>
    public bool IsUpdated;

    /// <summary>True for a networked monster's record; the world builds figures only for records without it.</summary>
    public bool IsShared;

    /// <summary>A local monster is dead on the client once its life is gone.</summary>
    public bool IsDead => Life <= 0;

    /// <summary>
    /// A record from one entry of the monster list: every key read by name, a missing or unreadable number
    /// giving 0 and a missing text giving an empty one; the name is kept as sent, untranslated.
    /// </summary>
    public static MonsterRecord Read(JsonObject entry) => new()
    {
        Id = ReplyFields.Int(entry, MonsterKeys.Id),
        Name = ReplyFields.Text(entry, "name") ?? "",
        X = ReplyFields.Float(entry, "coord_x"),
        Y = ReplyFields.Float(entry, "coord_y"),
        Z = ReplyFields.Float(entry, "coord_z"),
        Type = ReplyFields.Text(entry, "type") ?? "",
        ModelName = ReplyFields.Text(entry, "modelname") ?? "",
        Level = ReplyFields.Int(entry, "level"),
        Life = ReplyFields.Int(entry, "lifenow"),
        MaxLife = ReplyFields.Int(entry, "lifefull"),
        Mana = ReplyFields.Int(entry, "mananow"),
        MaxMana = ReplyFields.Int(entry, "manafull"),
        DamageBonus = ReplyFields.Int(entry, "uronbonus"),
        Armor = ReplyFields.Int(entry, "armorbonus"),
        Strength = ReplyFields.Int(entry, "sila"),
        Agility = ReplyFields.Int(entry, "lovkost"),
        Intellect = ReplyFields.Int(entry, "intelect"),
        Luck = ReplyFields.Int(entry, "udacha"),
        Vitality = ReplyFields.Int(entry, "zhivuchest"),
        CrushingBlow = ReplyFields.Int(entry, "sokrush"),
        Dodge = ReplyFields.Int(entry, "uvorot"),
        CriticalResistance = ReplyFields.Int(entry, "antikrit"),
        DodgeResistance = ReplyFields.Int(entry, "antiuvorot"),
        MagicResistance = ReplyFields.Int(entry, "soprotiv"),
        Accuracy = ReplyFields.Int(entry, "tochnost"),
    };

    /// <summary>
    /// Stores every entry of a monster list in the table, each replacing the record of its id whole; records
    /// the list does not name stay. An entry that is not an object is skipped with a warning, so one broken
    /// entry leaves the others standing. The number of records stored.
    /// </summary>
    public static int StoreAll(JsonArray list, Dictionary<int, MonsterRecord> table, Kez.Engine.Log? log = null)
    {
        var stored = 0;
        foreach (var node in list)
        {
            if (node is not JsonObject entry)
            {
                log?.Warning("Monster list: an entry is not an object; it was skipped.");
                continue;
            }
            var record = Read(entry);
            table[record.Id] = record;
            stored++;
        }
        return stored;
    }
}
