namespace Kez.Game.Common;

/// <summary>Countdowns as the screen shows them.</summary>
public static class ClockText
{
    /// <summary>
    /// "mm:ss" of a value in seconds, each part padded to two digits (given minutes it reads as hours:minutes):
    /// 59.9 gives 00:59, 90.5 gives 01:30, 6000 gives 100:00.
    /// </summary>
    public static string MinutesSeconds(float value)
    {
        var m = (int)MathF.Floor(value / 60f);
        var s = (int)MathF.Floor(value - 60f * m);
        return (m < 10 ? "0" : "") + Numbers.Format(m) + ":" + (s < 10 ? "0" : "") + Numbers.Format(s);
    }
}
