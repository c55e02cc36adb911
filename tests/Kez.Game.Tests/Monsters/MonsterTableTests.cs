/*
 * Checks the monster table on its own, over a plain dictionary that the tests can read directly.
 * The constructor writes each Changed and Removed event into told as a line of text, so a test
 * compares the whole sequence, and a missing, extra or misplaced event fails it.
 */
using Kez.Game.Monsters;
using Kez.Shared.Realtime;
using MonsterRecord = Kez.Game.World.MonsterRecord;

namespace Kez.Game.Tests.Monsters;

/// <summary>The one writer of the monster records tells each change, and only changes.</summary>
public sealed class MonsterTableTests
{
    readonly Dictionary<int, MonsterRecord> records = new();
    readonly MonsterTable table;
    readonly List<string> told = new();

    public MonsterTableTests()
    {
        table = new MonsterTable(records);
        table.Changed += r => told.Add("changed " + r.Id + " " + r.Life);
        table.Removed += id => told.Add("removed " + id);
    }

    [Fact]
    public void A_life_is_kept_within_the_full_life_and_told_and_a_missing_record_is_left_alone()
    {
        table.Store(new MonsterRecord { Id = 4, Life = 30, MaxLife = 40 });
        // 90 is cut to the full life of 40 and -5 is raised to 0. The unknown id 5 and the second
        // Remove are passed over without an event.
        Assert.True(table.SetLife(4, 90));
        Assert.True(table.SetLife(4, -5));
        Assert.False(table.SetLife(5, 10));
        table.Remove(4);
        table.Remove(4);
        Assert.Equal(["changed 4 30", "changed 4 40", "changed 4 0", "removed 4"], told);
    }

    [Fact]
    public void A_mirrored_state_is_told_when_its_life_changes_and_not_every_frame()
    {
        var state = new MonsterSyncState { Id = 1_500_000_001 };
        state.SetInt(MonsterSyncState.LifeIndex, 50);
        state.SetInt(MonsterSyncState.MaxLifeIndex, 60);
        table.Mirror(state);
        // Same life as before, so nothing is told.
        table.Mirror(state);
        // A strike reply's life lasts until the next mirror, which puts the server's back and tells it.
        table.SetLife(state.Id, 0);
        table.Mirror(state);
        Assert.Equal(["changed 1500000001 50", "changed 1500000001 0", "changed 1500000001 50"], told);
        Assert.Equal(60, records[state.Id].MaxLife);
    }

    [Fact]
    public void Clearing_the_local_monsters_keeps_the_shared_ones()
    {
        table.Store(new MonsterRecord { Id = 1, Life = 5 });
        table.Store(new MonsterRecord { Id = 2, Life = 5, IsShared = true });
        // Drops the two events from storing, leaving only what the clearing tells.
        told.Clear();
        table.ClearLocal();
        Assert.Equal([2], records.Keys);
        Assert.Equal(["removed 1"], told);
    }
}
