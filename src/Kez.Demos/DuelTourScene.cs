using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Duels;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Player;
using Kez.Game.Realtime;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;

namespace Kez.Demos;

/// <summary>
/// A duel as the player sees it, in the real game against the program's stand-in servers
/// (<c>--scene dueltour</c>): a new character enters the world, a second game runs beside it
/// unseen (its own runtime, logged in as a friend who steps up in front of the player), the player taps the
/// friend, challenges from the friend's card, the friend accepts, the countdown runs, the friend strikes
/// until the player falls, and the player stands up again at the duel respawn in town. With
/// KEZ_PREVIEW_SHOTS=PREFIX it saves PREFIX-card.png, PREFIX-question.png, PREFIX-battle.png,
/// PREFIX-fallen.png and PREFIX-respawn.png on the way. The game never opens it.
/// </summary>
public static class DuelTourScene
{
    public const string Name = "dueltour";

    public static void Build(EngineRuntime rt)
    {
        var driver = rt.CreateObject("DuelTour");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Tour>();
    }

    sealed class Tour : TourRun
    {
        const string WelcomeType = "popup_mess";

        /// <summary>The friend's strikes a new character falls to, with room to spare.</summary>
        const int MaxStrikes = 60;

        HeadlessHost? friend;
        string? friendCache;

        EngineRuntime? Friend => friend?.Runtime;

        protected override string TourName => "Duel tour";

        // The friend's game runs one frame for each of ours.
        protected override void Update()
        {
            base.Update();
            friend?.Step(Time.DeltaTime);
        }

        protected override void OnDestroy()
        {
            if (friendCache is not null)
                try { Directory.Delete(friendCache, recursive: true); } catch (IOException) { }
        }

        void Picture(string suffix)
        {
            Shot("-" + suffix + ".png");
            Log.Info("Duel tour: " + suffix + ".");
        }

        protected override IEnumerator Play()
        {
            var endpoint = Runtime.GetService<WebApiEndpoint>();
            if (endpoint is null)
            {
                Fail("no web API is configured");
                yield break;
            }
            // The friend: registered on the web API, then into the world in a game of its own.
            var http = HttpService.For(Runtime);
            var tag = Numbers.Format(Runtime.Random.Range(10000, 99999));
            var request = http.PostForm(endpoint.BaseAddress + LoginForms.RegisterModule,
                [new("userlogin", "Vasilisa" + tag), new("userpass", "secret_" + tag), new("ver", GameSetup.ConfigOf(Runtime).ClientVersion), new("stat", "W")]);
            yield return request;
            if (ReplyFields.ParseObject(request.Succeeded ? request.Text : null) is not { } reply || ReplyFields.Text(reply, "sess") is not { } session)
            {
                Fail("the friend could not be registered");
                yield break;
            }
            Settings.SetString("user_language", "ru");
            yield return RegisterAndEnter("Ratibor");
            if (Runtime.GetService<LocalPlayer>() is not { } me || Runtime.GetService<MenuController>() is not { } menu)
            {
                Fail("no local player or menu in the world");
                yield break;
            }

            yield return Until(() => Runtime.GetService<RealtimeConnection>() is { IsConnected: true }, "realtime connection");
            StartFriend(endpoint, session);
            var f = Friend!;
            yield return Until(() => f.GetService<WorldSessionStart>() is { Started: true }, "the friend's world session started");
            // The friend steps up in front of the player and faces the player.
            var at = me.Transform.Position + me.Transform.Forward * 1.6f;
            var friendFigure = f.GetService<LocalPlayer>()!.SceneObject;
            if (friendFigure.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
            else friendFigure.Transform.Position = at;
            var facing = me.Transform.EulerAngles.Y + 180f;
            if (friendFigure.GetComponent<MovementController>() is { } walk) walk.SetFacing(facing);
            else friendFigure.Transform.EulerAngles = new Vector3(0, facing, 0);

            var friendId = f.GetService<StatusPanel>()!.Record.TerritoryId;
            OtherPlayerFigure? seen = null;
            yield return Until(() => (seen = Runtime.GetService<OtherPlayersTable>()?.Root.Find(Numbers.Format(friendId))?.GetComponent<OtherPlayerFigure>()) is { Level: > 0 }
                                          && Flat(seen.Transform.Position, friendFigure.Transform.Position) < 0.3f, "the friend seen in front");
            // Both read the server's welcome first, so that it does not take the duel's questions' place.
            var friendMenu = f.GetService<MenuController>()!;
            var until = Time.Time + 4f;
            yield return Wait.Until(() => (menu.OpenPopupType == WelcomeType && friendMenu.OpenPopupType == WelcomeType) || Time.Time > until);
            foreach (var m in new[] { menu, friendMenu })
                if (m.OpenPopupType == WelcomeType) m.PopupResultNames(1);
            yield return Wait.Seconds(1f);

            // A tap on the friend opens the friend's card.
            Runtime.FindFirst<PlayerCamera>()?.Tap(seen!.SceneObject);
            var duel = Runtime.GetService<DuelController>()!;
            Button? challenge = null;
            yield return Until(() => (challenge = DuelButton(duel)) is not null, "the duel button on the friend's card");
            yield return Wait.Seconds(0.5f);
            Picture("card");
            yield return Wait.Seconds(1f);
            challenge!.Press();
            yield return Wait.Seconds(1f);
            Picture("question");
            yield return Wait.Seconds(1f);
            menu.PopupResult(true);

            // The friend accepts.
            yield return Until(() => friendMenu.OpenPopupType == DuelController.ChallengePopupType, "the friend asked");
            yield return Wait.Seconds(1f);
            friendMenu.PopupResult(true);
            yield return Until(() => duel.InBattle, "the duel's start");
            yield return Wait.Seconds(1.2f);
            Picture("battle");

            // The friend strikes until the player falls.
            var status = Runtime.GetService<StatusPanel>()!;
            var friendActions = f.GetService<PlayerActions>()!;
            for (var strikes = 0; !status.IsDead && duel.InBattle; strikes++)
            {
                if (strikes == MaxStrikes)
                {
                    Fail("the player still stands after " + Numbers.Format(MaxStrikes) + " strikes");
                    yield break;
                }
                friendActions.AttackButtonPressed = true;
                yield return Wait.Seconds(1.1f);
            }
            yield return Wait.Seconds(1f);
            Picture("fallen");
            yield return Until(() => !status.IsDead, "the stand-up");
            yield return Wait.Seconds(3f);
            Picture("respawn");
        }

        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        static Button? DuelButton(DuelController duel)
        {
            if (duel.PageWriter is not { } writer) return null;
            foreach (var b in writer.Area.GetComponentsInChildren<Button>())
                foreach (var text in b.SceneObject.GetComponentsInChildren<Text>())
                    if (text.Value.Contains("дуэль", StringComparison.OrdinalIgnoreCase) || text.Value.Contains("duel", StringComparison.OrdinalIgnoreCase)) return b;
            return null;
        }

        void StartFriend(WebApiEndpoint endpoint, string session)
        {
            // The friend's warnings and errors reach the console beside ours.
            friend = new HeadlessHost(echoToConsole: true);
            var f = friend.Runtime;
            friendCache = Path.Combine(Path.GetTempPath(), "kez2-duel-friend-" + Guid.NewGuid().ToString("N")[..8]);
            BundlesManager.Of(f).CacheDirectory = friendCache;
            GameSetup.Register(f);
            WebApiEndpoint.Register(f, endpoint.BaseAddress);
            // The friend's game joins the realtime server ours is connected to.
            if (Runtime.GetService<RealtimeConnection>() is { Port: > 0 } ours) RealtimeEndpoint.Register(f, ours.Host, ours.Port);
            else RealtimeEndpoint.Register(f, RealtimeInstaller.EndpointOf(Runtime).Host, RealtimeInstaller.EndpointOf(Runtime).Port);
            f.Settings.SetString("session", session);
            f.Settings.SetString("user_language", "ru");
            f.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
            // The friend's game takes our login's bundle list, as its own login would have, and loads the bundles first.
            var bundles = BundlesManager.Of(f);
            foreach (var (name, entry) in BundlesManager.Of(Runtime).Bundles)
                bundles.RegisterBundleEntry(name, new BundleEntry(entry.Url, entry.Version, entry.Type, entry.Size, entry.Sha256));
            var loader = f.CreateObject("FriendLogin");
            f.Scenes.KeepAcrossScenes(loader);
            loader.AddComponent<FriendLogin>().StartTask(LoadThenEnter(f, bundles));
        }

        /// <summary>What the friend's loading runs on, across its scene load.</summary>
        sealed class FriendLogin : Component { }

        static IEnumerator LoadThenEnter(EngineRuntime f, BundlesManager bundles)
        {
            yield return bundles.LoadAllBundles();
            f.Scenes.Load(WorldScene.Name);
        }
    }
}
