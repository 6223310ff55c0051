/*
 * Decides when and in which game modes a music pack may be played, from the texts and lists of its
 * manifest entry. A pack has a season when its PackId starts with "seasonal"; the others pass the
 * date check at any time. GetAvailableDateRangeInDateTime moves the stored dates to the season
 * that matters at a given moment, and IsAllowedForToday, DateRangeToReadable and the season
 * ordering build on its result. Callers pass the current time in, so nothing here reads a clock.
 */
using System.Globalization;
using Quietstep.Party;

namespace Quietstep.Music;

/// <summary>
/// One pack of the manifest, with the rules that decide where and when it may be played. The
/// forms that judge by the device's own date are in the game (MusicPackMetadataOnDevice).
/// </summary>
public sealed class MusicPackMetadata
{
    public const string SoundEffectsCategory = "Sound Effects";
    const string SeasonalPrefix = "seasonal";
    const string DatePattern = "yyyy-MM-dd HH:mm:ss";
    static readonly TimeSpan margin = TimeSpan.FromHours(6);

    public string PackName = "Name";
    public string PackDescription = "Description";
    public string PackCategory = "Music Packs";
    public int ListOrder = 999;
    public List<string> GameModes = new() { "All" };
    public List<string> GameModeModifiers = new();
    public List<string> RecommendedGameModes = new();
    public string AvailableDateRange = "";
    public string PackId = "";
    public string PackChecksum = "";
    public long PackSize;
    public int SongAmount;

    public bool IsOnlyAvailableDuringDateRange() =>
        PackId != null && PackId.StartsWith(SeasonalPrefix, StringComparison.Ordinal);

    /// <summary>The season that is under way or next, relative to <paramref name="now"/> (local time).</summary>
    public void GetAvailableDateRangeInDateTime(DateTime now, out DateTime start, out DateTime end)
    {
        if (!IsOnlyAvailableDuringDateRange())
        {
            // Placeholder dates for a pack without a season; IsAllowedForToday and
            // DateRangeToReadable return before they would use them.
            start = DateTime.MinValue;
            end = DateTime.MinValue.AddDays(1);
            return;
        }
        var parts = (AvailableDateRange ?? "").Split('|');
        start = ParseDay(parts[0] + " 00:00:00");
        end = ParseDay((parts.Length > 1 ? parts[1] : "") + " 23:59:59");
        if (!(now > start) || !(now > end)) return;

        // The season has passed: the same days recur every year.
        var years = now.Year - start.Year;
        // Both ends move by the same number of years, so a range across the new year keeps its
        // length. With 2020-12-20|2021-01-05 and now 2024-01-03, this gives 2024-12-20 to
        // 2025-01-05, and the last branch below steps back to 2023-12-20 to 2024-01-05.
        start = start.AddYears(years);
        end = end.AddYears(years);
        if (now > start && now > end)
        {
            // This year's season is over too: October 2020 seen from 10 November 2024 becomes
            // October 2025.
            start = start.AddYears(1);
            end = end.AddYears(1);
        }
        else if (now < start && now > start.AddYears(-1) && now < end.AddYears(-1))
        {
            // A season across the new year that began last year is still under way.
            start = start.AddYears(-1);
            end = end.AddYears(-1);
        }
    }

    /// <summary>
    /// A text that does not fit the pattern, such as one with an empty day, gives DateTime.MinValue
    /// instead of an exception.
    /// </summary>
    static DateTime ParseDay(string text) =>
        DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Local)
            : DateTime.MinValue;

    public bool IsAllowedForToday(bool withMargin, DateTime now)
    {
        if (!IsOnlyAvailableDuringDateRange()) return true;
        GetAvailableDateRangeInDateTime(now, out var start, out var end);
        if (withMargin)
        {
            // Subtracting from a date too near DateTime.MinValue would throw, hence the test
            // first. A season starting on 1 December opens at 18:00 on 30 November.
            start = start > DateTime.MinValue + margin ? start - margin : DateTime.MinValue;
            end = end < DateTime.MaxValue - margin ? end + margin : DateTime.MaxValue;
        }
        return now > start && now < end;
    }

    public bool IsAllowedForGameMode(GameMode mode)
    {
        var name = mode.ToString();
        var modes = GameModes ?? new List<string>();
        // An exclusion wins over any permission, wherever it stands in the list: "All" with
        // "-Split" allows every mode but Split.
        if (modes.Any(m => m == "-" + name)) return false;
        return modes.Any(m => m == "All" || m == name);
    }

    public bool IsRecommendedForGameMode(GameMode mode) =>
        RecommendedGameModes != null && RecommendedGameModes.Contains(mode.ToString());

    public string GetLabel() => PackCategory == SoundEffectsCategory ? "Sound Pack" : "Music Pack";

    public string DateRangeToReadable(DateTime now)
    {
        if (!IsOnlyAvailableDuringDateRange()) return "now and any time";
        GetAvailableDateRangeInDateTime(now, out var start, out var end);
        return Readable(start) + " and " + Readable(end);
    }

    /// <summary>
    /// The no-break space keeps month and day on one line, as in "December 1st".
    /// </summary>
    static string Readable(DateTime day) =>
        day.ToString("MMMM", CultureInfo.InvariantCulture) + "\u00A0" + day.Day.ToString(CultureInfo.InvariantCulture) + GetDaySuffix(day.Day);

    /// <summary>
    /// 11, 12 and 13 fall through to "th", unlike 21, 22 and 23.
    /// </summary>
    public static string GetDaySuffix(int day) => day switch
    {
        1 or 21 or 31 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    /// <summary>Seasonal packs ordered by how soon their season begins, soonest first.</summary>
    public static int SeasonalDateCompare(MusicPackMetadata a, MusicPackMetadata b, DateTime now)
    {
        var da = DaysUntilSeason(a, now);
        var db = DaysUntilSeason(b, now);
        return da > db ? 1 : da < db ? -1 : 0;
    }

    /// <summary>
    /// Negative once the season has begun, which sorts a running season ahead of the coming ones.
    /// </summary>
    static double DaysUntilSeason(MusicPackMetadata pack, DateTime now)
    {
        pack.GetAvailableDateRangeInDateTime(now, out var start, out _);
        return (start - now).TotalDays;
    }
}
