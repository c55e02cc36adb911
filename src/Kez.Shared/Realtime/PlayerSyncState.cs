namespace Kez.Shared.Realtime;

/// <summary>
/// The sixteen synchronised fields of a player object, in bit order: "id", "name", "stat", "level", "lifenow",
/// "lifefull", "mananow", "manafull", "sword", "shield", "helmet", "gloves", "armor", "belt", "spare_text",
/// "unimessage". The first state of an object carries all of them without a mask; each later update a packed
/// dirty mask and the fields whose bits are set.
/// </summary>
public sealed class PlayerSyncState
{
    public const int FieldCount = 16;

    /// <summary>Bits of the integer fields; the others are texts.</summary>
    const ushort IntBits = RealtimeWire.BitId | RealtimeWire.BitLevel | RealtimeWire.BitLifeNow
        | RealtimeWire.BitLifeFull | RealtimeWire.BitManaNow | RealtimeWire.BitManaFull;

    readonly int[] ints = new int[FieldCount];
    readonly WireText[] texts = new WireText[FieldCount];

    public PlayerSyncState()
    {
        for (int i = 0; i < FieldCount; i++)
            if (!IsInt(i)) texts[i] = new WireText();
    }

    public static bool IsInt(int index) => (IntBits & (1 << index)) != 0;

    public int Id { get => ints[0]; set => ints[0] = value; }
    public WireText Name => texts[1];
    public WireText Stat => texts[2];
    public int Level { get => ints[3]; set => ints[3] = value; }
    public int LifeNow { get => ints[4]; set => ints[4] = value; }
    public int LifeFull { get => ints[5]; set => ints[5] = value; }
    public int ManaNow { get => ints[6]; set => ints[6] = value; }
    public int ManaFull { get => ints[7]; set => ints[7] = value; }
    public WireText Sword => texts[8];
    public WireText Shield => texts[9];
    public WireText Helmet => texts[10];
    public WireText Gloves => texts[11];
    public WireText Armor => texts[12];
    public WireText Belt => texts[13];
    public WireText SpareText => texts[14];
    public WireText UniMessage => texts[15];

    /// <summary>Sets an integer field by index; true when it changed.</summary>
    public bool SetInt(int index, int value)
    {
        if (ints[index] == value) return false;
        ints[index] = value;
        return true;
    }

    public int GetInt(int index) => ints[index];
    public WireText GetText(int index) => texts[index];

    /// <summary>Writes every field without a mask (an object's first state).</summary>
    public void WriteInitial(WireWriter w)
    {
        for (int i = 0; i < FieldCount; i++) WriteField(w, i);
    }

    /// <summary>Writes the packed mask and the fields whose bits are set; an empty mask is still written.</summary>
    public void WriteUpdate(WireWriter w, ushort mask)
    {
        w.WritePacked(mask);
        for (int i = 0; i < FieldCount; i++)
            if ((mask & (1 << i)) != 0) WriteField(w, i);
    }

    void WriteField(WireWriter w, int i)
    {
        if (IsInt(i)) w.WriteInt(ints[i]);
        else w.WriteText(texts[i]);
    }

    /// <summary>
    /// Reads a first state (<paramref name="initial"/>) or an update into this state. A frame that does not
    /// read whole leaves every field as it was. <paramref name="changed"/> gets the bits whose values changed.
    /// </summary>
    public bool TryRead(ref WireReader r, bool initial, out ushort changed, int maxTextBytes = RealtimeWire.MaxTextBytes)
    {
        changed = 0;
        var probe = r;
        if (!Walk(ref probe, initial, apply: false, maxTextBytes, out _)) return false;
        Walk(ref r, initial, apply: true, maxTextBytes, out changed);
        return true;
    }

    bool Walk(ref WireReader r, bool initial, bool apply, int maxTextBytes, out ushort changed)
    {
        changed = 0;
        uint mask = RealtimeWire.AllBits;
        if (!initial)
        {
            if (!r.TryReadPacked(out mask) || mask > RealtimeWire.AllBits) return false;
        }
        for (int i = 0; i < FieldCount; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            if (IsInt(i))
            {
                if (!r.TryReadInt(out int v)) return false;
                if (apply && SetInt(i, v)) changed |= (ushort)(1 << i);
            }
            else
            {
                if (!r.TryReadText(out var t, maxTextBytes)) return false;
                if (apply && texts[i].Set(t)) changed |= (ushort)(1 << i);
            }
        }
        return true;
    }
}
