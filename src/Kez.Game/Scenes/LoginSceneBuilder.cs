using Kez.Engine;
using Kez.Game.Localization;
using Kez.Game.Session;

namespace Kez.Game.Scenes;

/// <summary>The login scene's assembly: its translation table, then the scene the login screen's folder lays out.</summary>
public static class LoginSceneBuilder
{
    public static void Build(EngineRuntime rt)
    {
        var table = Translator.AddTo(rt.CreateObject("Localization"));
        // Kept by the runtime for tools and tests, as the world scene's installers keep theirs.
        rt.SetService<ITranslator>(table);
        rt.SetService(table);
        LoginScene.Build(rt, table);
    }
}
