/*
 * Pins down the text form of the realtime action messages. Four of them are a name, a colon and
 * fields parted by colons, while the flight is one fixed text. A round-trip test parses a text,
 * compares the result with the expected fields and formats it back to the same UTF-8 bytes. The
 * remaining tests cover how a text's kind is told from its name, what happens to surplus fields
 * and which texts are refused. The tests share no state, so their order does not matter.
 */
using System.Text;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>
/// The action messages' codecs: each text as the clients have always sent it, read back to the same fields and
/// written back to the same bytes, at the numbers' bounds; broken texts refused without an exception.
/// </summary>
public sealed class ActionMessageCodecTests
{
    /// <summary>
    /// The two rows with int's bounds put the largest and the smallest value in both places, so a
    /// field read too narrowly or without its sign fails here.
    /// </summary>
    [Theory]
    [InlineData("startpvp:42:0", 42, 0)]
    [InlineData("startpvp:42:1", 42, 1)]
    [InlineData("startpvp:42:-1", 42, -1)]
    [InlineData("startpvp:2147483647:-2147483648", int.MaxValue, int.MinValue)]
    [InlineData("startpvp:-2147483648:2147483647", int.MinValue, int.MaxValue)]
    [InlineData("startpvp:0:0", 0, 0)]
    public void A_duel_start_round_trips_byte_for_byte(string text, int opponent, int status)
    {
        Assert.True(DuelStartMessage.TryParse(text, out var m));
        Assert.Equal(new DuelStartMessage(opponent, status), m);
        Assert.Equal(text, m.Format());
        // This message is built from the numbers alone, so its bytes cannot come from anything the
        // parse kept of the source text.
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(new DuelStartMessage(opponent, status).Format()));
        Assert.Equal(ActionKind.DuelStart, ActionMessages.KindOf(text));
        Assert.Equal(ActionKind.DuelStart, ActionMessages.KindOf(Encoding.UTF8.GetBytes(text)));
        // The byte reader hands out the two numbers without a message value; it must agree with
        // TryParse on the same text.
        Assert.True(DuelStartMessage.TryReadOpponent(Encoding.UTF8.GetBytes(text), out var o, out var s));
        Assert.Equal((opponent, status), (o, s));
    }

    /// <summary>
    /// The type may be empty, as between the two colons of "pvp:7:2:90::-5:1235", or outside ASCII.
    /// The last field is a long and goes up to 9223372036854775807, while the other numbers stop at
    /// int's bounds.
    /// </summary>
    [Theory]
    [InlineData("pvp:7:2:15:krit:85:1234", 7, 2, 15, "krit", 85, 1234L)]
    [InlineData("pvp:7:2:90::-5:1235", 7, 2, 90, "", -5, 1235L)]
    [InlineData("pvp:2147483647:-2147483648:2147483647:uvorot:-2147483648:9223372036854775807", int.MaxValue, int.MinValue, int.MaxValue, "uvorot", int.MinValue, long.MaxValue)]
    [InlineData("pvp:1:0:0:удар:0:-9223372036854775808", 1, 0, 0, "удар", 0, long.MinValue)]
    public void A_duel_strike_round_trips_byte_for_byte(string text, int opponent, int strike, int damage, string type, int life, long id)
    {
        Assert.True(DuelStrikeMessage.TryParse(text, out var m));
        Assert.Equal(new DuelStrikeMessage(opponent, strike, damage, type, life, id), m);
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(m.Format()));
        Assert.Equal(ActionKind.DuelStrike, ActionMessages.KindOf(text));
    }

    /// <summary>
    /// Five numbers follow the name, with no type text as in a duel strike; only the last is a
    /// long.
    /// </summary>
    [Theory]
    [InlineData("udarmon:12:3:80:40:5000", 12, 3, 80, 40, 5000L)]
    [InlineData("udarmon:2147483647:-1:0:-2147483648:0", int.MaxValue, -1, 0, int.MinValue, 0L)]
    public void A_shared_monster_strike_round_trips_byte_for_byte(string text, int monster, int strike, int striker, int life, long id)
    {
        Assert.True(SharedMonsterStrikeMessage.TryParse(text, out var m));
        Assert.Equal(new SharedMonsterStrikeMessage(monster, strike, striker, life, id), m);
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(m.Format()));
        Assert.Equal(ActionKind.SharedMonsterStrike, ActionMessages.KindOf(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// An empty skill is valid as long as the colon is there: "skill:" gives "" and is written back
    /// with its colon.
    /// </summary>
    [Theory]
    [InlineData("skill:skill_heal_1", "skill_heal_1")]
    [InlineData("skill:", "")]
    [InlineData("skill:навык", "навык")]
    public void A_skill_round_trips_byte_for_byte(string text, string skill)
    {
        Assert.True(SkillMessage.TryParse(text, out var m));
        Assert.Equal(skill, m.Skill);
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(m.Format()));
    }

    [Fact]
    public void The_flight_is_its_whole_text_and_the_kinds_are_told_apart_by_name()
    {
        Assert.Equal("fly_on_griff", FlightMessage.Text);
        Assert.True(FlightMessage.Is("fly_on_griff"u8));
        // One character too many or too few is refused, so a match on the beginning alone would
        // not do.
        Assert.False(FlightMessage.Is("fly_on_griff2"u8));
        Assert.False(FlightMessage.Is("fly_on_grif"));
        Assert.Equal(ActionKind.Flight, ActionMessages.KindOf("fly_on_griff"));
        // Nothing at all is None, whereas a text whose name is not recognised is Unknown; a single
        // trailing space is enough for that.
        Assert.Equal(ActionKind.None, ActionMessages.KindOf(""));
        Assert.Equal(ActionKind.None, ActionMessages.KindOf(ReadOnlySpan<byte>.Empty));
        Assert.Equal(ActionKind.Unknown, ActionMessages.KindOf("hello"));
        Assert.Equal(ActionKind.Unknown, ActionMessages.KindOf("fly_on_griff "));
        // "startpvp:" is not a duel strike although it ends with "pvp:".
        Assert.Equal(ActionKind.DuelStart, ActionMessages.KindOf("startpvp:1:0"));
        // The name is matched by case: the fields here would make a valid duel strike after a
        // lowercase "pvp:".
        Assert.Equal(ActionKind.Unknown, ActionMessages.KindOf("PVP:1:2:3:x:4:5"));
    }

    [Fact]
    public void Fields_after_a_message_s_own_are_ignored_as_the_receivers_always_did()
    {
        Assert.True(DuelStartMessage.TryParse("startpvp:5:1:extra", out var s));
        Assert.Equal(new DuelStartMessage(5, 1), s);
        Assert.True(DuelStrikeMessage.TryParse("pvp:5:1:2:krit:3:4:more", out var p));
        // The number ends at the next colon, so "4:more" is read as 4.
        Assert.Equal(4, p.MessageId);
        Assert.True(SkillMessage.TryParse("skill:skill_fist_2:x", out var k));
        // The skill ends at the next colon too, so a skill's own name cannot hold one.
        Assert.Equal("skill_fist_2", k.Skill);
    }

    /// <summary>
    /// The number 2147483648 is one above int.MaxValue. The last row has the right length and
    /// fields, and only one letter of its name is wrong.
    /// </summary>
    [Theory]
    [InlineData("startpvp:")]
    [InlineData("startpvp:5")]
    [InlineData("startpvp:5:")]
    [InlineData("startpvp::1")]
    [InlineData("startpvp:x:1")]
    [InlineData("startpvp:5:y")]
    [InlineData("startpvp:2147483648:0")]
    [InlineData("startpvp:1.5:0")]
    [InlineData("pvp:1:0")]
    [InlineData("startpvq:1:0")]
    public void A_broken_duel_start_is_refused(string text)
    {
        Assert.False(DuelStartMessage.TryParse(text, out var m));
        // A refusal hands out the default value, not a half-filled one: "startpvp:5:y" has a
        // readable opponent, yet 5 must not come through.
        Assert.Equal(default, m);
    }

    /// <summary>
    /// An empty type is allowed, so "pvp:x:1:5::40:1" fails for its x alone. The id
    /// 9223372036854775808 is one above long.MaxValue, and the last row belongs to another kind.
    /// </summary>
    [Theory]
    [InlineData("pvp:")]
    [InlineData("pvp:1:5")]
    [InlineData("pvp:1:2:3:krit:4")]
    [InlineData("pvp:x:1:5::40:1")]
    [InlineData("pvp:1:1:y::40:1")]
    [InlineData("pvp:1:1:5::z:1")]
    [InlineData("pvp:1:1:5::40:")]
    [InlineData("pvp:1:1:5::40:9223372036854775808")]
    [InlineData("udarmon:1:2:3:4:5")]
    public void A_broken_duel_strike_is_refused(string text) => Assert.False(DuelStrikeMessage.TryParse(text, out _));

    /// <summary>
    /// In the last row 99999999999 stands in the place of the life, an int, and overflows it; the
    /// id after it is a long and could hold that number.
    /// </summary>
    [Theory]
    [InlineData("udarmon:")]
    [InlineData("udarmon:1:2:3:4")]
    [InlineData("udarmon:1:2:3:4:")]
    [InlineData("udarmon:a:2:3:4:5")]
    [InlineData("udarmon:1:2:3:99999999999:5")]
    public void A_broken_monster_strike_is_refused(string text) => Assert.False(SharedMonsterStrikeMessage.TryParse(text, out _));

    [Theory]
    [InlineData("")]
    [InlineData("skill")]
    [InlineData("pvp:1:2:3:x:4:5")]
    public void A_text_that_is_no_skill_is_refused(string text) => Assert.False(SkillMessage.TryParse(text, out _));

    [Fact]
    public void The_server_s_read_of_the_addressee_refuses_what_the_parse_refuses()
    {
        // The status is checked although the opponent comes first: "startpvp:5:y" is refused with
        // a readable 5. A space before a number is refused as well.
        foreach (var text in new[] { "startpvp:", "startpvp:5", "startpvp:x:1", "startpvp:5:y", "startpvp: 5:1", "pvp:5:1" })
            Assert.False(DuelStartMessage.TryReadOpponent(Encoding.UTF8.GetBytes(text), out _, out _), text);
        Assert.True(DuelStartMessage.TryReadOpponent("startpvp:5:1:x"u8, out var o, out var s));
        Assert.Equal((5, 1), (o, s));
    }
}
