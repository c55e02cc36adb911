using System.Numerics;
using Kez.Game.Movement;
using Kez.Game.Tests.Api;
using Kez.Game.Monsters;
using Kez.Game.World;
using Kez.Server.Api;

namespace Kez.Game.Tests.Monsters;

/// <summary>
/// The world scene as the program builds it, against the stand-in server: the monsters around the player are
/// asked for again by one refresh on position, counted where the server receives them.
/// </summary>
public sealed class MonsterRefreshTests : WorldClientTest
{
    readonly List<double> asked = new();

    void CountMonsterRequests()
    {
        var list = Server.Server.Registry.FindWorld("monsters")!;
        Server.Server.Registry.ReplaceWorld("monsters", r =>
        {
            lock (asked) asked.Add(Rt.Clock.Time);
            return list(r);
        });
    }

    int Asked { get { lock (asked) return asked.Count; } }

    [Fact]
    public void One_refresh_on_position_asks_for_the_monsters_and_a_reload_moves_it_nowhere()
    {
        CountMonsterRequests();
        EnterBuiltWorld();
        var refresh = Rt.GetService<WorldRefresh>()!;
        var figure = Rt.GetService<LocalPlayer>()!.SceneObject;
        // Past the first ticks of the refresh: whatever the start asked for is behind us.
        Assert.True(Pump(() => false, 25f) is false);
        var before = Asked;
        var refreshedAt = refresh.LastMonstersPosition;
        Vector3 Near(float dx) => new(refreshedAt.X + dx, figure.Transform.Position.Y, refreshedAt.Z);
        void StandAt(Vector3 at, float seconds)
        {
            figure.Transform.Position = at;
            Assert.True(Pump(() => false, seconds) is false);
        }

        // 90 away: not yet far enough.
        StandAt(Near(90), 12f);
        Assert.Equal(before, Asked);

        // A reload of the monsters there (the page command's, a generated place's) asks once and moves no refresh position.
        Rt.GetService<LocalMonsters>()!.ClearAndReloadMonsters();
        Assert.True(Pump(() => Asked > before, 5f));
        Assert.Equal(refreshedAt, refresh.LastMonstersPosition);

        // Back 20 from the last refresh, 110 from the reload: nothing is asked.
        StandAt(Near(-20), 12f);
        Assert.Equal(before + 1, Asked);

        // 150 away: the next tick asks once, from there, and then no more while the player stands.
        StandAt(Near(150), 12f);
        Assert.Equal(before + 2, Asked);
        var at = refresh.LastMonstersPosition;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(refreshedAt.X + 150, refreshedAt.Z)) < 5f, $"refreshed at {at}");
        StandAt(figure.Transform.Position, 25f);
        Assert.Equal(before + 2, Asked);
    }
}
