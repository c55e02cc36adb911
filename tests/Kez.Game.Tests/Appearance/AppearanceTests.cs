/*
 * Checks which body and which worn models a figure shows, and which names are remembered for them.
 * The constructor builds the local figure, registers hidden sword and shield templates and hands
 * the player a dictionary-backed inventory. Most tests fill that dictionary and call Dress, which
 * sets up the body first and then applies the slots. Results are read from the holders' shown
 * children, from the player's worn names and from the "LastLogin_" settings; the last test drives
 * the figure directly, as for another player.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Appearance;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Figure;

namespace Kez.Game.Tests.Appearance;

/// <summary>An inventory stand-in: the worn model name of each slot type.</summary>
sealed class WornItems : IWornItems
{
    /// <summary>
    /// Keyed by slot type; a missing key means nothing is worn and reads as "". A change here shows
    /// only after ApplyEquipmentModels runs for that slot.
    /// </summary>
    public readonly Dictionary<string, string> Worn = new();
    public string WornModelName(string slotType) => Worn.TryGetValue(slotType, out var m) ? m : "";
}

public class AppearanceTests : EngineTest
{
    readonly SceneObject figure;
    readonly FigureAppearance look;
    readonly PlayerAppearance player;
    readonly StatusPanel panel;
    readonly BundlesStarter bundles;
    readonly WornItems worn = new();

    public AppearanceTests()
    {
        figure = LocalFigure.Build(Rt, Vector3.Zero);
        panel = Character.CharacterParts.AddTo(figure);
        look = FigureAppearance.AddTo(figure);
        player = figure.AddComponent<PlayerAppearance>();
        bundles = BundlesStarter.AddTo(Rt);
        // The keys are the model names that a worn item must match to be shown.
        foreach (var name in new[] { "sword_1", "Pickaxe_iron" }) bundles.RemoteSwords[name] = Template(name);
        foreach (var name in new[] { "shield_1", "shield_2" }) bundles.RemoteShields[name] = Template(name);
        player.TakeWornItemsFrom(worn);
        Host.Step();
    }

    /// <summary>
    /// Left inactive so that the template itself is not drawn; the holders get children of the same
    /// name.
    /// </summary>
    SceneObject Template(string name)
    {
        var t = Rt.CreateObject(name);
        t.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cube;
        t.SetActive(false);
        return t;
    }

    static List<string> Shown(SceneObject? holder) => FigureAppearance.ShownModels(holder);

    /// <summary>
    /// Set-up goes first because it chooses the body and fills the sword and shield holders; the
    /// slots then pick among the models found there.
    /// </summary>
    void Dress(string stat)
    {
        panel.Record.SexMark = stat;
        player.SetupAppearance(panel.Record.SexMark, bundles.RemoteSwords, bundles.RemoteShields);
        foreach (var slot in EquipmentSlots.All) player.ApplyEquipmentModels(slot, true);
    }

    [Theory]
    [InlineData("M", true)]
    [InlineData("W", false)]
    [InlineData("X", false)]
    [InlineData(null, false)]
    public void The_gender_mark_picks_the_body_and_its_hands(string? stat, bool male)
    {
        // Only "M" gives the man; "W", an unknown mark and null all give the woman.
        Dress(stat!);
        Assert.Equal(male, look.Man!.ActiveSelf);
        Assert.Equal(!male, look.Woman!.ActiveSelf);
        Assert.Same(male ? look.ManSwordConnector : look.WomanSwordConnector, look.Sword!.Parent);
        Assert.Same(male ? look.ManShieldConnector : look.WomanShieldConnector, look.Shield!.Parent);
        // The holders hang on the shown body's hands, so any leftover local offset, turn or scale
        // would draw the item away from the grip.
        Assert.Equal(Vector3.Zero, look.Sword.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, look.Shield.Transform.LocalRotation);
        Assert.Equal(Vector3.One, look.Sword.Transform.LocalScale);
        Assert.Same(male ? look.Man : look.Woman, figure.GetComponent<Animator>()!.AvatarRoot);
    }

    [Fact]
    public void A_second_set_up_adds_no_second_copy_of_a_model()
    {
        // The second call changes the body on the same figure, so the holders already have their
        // models; each must still have two children, in the order of registration.
        Dress("M");
        Dress("W");
        Assert.Equal(["sword_1", "Pickaxe_iron"], look.Sword!.Children.Select(c => c.Name).ToArray());
        Assert.Equal(["shield_1", "shield_2"], look.Shield!.Children.Select(c => c.Name).ToArray());
    }

    [Fact]
    public void Both_bodies_show_their_worn_models_and_remember_them()
    {
        worn.Worn["oruzhie"] = "sword_1";
        worn.Worn["shchit"] = "shield_2";
        worn.Worn["shlem"] = "helmet_2";
        worn.Worn["ruki"] = "gloves_1";
        worn.Worn["bron"] = "armor_1";
        worn.Worn["pojas"] = "belt_1";
        // The same figure is dressed as a man and then as a woman with the inventory unchanged.
        // The man's armour holder keeps its model after the switch, so its check holds in both
        // rounds, while the woman's is checked once she has been dressed.
        foreach (var stat in new[] { "M", "W" })
        {
            Dress(stat);
            Assert.Equal(["sword_1"], Shown(look.Sword));
            Assert.Equal(["shield_2"], Shown(look.Shield));
            Assert.Equal(["helmet_2"], Shown(look.Helmet));
            Assert.Equal(["gloves_1"], Shown(look.Gloves));
            Assert.Equal(["armor_1"], Shown(look.ManArmor));
            Assert.Equal(["belt_1"], Shown(look.Belt));
        }
        Assert.Equal(["armor_1"], Shown(look.WomanArmor));
        Assert.Equal("sword_1", player.WornWeaponModel);
        Assert.Equal("belt_1", player.WornBeltModel);
        Assert.Equal("helmet_2", Rt.Settings.GetString("LastLogin_helmet"));
        // The helmet rides on the shown body's head.
        Host.Step();
        var head = look.Woman!.GetComponent<HumanoidBody>()!.HeadConnector.Transform.Position;
        Assert.True(Vector3.Distance(head, look.Helmet!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_woman_without_armour_wears_her_bare_model_and_stores_an_empty_name()
    {
        Dress("W");
        Assert.Equal(["Armor_0"], Shown(look.WomanArmor));
        Assert.Empty(Shown(look.ManArmor));
        // The fallback "unset" tells an empty name that was stored from a setting that was never
        // written. The bare model is shown but its name is not stored.
        Assert.Equal("", Rt.Settings.GetString("LastLogin_armor", "unset"));
        Assert.Empty(Shown(look.Sword));
    }

    [Fact]
    public void Hiding_the_shield_for_mining_keeps_its_stored_name()
    {
        worn.Worn["shchit"] = "shield_1";
        Dress("M");
        // False hides the model but leaves both the stored and the worn name, so the later call
        // with true can bring it back.
        player.ApplyEquipmentModels("shchit", false);
        Assert.Empty(Shown(look.Shield));
        Assert.Equal("shield_1", Rt.Settings.GetString("LastLogin_shield"));
        Assert.Equal("shield_1", player.WornShieldModel);
        player.ApplyEquipmentModels("shchit", true);
        Assert.Equal(["shield_1"], Shown(look.Shield));
    }

    [Fact]
    public void Taking_off_hides_the_slot_and_other_types_do_nothing()
    {
        worn.Worn["oruzhie"] = "sword_1";
        Dress("M");
        // With the key gone the inventory answers "", which hides the sword and clears the worn
        // name.
        worn.Worn.Remove("oruzhie");
        player.ApplyEquipmentModels("oruzhie", true);
        Assert.Empty(Shown(look.Sword));
        Assert.Equal("", player.WornWeaponModel);
        // The name is that of an existing sword, so a slot type wrongly treated as the weapon
        // would show it.
        worn.Worn["kolco"] = "sword_1";
        player.ApplyEquipmentModels("kolco", true);
        Assert.Empty(Shown(look.Sword));
    }

    [Fact]
    public void Another_players_figure_switches_only_the_slots_whose_name_changed()
    {
        look.Setup("W", bundles.RemoteSwords, bundles.RemoteShields);
        // The first name is the sword, the second the shield and the fifth the armour; an empty
        // armour name gives the woman her bare model.
        look.ApplyNetworkModels("sword_1", "shield_1", "", "", "", "");
        Assert.Equal(["sword_1"], Shown(look.Sword));
        Assert.Equal(["Armor_0"], Shown(look.WomanArmor));
        // A repeated identical update leaves the holders as they are, even when something else changed them.
        look.Sword!.Find("Pickaxe_iron")!.SetActive(true);
        look.ApplyNetworkModels("sword_1", "shield_1", "", "", "", "");
        Assert.Equal(["sword_1", "Pickaxe_iron"], Shown(look.Sword));
        // The new sword name makes its holder switch again: sword_1 goes and only the pickaxe
        // stays.
        look.ApplyNetworkModels("Pickaxe_iron", "shield_1", "", "", "armor_2", "");
        Assert.Equal(["Pickaxe_iron"], Shown(look.Sword));
        Assert.Equal(["armor_2"], Shown(look.WomanArmor));
    }
}
