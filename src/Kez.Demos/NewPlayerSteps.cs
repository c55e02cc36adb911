using System.Collections;
using Kez.Engine;
using Kez.Game.Session;
using Kez.Game.WorldSession;

namespace Kez.Demos;

/// <summary>The tours' first steps: a fresh character registered through the real login screen, into its world.</summary>
static class NewPlayerSteps
{
    /// <summary>Registers a character named after the prefix and waits until its world session has started; ends early without a login screen.</summary>
    public static IEnumerator RegisterAndEnter(EngineRuntime rt, string loginPrefix)
    {
        rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        rt.Scenes.Load(LoginScene.Name);
        yield return null;
        yield return null;
        if (rt.FindFirst<LoginScreen>() is not { } login) yield break;
        login.LoginEndEdit(loginPrefix + Numbers.Format(rt.Random.Range(10000, 99999)));
        login.PasswordEndEdit("secret_1");
        login.NewUserToggle(true);
        login.SubmitButton();
        yield return Wait.Until(() => rt.GetService<WorldSessionStart>() is { Started: true });
    }
}
