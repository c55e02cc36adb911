using Kez.Game.Common;
using Kez.Game.Scenes;

namespace Kez.Game.WorldSession;

/// <summary>The world session start, on the web API client's object, handed the local figure it places.</summary>
public static class WorldSessionInstaller
{
    public static void Build(WorldContext c)
    {
        if (c.Api is not { } api) return;
        var start = api.SceneObject.GetComponent<WorldSessionStart>() ?? api.SceneObject.AddComponent<WorldSessionStart>();
        start.Figure ??= c.LocalFigure;
    }
}
