using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.World;
using Kez.Shared.World;

namespace Kez.Demos;

/// <summary>
/// The way in of a new player, without typing: the login screen registers a fresh character on the server in
/// use and enters the world as any new player would. With a place named in the environment variable
/// KEZ_PREVIEW_PLACE ("town", "market2", "dungeon", "house", "keepers" (the start meadow's keepers ahead), "wall" and
/// "tree" (the figure's back to a town house's front wall or to the meadow's broad tree) or "monster", in front of the nearest local monster; "shared" walks up to the nearest shared monster, which the realtime server runs, and fights it) the figure is then put there, so a look at
/// each of the world's places is one command away; KEZ_PREVIEW_WEATHER="coverage,fogginess" (numbers from 0
/// to 1) brings that weather at once, and KEZ_PREVIEW_HOUR an hour of the day. "lake" stands at the lake's shore;
/// KEZ_PREVIEW_SHOTS=PREFIX then saves two pictures of the place one second of game time apart (PREFIX-a.png,
/// PREFIX-b.png), so whatever moves there can be seen to move.
/// </summary>
public static class NewPlayerScene
{
    public const string Name = "newplayer";

    public static void Build(EngineRuntime rt)
    {
        Kez.Game.Scenes.LoginSceneBuilder.Build(rt);
        var driver = rt.CreateObject("NewPlayerDriver");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Driver>();
    }

    static Kez.Game.World.MonsterRecord? Nearest(WorldObjects world)
    {
        Kez.Game.World.MonsterRecord? best = null;
        foreach (var m in world.Monsters.Values)
            if (!m.IsShared && (best is null || m.X * m.X + m.Z * m.Z < best.X * best.X + best.Z * best.Z)) best = m;
        return best;
    }

    sealed class Driver : Component
    {
        /// <summary>Game seconds the way into the world, and the walk to a shared monster, may take before the run counts as failed.</summary>
        const double StepLimitSeconds = 150;

        bool submitted, placed, fighting, walkingToShared, ends, over;
        double placedAt;
        // When the two pictures' clock starts: at the placing, at the fight's start for "shared", after the purchase for a flight.
        double? shotsFrom;
        int shots, picturesPending;
        string? pictureFailed;

        void End(string? failure)
        {
            over = true;
            if (failure is null) Log.Info("New player: done at the place.");
            else Log.Error("New player failed: " + failure + ".");
            TourOutcome.End(Runtime, failed: failure is not null);
        }

        /// <summary>With the place "monster" the figure fights back: it faces the nearest living monster and strikes.</summary>
        void Fight()
        {
            var world = Runtime.GetService<WorldObjects>();
            if (world?.Player is not { } figure || world.MonstersRoot is not { } root) return;
            SceneObject? target = null;
            var best = 8f;
            for (var i = 0; i < root.ChildCount; i++)
            {
                var m = root.GetChild(i);
                var d = Vector3.Distance(m.Transform.Position, figure.Transform.Position);
                if (m.ActiveSelf && d < best && (m.GetComponent<Kez.Game.Monsters.LocalMonster>() is { IsDead: false }
                        || m.GetComponent<Kez.Game.Monsters.NetworkMonster>() is { IsDead: false })) (target, best) = (m, d);
            }
            if (target is null) return;
            var to = target.Transform.Position - figure.Transform.Position;
            to.Y = 0;
            // The movement controller turns the figure each frame; it is told where to face.
            if (to.LengthSquared() > 1e-4f && figure.GetComponent<Kez.Game.Movement.MovementController>() is { } movement)
            {
                movement.IsOverrideRotation = true;
                movement.OverrideRotation = MathX.ToEuler(MathX.LookRotation(to));
            }
            if (best < 2.2f) figure.GetComponent<Kez.Game.Player.PlayerActions>()?.PressAttackButton();
        }

        protected override void Update()
        {
            if (over) return;
            if (!submitted && Runtime.FindFirst<LoginScreen>() is { LoginField: { } login, PasswordField: { } password } screen)
            {
                login.Text = "guest" + Guid.NewGuid().ToString("N")[..8];
                password.Text = "preview_1";
                // The screen takes what was typed when a field is left, as after typing.
                login.ActivateInputField();
                login.DeactivateInputField();
                password.ActivateInputField();
                password.DeactivateInputField();
                screen.NewUserToggle(true);
                if (screen.NewUserToggleWidget is { } toggle) toggle.IsOn = true;
                // The help a first visit opens would cover the view.
                Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
                screen.SubmitButton();
                submitted = true;
            }
            if (placed && walkingToShared)
            {
                WalkToShared();
                if (fighting) shotsFrom ??= Time.Time;
                else if (ends && Time.Time > placedAt + StepLimitSeconds) End("no shared monster reached");
            }
            if (placed && fighting) Fight();
            if (placed) { TakeShots(); return; }
            var place = Environment.GetEnvironmentVariable("KEZ_PREVIEW_PLACE") ?? "";
            var travel = Environment.GetEnvironmentVariable("KEZ_PREVIEW_TRAVEL") ?? "";
            // With a place or a ride the run ends by itself once its pictures are taken; without, the player plays on.
            ends = place.Length > 0 || travel.Length > 0;
            var started = Runtime.Scenes.ActiveScene == WorldScene.Name
                && Runtime.GetService<Kez.Game.WorldSession.WorldSessionStart>() is { Started: true };
            if (!started)
            {
                if (ends && Time.Time > StepLimitSeconds) End("the world session did not start");
                return;
            }
            placed = true;
            placedAt = Time.Time;
            if (place != "shared" && !travel.StartsWith("flight", StringComparison.Ordinal)) shotsFrom = placedAt;
            var world = Runtime.GetService<WorldObjects>();
            Vector3? at = place switch
            {
                "town" => WorldPlaces.Market1 + new Vector3(8f, 0.2f, -16f),
                "market2" => WorldPlaces.Market2 + new Vector3(0f, 0.2f, -14f),
                "dungeon" => WorldPlaces.DungeonReturn + new Vector3(0f, 0.2f, -10f),
                "mine" => new Vector3(Kez.Game.Travel.TravelModels.MineEntrance.X, 2f, Kez.Game.Travel.TravelModels.MineEntrance.Y - 6f),
                "lake" => LakeShore(),
                "keepers" => new Vector3(6f, 0.2f, 12f),
                _ => null,
            };
            var weather = (Environment.GetEnvironmentVariable("KEZ_PREVIEW_WEATHER") ?? "").Split(',');
            if (weather.Length == 2 && Numbers.TryParseFloat(weather[0], out var cover) && Numbers.TryParseFloat(weather[1], out var fog))
                Runtime.GetService<Kez.Game.Sky.SunController>()?.SetWeather(0f, cover, fog);
            if (Numbers.TryParseFloat(Environment.GetEnvironmentVariable("KEZ_PREVIEW_HOUR"), out var hour)
                && Kez.Engine.Rendering.TimeOfDaySky.Current(Runtime) is { } sky) sky.Hour = hour;
            if (place == "monster" && world is not null && Nearest(world) is { } m)
            {
                at = new Vector3(m.X, m.Y + 0.3f, m.Z + 6f);
                fighting = true;
            }
            // "wall" and "tree": the figure with its back to a town house's front wall or to the start meadow's
            // broad tree, so a look at the follow camera shows it kept in front of them.
            float? facing = null;
            if (place is "wall" or "tree" && BackTo(place) is { } back) (at, facing) = (back.At, back.Yaw);
            walkingToShared = place == "shared";
            if (place == "house") StartTask(GoIntoHouse(world));
            else if (at is { } p) StartTask(PlaceThere(world, p, facing));

            // KEZ_PREVIEW_TRAVEL: "minimap" opens the map; "flight" buys the flight from the meadow's keeper
            // to the town as a player at the keeper would, and "flight-map" opens the map over the ride.
            if (travel == "minimap") Runtime.GetService<Kez.Game.Travel.MinimapController>()?.MinimapOpen();
            else if (travel.StartsWith("flight", StringComparison.Ordinal) && Runtime.GetService<Kez.Game.Travel.Flight>() is { } flight)
                flight.StartTask(FlyToTown(flight, travel == "flight-map"));
        }

        /// <summary>
        /// Stands the figure outside the house's door (the server first, as for any place) and then takes it in
        /// through the door as a player would, so the web API and the realtime server see the passage they take.
        /// </summary>
        IEnumerator GoIntoHouse(WorldObjects? world)
        {
            if (world?.SpawnPoints?.Find(WorldPlaces.HouseName) is { } door)
            {
                yield return PlaceThere(world, door.Transform.Position, null);
                // The realtime client sends the place outside (a move at most every quarter second) before the jump in.
                yield return Wait.Seconds(0.6f);
            }
            world?.EnterHouse(WorldPlaces.HouseName);
        }

        /// <summary>The server puts the character there first, then the figure goes (so the realtime server, which
        /// reads where the web API put it, takes the jump).</summary>
        IEnumerator PlaceThere(WorldObjects? world, Vector3 p, float? facing)
        {
            yield return PreviewPlace.Tell(Runtime, p);
            world?.TeleportPlayer(p.X, p.Y, p.Z);
            if (facing is { } yaw)
            {
                Runtime.GetService<Kez.Game.Movement.MovementController>()?.SetFacing(yaw);
                Runtime.GetService<Kez.Game.FollowCamera.ICameraRig>()?.FaceAlong(yaw);
            }
        }

        /// <summary>Where the figure stands with its back to a town house's front wall (1.2 away) or to the meadow's broad tree (2.5 away), and its yaw.</summary>
        (Vector3 At, float Yaw)? BackTo(string place)
        {
            var scenery = Runtime.FindFirst<Kez.Engine.Physics.HeightfieldCollider>()?.SceneObject.Parent?.Find("Scenery");
            if (scenery is null) return null;
            foreach (var o in scenery.Children)
            {
                var p = o.Transform.Position;
                Vector2 away;
                float distance;
                if (place == "wall" && o.Name.StartsWith("House ", StringComparison.Ordinal)
                    && Vector2.Distance(new Vector2(p.X, p.Z), WorldPlaces.HouseCentre) > 1f)
                    (away, distance) = (-new Vector2(o.Transform.Forward.X, o.Transform.Forward.Z), Kez.Game.Terrain.WorldLayout.HouseSize.Z / 2 + 1.2f);
                else if (place == "tree" && o.Name.StartsWith("Tree crown ", StringComparison.Ordinal) && new Vector2(p.X, p.Z).Length() < 15f)
                    (away, distance) = (Vector2.Normalize(-new Vector2(p.X, p.Z)), 2.5f);
                else continue;
                away = Vector2.Normalize(away);
                var at = new Vector3(p.X + away.X * distance, p.Y + 0.2f, p.Z + away.Y * distance);
                return (at, MathF.Atan2(away.X, away.Y) * (180f / MathF.PI));
            }
            return null;
        }

        /// <summary>
        /// Walks the figure with the on-screen stick towards the nearest living shared monster (the realtime server
        /// takes walking, not a jump), then stops and fights it.
        /// </summary>
        void WalkToShared()
        {
            var world = Runtime.GetService<WorldObjects>();
            var movement = world?.Player?.GetComponent<Kez.Game.Movement.MovementController>();
            if (world?.Player is not { } figure || world.MonstersRoot is not { } root || movement is null) return;
            SceneObject? target = null;
            var best = float.MaxValue;
            for (var i = 0; i < root.ChildCount; i++)
            {
                var m = root.GetChild(i);
                var d = Vector3.Distance(m.Transform.Position, figure.Transform.Position);
                if (m.GetComponent<Kez.Game.Monsters.NetworkMonster>() is { IsDead: false } && d < best) (target, best) = (m, d);
            }
            if (target is null) return;
            // The first visit's chat greeting would cover the fight.
            Runtime.GetService<Kez.Game.Ui.MenuController>()?.ClosePopup();
            var to = target.Transform.Position - figure.Transform.Position;
            to.Y = 0;
            if (best < 2.5f)
            {
                movement.JoystickReported = false;
                movement.JoystickX = movement.JoystickY = 0;
                fighting = true;
                return;
            }
            var cam = Kez.Engine.Rendering.Camera.Main(Runtime);
            var forward = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
            forward.Y = 0;
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = new Vector3(forward.Z, 0, -forward.X);
            var dir = Vector3.Normalize(to);
            movement.OnJoystickMoved(new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward)));
        }

        System.Collections.IEnumerator FlyToTown(Kez.Game.Travel.Flight flight, bool map)
        {
            yield return flight.FlyWindowRoutine(1);
            yield return Wait.Seconds(1f);
            yield return flight.BuyFly(0, 1);
            // The first visit's chat greeting would cover the ride.
            Runtime.GetService<Kez.Game.Ui.MenuController>()?.ClosePopup();
            if (map) Runtime.GetService<Kez.Game.Travel.MinimapController>()?.MinimapOpen();
            shotsFrom = Time.Time;
        }

        static Vector3 LakeShore()
        {
            var lake = TerrainShape.LakeCentre;
            var shore = lake + new Vector2(0f, -TerrainShape.LakeRadius * 1.25f);
            return new Vector3(shore.X, new TerrainShape().HeightAt(shore.X, shore.Y) + 0.2f, shore.Y);
        }

        void TakeShots()
        {
            if (shotsFrom is not { } from) return;
            var prefix = Environment.GetEnvironmentVariable("KEZ_PREVIEW_SHOTS");
            if (shots < 2)
            {
                // A message the server sends a new player would cover the place.
                if (!string.IsNullOrEmpty(prefix) && Runtime.GetService<Kez.Game.Ui.MenuController>() is { } menu && !string.IsNullOrEmpty(menu.OpenPopupType))
                    menu.ClosePopup();
                // Three seconds to settle (camera, fades), then two pictures a second apart.
                if (Time.Time < from + 3.0 + shots) return;
                if (!string.IsNullOrEmpty(prefix))
                {
                    var path = prefix + (shots == 0 ? "-a.png" : "-b.png");
                    picturesPending++;
                    Kez.Engine.Rendering.ScreenCapture.Of(Runtime).Request(path, saved =>
                    {
                        picturesPending--;
                        if (!saved) pictureFailed ??= path;
                    });
                }
                shots++;
                return;
            }
            if (!ends || picturesPending > 0) return;
            End(pictureFailed is null ? null : "the picture " + pictureFailed + " was not written");
        }
    }
}
