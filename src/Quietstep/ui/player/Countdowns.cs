using System.Globalization;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The whole-second readings the in-game screens show.</summary>
public static class Countdowns
{
    /// <summary>|now − target| in whole seconds, rounded up.</summary>
    public static int WholeSecondsBetween(DateTime now, DateTime target) => (int)Math.Ceiling(Math.Abs((now - target).TotalSeconds));

    /// <summary>target − now in whole seconds, rounded up; never below zero.</summary>
    public static int WholeSecondsUntil(DateTime now, DateTime target) => Math.Max(0, (int)Math.Ceiling((target - now).TotalSeconds));

    public static string Format(int seconds) => seconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Minutes, ":" and the seconds as two digits, as in 1:05.</summary>
    public static string MinutesAndSeconds(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
