using Kez.Engine;

namespace Kez.Game.Appearance;

/// <summary>
/// The local player's appearance as other features switch it: the body once the record is loaded, each
/// worn slot's model after the bag changes and around mining, gathering and flights, and the worn model
/// names, which the networked local player sends.
/// </summary>
public interface IPlayerAppearance
{
    /// <summary>The figure's holders and bodies.</summary>
    IFigureAppearance Figure { get; }

    /// <summary>The model name of the worn weapon, or the empty text.</summary>
    string WornWeaponModel { get; }

    /// <summary>The body of the gender mark, and copies of the downloaded weapons and shields in their holders.</summary>
    void SetupAppearance(string? genderMark, IReadOnlyDictionary<string, SceneObject>? weapons, IReadOnlyDictionary<string, SceneObject>? shields);

    /// <summary>Shows, in the slot of this item type, the model of the worn item (all hidden when show is false).</summary>
    void ApplyEquipmentModels(string slotType, bool show);

    /// <summary>The bag tells what is worn from now on (its installer hands it in); until then nothing is.</summary>
    void TakeWornItemsFrom(IWornItems source);

    /// <summary>The model name worn in a slot (slot order of <see cref="EquipmentSlots.All"/>).</summary>
    string WornName(int slot);
}

/// <summary>
/// What a player figure wears (the local one, the other players' and the login screen's): one holder per worn
/// slot, each holding the models that slot can show, named by model name, on the body of a gender mark.
/// </summary>
public interface IFigureAppearance
{
    SceneObject? Sword { get; }
    SceneObject? Shield { get; }
    SceneObject? Helmet { get; }
    SceneObject? Gloves { get; }
    SceneObject? ManArmor { get; }
    SceneObject? WomanArmor { get; }
    SceneObject? Belt { get; }

    /// <summary>Whether the last set-up showed the female body.</summary>
    bool IsFemale { get; }

    /// <summary>The holder of a slot type, or null for a type that is not a worn slot.</summary>
    SceneObject? Holder(string slotType);

    /// <summary>Copies of the downloaded weapons and shields into their holders, then the body of the gender mark.</summary>
    void Setup(string? genderMark, IReadOnlyDictionary<string, SceneObject>? weapons, IReadOnlyDictionary<string, SceneObject>? shields);

    /// <summary>Shows the body of the gender mark ("M" the male one, any other the female one).</summary>
    void SetupBody(string? genderMark);

    /// <summary>Shows, in one slot, the models named like the worn one (none with show false).</summary>
    void ShowWorn(string slotType, string modelName, bool show);

    /// <summary>Another player's figure: the six model names from its network record, in slot order.</summary>
    void ApplyNetworkModels(string? weapon, string? shield, string? helmet, string? gloves, string? armor, string? belt);
}

/// <summary>Dressing figures: gives a figure its holders and models, and finds or switches them.</summary>
public static class FigureDressing
{
    /// <summary>Gives a two-body humanoid figure its holders and the helmet, glove, armour and belt models.</summary>
    public static IFigureAppearance AddTo(SceneObject figure) => FigureAppearance.AddTo(figure);

    /// <summary>The figure's appearance, or null when it was never dressed.</summary>
    public static IFigureAppearance? Of(SceneObject? figure) => figure?.GetComponent<FigureAppearance>();

    /// <summary>Hides every child of the holder, then shows each child named name.</summary>
    public static void ShowOnly(SceneObject holder, string? name) => FigureAppearance.ShowOnly(holder, name);

    /// <summary>The names of the shown children of a holder.</summary>
    public static List<string> ShownModels(SceneObject? holder) => FigureAppearance.ShownModels(holder);
}
