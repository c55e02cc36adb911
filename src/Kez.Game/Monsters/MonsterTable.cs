using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Monsters;

/// <summary>
/// The one owner of the monsters' records (the world's monster table): it applies what the monster list, the
/// strike replies, the kill replies and the realtime server's states say, and tells each change to whoever
/// listens, so that a monster's figure learns of its death when its record changes rather than by looking at
/// the table each step. Others read the records; only this table writes them.
/// </summary>
public sealed class MonsterTable
{
    readonly Dictionary<int, MonsterRecord> records;
    readonly List<MonsterRecord> sharedKept = new();

    /// <param name="records">The world's monster table, which this owner fills.</param>
    public MonsterTable(Dictionary<int, MonsterRecord> records) => this.records = records;

    public IReadOnlyDictionary<int, MonsterRecord> Records => records;

    public int Count => records.Count;

    public bool TryGet(int id, out MonsterRecord record) => records.TryGetValue(id, out record!);

    /// <summary>A record was stored or one of its values changed.</summary>
    public event Action<MonsterRecord>? Changed;

    /// <summary>The record of that id is gone.</summary>
    public event Action<int>? Removed;

    /// <summary>A monster's life as a reply gives it, kept within 0 and its full life; nothing when the record is gone.</summary>
    public bool SetLife(int id, int life)
    {
        if (!records.TryGetValue(id, out var r)) return false;
        r.Life = Combat.CombatCommands.Clamp(life, r.MaxLife);
        Changed?.Invoke(r);
        return true;
    }

    /// <summary>Keeps a record under its id, replacing any earlier one.</summary>
    public void Store(MonsterRecord record)
    {
        records[record.Id] = record;
        Changed?.Invoke(record);
    }

    /// <summary>
    /// Stores every entry of a monster list, each replacing the record of its id whole; records the list does not
    /// name stay. An entry that is not an object is skipped with a warning. The number of records stored.
    /// </summary>
    public int StoreAll(JsonArray list, Log? log = null)
    {
        var stored = 0;
        foreach (var node in list)
        {
            if (node is not JsonObject entry)
            {
                log?.Warning("Monster list: an entry is not an object; it was skipped.");
                continue;
            }
            Store(MonsterRecord.Read(entry));
            stored++;
        }
        return stored;
    }

    public void Remove(int id)
    {
        if (records.Remove(id)) Removed?.Invoke(id);
    }

    /// <summary>Forgets the local monsters' records; the shared ones stay (the realtime server runs them, not the list).</summary>
    public void ClearLocal()
    {
        sharedKept.Clear();
        foreach (var (id, m) in records)
            if (m.IsShared) sharedKept.Add(m);
            else Removed?.Invoke(id);
        records.Clear();
        foreach (var m in sharedKept) records[m.Id] = m;
        sharedKept.Clear();
    }

    /// <summary>
    /// Writes a shared monster's synchronised fields into its record (made when it has none), every frame; a
    /// change of life, full life or id is told, so a value a strike reply wrote lasts until this frame.
    /// </summary>
    public void Mirror(MonsterSyncState s)
    {
        if (!records.TryGetValue(s.Id, out var r)) records[s.Id] = r = new MonsterRecord();
        var told = r.Id != s.Id || r.Life != s.Life || r.MaxLife != s.MaxLife;
        r.Id = s.Id;
        r.Name = s.Name.Value;
        r.X = s.X;
        r.Y = s.Y;
        r.Z = s.Z;
        r.Type = s.Type.Value;
        r.ModelName = s.ModelName.Value;
        r.Level = s.Level;
        r.Life = s.Life;
        r.MaxLife = s.MaxLife;
        r.Mana = s.Mana;
        r.MaxMana = s.MaxMana;
        int a = MonsterSyncState.FirstAttributeIndex;
        r.DamageBonus = s.GetInt(a);
        r.Armor = s.GetInt(a + 1);
        r.Strength = s.GetInt(a + 2);
        r.Agility = s.GetInt(a + 3);
        r.Intellect = s.GetInt(a + 4);
        r.Luck = s.GetInt(a + 5);
        r.Vitality = s.GetInt(a + 6);
        r.CrushingBlow = s.GetInt(a + 7);
        r.Dodge = s.GetInt(a + 8);
        r.CriticalResistance = s.GetInt(a + 9);
        r.DodgeResistance = s.GetInt(a + 10);
        r.MagicResistance = s.GetInt(a + 11);
        r.Accuracy = s.GetInt(a + 12);
        r.IsUpdated = s.IsUpdated;
        r.IsShared = s.IsShared;
        if (told) Changed?.Invoke(r);
    }
}
