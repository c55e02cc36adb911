namespace Kez.Game.Common;

/// <summary>The world's object layers beyond the default one, for the queries and movers that treat them apart.</summary>
public static class SceneLayers
{
    /// <summary>
    /// Other players' figures: taps and strikes reach them, but the local figure's capsule passes through
    /// them, so it never stands on another player (two players starting on one spot floated on each other).
    /// </summary>
    public const int OtherPlayers = 8;
}
