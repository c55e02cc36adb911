/*
 * Dresses the world's local figure by finding or adding its two appearance components, then
 * provides each through the context by class and interface.
 */
using Kez.Game.Common;
using Kez.Game.Scenes;

namespace Kez.Game.Appearance;

/// <summary>Gives the local figure its equipment holders and models and the local player's appearance.</summary>
public static class AppearanceInstaller
{
    public static void Build(WorldContext c)
    {
        // Without a local figure nothing is provided, so later code cannot count on these
        // services.
        if (c.LocalFigure is not { } figure)
        {
            c.Runtime.Log.Warning("World scene: there is no local figure to dress.");
            return;
        }
        // Reuses a component already present, so a repeated call adds no second one.
        var look = figure.GetComponent<FigureAppearance>() ?? FigureAppearance.AddTo(figure);
        var appearance = figure.GetComponent<PlayerAppearance>() ?? figure.AddComponent<PlayerAppearance>();
        c.Provide(look);
        c.Provide<IFigureAppearance>(look);
        c.Provide(appearance);
        c.Provide<IPlayerAppearance>(appearance);
    }
}
