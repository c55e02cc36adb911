/*
 * Checks small shared helpers by handing each one a few inputs and comparing what comes back. The
 * first class needs a running engine, because its helpers read settings and scene objects; the
 * second works on plain strings and cultures, so it has no engine base. The expected values fix
 * the edges callers meet: unset settings, repeated names and malformed text.
 */
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

public class HelperTests : EngineTest
{
    [Theory]
    [InlineData(null, 5)]
    [InlineData(20, 20)]
    [InlineData(50, 50)]
    [InlineData(51, 5)]
    [InlineData(60, 5)]
    [InlineData(0, 5)]
    [InlineData(-3, 5)]
    public void Interval_falls_back_to_the_default_when_unset_or_implausible(int? stored, int expected)
    {
        // A null row writes nothing, so it covers the absent key. The key carries the prefix
        // "interval_" while the helper is given only "updatePlayer". 50 is still accepted, but 51,
        // 0 and -3 give the default 5.
        if (stored is int v) Rt.Settings.SetInt("interval_updatePlayer", v);
        Assert.Equal(expected, GameHelpers.GetInterval(Rt.Settings, "updatePlayer", 5));
    }

    [Fact]
    public void Child_transforms_are_the_direct_children_in_sibling_order()
    {
        var parent = Rt.CreateObject("p");
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var c = parent.CreateChild("c");
        a.CreateChild("grandchild");
        // Moving c to the front makes sibling order differ from creation order, and the grandchild
        // under a must not show up in the result.
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c.Transform, a.Transform, b.Transform }, GameHelpers.GetChildTransforms(parent.Transform));
        Assert.Empty(GameHelpers.GetChildTransforms(b.Transform));
    }

    [Fact]
    public void Objects_map_by_name_and_a_repeated_name_is_refused()
    {
        var a = Rt.CreateObject("a");
        var b = Rt.CreateObject("b");
        Assert.Same(b, GameHelpers.MapObjectsByName([a, b])["b"]);
        Assert.Throws<ArgumentException>(() => GameHelpers.MapObjectsByName([a, b, Rt.CreateObject("a")]));
    }

    [Fact]
    public void Pairs_split_into_a_map_and_extra_fields_are_dropped()
    {
        // The first separator splits name from value, the second splits pairs: "go#l1#junk" gives
        // go = l1 and loses the third field.
        var map = GameHelpers.StringToDictionary("go#l1#junk;sila#5", '#', ';');
        Assert.Equal(["go", "sila"], map.Keys);
        Assert.Equal("l1", map["go"]);
        Assert.Equal("7", GameHelpers.StringToDictionary("sila:7/lovk:2", ':', '/')["sila"]);
    }

    /// <summary>
    /// Empty text, a trailing pair separator, a name without a value and a repeated name each
    /// throw; none yields a partial map.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a#1;")]
    [InlineData("a#1;b")]
    [InlineData("a#1;a#2")]
    public void Malformed_pair_text_is_an_error(string text) =>
        Assert.Throws<FormatException>(() => GameHelpers.StringToDictionary(text, '#', ';'));
}

public class PlatformTests
{
    [Theory]
    [InlineData("en-GB", "en")]
    [InlineData("ru-RU", "ru")]
    [InlineData("uk-UA", "ua")]
    [InlineData("de-DE", "")]
    public void System_language_maps_to_the_game_languages(string culture, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromCulture(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void Device_identifier_is_stable_per_user_and_hides_the_machine_id()
    {
        const string machine = "4c4c4544003957108052b4c04f384d32";
        var id = DeviceIdentity.FromMachineId(machine, "anna");
        Assert.Equal(id, DeviceIdentity.FromMachineId(machine, "anna"));
        Assert.NotEqual(id, DeviceIdentity.FromMachineId(machine, "boris"));
        // Only the first character of the machine id changes here, and the result must still
        // differ.
        Assert.NotEqual(id, DeviceIdentity.FromMachineId("0" + machine[1..], "anna"));
        Assert.DoesNotContain(machine[..8], id);
        Assert.Matches("^[0-9a-f]{32}$", id);
    }
}
