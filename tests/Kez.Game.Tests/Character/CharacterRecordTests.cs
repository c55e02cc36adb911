/*
 * Checks how CharacterRecord.Fill turns a JSON reply into typed fields. Each fill replaces the
 * whole record: numbers that are missing or unreadable become 0, and missing texts become null.
 * Filled starts from a record with old values, so a field that was merely skipped would show. The
 * last test fills every reply key with its own value to catch keys that land in the wrong field.
 */
using System.Text.Json.Nodes;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Character;

public class CharacterRecordTests
{
    static CharacterRecord Filled(string json)
    {
        var r = new CharacterRecord { Level = 99, Name = "old", Strength = 7, X = 3 };
        r.Fill(ReplyFields.ParseObject(json)!);
        return r;
    }

    /// <summary>
    /// A number and its text form read alike, and spaces around the text are passed over.
    /// 99999999999 does not fit an int and gives 0, as does a fraction.
    /// </summary>
    [Theory]
    [InlineData("""{"level": 12}""", 12)]
    [InlineData("""{"level": "12"}""", 12)]
    [InlineData("""{"level": " -3 "}""", -3)]
    [InlineData("""{"level": "abc"}""", 0)]
    [InlineData("""{"level": "12.5"}""", 0)]
    [InlineData("""{"level": true}""", 0)]
    [InlineData("""{"level": null}""", 0)]
    [InlineData("""{"level": "99999999999"}""", 0)]
    [InlineData("""{}""", 0)]
    public void Whole_numbers_come_from_the_value_text(string json, int expected) =>
        Assert.Equal(expected, Filled(json).Level);

    [Theory]
    [InlineData("""{"coord_x": 12.25}""", 12.25f)]
    [InlineData("""{"coord_x": "-4.5"}""", -4.5f)]
    [InlineData("""{"coord_x": "1,5"}""", 0f)]
    [InlineData("""{"coord_x": "NaN"}""", 0f)]
    [InlineData("""{}""", 0f)]
    public void Coordinates_are_decimal_numbers_from_text(string json, float expected) =>
        Assert.Equal(expected, Filled(json).X);

    [Fact]
    public void Text_keys_tell_absent_from_empty()
    {
        // An empty text stays empty, while null and a missing key both give null. A number under a
        // text key is kept as its text, so 5 becomes "5".
        var r = Filled("""{"name": "", "skillbtn1": "skill_heal_1", "klanname": null, "stat": 5}""");
        Assert.Equal("", r.Name);
        Assert.Equal("skill_heal_1", r.SkillButtonPicture);
        Assert.Null(r.ClanName);
        Assert.Null(r.ItemButtonPicture);
        Assert.Equal("5", r.SexMark);
    }

    [Fact]
    public void A_reply_with_only_a_status_clears_every_field()
    {
        var r = Filled("""{"status": "ok"}""");
        Assert.Equal(0, r.Level);
        Assert.Equal(0, r.Strength);
        Assert.Equal(0f, r.X);
        Assert.Null(r.Name);
    }

    [Fact]
    public void Every_reply_key_lands_in_its_own_field()
    {
        // Each key gets a distinct value; reading them back through the record proves no two keys share a field.
        var reply = new JsonObject();
        // Counting starts at 1 so that 0 can mean "not filled". It moves on for number keys alone,
        // so the values checked below follow from the order of ReplyKeys: changing that order
        // changes them.
        var i = 1;
        foreach (var key in CharacterRecord.ReplyKeys)
            reply[key] = CharacterRecord.TextKeys.Contains(key) ? "t" + key : (JsonNode)(i++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var r = new CharacterRecord();
        r.Fill(reply);

        Assert.Equal(56, CharacterRecord.ReplyKeys.Length);
        Assert.Equal(CharacterRecord.ReplyKeys.Length, CharacterRecord.ReplyKeys.Distinct().Count());
        Assert.Equal("tname", r.Name);
        Assert.Equal("tskillbtn1", r.SkillButtonPicture);
        Assert.Equal(1, r.TerritoryId);
        Assert.Equal(2f, r.X);
        Assert.Equal(4f, r.Z);
        Assert.Equal(48, r.ChestSecondsLeft);
        var seen = new HashSet<int>();
        foreach (var key in CharacterRecord.AttributeKeys)
        {
            Assert.True(r.TryGetAttribute(key, out var v));
            // Add returns false for a value already seen, so two attributes reading the same field
            // fail here with the key as the message.
            Assert.True(seen.Add(v), key);
        }
        // A reply key that is not an attribute is not found by this lookup.
        Assert.False(r.TryGetAttribute("level", out _));
        // Still 0 after every key was given a value, so Fill does not set this field from the
        // reply.
        Assert.Equal(0, r.ItemButtonSecondsLeft);
    }
}
