using System.Globalization;
using Quietstep.Music;
using Quietstep.Party;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The texts of the settings section and the downloaded-packs rows: sizes in megabytes and the version line.</summary>
public static class SettingsText
{
    public const double BytesPerMegabyte = 1048576;

    static readonly long maxFileTime = DateTime.MaxValue.Ticks - new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    public static double Megabytes(long bytes) => bytes / BytesPerMegabyte;

    /// <summary>The total of the packs, always with a digit before the point and one after: "0.0 MB".</summary>
    public static string TotalSize(IEnumerable<MusicPackMetadata> packs) =>
        packs.Sum(p => Megabytes(p.PackSize)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>One pack's size with at most one decimal and no digit that is zero: half a megabyte reads ".5 MB".</summary>
    public static string RowSize(long bytes) => Megabytes(bytes).ToString("#.#", CultureInfo.InvariantCulture) + " MB";

    /// <summary>The build's identity, then the catalogue's version read as the time it was published.</summary>
    public static string VersionLine(string versionText, long manifestVersion) =>
        versionText + "\nPlaylist " + PlaylistTime(manifestVersion);

    /// <summary>
    /// The manifest version as a UTC file time, "dd/MM HH:mm"; a version that is no file time
    /// (negative, or past the last date a clock can show) reads "unknown" instead of failing.
    /// </summary>
    public static string PlaylistTime(long manifestVersion) =>
        manifestVersion < 0 || manifestVersion > maxFileTime
            ? "unknown"
            : FileTime.ToDateTime(manifestVersion).ToString("dd/MM HH:mm", CultureInfo.InvariantCulture);
}
