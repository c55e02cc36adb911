using System.Numerics;
using Kez.Server.Data;

namespace Kez.Server.Monsters;

/// <summary>One shared monster: its fixed id (the web API's monster id), its type and home point.</summary>
public sealed record SharedMonster(int Id, MonsterType Type, Vector3 Home);

/// <summary>
/// The shared monsters' life as the web API stores it, for the realtime server to read. The database table
/// "shared_monsters" is the truth; this store keeps a copy of each monster's life, life number (one more at each
/// stand-up) and time of death. In one process the web API's commands update the copy as their transactions
/// commit, and the realtime server's tick reads it without touching the database. When the realtime server runs
/// in a process of its own on the same database, it calls <see cref="RefreshFromDatabase"/> every second instead.
/// A killed monster stands up again <see cref="RespawnSeconds"/> after its death: both sides apply that rule
/// from the stored time of death, so neither has to tell the other.
/// </summary>
public sealed class SharedMonsterStore
{
    /// <summary>Shared monsters' ids start here, far above the local monsters' ids, so the client's one table holds both.</summary>
    public const int IdBase = 1_500_000_000;

    public const int RespawnSeconds = 60;

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS shared_monsters (
            id             BIGINT PRIMARY KEY,
            kind           TEXT NOT NULL,
            coord_x        REAL NOT NULL, coord_y REAL NOT NULL, coord_z REAL NOT NULL,
            lifenow        INTEGER NOT NULL,
            lifefull       INTEGER NOT NULL,
            died_at        BIGINT NOT NULL DEFAULT 0,
            life_no        INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS shared_monster_hits (
            monster_id     BIGINT NOT NULL,
            life_no        INTEGER NOT NULL,
            user_id        BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            granted        INTEGER NOT NULL DEFAULT 0,
            told           INTEGER NOT NULL DEFAULT 0,
            new_oput       INTEGER NOT NULL DEFAULT 0,
            cur_oput       INTEGER NOT NULL DEFAULT 0,
            new_level      INTEGER NOT NULL DEFAULT 0,
            otlevel_oput   INTEGER NOT NULL DEFAULT 0,
            dolevel_oput   INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (monster_id, life_no, user_id)
        );
        CREATE TABLE IF NOT EXISTS shared_monster_aims (
            monster_id     BIGINT NOT NULL,
            user_id        BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            next_strike_ms BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (monster_id, user_id)
        );
        """;

    readonly ServerDatabase? db;
    readonly TimeProvider time;
    readonly SharedMonster[] monsters;
    readonly Dictionary<int, int> indexById = new();
    // Life in the low 32 bits, life number in the high: read and written as one value by two threads.
    readonly long[] lifeAndNumber;
    readonly long[] diedAt;

    /// <summary>A store over the database (seeding a row for every monster that has none), or in memory alone.</summary>
    public SharedMonsterStore(ServerDatabase? db, IReadOnlyList<SharedMonster> monsters, TimeProvider? time = null)
    {
        this.db = db;
        this.time = time ?? db?.Time ?? TimeProvider.System;
        this.monsters = monsters.ToArray();
        lifeAndNumber = new long[this.monsters.Length];
        diedAt = new long[this.monsters.Length];
        for (int i = 0; i < this.monsters.Length; i++)
        {
            indexById[this.monsters[i].Id] = i;
            lifeAndNumber[i] = Pack(this.monsters[i].Type.LifeFull, 0);
        }
        if (db is null) return;
        db.Write(tx =>
        {
            foreach (var m in this.monsters)
                tx.Execute("""
                    INSERT INTO shared_monsters(id, kind, coord_x, coord_y, coord_z, lifenow, lifefull)
                    VALUES (@id, @k, @x, @y, @z, @l, @l) ON CONFLICT (id) DO NOTHING
                    """, ("id", (long)m.Id), ("k", m.Type.Type), ("x", m.Home.X), ("y", m.Home.Y), ("z", m.Home.Z), ("l", m.Type.LifeFull));
        });
        RefreshFromDatabase();
    }

    /// <summary>The shared monsters of the built-in definitions.</summary>
    public static IReadOnlyList<SharedMonster> Builtin()
    {
        var list = new List<SharedMonster>();
        foreach (var s in MonsterData.SharedSpawns) list.Add(new SharedMonster(IdBase + s.Index, s.Type, s.At));
        return list;
    }

    public int Count => monsters.Length;
    public SharedMonster this[int index] => monsters[index];
    public TimeProvider Time => time;
    public long NowUnix => time.GetUtcNow().ToUnixTimeSeconds();

    public bool TryIndexOf(long id, out int index)
    {
        index = -1;
        return id is > 0 and <= int.MaxValue && indexById.TryGetValue((int)id, out index);
    }

    /// <summary>Whether a monster that died at <paramref name="died"/> stands again at <paramref name="now"/>.</summary>
    public static bool IsBackUp(long died, long now) => died > 0 && now >= died + RespawnSeconds;

    /// <summary>
    /// The monster's life at <paramref name="now"/> (Unix seconds) and its life number: a dead one whose time is
    /// over counts as standing again with full life and the next number, before anyone has written that down.
    /// </summary>
    public int LifeAt(int index, long now, out int lifeNumber)
    {
        long packed = Volatile.Read(ref lifeAndNumber[index]);
        int life = (int)(packed & 0xFFFFFFFF);
        lifeNumber = (int)(packed >> 32);
        if (life <= 0 && IsBackUp(Volatile.Read(ref diedAt[index]), now))
        {
            lifeNumber++;
            return monsters[index].Type.LifeFull;
        }
        return life;
    }

    /// <summary>
    /// Takes a stored state (after a command committed it, or read again from the database). Within one life the
    /// stored life only falls, so a commit whose news arrives after a later one's is not taken back.
    /// </summary>
    public void Set(int index, int life, long died, int lifeNumber)
    {
        long next = Pack(life, lifeNumber);
        while (true)
        {
            long old = Volatile.Read(ref lifeAndNumber[index]);
            int oldNumber = (int)(old >> 32), oldLife = (int)(old & 0xFFFFFFFF);
            if (lifeNumber < oldNumber || (lifeNumber == oldNumber && Math.Max(0, life) > oldLife)) return;
            if (Interlocked.CompareExchange(ref lifeAndNumber[index], next, old) != old) continue;
            Volatile.Write(ref diedAt[index], died);
            return;
        }
    }

    /// <summary>Reads every monster's stored life again (the realtime server's way when it runs apart from the web API).</summary>
    public void RefreshFromDatabase()
    {
        if (db is null) return;
        var rows = db.Read(tx => tx.Rows("SELECT id, lifenow, died_at, life_no FROM shared_monsters"));
        foreach (var row in rows)
            if (TryIndexOf(row.Long("id"), out var i)) Set(i, row.Int("lifenow"), row.Long("died_at"), row.Int("life_no"));
    }

    static long Pack(int life, int number) => ((long)number << 32) | (uint)Math.Max(0, life);
}
