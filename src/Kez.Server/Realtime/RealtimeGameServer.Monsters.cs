using System.Numerics;
using Kez.Server.Monsters;
using Kez.Shared.Realtime;
using Kez.Shared.World;

namespace Kez.Server.Realtime;

/// <summary>
/// The shared monsters: one object per monster of the <see cref="SharedMonsterStore"/>, shown to the clients
/// whose players stand within the interest radius, with "cur_monster_is_shared" set and "enemy_id" the web
/// API's monster id. The server moves them: a monster wanders near its home, goes for the nearest living
/// player who comes close, follows him as far as its leash allows and strikes him every two seconds when he is
/// within reach ("RpcMessage" "udar" with his user id); its moves go out as "RpcUpdate". Its life is the web
/// API's: each tick reads the store, so a strike settled there shows for everyone, and a client that claims a
/// death changes nothing here. A dead monster stops, is removed a while later (<see cref="RealtimeServerOptions.MonsterRemoveSeconds"/>), and stands up again at home when
/// the store's rule says so. A monster nobody sees rests.
/// </summary>
public sealed partial class RealtimeGameServer
{
    /// <summary>How close a player must come before a monster goes for him, and how far it follows.</summary>
    public const float AggroRadius = 10f, LoseRadius = 16f;
    /// <summary>How far from home a monster goes: it turns back beyond this (the web API allows strikes a little further).</summary>
    public const float ChaseLeash = 35f, WanderRadius = 8f;
    public const float PatrolSpeed = 2f, ChaseSpeed = 4.5f, StrikeReach = 1.8f;
    public const double StrikeSeconds = 2.0, MoveSendSeconds = 0.2;

    sealed class MonsterObject
    {
        public readonly uint Id;
        public readonly int Index;
        public readonly Vector3 Home;
        public readonly MonsterSyncState State = new();
        public readonly List<Connection> Watchers = new(32);
        public Vector3 Position, Waypoint, SentPosition;
        public float Heading, Speed, SentHeading, SentSpeed;
        public float WaitLeft;
        public PlayerObject? Target;
        public double NextStrike, NextMoveSend;
        public bool Dead, Removed;
        public double RemoveAt;
        public int LifeNumber;
        public uint Dirty;
        public long Cell;

        public MonsterObject(uint id, int index, Vector3 home)
        {
            Id = id;
            Index = index;
            Home = home;
            Position = Waypoint = SentPosition = home;
        }
    }

    /// <summary>The monsters a connection sees, a bit each by index: made at the connection for every monster, so
    /// seeing more of them never grows it (a set that grew as a walker met new herds allocated in ticks).</summary>
    sealed class MonsterSet
    {
        readonly ulong[] bits;

        public MonsterSet(int monsters) => bits = new ulong[(monsters + 63) / 64];

        /// <summary>The indices in the set, lowest first.</summary>
        public SetBits Indices => new(bits);

        public bool Add(int index)
        {
            ref ulong w = ref bits[index >> 6];
            ulong bit = 1UL << (index & 63);
            if ((w & bit) != 0) return false;
            w |= bit;
            return true;
        }

        public bool Remove(int index)
        {
            ref ulong w = ref bits[index >> 6];
            ulong bit = 1UL << (index & 63);
            if ((w & bit) == 0) return false;
            w &= ~bit;
            return true;
        }

        public void Clear() => Array.Clear(bits);
    }

    SharedMonsterStore? monsterStore;
    MonsterObject[] monsterObjects = [];
    readonly Dictionary<long, List<MonsterObject>> monsterGrid = new();
    readonly List<MonsterObject> farMonsters = new(64);
    readonly List<PlayerObject> aggro = new(64);
    // The ground the monsters walk on, made only for a server that has monsters.
    TerrainShape ground = null!;
    readonly Random monsterRandom = new(20261230);

    public int MonsterCount => monsterObjects.Length;

    /// <summary>How many strikes the monsters made, and how many monsters stand (not dead); for tests and the bench.</summary>
    public long MonsterStrikes { get; private set; }

    void CreateMonsters(SharedMonsterStore? store)
    {
        monsterStore = store;
        if (store is null) return;
        ground = new TerrainShape();
        monsterObjects = new MonsterObject[store.Count];
        long now = store.NowUnix;
        for (int i = 0; i < store.Count; i++)
        {
            var def = store[i];
            var m = new MonsterObject(nextObjectId++, i, def.Home);
            var t = def.Type;
            var s = m.State;
            s.Id = def.Id;
            s.SetText(MonsterSyncState.NameIndex, t.Name);
            s.SetFloat(MonsterSyncState.XIndex, def.Home.X);
            s.SetFloat(MonsterSyncState.YIndex, def.Home.Y);
            s.SetFloat(MonsterSyncState.ZIndex, def.Home.Z);
            s.SetText(MonsterSyncState.TypeIndex, t.Type);
            s.SetText(MonsterSyncState.ModelIndex, t.ModelName);
            s.SetInt(MonsterSyncState.LevelIndex, t.Level);
            s.SetInt(MonsterSyncState.LifeIndex, store.LifeAt(i, now, out m.LifeNumber));
            s.SetInt(MonsterSyncState.MaxLifeIndex, t.LifeFull);
            s.SetInt(MonsterSyncState.ManaIndex, t.ManaFull);
            s.SetInt(MonsterSyncState.MaxManaIndex, t.ManaFull);
            for (int k = 0; k < Kez.Shared.Monsters.MonsterKeys.Attributes.Count; k++)
                s.SetInt(MonsterSyncState.FirstAttributeIndex + k, t.Attributes[Kez.Shared.Monsters.MonsterKeys.Attributes[k]]);
            s.SetBool(MonsterSyncState.UpdatedIndex, true);
            s.SetBool(MonsterSyncState.SharedIndex, true);
            // Dead when the server starts: it is not shown until it stands up again.
            m.Dead = m.Removed = s.Life <= 0;
            m.Cell = CellOf(m.Position);
            MonsterCell(m.Cell).Add(m);
            // Every cell its leash reaches is made now, so walking about allocates nothing.
            for (float dx = -ChaseLeash; dx <= ChaseLeash + cellSize; dx += cellSize)
                for (float dz = -ChaseLeash; dz <= ChaseLeash + cellSize; dz += cellSize)
                    MonsterCell(CellOf(def.Home + new Vector3(MathF.Min(dx, ChaseLeash), 0, MathF.Min(dz, ChaseLeash))));
            monsterObjects[i] = m;
        }
    }

    void TickMonsters(float dt)
    {
        if (monsterStore is not { } store) return;
        long nowUnix = store.NowUnix;
        foreach (var m in monsterObjects)
        {
            int life = store.LifeAt(m.Index, nowUnix, out int number);
            if (number != m.LifeNumber && life > 0) StandUp(m, number);
            m.Dirty |= m.State.SetInt(MonsterSyncState.LifeIndex, life);
            if (!m.Dead && life <= 0) Die(m);
            if (m.Dead)
            {
                if (!m.Removed && now >= m.RemoveAt) RemoveMonster(m);
            }
            else if (m.Watchers.Count > 0) Think(m, dt);
            if (m.Dirty != 0)
            {
                if (m.Watchers.Count > 0)
                {
                    MonsterMessages.WriteStateUpdate(writer, m.Id, m.Dirty, m.State);
                    SendToWatchers(m, RealtimeWire.ReliableChannel);
                }
                m.Dirty = 0;
            }
        }
    }

    void StandUp(MonsterObject m, int number)
    {
        m.LifeNumber = number;
        m.Dead = m.Removed = false;
        m.Target = null;
        m.Speed = 0;
        m.WaitLeft = 0;
        MoveTo(m, m.Home);
        m.Waypoint = m.Home;
        // Whoever still sees the dead one (it stood up before its removal) gets it afresh.
        HideFromAll(m);
    }

    void Die(MonsterObject m)
    {
        m.Dead = true;
        m.RemoveAt = now + options.MonsterRemoveSeconds;
        m.Target = null;
        m.Speed = 0;
        SendMove(m);
    }

    void RemoveMonster(MonsterObject m)
    {
        m.Removed = true;
        HideFromAll(m);
    }

    void HideFromAll(MonsterObject m)
    {
        if (m.Watchers.Count == 0) return;
        PlayerMessages.WriteDestroy(writer, m.Id);
        for (int i = m.Watchers.Count - 1; i >= 0; i--)
        {
            var c = m.Watchers[i];
            c.VisibleMonsters.Remove(m.Index);
            SendFrame(c, RealtimeWire.ReliableChannel, writer.Written);
        }
        m.Watchers.Clear();
    }

    void Think(MonsterObject m, float dt)
    {
        if (dt <= 0) return;
        var target = m.Target;
        if (target is not null && (!IsFightable(target) || Flat(target.Move.Position - m.Position) > LoseRadius
                                   || Flat(target.Move.Position - m.Home) > ChaseLeash))
            target = m.Target = null;
        if (target is null && PickTarget(m) is { } found)
        {
            target = m.Target = found;
            m.NextMoveSend = 0;
        }

        if (target is not null)
        {
            var to = target.Move.Position - m.Position;
            float d = Flat(to);
            if (d > StrikeReach * 0.8f) Step(m, target.Move.Position, ChaseSpeed, StrikeReach * 0.8f, dt);
            else Stand(m, to);
            if (d <= StrikeReach + 0.3f && now >= m.NextStrike)
            {
                m.NextStrike = now + StrikeSeconds;
                MonsterStrikes++;
                MonsterMessages.WriteStrike(writer, m.Id, target.State.Id);
                SendToWatchers(m, RealtimeWire.ReliableChannel);
            }
        }
        else if (m.WaitLeft > 0)
        {
            m.WaitLeft -= dt;
            Stand(m, default);
        }
        else if (Flat(m.Waypoint - m.Position) < 0.3f)
        {
            m.WaitLeft = 2f + (float)monsterRandom.NextDouble() * 6f;
            m.Waypoint = Wander(m.Home);
            Stand(m, default);
        }
        else Step(m, m.Waypoint, PatrolSpeed, 0f, dt);

        if (now >= m.NextMoveSend || MathF.Abs(m.Speed - m.SentSpeed) > 0.01f) SendMove(m);
    }

    bool IsFightable(PlayerObject p) => p.Owner.Open && p.Owner.Player == p && p.State.LifeNow > 0;

    PlayerObject? PickTarget(MonsterObject m)
    {
        if (Flat(m.Position - m.Home) > ChaseLeash) return null;
        CollectNear(m.Position, AggroRadius, -1, aggro);
        PlayerObject? best = null;
        float bestD = float.MaxValue;
        foreach (var p in aggro)
        {
            if (!IsFightable(p) || Flat(p.Move.Position - m.Home) > ChaseLeash) continue;
            float d = Vector3.DistanceSquared(p.Move.Position, m.Position);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Walks towards a point on the ground, stopping <paramref name="short"/> before it and within the leash.</summary>
    void Step(MonsterObject m, Vector3 towards, float speed, float @short, float dt)
    {
        var to = towards - m.Position;
        to.Y = 0;
        float d = to.Length();
        if (d < 1e-4f)
        {
            Stand(m, default);
            return;
        }
        var dir = to / d;
        float go = MathF.Min(speed * dt, MathF.Max(0, d - @short));
        var next = m.Position + dir * go;
        if (Flat(next - m.Home) > ChaseLeash || ground.IsUnderWater(next.X, next.Z))
        {
            // The edge of its ground: it gives up and goes home.
            m.Target = null;
            m.Waypoint = m.Home;
            Stand(m, dir);
            return;
        }
        next.Y = ground.HeightAt(next.X, next.Z);
        MoveTo(m, next);
        m.Heading = HeadingOf(dir);
        m.Speed = go > 0 ? speed : 0;
    }

    static void Stand(MonsterObject m, Vector3 face)
    {
        m.Speed = 0;
        face.Y = 0;
        if (face.LengthSquared() > 1e-6f) m.Heading = HeadingOf(face);
    }

    Vector3 Wander(Vector3 home)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            float a = (float)(monsterRandom.NextDouble() * Math.PI * 2), r = WanderRadius * MathF.Sqrt((float)monsterRandom.NextDouble());
            float x = home.X + r * MathF.Cos(a), z = home.Z + r * MathF.Sin(a);
            if (ground.Contains(x, z) && !ground.IsUnderWater(x, z)) return new Vector3(x, ground.HeightAt(x, z), z);
        }
        return home;
    }

    static float HeadingOf(Vector3 dir)
    {
        float deg = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        return deg < 0 ? deg + 360f : deg;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    void MoveTo(MonsterObject m, Vector3 at)
    {
        m.Position = at;
        long cell = CellOf(at);
        if (cell == m.Cell) return;
        MonsterCell(m.Cell).Remove(m);
        m.Cell = cell;
        MonsterCell(cell).Add(m);
    }

    /// <summary>
    /// "RpcUpdate": where the monster will be by the next send, so the figures glide on without waiting for it;
    /// a standing monster says where it stands.
    /// </summary>
    void SendMove(MonsterObject m)
    {
        var ahead = m.Position;
        if (m.Speed > 0)
        {
            float rad = m.Heading * (MathF.PI / 180f);
            ahead += new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * (m.Speed * (float)MoveSendSeconds);
            ahead.Y = ground.HeightAt(ahead.X, ahead.Z);
        }
        m.SentPosition = ahead;
        m.SentHeading = m.Heading;
        m.SentSpeed = m.Speed;
        m.NextMoveSend = now + MoveSendSeconds;
        if (m.Watchers.Count == 0) return;
        MonsterMessages.WriteRpcUpdate(writer, m.Id, ahead, m.Heading, m.Speed);
        SendToWatchers(m, RealtimeWire.MovementChannel);
    }

    void SendToWatchers(MonsterObject m, int channel)
    {
        var frame = writer.Written;
        foreach (var w in m.Watchers) SendFrame(w, channel, frame);
    }

    void UpdateMonsterInterestOf(Connection c)
    {
        if (monsterObjects.Length == 0 || c.Player is not { } own) return;
        var at = own.Move.Position;
        float keep = options.InterestRadius * 1.2f;
        farMonsters.Clear();
        foreach (int index in c.VisibleMonsters.Indices)
        {
            var m = monsterObjects[index];
            if (m.Removed || Vector3.DistanceSquared(m.Position, at) > keep * keep) farMonsters.Add(m);
        }
        foreach (var m in farMonsters) HideMonster(c, m);
        int cx = (int)MathF.Floor(at.X / cellSize), cz = (int)MathF.Floor(at.Z / cellSize);
        float r2 = options.InterestRadius * options.InterestRadius;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!monsterGrid.TryGetValue(Key(cx + dx, cz + dz), out var list)) continue;
                foreach (var m in list)
                    if (!m.Removed && Vector3.DistanceSquared(m.Position, at) <= r2) ShowMonster(c, m);
            }
    }

    void ShowMonster(Connection c, MonsterObject m)
    {
        if (!c.VisibleMonsters.Add(m.Index)) return;
        m.Watchers.Add(c);
        MonsterMessages.WriteSpawn(writer, m.Id, m.Position, m.Heading, m.Speed, m.State);
        Send(c, RealtimeWire.ReliableChannel);
        // Where it is heading, so the newcomer's figure glides with the others'.
        MonsterMessages.WriteRpcUpdate(writer, m.Id, m.SentPosition, m.SentHeading, m.SentSpeed);
        Send(c, RealtimeWire.MovementChannel);
    }

    void HideMonster(Connection c, MonsterObject m)
    {
        if (!c.VisibleMonsters.Remove(m.Index)) return;
        m.Watchers.Remove(c);
        PlayerMessages.WriteDestroy(writer, m.Id);
        Send(c, RealtimeWire.ReliableChannel);
    }

    void ForgetMonsterWatcher(Connection c)
    {
        foreach (int index in c.VisibleMonsters.Indices) monsterObjects[index].Watchers.Remove(c);
        c.VisibleMonsters.Clear();
    }

    List<MonsterObject> MonsterCell(long key)
    {
        if (!monsterGrid.TryGetValue(key, out var list)) monsterGrid[key] = list = new List<MonsterObject>(8);
        return list;
    }

    /// <summary>A monster's place and life as the server holds it (tests).</summary>
    public bool TryGetMonster(int monsterId, out Vector3 position, out int life, out bool shown)
    {
        foreach (var m in monsterObjects)
            if (m.State.Id == monsterId)
            {
                position = m.Position;
                life = m.State.Life;
                shown = !m.Removed;
                return true;
            }
        position = default;
        life = 0;
        shown = false;
        return false;
    }

    /// <summary>Puts a monster somewhere (tests and the bench place them by hand).</summary>
    public void PlaceMonster(int monsterId, Vector3 at)
    {
        foreach (var m in monsterObjects)
            if (m.State.Id == monsterId)
            {
                MoveTo(m, at);
                m.Waypoint = at;
                SendMove(m);
            }
    }
}
