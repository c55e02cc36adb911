using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Hud;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Tests.WebApi;

/// <summary>
/// What a fight's steady frames allocate on the main thread in the world scene as the program builds it,
/// against the stand-in server: the player strikes the nearest wolf every frame and the wolf strikes back.
/// The strikes both ways are repeating commands sent again, a monster's hit lands through the player's
/// pending hits and the damage texts are timed by the HUD, so a frame that sends a strike makes nothing;
/// what a reply makes is the life texts that change with it (the status line and the target frame).
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class FightFrameAllocationTests : WorldClientTest
{
    /// <summary>The web API's clock follows the game's, so that the strikes' pace counts in game time.</summary>
    sealed class GameTime : TimeProvider
    {
        public static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public Func<double> Seconds = () => 0;
        public override DateTimeOffset GetUtcNow() => Start.AddSeconds(Seconds());
    }

    public FightFrameAllocationTests() : this(new GameTime()) { }

    FightFrameAllocationTests(GameTime time) : base(TestServer.With(o => o.Time = time)) => time.Seconds = () => Rt.Clock.Time;

    const int Frames = 600;

    sealed class ErrorCount : ILogSink
    {
        public int Errors;
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Errors++;
        }
    }

    // The two life texts an applied strike's reply shows anew: "[life/full]" and "life/full".
    const long MostBytesAReply = 160;

    [Fact]
    public void Frames_of_a_fight_allocate_nothing_to_send_the_strikes_and_only_the_changed_life_texts_for_their_replies()
    {
        var strikes = CountRequests("udartomonster");
        var struck = CountRequests("udartoplayer");
        Rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        EnterBuiltWorld();
        var world = Rt.GetService<WorldObjects>()!;
        Assert.True(Pump(() => world.MonstersRoot!.Children.Any(m => m.Tag == LocalMonster.Tag)));
        Assert.True(Pump(() => Rt.Find("/ScreenCovers/FadeOutPanel") is not { ActiveSelf: true } && Rt.Find("/ScreenCovers/FadeInPanel") is not { ActiveSelf: true }));
        var menu = Rt.GetService<MenuController>()!;
        if (!string.IsNullOrEmpty(menu.OpenPopupType)) menu.ClosePopup();

        var figure = Rt.GetService<LocalPlayer>()!.SceneObject;
        var wolf = world.MonstersRoot!.Children
            .Where(m => m.Tag == LocalMonster.Tag && m.GetComponent<LocalMonster>() is { IsDead: false })
            .OrderBy(m => Vector3.Distance(m.Transform.Position, figure.Transform.Position)).First();
        var id = wolf.GetComponent<LocalMonster>()!.MonsterId;
        // Neither side falls while measured, and the lives stay where their texts are the runtime's own kept numbers.
        var user = Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session"))!.Value;
        var controller = figure.GetComponent<CharacterController>()!;
        var movement = figure.GetComponent<MovementController>()!;
        var actions = figure.GetComponent<PlayerActions>()!;
        movement.IsOverrideRotation = true;
        void Heal()
        {
            Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE monsters SET lifenow = 250, lifefull = 250 WHERE id = @id", ("id", (long)id)));
            Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET lifenow = 250, lifefull = 250 WHERE user_id = @u", ("u", user)));
        }
        // Beside the wolf, where the server is told the character stands, facing it and striking every frame.
        void Fight()
        {
            var to = wolf.Transform.Position - figure.Transform.Position;
            to.Y = 0;
            if (to.Length() > 1.6f)
            {
                var at = wolf.Transform.Position - (to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.UnitZ) * 1.4f + new Vector3(0, 0.3f, 0);
                controller.Teleport(at);
                Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
                    ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user)));
            }
            if (to.LengthSquared() > 1e-4f) movement.OverrideRotation = MathX.ToEuler(MathX.LookRotation(to));
            actions.PressAttackButton();
            Http.WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
        }

        Heal();
        // The fight gets going: the wolf is focused, each strike command has gone out and come back once, and the
        // refresh around the player has found it where it now fights (the world's plants are reloaded once).
        for (var i = 0; i < 720; i++)
        {
            Fight();
            Host.Step(1f / 60f);
        }
        Heal();
        // The program's own sinks write a line without making a text; the test's capture keeps every entry in a
        // list that grows now and then, so while measured only errors are counted.
        var errors = new ErrorCount();
        Host.Log.RemoveSink(Host.Captured);
        Host.Log.AddSink(errors);
        // Each reply is held until the frame that sent its request has ended, so it is applied in the next frame,
        // never in the same one (a loopback reply can otherwise be back before the frame resumes its command).
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        held.SetResult();
        foreach (var module in Server.Server.Registry.WorldModules.ToArray())
        {
            var answer = Server.Server.Registry.FindWorld(module)!;
            Server.Server.Registry.ReplaceWorld(module, async r =>
            {
                await Volatile.Read(ref held).Task;
                return await answer(r);
            });
        }
        var (strikesBefore, struckBefore) = (strikes.Count, struck.Count);
        long sendingBytes = 0, total = 0;
        var sentBefore = false;
        var replies = 0;
        for (var i = 0; i < Frames; i++)
        {
            Fight();
            var sentCount = Http.StartedCount;
            var frame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref held, frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame.SetResult();
            total += bytes;
            var sent = Http.StartedCount != sentCount;
            // Every reply lands between frames: one sent in a frame is applied in the next.
            if (sentBefore) replies++;
            else if (sent) sendingBytes += bytes;
            sentBefore = sent;
        }
        Host.Log.RemoveSink(errors);
        Host.Log.AddSink(Host.Captured);
        var (strikesMade, struckMade) = (strikes.Count - strikesBefore, struck.Count - struckBefore);
        Assert.Equal(0, errors.Errors);
        Assert.True(strikesMade >= 6 && struckMade >= 3, $"{strikesMade} strikes and {struckMade} strikes by the wolf");
        Assert.Equal(0, sendingBytes);
        Assert.True(total <= replies * MostBytesAReply, $"{total} bytes over {Frames} frames with {replies} replies applied");
    }
}
