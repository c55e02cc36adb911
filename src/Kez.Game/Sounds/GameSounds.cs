using Kez.Engine;

namespace Kez.Game.Sounds;

/// <summary>A clip name with the volume its occasion plays it at; no name when the occasion has no clip.</summary>
public readonly record struct GameSound(string? Name, float Volume);

/// <summary>
/// Which clip each occasion of the game plays, at which volume. Numbered clips take a number drawn evenly
/// from the runtime's random source.
/// </summary>
public static class GameSounds
{
    public const string DropPrefix = "Drop 0", CoinsPrefix = "Coins 0", EatPrefix = "Eat 0", DrinkPrefix = "Drink 0";
    public const string WearPrefix = "Odet 0", TakeOffPrefix = "Razdet 0";
    public const string MapOpen = "Page 01", MapClose = "Book Close 01";
    /// <summary>The consumable type that is eaten; every other one is drunk.</summary>
    public const string FoodType = "zak";
    public const float DropVolume = 0.5f, CoinsVolume = 1f, ConsumeVolume = 0.5f, WearVolume = 1f, MapVolume = 0.7f, PageVolume = 1f;

    /// <summary>An item dropped: "Drop 01" to "Drop 03".</summary>
    public static GameSound Drop(SeededRandom random) => new(DropPrefix + random.Range(1, 4), DropVolume);

    /// <summary>An item sold to a trader: "Coins 01" to "Coins 05".</summary>
    public static GameSound Coins(SeededRandom random) => new(CoinsPrefix + random.Range(1, 6), CoinsVolume);

    /// <summary>A consumable used: eaten when its type is "zak", else drunk; 1 to 3.</summary>
    public static GameSound Consume(string? itemType, SeededRandom random) =>
        new((itemType == FoodType ? EatPrefix : DrinkPrefix) + random.Range(1, 4), ConsumeVolume);

    /// <summary>
    /// An item put on (or taken off): the clothing slots take a random 1 to 3, the weapon 4, the amulet 5, the
    /// rings 6; any other slot type has no clip.
    /// </summary>
    public static GameSound Wear(string? slotType, bool putOn, SeededRandom random)
    {
        var prefix = putOn ? WearPrefix : TakeOffPrefix;
        var name = slotType switch
        {
            "shchit" or "shlem" or "bron" or "pojas" or "nogi" or "ruki" => prefix + random.Range(1, 4),
            "oruzhie" => prefix + "4",
            "amulet" => prefix + "5",
            "kol1" or "kol2" or "kol3" or "kol4" => prefix + "6",
            _ => null,
        };
        return new(name, WearVolume);
    }

    public static GameSound Map(bool opening) => new(opening ? MapOpen : MapClose, MapVolume);

    /// <summary>The sound a page command's reply names.</summary>
    public static GameSound Page(string name) => new(name, PageVolume);
}
