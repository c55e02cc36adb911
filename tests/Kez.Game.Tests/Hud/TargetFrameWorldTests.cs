using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Game.Hud;
using Kez.Game.Localization;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.World;
using Kez.Server.Api;

namespace Kez.Game.Tests.Hud;

/// <summary>
/// The target frame and the fight's floating texts in the world scene as the program builds it, against the
/// stand-in server: a click on a wolf targets it, a strike shows the HUD's own texts and fills the frame, and
/// the frame goes when the wolf dies or the player has walked away and taps the ground.
/// </summary>
public sealed class TargetFrameWorldTests : WorldClientTest
{
    /// <summary>The web API's clock follows the game's, so that the strikes' pace counts in game time.</summary>
    sealed class GameTime : TimeProvider
    {
        public static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public Func<double> Seconds = () => 0;
        public override DateTimeOffset GetUtcNow() => Start.AddSeconds(Seconds());
    }

    readonly List<JsonObject> strikeReplies = new();

    /// <summary>While set, the server holds its strike answers until the test opens it.</summary>
    volatile TaskCompletionSource? strikeGate;

    public TargetFrameWorldTests() : this(new GameTime()) { }

    TargetFrameWorldTests(GameTime time) : base(TestServer.With(o => o.Time = time)) => time.Seconds = () => Rt.Clock.Time;

    WorldObjects World => Rt.GetService<WorldObjects>()!;
    HudController Hud => Rt.GetService<HudController>()!;
    SceneObject Figure => Rt.GetService<LocalPlayer>()!.SceneObject;
    PlayerCamera View => Rt.GetService<PlayerCamera>()!;
    string Translate(string text) => Rt.GetService<Translator>()!.Translate(text);

    /// <summary>The world entered by a new character, with the first visit's popups down and the monsters around listed.</summary>
    void Enter()
    {
        // Every strike reply the server gives, to compare with what the HUD shows.
        var strike = Server.Server.Registry.FindWorld("udartomonster")!;
        Server.Server.Registry.ReplaceWorld("udartomonster", async r =>
        {
            if (strikeGate is { } gate) await gate.Task;
            var reply = await strike(r);
            if (JsonNode.Parse(reply.Body) is JsonObject json) lock (strikeReplies) strikeReplies.Add(json);
            return reply;
        });
        Rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        EnterBuiltWorld();
        Assert.True(Pump(() => World.MonstersRoot!.Children.Any(m => m.Tag == LocalMonster.Tag)));
        // The screen's cover of the way in takes the clicks until it has faded.
        Assert.True(Pump(() => Rt.Find("/ScreenCovers/FadeOutPanel") is not { ActiveSelf: true } && Rt.Find("/ScreenCovers/FadeInPanel") is not { ActiveSelf: true }));
        var menu = Rt.GetService<MenuController>()!;
        if (!string.IsNullOrEmpty(menu.OpenPopupType)) menu.ClosePopup();
    }

    /// <summary>The living local monster nearest the figure.</summary>
    SceneObject NearestWolf() => World.MonstersRoot!.Children
        .Where(m => m.Tag == LocalMonster.Tag && m.GetComponent<LocalMonster>() is { IsDead: false }
            && World.Monsters.TryGetValue(m.GetComponent<LocalMonster>()!.MonsterId, out var r) && r.Life > 0)
        .OrderBy(m => Vector3.Distance(m.Transform.Position, Figure.Transform.Position)).First();

    int IdOf(SceneObject monster) => monster.GetComponent<LocalMonster>()!.MonsterId;

    /// <summary>
    /// Puts the figure that far from the monster, facing along +Z with the monster ahead on its right (so that
    /// the camera behind sees it clear of the figure, in the middle of the screen, away from the HUD's buttons).
    /// </summary>
    void StandBeside(SceneObject monster, float distance)
    {
        var at = monster.Transform.Position - new Vector3(MathF.Sin(0.4f), 0, MathF.Cos(0.4f)) * distance + new Vector3(0, 0.3f, 0);
        Figure.GetComponent<CharacterController>()!.Teleport(at);
        Face(Vector3.UnitZ);
        Host.StepSeconds(0.3f, 1f / 30f);
    }

    void Face(Vector3 direction)
    {
        var movement = Figure.GetComponent<MovementController>()!;
        movement.IsOverrideRotation = true;
        movement.OverrideRotation = MathX.ToEuler(MathX.LookRotation(direction));
    }

    void Click(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step(1f / 30f);
    }

    Vector2 ScreenPointOf(SceneObject o)
    {
        var p = Camera.Main(Rt)!.WorldToScreenPoint(o.Transform.Position + new Vector3(0, 0.5f, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point on the screen, clear of the interface, where the camera's ray meets untagged ground near the figure.</summary>
    Vector2 GroundPoint()
    {
        var hits = new List<RaycastHit>();
        var cam = Camera.Main(Rt)!;
        var figure = Figure.Transform;
        foreach (var ahead in new[] { 3f, 4f, 6f, 8f })
            foreach (var side in new[] { 2f, -2f, 3f, -3f })
            {
                var world = figure.Position + figure.Forward * ahead + figure.Right * side;
                var p = cam.WorldToScreenPoint(world);
                var point = new Vector2(p.X, p.Y);
                // Taps look past the figure itself (the camera may stand close behind it, kept out of a tree's crown).
                hits.Clear();
                PhysicsWorld.Of(Rt).RaycastAll(cam.ScreenPointToRay(point), hits, cam.FarClip);
                if (!Kez.Engine.UI.UiSystem.Of(Rt).EventSystem.IsPointerOverWidget(point)
                    && hits.FirstOrDefault(h => !h.SceneObject.IsChildOf(Figure)).SceneObject is { Tag: "Untagged" })
                    return point;
            }
        throw new InvalidOperationException("no untagged ground in view");
    }

    void PressGamepad()
    {
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadButton(PlayerCamera.ActionButton, true);
        Host.Step(1f / 30f);
        Host.Input.SetGamepadButton(PlayerCamera.ActionButton, false);
        Host.Step(1f / 30f);
    }

    [Fact]
    public void A_click_on_a_wolf_targets_it_and_the_ground_or_a_gamepad_miss_lets_it_go_once_out_of_reach()
    {
        Enter();
        var wolf = NearestWolf();
        var id = IdOf(wolf);
        var record = World.Monsters[id];

        // Farther than the camera's monster range a tap does not focus.
        StandBeside(wolf, PlayerCamera.EnemyRangeOutdoors + 1f);
        View.Tap(wolf);
        Assert.False(Hud.HasTarget);

        // Clicked from 4 away: the frame shows its translated name, level, life and mana, without a portrait.
        StandBeside(wolf, 4f);
        Click(ScreenPointOf(wolf));
        Assert.True(Hud.HasTarget, "the click focused the wolf");
        Assert.Equal((id, HudController.EnemyKind), (Hud.Focus.Id, Hud.Focus.Kind));
        var w = Hud.Widgets;
        Assert.True(w.TargetFramePanel.ActiveSelf);
        Assert.Equal(Translate(record.Name), w.TargetFrameNameText.Value);
        Assert.Equal(Numbers.Format(record.Level), w.TargetFrameLevelText.Value);
        Assert.Equal(Numbers.Format(Math.Max(record.Life, 0)) + "/" + Numbers.Format(record.MaxLife), w.TargetFrameLifeText.Value);
        Assert.Equal(Numbers.Format(Math.Max(record.Mana, 0)) + "/" + Numbers.Format(record.MaxMana), w.TargetFrameManaText.Value);
        Assert.False(w.TargetFrameImage.Enabled);

        // A click on the ground within reach keeps it.
        StandBeside(wolf, 3f);
        Click(GroundPoint());
        Assert.True(Hud.HasTarget);

        // Walked away: the next click on the ground lets it go and the frame closes.
        StandBeside(wolf, 12f);
        Click(GroundPoint());
        Assert.False(Hud.HasTarget);
        Assert.False(w.TargetFramePanel.ActiveSelf);
        Assert.Equal("", w.TargetFrameNameText.Value);

        // Focused again by a tap, then out of reach: a gamepad press with nothing in front lets it go, and taps
        // the ground where the pointer rests although the pointer did not move.
        StandBeside(wolf, 12f);
        View.Tap(wolf);
        Assert.True(Hud.HasTarget);
        Face(-Vector3.UnitX);
        Host.StepSeconds(0.3f, 1f / 30f);
        Host.Input.SetMousePosition(GroundPoint());
        Host.Step(1f / 30f);
        PressGamepad();
        Assert.False(Hud.HasTarget);
        Assert.False(w.TargetFramePanel.ActiveSelf);
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains("nothing acts on it", StringComparison.Ordinal)
            && (e.Message.Contains("\"Enemy", StringComparison.Ordinal) || e.Message.Contains("\"Untagged\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_strike_focuses_the_wolf_shows_the_huds_texts_and_its_death_closes_the_frame()
    {
        Enter();
        var wolf = NearestWolf();
        var id = IdOf(wolf);
        // Beside the wolf, where the server is told the character stands (as the next position upload would).
        StandBeside(wolf, 1.5f);
        var at = Figure.Transform.Position;
        var user = Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session"))!.Value;
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user)));
        Assert.False(Hud.HasTarget);

        // Strike until the server has answered one strike, facing the wolf each frame as it moves.
        var actions = Figure.GetComponent<PlayerActions>()!;
        bool StrikeUntil(Func<bool> done, float seconds, bool letRepliesLand = true)
        {
            var end = Rt.Clock.Time + seconds;
            while (!done() && Rt.Clock.Time < end)
            {
                var to = wolf.Transform.Position - Figure.Transform.Position;
                to.Y = 0;
                if (to.Length() > 1.6f) Figure.GetComponent<CharacterController>()!.Teleport(wolf.Transform.Position - Vector3.Normalize(to) * 1.4f + new Vector3(0, 0.3f, 0));
                if (to.LengthSquared() > 1e-4f) Face(to);
                actions.PressAttackButton();
                if (letRepliesLand) Http.WaitForInFlight(TimeSpan.FromSeconds(10));
                Host.Step(1f / 30f);
            }
            return done();
        }
        int Replies() { lock (strikeReplies) return strikeReplies.Count(r => r["status"]?.GetValue<string>() == "ok"); }

        // The strike itself focuses the wolf, before the server answers (it holds its answer meanwhile): the
        // frame shows the wolf's full life.
        var gate = strikeGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(StrikeUntil(() => Hud.HasTarget, 5f, letRepliesLand: false), "the strike focused the wolf");
        Assert.Equal((id, HudController.EnemyKind), (Hud.Focus.Id, Hud.Focus.Kind));
        Assert.Equal(World.Monsters[id].MaxLife, World.Monsters[id].Life);
        Assert.Equal(Numbers.Format(World.Monsters[id].MaxLife) + "/" + Numbers.Format(World.Monsters[id].MaxLife), Hud.Widgets.TargetFrameLifeText.Value);
        strikeGate = null;
        gate.SetResult();
        Assert.True(StrikeUntil(() => Replies() > 0, 10f), "a strike was accepted");
        JsonObject reply;
        lock (strikeReplies) reply = strikeReplies.First(r => r["status"]?.GetValue<string>() == "ok");

        // The damage text comes half a second after the reply, in the HUD's colour for its kind. The reply was
        // counted when the server made it: the frames that follow first let it land.
        Assert.True(Pump(() => false, 0.7f, 0.05f) is false);
        Assert.Equal(reply["lifemonster"]!.GetValue<int>(), World.Monsters[id].Life);
        var w = Hud.Widgets;
        var kind = reply["udar_type"]?.GetValue<string>() ?? "";
        var damage = reply["uron"]!.GetValue<int>();
        Assert.Equal(kind == HudController.DodgeKind ? Translate(HudController.DodgeText) : Numbers.Format(damage), w.PlayerDamageText.Value);
        Assert.Equal(HudController.DamageLook(byPlayer: true, kind).Colour, w.PlayerDamageText.Color);
        Assert.DoesNotContain("!", w.PlayerDamageText.Value, StringComparison.Ordinal);

        // The frame shows the wolf's life from the table, its mana, and no portrait.
        var record = World.Monsters[id];
        Assert.True(Hud.HasTarget);
        Assert.Equal(Numbers.Format(record.Life) + "/" + Numbers.Format(record.MaxLife), w.TargetFrameLifeText.Value);
        Assert.Equal(Numbers.Format(Math.Max(record.Mana, 0)) + "/" + Numbers.Format(record.MaxMana), w.TargetFrameManaText.Value);
        Assert.False(w.TargetFrameImage.Enabled);

        // One life left: the next strike kills it, and the frame closes at once.
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE monsters SET lifenow = 1 WHERE id = @id", ("id", (long)id)));
        var before = Replies();
        Assert.True(StrikeUntil(() => Replies() > before && !Hud.HasTarget, 10f), "the killing strike closed the frame");
        Assert.False(w.TargetFramePanel.ActiveSelf);
        Host.StepSeconds(1f, 0.05f);
        Assert.False(w.TargetFramePanel.ActiveSelf);
    }

    [Fact]
    public void A_duel_strike_on_a_player_the_table_does_not_hold_logs_not_found_and_on_one_it_holds_focuses_him()
    {
        Enter();
        var udarpvp = 0;
        var duelStrike = Server.Server.Registry.FindWorld("udarpvp")!;
        Server.Server.Registry.ReplaceWorld("udarpvp", r =>
        {
            Interlocked.Increment(ref udarpvp);
            return duelStrike(r);
        });
        const int opponent = 999;
        var players = Rt.GetService<Kez.Game.OtherPlayers.OtherPlayersTable>()!;
        Rt.GetService<Kez.Game.Duels.DuelController>()!.StartBattleTimer(opponent);

        // Another player's figure right in front of the local one, which has no record in the table yet.
        Face(Vector3.UnitZ);
        Host.StepSeconds(0.3f, 1f / 30f);
        var figure = Rt.CreateObject(Numbers.Format(opponent), players.Root);
        figure.Tag = "OtherUser";
        figure.Transform.Position = Figure.Transform.Position + new Vector3(0, 1f, 1.2f);
        figure.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2f, 0.4f);
        Host.Step(1f / 30f);

        var actions = Figure.GetComponent<PlayerActions>()!;
        actions.PressAttackButton();
        Host.Step(1f / 30f);
        Assert.True(Logged(Kez.Engine.LogLevel.Info, "hit=OtherUser"));
        Assert.True(Logged(Kez.Engine.LogLevel.Info, Kez.Game.Duels.DuelsInstaller.OpponentNotFound));
        Assert.True(Pump(() => false, 1.5f) is false);
        Assert.Equal(0, Volatile.Read(ref udarpvp));
        Assert.False(Hud.HasTarget);

        // Once the table knows him, the strike focuses him and goes to the web API.
        players.Store(new Kez.Game.OtherPlayers.OtherPlayerRecord { Id = opponent, Name = "Boris", Level = 3, Life = 50, MaxLife = 50 });
        actions.PressAttackButton();
        Host.Step(1f / 30f);
        Assert.True(Hud.HasTarget);
        Assert.Equal((opponent, HudController.OtherUserKind), (Hud.Focus.Id, Hud.Focus.Kind));
        Assert.True(Pump(() => Volatile.Read(ref udarpvp) == 1, 5f));
    }

    [Fact]
    public void The_refresh_button_reloads_the_character_the_bag_and_the_world_items_behind_the_loading_popup()
    {
        Enter();
        var button = Rt.Find("/Canvas/HUD/" + HudInstaller.RefreshButtonName)!;
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(Translate(HudInstaller.RefreshLabel), button.GetComponentInChildren<Kez.Engine.UI.Text>()!.Value);
        int Count(string line) => Host.Captured.Entries.Count(e => e.Message == line);
        var before = (Count("LoadUser() - start!"), Count("LoadInventar() - start!"), Count("LoadWorldItems() - start!"));

        // A click on the button, where it is on the screen.
        var r = button.GetComponent<Kez.Engine.UI.RectTransform>()!.ScreenRect;
        Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        var menu = Rt.GetService<MenuController>()!;
        Assert.Equal(HudController.LoadingType, menu.OpenPopupType);
        Assert.True(Hud.Refreshing);
        Assert.True(Pump(() => !Hud.Refreshing, 10f));
        Assert.True(Count("LoadUser() - start!") > before.Item1);
        Assert.True(Count("LoadInventar() - start!") > before.Item2);
        Assert.True(Count("LoadWorldItems() - start!") > before.Item3);
        Assert.NotEqual(HudController.LoadingType, menu.OpenPopupType);
    }
}
