/*
 * Checks how local monsters are spawned, patrol, see, chase, strike and die, down to the bodies
 * they are drawn with and the memory a steady frame takes. The constructor builds the ground, the
 * world with its monster templates, a living player and the fight parts, then steps once so that
 * the navigation grid exists. A test usually adds a record and gets its running figure through
 * Monster, moves the player with PutPlayer, steps the host and reads the state the LocalMonster
 * exposes. The test framework makes a new instance for each test, so records and figures do not
 * carry over.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.World;

namespace Kez.Game.Tests.Monsters;

/// <summary>A local monster on flat ground beside the player, in fixed steps of the stepped clock.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class LocalMonsterTests : EngineTest
{
    /// <summary>
    /// Seconds per step, fifty steps to a second; the time tolerances below are several steps wide,
    /// for instance 0.1 s is five steps.
    /// </summary>
    const float Step = 0.02f;
    readonly WorldObjects world;
    readonly SceneObject player;
    readonly StatusPanel status;
    readonly LocalMonsters spawner;
    readonly MonsterTable table;

    public LocalMonsterTests()
    {
        var ground = Rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(-100, 0, -100);
        // The height is 5 everywhere, which is why the places in the tests use Y = 5.
        ground.AddComponent<HeightfieldCollider>().Heightfield = Heightfield.FromFunction(101, 400, 400, (_, _) => 5f);
        world = WorldInstaller.Create(Rt);
        Kez.Game.Monsters.Content.MonsterModels.Build(Rt, world.Templates.Root!, world.Templates);
        world.Templates.BuildMaps();
        player = Rt.CreateObject("Player");
        player.AddComponent<CharacterController>();
        status = Kez.Game.Tests.Character.CharacterParts.AddTo(player);
        // The player has to be alive to be attacked; the dead-player test sets Life back to 0.
        status.Record.Life = status.Record.MaxLife = 100;
        world.Player = player;
        player.AddComponent<Kez.Game.Movement.LocalPlayer>();
        var ui = Rt.CreateObject("Canvas");
        var api = FightInstallers.OfflineApi(Rt);
        var c = FightInstallers.Fights(Rt, player, ui.AddComponent<Kez.Game.Ui.MenuController>(), api, world);
        spawner = c.Require<LocalMonsters>();
        table = c.Require<MonsterTable>();
        // The grid is asserted here so that a missing one fails at once, not later as a monster
        // that will not walk.
        Host.Step(Step);
        Assert.NotNull(NavigationWorld.Of(Rt).Grid);
    }

    /// <summary>A wolf built by the spawner at a place, shown and started, facing +Z.</summary>
    LocalMonster Monster(Vector3 at, int id = 7, int life = 40, string kind = Kez.Shared.Monsters.MonsterModels.Wolf)
    {
        // MaxLife stays 40 whatever life is passed. Spawning goes over the records again on each
        // call but builds only the missing figures, so a test may call this repeatedly with
        // different ids.
        world.Monsters[id] = new MonsterRecord { Id = id, ModelName = kind, Life = life, MaxLife = 40, X = at.X, Y = at.Y, Z = at.Z };
        spawner.SpawnMonsters();
        var o = world.MonstersRoot!.Find(WorldObjects.ObjectName(id))!;
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        Host.Step(Step);
        return o.GetComponent<LocalMonster>()!;
    }

    /// <summary>
    /// Sets the transform directly, so the player jumps there without walking; a monster can react
    /// only in the steps that follow.
    /// </summary>
    void PutPlayer(Vector3 at) => player.Transform.Position = at;

    [Fact]
    public void Spawning_twice_builds_each_monster_once_and_skips_the_dead_the_shared_and_the_modelless()
    {
        // Only record 1 qualifies: 2 has no life, 3 is shared, 4 names no model, and 5 names one
        // without a template, which is also logged as a warning.
        world.Monsters[1] = new MonsterRecord { Id = 1, ModelName = "wolf", Life = 10 };
        world.Monsters[2] = new MonsterRecord { Id = 2, ModelName = "wolf", Life = 0 };
        world.Monsters[3] = new MonsterRecord { Id = 3, ModelName = "wolf", Life = 10, IsShared = true };
        world.Monsters[4] = new MonsterRecord { Id = 4, ModelName = "", Life = 10 };
        world.Monsters[5] = new MonsterRecord { Id = 5, ModelName = "dragon", Life = 10 };
        spawner.SpawnMonsters();
        spawner.SpawnMonsters();
        Assert.Equal(["1"], world.MonstersRoot!.Children.Select(c => c.Name));
        Assert.Equal(LocalMonster.Tag, world.MonstersRoot.GetChild(0).Tag);
        // The logged count is of records, not of figures built: five here, though one figure
        // stands.
        Assert.True(Logged(LogLevel.Info, "monsters count = 5"));
        Assert.True(Logged(LogLevel.Warning, "dragon"));

        // A networked monster's figure and record stay when the local ones are cleared.
        var shared = Rt.CreateObject("3", world.MonstersRoot);
        // Stands for the figure of shared record 3, which the spawner skipped. Clearing must drop
        // records 1, 2, 4 and 5 and figure 1, and leave this pair.
        shared.Tag = "Enemy";
        spawner.ClearAndReloadMonsters();
        Host.Step(Step);
        Assert.Equal([3], world.Monsters.Keys);
        Assert.Equal(["3"], world.MonstersRoot.Children.Select(c => c.Name));
    }

    [Fact]
    public void Patrol_points_lie_in_the_square_round_home_at_home_height()
    {
        // Offsets are whole metres from -10 to 9, so a home at 100 gives 90 to 109 and never 110.
        // The 500 draws make a value outside that range likely to show.
        var m = Monster(new Vector3(100, 5, 100));
        for (var i = 0; i < 500; i++)
        {
            var p = m.RandomWaypoint(new Vector3(100, 5, 100));
            Assert.InRange(p.X, 90, 109);
            Assert.InRange(p.Z, 90, 109);
            Assert.Equal(5f, p.Y);
            Assert.Equal(p.X, MathF.Round(p.X));
        }
    }

    [Fact]
    public void A_patrolling_monster_walks_to_its_point_waits_five_seconds_then_a_random_while()
    {
        // About 212 m from the monster, far beyond its sight, so nothing interrupts the patrol.
        PutPlayer(new Vector3(-50, 5, -50));
        var m = Monster(new Vector3(100, 5, 100));
        Assert.Equal(LocalMonster.Patrolling, m.Action);
        var first = m.CurrentWaypoint;
        Assert.NotEqual(Vector3.Zero, first);
        var walked = 0f;
        // The 15 s limit turns a stuck monster into a failed distance check instead of an endless
        // loop.
        while (m.Agent!.RemainingDistance >= m.Agent.StoppingDistance && walked < 15f)
        {
            Host.Step(Step);
            walked += Step;
        }
        Assert.Equal(first, m.CurrentWaypoint);
        Assert.True(Vector2.Distance(new Vector2(m.Transform.Position.X, m.Transform.Position.Z), new Vector2(first.X, first.Z)) < m.Agent.StoppingDistance + 0.1f);
        // Arrived: it waits its five seconds, then picks another point and a wait of 1 to 29 seconds.
        var waited = 0f;
        // Counts from arrival. The point changes in the step the wait ends, so the new wait and
        // the timer's reset to zero are read in that same step.
        while (m.CurrentWaypoint == first && waited < 20f)
        {
            Host.Step(Step);
            waited += Step;
        }
        Assert.NotEqual(first, m.CurrentWaypoint);
        Assert.InRange(waited, 4.9f, 5.1f);
        Assert.InRange(m.PatrolWaitSeconds, 1, 29);
        Assert.Equal(0f, m.PatrolTimer);
    }

    [Fact]
    public void A_player_in_sight_is_chased_and_struck_when_close_at_most_every_two_seconds()
    {
        // The player is put 8 m straight ahead, inside the monster's sight of 12.
        var m = Monster(new Vector3(100, 5, 100));
        PutPlayer(new Vector3(100, 5, 108));
        Host.StepSeconds(0.1f, Step);
        Assert.True(m.PlayerInSight);
        Assert.Equal(LocalMonster.Chasing, m.Action);
        Assert.Equal(5f, m.Agent!.Speed);

        var started = Rt.Clock.Time;
        while (m.Action != LocalMonster.Attacking && Rt.Clock.Time - started < 5) Host.Step(Step);
        Assert.Equal(LocalMonster.Attacking, m.Action);
        // The first strike comes in the first step of the attack.
        Assert.Equal(1, m.Strikes);
        // Strikes fall at about 0, 2, 4 and 6 s after the attack starts: one by 1.9 s, two by 2.1
        // s, four by 6.1 s.
        Host.StepSeconds(1.9f, Step);
        Assert.Equal(1, m.Strikes);
        Host.StepSeconds(0.2f, Step);
        Assert.Equal(2, m.Strikes);
        Host.StepSeconds(4f, Step);
        Assert.Equal(4, m.Strikes);
    }

    /// <summary>
    /// Half of 110 is 55 degrees to either side of forward, so 54 is just inside and 56 just
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(54f, true)]
    [InlineData(56f, false)]
    public void The_field_of_view_is_110_degrees(float degrees, bool seen)
    {
        var m = Monster(new Vector3(100, 5, 100));
        // With the agent off the monster does not walk, so the angle set up below holds.
        m.Agent!.Enabled = false;
        m.Transform.Rotation = Quaternion.Identity;
        var a = degrees * MathF.PI / 180f;
        // The angle is measured from +Z at 8 m: 54 degrees puts the player near (106.5, 5, 104.7).
        PutPlayer(new Vector3(100 + MathF.Sin(a) * 8f, 5, 100 + MathF.Cos(a) * 8f));
        Host.Step(Step);
        Host.Step(Step);
        Assert.Equal(seen, m.PlayerInSight);
    }

    [Fact]
    public void A_wall_between_hides_the_player()
    {
        var wall = Rt.CreateObject("Wall");
        // Halfway between the two, the wall spans X 97 to 103 and Y 4.5 to 7.5, so it crosses the
        // straight line from monster to player. Without it a player 8 m ahead is seen, as in the
        // chase test.
        wall.Transform.Position = new Vector3(100, 6, 104);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.5f);
        var m = Monster(new Vector3(100, 5, 100));
        m.Agent!.Enabled = false;
        PutPlayer(new Vector3(100, 5, 108));
        Host.StepSeconds(0.2f, Step);
        Assert.False(m.PlayerInSight);
    }

    [Fact]
    public void The_monster_gives_up_past_fifteen_and_turns_to_a_player_close_behind_it()
    {
        var m = Monster(new Vector3(100, 5, 100));
        m.Agent!.Enabled = false;
        // Within reach at 15 only when the sight is longer than its 12.
        m.SightRadius = 20f;
        // With sight widened to 20, only the limit of 15 can hide a player at 15.5; at 14 he is
        // seen.
        PutPlayer(new Vector3(100, 5, 115.5f));
        Host.StepSeconds(0.1f, Step);
        Assert.False(m.PlayerInSight);
        PutPlayer(new Vector3(100, 5, 114f));
        Host.StepSeconds(0.1f, Step);
        Assert.True(m.PlayerInSight);

        // Behind it, 4 away: not seen, but it turns round to face him.
        PutPlayer(new Vector3(100, 5, 96f));
        Host.StepSeconds(2f, Step);
        // Forward.Z below -0.9 means facing within about 26 degrees of -Z, starting from +Z.
        Assert.True(m.Transform.Forward.Z < -0.9f);
    }

    [Fact]
    public void A_dead_player_is_left_alone()
    {
        var m = Monster(new Vector3(100, 5, 100));
        PutPlayer(new Vector3(100, 5, 101.5f));
        status.Record.Life = 0;
        // Longer than the two seconds between strikes, so a strike that was merely delayed would
        // be counted too.
        Host.StepSeconds(3f, Step);
        Assert.Equal(0, m.Strikes);
    }

    [Fact]
    public void A_record_without_life_starts_the_death_once_and_the_figure_goes_ten_seconds_later()
    {
        var m = Monster(new Vector3(100, 5, 100));
        var o = m.SceneObject;
        // 7 is the default id of Monster; the life is changed through the table, as the record's
        // own change, and the monster notices it in the next step.
        table.SetLife(7, 0);
        Host.Step(Step);
        Assert.True(m.IsDead);
        Host.StepSeconds(5f, Step);
        // The record stays at zero life through some 250 steps, yet the death is reported once.
        Assert.Equal(1, m.DeathReports);
        Assert.Null(o.GetComponent<CapsuleCollider>());
        Assert.True(m.Agent!.IsStopped);
        // Brings the time since death to about 10.1 s, just past the ten seconds.
        Host.StepSeconds(5.1f, Step);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// Taken from the shared list, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds() => new(Kez.Shared.Monsters.MonsterModels.All);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_walks_strikes_and_dies_on_its_own_jointed_body_whose_collider_comes_first_and_goes_at_death(string kind)
    {
        PutPlayer(new Vector3(-50, 5, -50));
        var m = Monster(new Vector3(100, 5, 100), kind: kind);
        var o = m.SceneObject;
        Assert.IsType<CapsuleCollider>(o.GetComponent<Collider>());
        var animator = o.GetComponent<Kez.Engine.Animation.Animator>()!;
        var clips = animator.Controller!.Clips().Select(c => c.Name).ToHashSet();
        // The controller may hold more clips than the named ones, but not fewer.
        Assert.Superset(new HashSet<string>(Kez.Game.Monsters.Content.MonsterBodies.ClipNames), clips);
        // The copy draws the kind's one mesh and plays its one controller, on its own bones.
        var template = spawner.Bodies[kind];
        var body = o.GetComponent<SkinnedMeshRenderer>()!;
        var shared = template.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(shared.Mesh, body.Mesh);
        Assert.Same(shared.LodMesh, body.LodMesh);
        Assert.Same(template.GetComponent<Kez.Engine.Animation.Animator>()!.Controller, animator.Controller);
        // Mesh and controller are shared with the template, but the bones must be the copy's own,
        // or its pose would not be independent of the other figures.
        Assert.All(body.Bones, b => Assert.True(b.SceneObject.IsChildOf(o)));
        Assert.InRange(body.Bones.Length, kind == Kez.Shared.Monsters.MonsterModels.Spider ? 18 : 11, SkinnedMeshRenderer.MaxBones);

        // Walking, the legs swing.
        Assert.Equal("Move", animator.CurrentStateName);
        var leg = body.Bones[^2];
        var poses = new List<Quaternion>();
        for (var i = 0; i < 10; i++)
        {
            animator.SetFloat("Speed", m.PatrolSpeed);
            Host.Step(Step * 2);
            poses.Add(leg.LocalRotation);
        }
        // The largest angle between the first pose and the others, which must exceed 0.1 rad,
        // about 6 degrees. Abs treats q and -q as the same rotation, and Clamp keeps a dot product
        // rounded above 1 from making Acos return NaN.
        Assert.True(poses.Max(q => MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, poses[0])), 0f, 1f)) * 2f) > 0.1f);

        // A strike plays and returns to moving.
        animator.SetTrigger("StrikeEnd");
        Host.Step(Step);
        Assert.Equal("Strike", animator.CurrentStateName);
        Host.StepSeconds(1.2f, Step);
        Assert.Equal("Move", animator.CurrentStateName);

        // Dead: the collider goes, the death plays and the body lies low.
        var standing = body.Bones[0].Position.Y;
        table.SetLife(7, 0);
        Host.StepSeconds(2f, Step);
        Assert.True(m.IsDead);
        // Asking for the base type shows that no collider of any kind is left on the figure.
        Assert.Null(o.GetComponent<Collider>());
        Assert.Equal("Death", animator.CurrentStateName);
        Assert.True(body.Bones[0].Position.Y < standing - 0.2f, $"{kind}: the body at {body.Bones[0].Position.Y} after the death, {standing} standing");
    }

    [Fact]
    public void A_steady_patrol_allocates_nothing()
    {
        for (var i = 0; i < 20; i++) Monster(new Vector3(60 + i * 5, 5, 100), id: 100 + i);
        PutPlayer(new Vector3(-50, 5, -50));
        // Lets spawning, first paths and other one-time work finish before the measurement.
        Host.StepSeconds(3f, Step);
        // The counter covers this thread only. Nothing that allocates may come between this
        // reading and the next, since the difference over fifty steps must be exactly zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepSeconds(1f, Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
