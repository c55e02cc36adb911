namespace Kez.Shared.Realtime;

/// <summary>
/// The 27 synchronised fields of a shared monster ("Enemy"), in wire order: "enemy_id", "cur_monster_name",
/// "cur_monster_coord_x/y/z", "cur_monster_type", "cur_monster_modelname", "cur_monster_level", life and mana
/// now and full, the thirteen fighting attributes, "cur_monster_is_updated" and "cur_monster_is_shared". Field k
/// has the dirty bit 1 &lt;&lt; k. The first state carries every field without a mask; each later update a packed
/// dirty mask and the fields whose bits are set. Integers travel packed, floats as singles, bools as a byte.
/// </summary>
public sealed class MonsterSyncState
{
    public const int FieldCount = 27;
    public const uint AllBits = (1u << FieldCount) - 1;

    public const int IdIndex = 0, NameIndex = 1, XIndex = 2, YIndex = 3, ZIndex = 4, TypeIndex = 5, ModelIndex = 6,
        LevelIndex = 7, LifeIndex = 8, MaxLifeIndex = 9, ManaIndex = 10, MaxManaIndex = 11, FirstAttributeIndex = 12,
        UpdatedIndex = 25, SharedIndex = 26;

    public const uint BitId = 1u << IdIndex, BitX = 1u << XIndex, BitY = 1u << YIndex, BitZ = 1u << ZIndex,
        BitLife = 1u << LifeIndex, BitMaxLife = 1u << MaxLifeIndex, BitShared = 1u << SharedIndex;

    /// <summary>The wire names of the fields, in order.</summary>
    public static readonly string[] FieldNames =
    [
        "enemy_id", "cur_monster_name", "cur_monster_coord_x", "cur_monster_coord_y", "cur_monster_coord_z",
        "cur_monster_type", "cur_monster_modelname", "cur_monster_level", "cur_monster_lifenow", "cur_monster_lifefull",
        "cur_monster_mananow", "cur_monster_manafull", "cur_monster_uronbonus", "cur_monster_armorbonus",
        "cur_monster_sila", "cur_monster_lovkost", "cur_monster_intelect", "cur_monster_udacha",
        "cur_monster_zhivuchest", "cur_monster_sokrush", "cur_monster_uvorot", "cur_monster_antikrit",
        "cur_monster_antiuvorot", "cur_monster_soprotiv", "cur_monster_tochnost", "cur_monster_is_updated",
        "cur_monster_is_shared",
    ];

    public enum Kind : byte { Int, Text, Float, Bool }

    static readonly Kind[] Kinds = MakeKinds();

    static Kind[] MakeKinds()
    {
        var k = new Kind[FieldCount];
        k[NameIndex] = k[TypeIndex] = k[ModelIndex] = Kind.Text;
        k[XIndex] = k[YIndex] = k[ZIndex] = Kind.Float;
        k[UpdatedIndex] = k[SharedIndex] = Kind.Bool;
        return k;
    }

    public static Kind KindOf(int index) => Kinds[index];

    readonly int[] ints = new int[FieldCount];
    readonly float[] floats = new float[FieldCount];
    readonly bool[] bools = new bool[FieldCount];
    readonly WireText?[] texts = new WireText?[FieldCount];

    public MonsterSyncState()
    {
        for (int i = 0; i < FieldCount; i++)
            if (Kinds[i] == Kind.Text) texts[i] = new WireText();
    }

    public int Id { get => ints[IdIndex]; set => ints[IdIndex] = value; }
    public WireText Name => texts[NameIndex]!;
    public WireText Type => texts[TypeIndex]!;
    public WireText ModelName => texts[ModelIndex]!;
    public float X => floats[XIndex];
    public float Y => floats[YIndex];
    public float Z => floats[ZIndex];
    public int Level => ints[LevelIndex];
    public int Life => ints[LifeIndex];
    public int MaxLife => ints[MaxLifeIndex];
    public int Mana => ints[ManaIndex];
    public int MaxMana => ints[MaxManaIndex];
    public bool IsUpdated => bools[UpdatedIndex];
    public bool IsShared => bools[SharedIndex];

    public int GetInt(int index) => ints[index];
    public float GetFloat(int index) => floats[index];
    public bool GetBool(int index) => bools[index];
    public WireText GetText(int index) => texts[index] ?? throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets a field; the result is the field's dirty bit when the value changed, else 0.</summary>
    public uint SetInt(int index, int value)
    {
        if (ints[index] == value) return 0;
        ints[index] = value;
        return 1u << index;
    }

    public uint SetFloat(int index, float value)
    {
        if (floats[index].Equals(value)) return 0;
        floats[index] = value;
        return 1u << index;
    }

    public uint SetBool(int index, bool value)
    {
        if (bools[index] == value) return 0;
        bools[index] = value;
        return 1u << index;
    }

    public uint SetText(int index, string value) => GetText(index).Set(value) ? 1u << index : 0;

    /// <summary>Every field without a mask (an object's first state).</summary>
    public void WriteInitial(WireWriter w)
    {
        for (int i = 0; i < FieldCount; i++) WriteField(w, i);
    }

    /// <summary>The packed mask and the fields whose bits are set; an empty mask is still written.</summary>
    public void WriteUpdate(WireWriter w, uint mask)
    {
        mask &= AllBits;
        w.WritePacked(mask);
        for (int i = 0; i < FieldCount; i++)
            if ((mask & (1u << i)) != 0) WriteField(w, i);
    }

    void WriteField(WireWriter w, int i)
    {
        switch (Kinds[i])
        {
            case Kind.Int: w.WriteInt(ints[i]); break;
            case Kind.Float: w.WriteFloat(floats[i]); break;
            case Kind.Bool: w.WriteBool(bools[i]); break;
            default: w.WriteText(texts[i]!); break;
        }
    }

    /// <summary>
    /// Reads a first state or an update. A frame that does not read whole (or names bits beyond the 27 fields)
    /// leaves every field as it was. <paramref name="changed"/> gets the bits whose values changed.
    /// </summary>
    public bool TryRead(ref WireReader r, bool initial, out uint changed, int maxTextBytes = 256)
    {
        changed = 0;
        var probe = r;
        if (!Walk(ref probe, initial, apply: false, maxTextBytes, out _)) return false;
        Walk(ref r, initial, apply: true, maxTextBytes, out changed);
        return true;
    }

    bool Walk(ref WireReader r, bool initial, bool apply, int maxTextBytes, out uint changed)
    {
        changed = 0;
        uint mask = AllBits;
        if (!initial && (!r.TryReadPacked(out mask) || mask > AllBits)) return false;
        for (int i = 0; i < FieldCount; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            switch (Kinds[i])
            {
                case Kind.Int:
                    if (!r.TryReadInt(out int v)) return false;
                    if (apply) changed |= SetInt(i, v);
                    break;
                case Kind.Float:
                    if (!r.TryReadFloat(out float f) || !float.IsFinite(f)) return false;
                    if (apply) changed |= SetFloat(i, f);
                    break;
                case Kind.Bool:
                    if (!r.TryReadBool(out bool b)) return false;
                    if (apply) changed |= SetBool(i, b);
                    break;
                default:
                    if (!r.TryReadText(out var t, maxTextBytes)) return false;
                    if (apply && texts[i]!.Set(t)) changed |= 1u << i;
                    break;
            }
        }
        return true;
    }
}
