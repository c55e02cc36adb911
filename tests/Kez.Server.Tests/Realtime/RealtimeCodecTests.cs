/*
 * Pins the byte format of the realtime messages and checks that the reading half gets back what
 * the writing half put down. Each test fills a WireWriter, through PlayerMessages or directly, and
 * opens a WireReader over its Written bytes. Reads must follow the order of the writes: header,
 * then the ids, then the fields, with the reader passed by ref so that a step starts where the
 * last one ended. A writer can be reused, because a new framed message replaces the one before it.
 * Damaged or oversized input has to come back as false, not as an exception.
 */
using System.Numerics;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

public class RealtimeCodecTests
{
    /// <summary>
    /// The cases sit on both sides of each change of size. Up to 240 the byte is the value itself.
    /// Up to 2287 the value less 240 is split over a lead byte counted from F1 and one more: 2287 -
    /// 240 = 2047 = 7 * 256 + 255 gives F8 FF. From 2288 two bytes after F9 hold the value less
    /// 2288. From 67824 the plain value follows FA in three bytes, or FB in four, lowest byte
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(240u, "F0")]
    [InlineData(241u, "F101")]
    [InlineData(2287u, "F8FF")]
    [InlineData(2288u, "F90000")]
    [InlineData(67823u, "F9FFFF")]
    [InlineData(67824u, "FAF00801")]
    [InlineData(16777215u, "FAFFFFFF")]
    [InlineData(16777216u, "FB00000001")]
    [InlineData(0xFC83C6B7u, "FBB7C683FC")]
    [InlineData(uint.MaxValue, "FBFFFFFFFF")]
    public void Packed_numbers_take_the_wire_form_and_read_back(uint value, string hex)
    {
        var w = new WireWriter();
        w.WritePacked(value);
        Assert.Equal(hex, Convert.ToHexString(w.Written));
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadPacked(out var back));
        Assert.Equal(value, back);
        // The right value alone is not enough: a reader that took too few or too many bytes would
        // misplace all the fields after it.
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// The sign is not packed specially: -1 has the same 32 bits as uint.MaxValue and takes its
    /// form, so a negative number costs the full five bytes however near zero it is.
    /// </summary>
    [Fact]
    public void A_negative_integer_takes_five_bytes()
    {
        var w = new WireWriter();
        w.WriteInt(-1);
        Assert.Equal("FBFFFFFFFF", Convert.ToHexString(w.Written));
    }

    [Fact]
    public void Commands_are_framed_with_length_type_call_and_object()
    {
        var w = new WireWriter();
        PlayerMessages.WriteCmdMU(w, 3, 42, "Анна", "W");
        // The payload is call 5, object 1, user 1, first text 2 + 8 and second text 2 + 1 bytes,
        // 20 in all. The length field counts those 20 and leaves out the four header bytes, low
        // byte first.
        var bytes = w.Written.ToArray();
        // payload length, type 5, packed call id, object 3, user 42, "Анна" (8 bytes), "W".
        Assert.Equal(bytes.Length - 4, bytes[0] | bytes[1] << 8);
        // The slice skips the length field: type 2, call 5, object 1, user 1 and the first text's
        // length 2 make 11 bytes. That length, 0800, is eight because it counts UTF-8 bytes, not
        // the four letters.
        Assert.Equal("0500FBB7C683FC032A0800", Convert.ToHexString(bytes.AsSpan(2, 11)));
        var r = new WireReader(bytes);
        Assert.True(r.TryReadHeader(out var type));
        Assert.Equal(RealtimeWire.Command, type);
        Assert.True(PlayerMessages.TryReadCall(ref r, out var call, out var obj));
        Assert.Equal((RealtimeWire.CmdMU, 3u), (call, obj));
        Assert.True(PlayerMessages.TryReadCmdMU(ref r, out var id, out var label, out var mark, 64));
        Assert.Equal(42, id);
        Assert.Equal("Анна", System.Text.Encoding.UTF8.GetString(label));
        Assert.Equal("W", System.Text.Encoding.UTF8.GetString(mark));
    }

    [Fact]
    public void Move_and_user_update_keep_their_own_orders()
    {
        var m = new MoveArgs { Speed = 5.5f, Jump = true, Position = new Vector3(-1.5f, float.MaxValue, 3), RotationY = 359 };
        var w = new WireWriter();
        PlayerMessages.WriteCmdMove(w, 70000, m);
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _));
        Assert.True(PlayerMessages.TryReadCall(ref r, out var call, out var obj));
        Assert.Equal((RealtimeWire.CmdMove, 70000u), (call, obj));
        Assert.True(PlayerMessages.TryReadCmdMove(ref r, out var back));
        Assert.Equal(m, back);

        // A round trip would not notice a field order changed in writer and reader alike, so the
        // position is also looked up by its offset. Offset 10 holds only while the object id packs
        // into one byte, as 1 does.
        PlayerMessages.WriteRpcUserUpdate(w, 1, m);
        // header 4, call 5, object 1, then position first.
        Assert.Equal(BitConverter.GetBytes(-1.5f), w.Written.Slice(10, 4).ToArray());
        r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out var type) && type == RealtimeWire.RemoteCall);
        Assert.True(PlayerMessages.TryReadCall(ref r, out call, out _));
        Assert.Equal(RealtimeWire.RpcUserUpdate, call);
        Assert.True(PlayerMessages.TryReadRpcUserUpdate(ref r, out back));
        Assert.Equal(m, back);
    }

    [Fact]
    public void Data_reads_back_field_by_field()
    {
        var w = new WireWriter();
        PlayerMessages.WriteCmdData(w, 9, 12, -3, 200, 0, int.MaxValue, "Sword_2", "", "Helm", "G", "A", "B", "skill:skill_heal_1");
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _) && PlayerMessages.TryReadCall(ref r, out _, out _));
        // The two numbers limit the sizes of the texts. The texts come back as UTF-8 bytes, so
        // they are decoded before comparing.
        Assert.True(PlayerMessages.TryReadCmdData(ref r, out var d, 64, 256));
        Assert.Equal((12, -3, 200, 0, int.MaxValue), (d.Level, d.LifeNow, d.LifeFull, d.ManaNow, d.ManaFull));
        Assert.Equal("Sword_2", System.Text.Encoding.UTF8.GetString(d.Sword));
        Assert.Equal(0, d.Shield.Length);
        Assert.Equal("skill:skill_heal_1", System.Text.Encoding.UTF8.GetString(d.UniMessage));
    }

    [Fact]
    public void Texts_over_a_limit_are_refused()
    {
        var w = new WireWriter();
        // 65 bytes is one over the limit of 64 but well under 256, so the refusal shows that this
        // field is held to the smaller limit.
        PlayerMessages.WriteCmdData(w, 9, 1, 1, 1, 1, 1, new string('x', 65), "", "", "", "", "", "");
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _) && PlayerMessages.TryReadCall(ref r, out _, out _));
        Assert.False(PlayerMessages.TryReadCmdData(ref r, out _, 64, 256));
    }

    [Fact]
    public void A_text_longer_than_the_wire_allows_is_cut_on_a_character()
    {
        var w = new WireWriter();
        w.WriteText(new string('ж', 20000)); // 40000 bytes
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadText(out var t));
        Assert.True(t.Length <= RealtimeWire.MaxTextBytes);
        // Each letter here takes two bytes, so an odd length would mean that the cut left half a
        // letter at the end.
        Assert.Equal(0, t.Length % 2);
    }

    [Fact]
    public void State_initial_has_all_fields_and_updates_only_the_masked_ones()
    {
        var s = new PlayerSyncState { Id = 7, Level = 3, LifeNow = 50, LifeFull = 60 };
        s.Name.Set("Ann\n<color=#00AAAA>Clan</color>");
        s.Stat.Set("W");
        s.SpareText.Set("kept");
        s.UniMessage.Set("fly_on_griff");
        var w = new WireWriter();
        PlayerMessages.WriteSpawn(w, 5, RealtimeWire.PlayerKind, new MoveArgs { Position = new Vector3(1, 2, 3), RotationY = 90 }, s);

        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out var type) && type == RealtimeWire.ObjectSpawn);
        Assert.True(PlayerMessages.TryReadSpawnHead(ref r, out var obj, out var kind, out var move));
        Assert.Equal((5u, RealtimeWire.PlayerKind, new Vector3(1, 2, 3), 90f), (obj, kind, move.Position, move.RotationY));
        var c = new PlayerSyncState();
        // A first state also reports changed bits, so a caller can react to a field such as
        // UniMessage just as it does after an update.
        Assert.True(c.TryRead(ref r, initial: true, out var changed));
        Assert.True(r.AtEnd);
        Assert.Equal(7, c.Id);
        Assert.Equal("Ann\n<color=#00AAAA>Clan</color>", c.Name.Value);
        Assert.Equal("kept", c.SpareText.Value);
        Assert.NotEqual(0, changed & RealtimeWire.BitUniMessage);

        s.LifeNow = 10;
        s.UniMessage.Set("");
        // The same c is read into again. Clearing a text is a change like any other and needs its
        // bit, while SpareText, left out of the mask, must keep what the spawn gave it.
        PlayerMessages.WriteStateUpdate(w, 5, RealtimeWire.BitLifeNow | RealtimeWire.BitUniMessage, s);
        r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out type) && type == RealtimeWire.StateUpdate && PlayerMessages.TryReadObjectId(ref r, out _));
        Assert.True(c.TryRead(ref r, initial: false, out changed));
        Assert.Equal(RealtimeWire.BitLifeNow | RealtimeWire.BitUniMessage, changed);
        Assert.Equal(10, c.LifeNow);
        Assert.Equal("", c.UniMessage.Value);
        Assert.Equal("kept", c.SpareText.Value);

        // An empty mask is still written and reads as no change.
        PlayerMessages.WriteStateUpdate(w, 5, 0, s);
        // Four header bytes, then object 5 and mask 0, which pack into one byte each.
        Assert.Equal(4 + 1 + 1, w.Length);
    }

    [Fact]
    public void A_broken_update_leaves_the_state_as_it_was()
    {
        var s = new PlayerSyncState { LifeNow = 5 };
        var w = new WireWriter();
        var src = new PlayerSyncState { LifeNow = 9 };
        src.Sword.Set("Sword_1");
        PlayerMessages.WriteStateUpdate(w, 1, RealtimeWire.BitLifeNow | RealtimeWire.BitSword, src);
        // The frame loses its last two bytes, so its fields cannot all be read. The state must
        // then take none of them, not even a life that arrived whole: fields are applied together
        // or not at all.
        var cut = w.Written[..^2].ToArray();
        var r = new WireReader(cut);
        r.TryReadHeader(out _);
        PlayerMessages.TryReadObjectId(ref r, out _);
        Assert.False(s.TryRead(ref r, false, out _));
        Assert.Equal(5, s.LifeNow);
        Assert.Equal("", s.Sword.Value);
    }

    [Fact]
    public void Registry_matches_only_the_same_names_and_channels_in_order()
    {
        var w = new WireWriter();
        PlayerMessages.WriteRegistry(w, RealtimeWire.ComponentRegistry);
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _));
        // Two answers come back: the return value says that the list could be read, and same says
        // whether it matches. A different registry is therefore still a readable message.
        Assert.True(PlayerMessages.TryReadRegistryMatches(ref r, RealtimeWire.ComponentRegistry, out var same));
        Assert.True(same);

        PlayerMessages.WriteRegistry(w, [("NetworkPlayer", 0), ("Enemy", 1)]);
        r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _));
        Assert.True(PlayerMessages.TryReadRegistryMatches(ref r, RealtimeWire.ComponentRegistry, out same));
        Assert.False(same);
    }

    /// <summary>
    /// The first three are shorter than the four-byte header. The others state a longer payload
    /// than they carry: 0300050000 claims three bytes and has one.
    /// </summary>
    public static TheoryData<string> BadFrames => new()
    {
        "", "00", "0000", "01000500", "0300050000", "FFFF0500FBB7C683FC01", "0200FC00", "05000500FC0101", "0A000500FB4065ADEA01",
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Bad_frames_are_refused_without_throwing(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        var r = new WireReader(bytes);
        // The chain stops at the first refusal, so a frame may fail at any of the three steps; an
        // exception from one of them would fail the test.
        bool ok = r.TryReadHeader(out _) && PlayerMessages.TryReadCall(ref r, out _, out _) && PlayerMessages.TryReadCmdMove(ref r, out _);
        Assert.False(ok);
    }
}
