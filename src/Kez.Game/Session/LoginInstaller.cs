using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Platform;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.WebApi;

namespace Kez.Game.Session;

/// <summary>What the login scene takes from the runtime as it is assembled; its parts are handed these and never look them up.</summary>
public static class LoginInstaller
{
    public static LoginServices Services(EngineRuntime rt, ITranslator translations) => new(
        HttpService.For(rt),
        BundlesManager.Of(rt),
        WebApiInstaller.Marks(rt),
        RenderWorld.Of(rt),
        UiSystem.Of(rt),
        translations,
        // The program may register its server's address after the scene is built; the screen asks when it starts.
        () => rt.GetService<WebApiEndpoint>()?.BaseAddress ?? GameConfig.DefaultApiBaseAddress,
        GameSetup.ConfigOf(rt).ClientVersion,
        // The platform's game services where the program registered them, else none: every sign-in fails.
        rt.GetService<IGameServices>() ?? new NoGameServices());
}
