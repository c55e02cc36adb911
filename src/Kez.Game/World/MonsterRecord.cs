using System.Text.Json.Nodes;
using Kez.Game.WebApi;
using Kez.Shared.Monsters;

namespace Kez.Game.World;

/// <summary>
/// One monster the client knows, kept in the world's monster table under its id and written only by the
/// monsters' table owner (Monsters/MonsterTable): records of local monsters come from the web API's monster list, those of shared
/// monsters from the realtime server's state, mirrored every frame. The record
/// only holds values: the client stores and mirrors the fighting attributes and computes nothing with them.
/// A new record has every number 0, every text empty and both flags false.
/// </summary>
public sealed class MonsterRecord
{
    public int Id { get; set; }

    /// <summary>Display name as the server sends it; its phrases in braces are translated when shown.</summary>
    public string Name { get; set; } = "";

    /// <summary>Where the world places a local monster's figure.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    /// <summary>The server's category of the monster; stored and mirrored only.</summary>
    public string Type { get; set; } = "";

    /// <summary>Name of the monster's template among the world's monster templates.</summary>
    public string ModelName { get; set; } = "";

    public int Level { get; set; }
    public int Life { get; set; }
    public int MaxLife { get; set; }
    public int Mana { get; set; }
    public int MaxMana { get; set; }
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
    public int Accuracy { get; set; }

    /// <summary>Mirrored from a networked monster; read by nobody on the client.</summary>
    public bool IsUpdated { get; set; }

    /// <summary>True for a networked monster's record; the world builds figures only for records without it.</summary>
    public bool IsShared { get; set; }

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
}
