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
/// KEZ_PREVIEW_PLACE ("town", "market2", "dungeon" or "house") the figure is then put there, so a look at
/// each of the world's places is one command away; KEZ_PREVIEW_WEATHER="coverage,fogginess" (numbers from 0
/// to 1) brings that weather at once, and KEZ_PREVIEW_HOUR an hour of the day.
/// </summary>
public static class NewPlayerScene
{
    public const string Name = "newplayer";

    public static void Build(EngineRuntime rt)
    {
        LoginScene.Build(rt);
        var driver = rt.CreateObject("NewPlayerDriver");
        rt.Scenes.KeepAcrossScenes(driver);
        driver.AddComponent<Driver>();
    }

    sealed class Driver : Component
    {
        bool submitted, placed;

        protected override void Update()
        {
            if (!submitted && Runtime.FindFirst<LoginScreen>() is { LoginField: { } login, PasswordField: { } password } screen)
            {
                login.Text = "guest" + Guid.NewGuid().ToString("N")[..8];
                password.Text = "preview_1";
                // The screen takes what was typed when a field is left, as after typing.
                login.ActivateInputField();
                login.DeactivateInputField();
                password.ActivateInputField();
                password.DeactivateInputField();
                screen.IsNewUser = true;
                if (screen.NewUserToggleWidget is { } toggle) toggle.IsOn = true;
                // The help a first visit opens would cover the view.
                Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
                screen.SubmitButton();
                submitted = true;
            }
            if (placed || Runtime.Scenes.ActiveScene != WorldScene.Name) return;
            if (Runtime.GetService<Kez.Game.WorldSession.WorldSessionStart>() is not { Started: true }) return;
            placed = true;
            var place = Environment.GetEnvironmentVariable("KEZ_PREVIEW_PLACE") ?? "";
            var world = Runtime.GetService<WorldObjects>();
            Vector3? at = place switch
            {
                "town" => WorldPlaces.Market1 + new Vector3(8f, 0.2f, -16f),
                "market2" => WorldPlaces.Market2 + new Vector3(0f, 0.2f, -14f),
                "dungeon" => WorldPlaces.DungeonReturn + new Vector3(0f, 0.2f, -10f),
                _ => null,
            };
            var weather = (Environment.GetEnvironmentVariable("KEZ_PREVIEW_WEATHER") ?? "").Split(',');
            if (weather.Length == 2 && Numbers.TryParseFloat(weather[0], out var cover) && Numbers.TryParseFloat(weather[1], out var fog))
                Runtime.GetService<Kez.Game.Sky.SunController>()?.SetWeather(0f, cover, fog);
            if (Numbers.TryParseFloat(Environment.GetEnvironmentVariable("KEZ_PREVIEW_HOUR"), out var hour)
                && Kez.Engine.Rendering.TimeOfDaySky.Current(Runtime) is { } sky) sky.Hour = hour;
            if (place == "house") world?.EnterHouse(WorldPlaces.HouseName);
            else if (at is { } p) world?.TeleportPlayer(p.X, p.Y, p.Z);
        }
    }
}
