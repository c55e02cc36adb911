namespace Kez.Game.Appearance;

/// <summary>
/// The six worn slots as the web API names their item types, in the order the world session start dresses
/// the figure, with the settings keys that keep the local player's last worn model names for the login
/// screen's saved figure.
/// </summary>
public static class EquipmentSlots
{
    public const string Weapon = "oruzhie";
    public const string Shield = "shchit";
    public const string Helmet = "shlem";
    public const string Gloves = "ruki";
    public const string Armor = "bron";
    public const string Belt = "pojas";

    /// <summary>Slot types in dressing order; <see cref="LastLoginKeys"/> and the figure's holders follow the same order.</summary>
    public static readonly string[] All = [Weapon, Shield, Helmet, Gloves, Armor, Belt];

    public static readonly string[] LastLoginKeys =
        ["LastLogin_sword", "LastLogin_shield", "LastLogin_helmet", "LastLogin_gloves", "LastLogin_armor", "LastLogin_belt"];

    /// <summary>The female body's armour slot shows this model when no armour is worn.</summary>
    public const string BareFemaleArmor = "Armor_0";

    /// <summary>The male gender mark; any other mark ("W" is the female one) picks the female body.</summary>
    public const string MaleMark = "M";

    /// <summary>The slot's position in <see cref="All"/>, or -1 for a type that is not a worn slot.</summary>
    public static int IndexOf(string slotType) => Array.IndexOf(All, slotType);

    public static bool IsMale(string? genderMark) => genderMark == MaleMark;
}
