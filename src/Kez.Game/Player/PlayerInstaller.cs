using Kez.Game.Common;
using Kez.Game.Scenes;

namespace Kez.Game.Player;

/// <summary>Gives the local figure its actions: strikes, mining, gathering, hit reactions and the pick-up offer.</summary>
public static class PlayerInstaller
{
    public static void Build(WorldContext c)
    {
        if (c.LocalFigure is { } figure && figure.GetComponent<PlayerActions>() is null) figure.AddComponent<PlayerActions>();
    }
}
