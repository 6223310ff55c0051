using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.UI;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>A device clock that reads one fixed moment.</summary>
sealed class FixedDeviceClock(DateTime utc) : IDeviceClock
{
    public DateTime UtcNow { get; set; } = utc;
}

/// <summary>Small catalogues for the selection screens, installed as the phone's downloaded manifest.</summary>
static class SelectionFixture
{
    public static MusicPackMetadata Pack(string id, string name, int order, string category = "Music Packs", string[] games = null,
        string[] recommended = null, string range = "", int songs = 10) => new()
    {
        PackId = id, PackName = name, PackDescription = name + " description", PackCategory = category, ListOrder = order,
        GameModes = (games ?? new[] { "All" }).ToList(), RecommendedGameModes = (recommended ?? Array.Empty<string>()).ToList(),
        AvailableDateRange = range, SongAmount = songs,
    };

    public static void Install(EntryBed bed, params MusicPackMetadata[] packs) =>
        MusicPackManager.Of(bed.Context).DownloadedManifest = new MusicPackManifest { Version = 1, MusicPackMetadatas = packs.ToList() };

    /// <summary>A phone outside a party whose device clock reads the local time given (this machine's zone).</summary>
    public static EntryBed Phone(DateTime localNow)
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Context.DeviceClock = new FixedDeviceClock(DateTime.SpecifyKind(localNow, DateTimeKind.Local).ToUniversalTime());
        return bed;
    }

    public static T Show<T>(EntryBed bed, PlayerPanel panel) where T : Quietstep.UI.Toolkit.Element
    {
        bed.Do(() => bed.Phone.EnablePanel(panel));
        return bed.Panel<T>();
    }
}
