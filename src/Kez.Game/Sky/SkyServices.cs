namespace Kez.Game.Sky;

/// <summary>The weather the server sends, faded in over the sky.</summary>
public interface IWeather
{
    /// <summary>Fades the clouds and the fog toward new values over the given seconds; repeats of the present weather change nothing.</summary>
    void SetWeather(float seconds, float cloudCoverage, float atmosphereFogginess);
}

/// <summary>Outdoor lighting (the sky lights the scene, the sun shines) or indoor lighting (a fixed ambient colour, no sun).</summary>
public interface IOutdoorLighting
{
    void SetOutdoor(bool outdoor);

    /// <summary>Outdoor lighting for a place at or above the open world's floor, indoor lighting below it.</summary>
    void SetOutdoorFor(float height);
}

/// <summary>Lighting that stays as it is: for a world built without a sky (a tool, a test of the world alone).</summary>
public sealed class NoOutdoorLighting : IOutdoorLighting
{
    public static readonly NoOutdoorLighting Instance = new();

    NoOutdoorLighting() { }

    public void SetOutdoor(bool outdoor) { }

    public void SetOutdoorFor(float height) { }
}
