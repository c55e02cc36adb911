/*
 * Checks the binary frames of a shared monster by writing them with WireWriter and reading them
 * back with WireReader. A spawn carries the whole state, while an update carries a mask and then
 * only the fields the mask names. The reader is passed by ref, so header, head or call, and
 * contents must be read in the order they were written. Full supplies the same filled state on
 * each call, which lets a test compare a state with a fresh copy of what it was.
 */
using System.Numerics;
using System.Text;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>The shared monster's frames: its 27 fields, its two calls, and what a broken frame leaves.</summary>
public class MonsterCodecTests
{
    /// <summary>
    /// Texts, floats, numbers and flags get values other than their defaults, so a field lost on
    /// the way shows up against a new state. The name is not ASCII, and the floats include the
    /// largest and the smallest positive one.
    /// </summary>
    static MonsterSyncState Full()
    {
        var s = new MonsterSyncState { Id = int.MaxValue };
        s.SetText(MonsterSyncState.NameIndex, "Каменный голем");
        s.SetFloat(MonsterSyncState.XIndex, -1024.5f);
        s.SetFloat(MonsterSyncState.YIndex, float.MaxValue);
        s.SetFloat(MonsterSyncState.ZIndex, float.Epsilon);
        s.SetText(MonsterSyncState.TypeIndex, "golem");
        s.SetText(MonsterSyncState.ModelIndex, "golem");
        // The value depends on the index, so two swapped fields are noticed: index 8 gets -8 and
        // index 9 would get 9000.
        for (int i = MonsterSyncState.LevelIndex; i < MonsterSyncState.UpdatedIndex; i++) s.SetInt(i, i % 2 == 0 ? -i : i * 1000);
        s.SetBool(MonsterSyncState.UpdatedIndex, true);
        s.SetBool(MonsterSyncState.SharedIndex, true);
        return s;
    }

    /// <summary>
    /// Fields are compared through the getter of their kind, floats exactly; what is not a number
    /// or a flag is compared as text.
    /// </summary>
    static void AssertSame(MonsterSyncState a, MonsterSyncState b)
    {
        for (int i = 0; i < MonsterSyncState.FieldCount; i++)
            switch (MonsterSyncState.KindOf(i))
            {
                case MonsterSyncState.Kind.Int: Assert.Equal(a.GetInt(i), b.GetInt(i)); break;
                case MonsterSyncState.Kind.Float: Assert.Equal(a.GetFloat(i), b.GetFloat(i)); break;
                case MonsterSyncState.Kind.Bool: Assert.Equal(a.GetBool(i), b.GetBool(i)); break;
                default: Assert.Equal(a.GetText(i).Value, b.GetText(i).Value); break;
            }
    }

    [Fact]
    public void The_spawn_carries_all_27_fields_in_order_and_reads_back()
    {
        Assert.Equal(27, MonsterSyncState.FieldNames.Length);
        Assert.Equal("cur_monster_is_shared", MonsterSyncState.FieldNames[MonsterSyncState.SharedIndex]);
        var w = new WireWriter();
        var s = Full();
        // The 300 is the object's number in the spawn head and is separate from the state's own
        // Id, which is int.MaxValue here.
        MonsterMessages.WriteSpawn(w, 300, new Vector3(1, 2, 3), 45, 2.5f, s);
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out var type));
        Assert.Equal(RealtimeWire.ObjectSpawn, type);
        Assert.True(PlayerMessages.TryReadSpawnHead(ref r, out var id, out var kind, out var move));
        Assert.Equal((300u, RealtimeWire.MonsterKind, new Vector3(1, 2, 3), 45f, 2.5f), (id, kind, move.Position, move.RotationY, move.Speed));
        var back = new MonsterSyncState();
        Assert.True(back.TryRead(ref r, initial: true, out var changed));
        // Nothing may be left over: an extra byte would mean that writer and reader disagree on
        // the fields.
        Assert.True(r.AtEnd);
        AssertSame(s, back);
        Assert.Equal(MonsterSyncState.AllBits, changed);
        // "enemy_id" is the first field: the packed int.MaxValue.
        var first = new WireWriter();
        s.WriteInitial(first);
        Assert.Equal("FBFFFFFF7F", Convert.ToHexString(first.Written[..5]));
    }

    [Fact]
    public void An_update_carries_only_the_masked_fields_and_an_empty_mask_is_still_written()
    {
        var s = Full();
        var w = new WireWriter();
        s.WriteUpdate(w, 0);
        Assert.Equal("00", Convert.ToHexString(w.Written));

        // Sets up three cases: life is named and differs (1 against 77), shared is named but
        // equal, and x differs but is not named.
        var back = Full();
        back.SetInt(MonsterSyncState.LifeIndex, 1);
        back.SetFloat(MonsterSyncState.XIndex, 0);
        s.SetInt(MonsterSyncState.LifeIndex, 77);
        // Drops the 00 of the empty update, so that the bytes compared below are those of the
        // second update alone.
        w.Reset();
        s.WriteUpdate(w, MonsterSyncState.BitLife | MonsterSyncState.BitShared);
        // Mask 0x4000100 (5 bytes), life 77, shared 1.
        Assert.Equal("FB000100044D01", Convert.ToHexString(w.Written));
        var r = new WireReader(w.Written);
        Assert.True(back.TryRead(ref r, initial: false, out var changed));
        // Shared was in the mask too, but it was already true, so only life counts as changed.
        Assert.Equal(MonsterSyncState.BitLife, changed);
        Assert.Equal(77, back.Life);
        // The sender's x is -1024.5, but an unnamed field keeps the receiver's value.
        Assert.Equal(0f, back.X);
    }

    /// <summary>
    /// A mask is either one byte or FB and four bytes, lowest first: 04 is bit 2, x, and FB00000004
    /// is bit 26, shared.
    /// </summary>
    public static TheoryData<string> BadUpdates => new()
    {
        "",                     // no mask
        "FB00000008",           // a bit beyond the 27 fields
        "FB00010000",           // life named, not there
        "0401",                 // x named, only one byte of its float
        "FB00000004" + "02",    // shared named, a bool that is neither 0 nor 1
        "04" + "0000C07F",      // x named, not a number
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_broken_update_leaves_every_field_as_it_was(string hex)
    {
        var s = Full();
        var r = new WireReader(Convert.FromHexString(hex));
        Assert.False(s.TryRead(ref r, initial: false, out _));
        // The comparison is with a new Full, since s itself is what a failed read could have
        // altered.
        AssertSame(Full(), s);
    }

    [Fact]
    public void The_two_calls_are_framed_with_their_identifiers()
    {
        var w = new WireWriter();
        MonsterMessages.WriteRpcUpdate(w, 3, new Vector3(1, 0, -1), 270, 4.5f);
        // The first two bytes are skipped; the eight compared here end with the call's identifier
        // in packed form and then the object, 3.
        Assert.Equal("0200FBE7E65216" + "03", Convert.ToHexString(w.Written[2..10]));
        var r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _));
        Assert.True(PlayerMessages.TryReadCall(ref r, out var call, out var obj));
        Assert.Equal((RealtimeWire.RpcUpdate, 3u), (call, obj));
        Assert.True(MonsterMessages.TryReadRpcUpdate(ref r, out var at, out var heading, out var speed));
        Assert.Equal((new Vector3(1, 0, -1), 270f, 4.5f), (at, heading, speed));

        // The writer is not reset here, so the test relies on WriteStrike starting a new frame;
        // otherwise the reader would meet the earlier move first.
        MonsterMessages.WriteStrike(w, 3, -12);
        r = new WireReader(w.Written);
        Assert.True(r.TryReadHeader(out _));
        Assert.True(PlayerMessages.TryReadCall(ref r, out call, out _));
        Assert.Equal(RealtimeWire.RpcMessage, call);
        Assert.True(MonsterMessages.TryReadRpcMessage(ref r, out var action, out var target));
        // The target is sent as text, so -12 arrives as the characters "-12" and not as a packed
        // number.
        Assert.Equal(("udar", "-12"), (Encoding.UTF8.GetString(action), Encoding.UTF8.GetString(target)));

        // A move with a number that is not finite is refused.
        MonsterMessages.WriteRpcUpdate(w, 3, new Vector3(float.NaN, 0, 0), 0, 1);
        r = new WireReader(w.Written);
        // Header and call still read well, which shows that the refusal comes from the NaN in the
        // move itself.
        Assert.True(r.TryReadHeader(out _) && PlayerMessages.TryReadCall(ref r, out _, out _));
        Assert.False(MonsterMessages.TryReadRpcUpdate(ref r, out _, out _, out _));
    }
}
