using System.Globalization;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The kind of a seasonal pack, which picks its icon and the colour of its cassette.</summary>
public enum SeasonalPackKind
{
    Gold,
    Valentine,
    Movies,
    Euro,
    Pride,
    Summer,
    Halloween,
    Christmas,
}

/// <summary>How the seasonal screens write a season's dates, and which kind a pack is.</summary>
public static class SeasonalDates
{
    const string Nbsp = "\u00A0";
    // The invariant culture carries the English month and weekday names, also where the runtime has no culture data.
    static readonly CultureInfo english = CultureInfo.InvariantCulture;

    public static string DaySuffix(int day) => day switch
    {
        1 or 21 or 31 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    /// <summary>When the season can be played, seen from now: "from Monday, March 1st", "this weekend", "until today", "until tomorrow", "until Friday".</summary>
    public static string ProspectiveLabel(DateTime now, DateTime start, DateTime end)
    {
        if (now.Date < start.Date)
            return "from " + start.ToString("dddd", english) + ", " + start.ToString("MMMM", english) + Nbsp + start.Day.ToString(english) + DaySuffix(start.Day);
        var sunday = now;
        while (sunday.DayOfWeek != DayOfWeek.Sunday) sunday = sunday.AddDays(1);
        if (sunday < end) return "this weekend";
        if (now.Date == end.Date) return "until today";
        if (now.Date.AddDays(1) == end.Date) return "until tomorrow";
        return "until " + end.ToString("dddd", english);
    }

    /// <summary>"Monday, March 1" with non-breaking spaces inside the date.</summary>
    public static string DateText(DateTime day) =>
        day.ToString("dddd", english) + ", " + day.ToString("MMMM d", english).Replace(" ", Nbsp);

    public static SeasonalPackKind Kind(string packName)
    {
        var name = packName ?? "";
        if (name.Contains("Valentine", StringComparison.Ordinal)) return SeasonalPackKind.Valentine;
        if (name.Contains("Movie", StringComparison.Ordinal)) return SeasonalPackKind.Movies;
        if (name.StartsWith("Eurov", StringComparison.Ordinal)) return SeasonalPackKind.Euro;
        if (name.Contains("Pride", StringComparison.Ordinal)) return SeasonalPackKind.Pride;
        if (name.Contains("Summer", StringComparison.Ordinal)) return SeasonalPackKind.Summer;
        if (name.Contains("Halloween", StringComparison.Ordinal)) return SeasonalPackKind.Halloween;
        if (name.Contains("Holiday", StringComparison.Ordinal)) return SeasonalPackKind.Christmas;
        return SeasonalPackKind.Gold;
    }

    public static string CassetteHex(SeasonalPackKind kind) => kind switch
    {
        SeasonalPackKind.Gold => "#ffc605",
        SeasonalPackKind.Valentine => "#ff5f76",
        SeasonalPackKind.Movies => "#b26706",
        SeasonalPackKind.Euro => "#6493d8",
        SeasonalPackKind.Pride => "#a973d8",
        SeasonalPackKind.Summer => "#63abad",
        SeasonalPackKind.Halloween => "#e09346",
        SeasonalPackKind.Christmas => "#4d8946",
        _ => "#f9eaea",
    };

    public static Rgba CassetteColor(SeasonalPackKind kind) => Rgba.ParseHex(CassetteHex(kind)) ?? Rgba.White;
}
