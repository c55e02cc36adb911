using Kez.Engine;

namespace Kez.Game.Appearance;

/// <summary>
/// Where the local figure learns what is worn: the inventory answers, for a slot type, the model name of the
/// worn item of that type (the last one in its key order when several are), or the empty text when none is.
/// The bag's installer hands it to the player's appearance.
/// </summary>
public interface IWornItems
{
    string WornModelName(string slotType);
}

/// <summary>
/// The local player's appearance: set up once the character record is loaded (body by its gender mark,
/// weapon and shield copies from the bundles) and switched slot by slot after the bag loads, after an item
/// is worn or taken off, and around mining, gathering and flights. It remembers the worn model names,
/// which the networked local player sends, and keeps them in the settings for the login screen's figure.
/// </summary>
public sealed class PlayerAppearance : Component, IPlayerAppearance
{
    /// <summary>Model names worn now, in slot order (empty when nothing is worn).</summary>
    public string WornWeaponModel { get; private set; } = "";
    public string WornShieldModel { get; private set; } = "";
    public string WornHelmetModel { get; private set; } = "";
    public string WornGlovesModel { get; private set; } = "";
    public string WornArmorModel { get; private set; } = "";
    public string WornBeltModel { get; private set; } = "";


    protected override void OnDestroy() => Runtime.RemoveService(this);

    FigureAppearance? figure;
    IWornItems wornItems = NothingWorn.Instance;

    /// <summary>The bag tells what is worn; until it is installed nothing is.</summary>
    public void TakeWornItemsFrom(IWornItems source) => wornItems = source;

    sealed class NothingWorn : IWornItems
    {
        public static readonly NothingWorn Instance = new();
        public string WornModelName(string slotType) => "";
    }

    public FigureAppearance Figure => figure ??= GetComponent<FigureAppearance>()!;

    IFigureAppearance IPlayerAppearance.Figure => Figure;

    /// <summary>The body of the loaded character's gender mark, and the downloaded weapons and shields in their holders.</summary>
    public void SetupAppearance(string? genderMark, IReadOnlyDictionary<string, SceneObject>? weapons, IReadOnlyDictionary<string, SceneObject>? shields) =>
        Figure.Setup(genderMark, weapons, shields);

    /// <summary>
    /// Shows, in the slot of this item type, the model of the worn item (all hidden when show is false) and
    /// remembers its name here and under the slot's settings key, hidden or not. Other types do nothing.
    /// </summary>
    public void ApplyEquipmentModels(string slotType, bool show)
    {
        var slot = EquipmentSlots.IndexOf(slotType);
        if (slot < 0) return;
        var model = wornItems.WornModelName(slotType);
        SetWornName(slot, model);
        Settings.SetString(EquipmentSlots.LastLoginKeys[slot], model);
        Figure.ShowWorn(slotType, model, show);
    }

    /// <summary>The model name worn in a slot (slot order of <see cref="EquipmentSlots.All"/>).</summary>
    public string WornName(int slot) => slot switch
    {
        0 => WornWeaponModel,
        1 => WornShieldModel,
        2 => WornHelmetModel,
        3 => WornGlovesModel,
        4 => WornArmorModel,
        5 => WornBeltModel,
        _ => "",
    };

    void SetWornName(int slot, string model)
    {
        switch (slot)
        {
            case 0: WornWeaponModel = model; break;
            case 1: WornShieldModel = model; break;
            case 2: WornHelmetModel = model; break;
            case 3: WornGlovesModel = model; break;
            case 4: WornArmorModel = model; break;
            case 5: WornBeltModel = model; break;
        }
    }
}
