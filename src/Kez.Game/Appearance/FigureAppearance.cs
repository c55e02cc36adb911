using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Game.Figure;

namespace Kez.Game.Appearance;

/// <summary>
/// What every player figure wears, the local one, the other players' and the login screen's saved one: both
/// bodies, one holder per worn slot whose children are the models that slot can show (each named by its
/// model name), and the hand connectors the weapon and shield holders move to. Set-up picks the body by the
/// gender mark and fills the weapon and shield holders with copies of the downloaded models; a model switch
/// shows, in one slot, the children named like the worn model and hides the others.
/// </summary>
public sealed class FigureAppearance : Component, IFigureAppearance
{
    public SceneObject? Man { get; private set; }
    public SceneObject? Woman { get; private set; }
    public SceneObject? ManSwordConnector { get; private set; }
    public SceneObject? ManShieldConnector { get; private set; }
    public SceneObject? WomanSwordConnector { get; private set; }
    public SceneObject? WomanShieldConnector { get; private set; }

    /// <summary>Holders of the six slots; the armour has one per body.</summary>
    public SceneObject? Sword { get; private set; }
    public SceneObject? Shield { get; private set; }
    public SceneObject? Helmet { get; private set; }
    public SceneObject? Gloves { get; private set; }
    public SceneObject? ManArmor { get; private set; }
    public SceneObject? WomanArmor { get; private set; }
    public SceneObject? Belt { get; private set; }

    /// <summary>
    /// Downloaded weapons run along their +Y; the grip holds a blade along +Z. This turns a copy so its blade
    /// lies in the fist and hangs forward, tip down in front of the feet, as the figure's own models do.
    /// </summary>
    public static readonly Vector3 WeaponGripEuler = new(152f, 0f, 0f);

    /// <summary>Whether the last set-up showed the female body.</summary>
    public bool IsFemale { get; private set; }

    // Model names already copied into the weapon and shield holders: a second set-up adds no second copy.
    readonly HashSet<string> copiedWeapons = new(StringComparer.Ordinal);
    readonly HashSet<string> copiedShields = new(StringComparer.Ordinal);

    // The six names another player's figure last showed (null until the first network update).
    readonly string?[] shownNetworkNames = new string?[6];

    /// <summary>The holder of a slot type, or null for a type that is not a worn slot.</summary>
    public SceneObject? Holder(string slotType) => EquipmentSlots.IndexOf(slotType) switch
    {
        0 => Sword,
        1 => Shield,
        2 => Helmet,
        3 => Gloves,
        4 => ManArmor,
        5 => Belt,
        _ => null,
    };

    /// <summary>Copies of the downloaded weapons and shields into their holders, then the body of the gender mark.</summary>
    public void Setup(string? genderMark, IReadOnlyDictionary<string, SceneObject>? weapons, IReadOnlyDictionary<string, SceneObject>? shields)
    {
        if (Sword is not null && weapons is not null) CopyModels(weapons, Sword, copiedWeapons, WeaponGripEuler);
        if (Shield is not null && shields is not null) CopyModels(shields, Shield, copiedShields, Vector3.Zero);
        SetupBody(genderMark);
    }

    void CopyModels(IReadOnlyDictionary<string, SceneObject> templates, SceneObject holder, HashSet<string> copied, Vector3 euler)
    {
        foreach (var (name, template) in templates)
        {
            if (!SceneObject.IsAlive(template) || !copied.Add(name)) continue;
            var copy = Runtime.Instantiate(template, holder);
            copy.Name = name;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalEulerAngles = euler;
            copy.SetActive(false);
        }
    }

    /// <summary>
    /// "M" shows the male body, any other mark the female one; the weapon and shield holders move to that
    /// body's hands with a clean local placement, and the figure's animator takes that body's skeleton.
    /// </summary>
    public void SetupBody(string? genderMark)
    {
        var male = EquipmentSlots.IsMale(genderMark);
        IsFemale = !male;
        Man?.SetActive(male);
        Woman?.SetActive(!male);
        var body = Figures.ShowBody(SceneObject, male ? BodyType.Male : BodyType.Female);
        Attach(Sword, male ? ManSwordConnector : WomanSwordConnector);
        Attach(Shield, male ? ManShieldConnector : WomanShieldConnector);
        if (body is not null) FollowBody(body);
    }

    static void Attach(SceneObject? holder, SceneObject? connector)
    {
        if (holder is null) return;
        if (connector is not null) holder.SetParent(connector, keepWorldPlacement: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The helmet, the belt and each pair of gloves ride on the shown body's head, waist and hands.</summary>
    void FollowBody(HumanoidBody body)
    {
        FigureModels.FitTo(body.Type, Helmet, Belt, Gloves);
        Follow(Helmet, body.HeadConnector);
        Follow(Belt, body.WaistConnector);
        if (Gloves is null) return;
        for (var i = 0; i < Gloves.ChildCount; i++)
        {
            var model = Gloves.GetChild(i);
            Follow(model.Find(FigureModels.LeftGlove), body.LeftGloveConnector);
            Follow(model.Find(FigureModels.RightGlove), body.RightGloveConnector);
        }
    }

    static void Follow(SceneObject? o, SceneObject target)
    {
        if (o is null) return;
        var f = o.GetComponent<BoneFollower>() ?? o.AddComponent<BoneFollower>();
        f.Target = target.Transform;
    }

    /// <summary>
    /// The local figure's switch: every model of the slot is hidden, and with show the models named like the
    /// worn one are shown (none for an empty name). The female body's armour follows, showing its bare model
    /// when nothing is worn.
    /// </summary>
    public void ShowWorn(string slotType, string modelName, bool show)
    {
        var holder = Holder(slotType);
        if (holder is null) return;
        ShowOnly(holder, show ? modelName : null);
        if (slotType == EquipmentSlots.Armor && IsFemale && WomanArmor is not null)
            ShowOnly(WomanArmor, show ? (modelName.Length == 0 ? EquipmentSlots.BareFemaleArmor : modelName) : null);
    }

    /// <summary>
    /// Another player's figure: the six names from its network record in slot order. A slot whose name did
    /// not change since the last call is left alone, so a repeated update touches no holder.
    /// </summary>
    public void ApplyNetworkModels(string? weapon, string? shieldName, string? helmetName, string? glovesName, string? armor, string? beltName)
    {
        Apply(0, weapon);
        Apply(1, shieldName);
        Apply(2, helmetName);
        Apply(3, glovesName);
        Apply(4, armor);
        Apply(5, beltName);
    }

    void Apply(int slot, string? name)
    {
        if (shownNetworkNames[slot] == name) return;
        shownNetworkNames[slot] = name;
        var type = EquipmentSlots.All[slot];
        if (Holder(type) is { } holder) ShowOnly(holder, name);
        if (slot == 4 && IsFemale && WomanArmor is not null)
            ShowOnly(WomanArmor, string.IsNullOrEmpty(name) ? EquipmentSlots.BareFemaleArmor : name);
    }

    /// <summary>Hides every child of the holder, then shows each child named name (two of one name both show).</summary>
    public static void ShowOnly(SceneObject holder, string? name)
    {
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            var shown = !string.IsNullOrEmpty(name) && child.Name == name;
            if (child.ActiveSelf != shown) child.SetActive(shown);
        }
    }

    /// <summary>The names of the shown children of a holder (tests and tools).</summary>
    public static List<string> ShownModels(SceneObject? holder)
    {
        var list = new List<string>();
        if (holder is null) return list;
        for (var i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).ActiveSelf) list.Add(holder.GetChild(i).Name);
        return list;
    }

    /// <summary>
    /// Gives a two-body humanoid figure (see <see cref="Figures.Create"/>) its holders and the helmet,
    /// glove, armour and belt models; the weapon and shield holders start empty under the figure.
    /// </summary>
    public static FigureAppearance AddTo(SceneObject figure)
    {
        var a = figure.AddComponent<FigureAppearance>();
        a.Man = figure.Find(Figures.MaleBodyName);
        a.Woman = figure.Find(Figures.FemaleBodyName);
        var manBody = a.Man?.GetComponent<HumanoidBody>();
        var womanBody = a.Woman?.GetComponent<HumanoidBody>();
        a.ManSwordConnector = manBody?.RightHandConnector;
        a.ManShieldConnector = manBody?.LeftArmConnector;
        a.WomanSwordConnector = womanBody?.RightHandConnector;
        a.WomanShieldConnector = womanBody?.LeftArmConnector;

        a.ManArmor = (manBody?.BodyConnector ?? figure).CreateChild("ManArmor");
        FigureModels.BuildArmor(a.ManArmor, manBody, female: false);
        a.WomanArmor = (womanBody?.BodyConnector ?? figure).CreateChild("WomanArmor");
        FigureModels.BuildArmor(a.WomanArmor, womanBody, female: true);
        a.Helmet = figure.CreateChild("helmet");
        FigureModels.BuildHelmets(a.Helmet);
        a.Gloves = figure.CreateChild("gloves");
        FigureModels.BuildGloves(a.Gloves);
        a.Belt = figure.CreateChild("belt");
        FigureModels.BuildBelts(a.Belt);
        a.Sword = figure.CreateChild("sword");
        a.Shield = figure.CreateChild("shield");

        // Nothing is worn until the first switch; the female body wears its bare model.
        foreach (var holder in new[] { a.ManArmor, a.WomanArmor, a.Helmet, a.Gloves, a.Belt }) ShowOnly(holder, null);
        ShowOnly(a.WomanArmor, EquipmentSlots.BareFemaleArmor);
        var shown = figure.Find(Figures.FemaleBodyName) is { ActiveSelf: true } ? womanBody : manBody;
        if (shown is not null) a.FollowBody(shown);
        return a;
    }
}
