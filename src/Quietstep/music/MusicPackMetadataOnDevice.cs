using Quietstep.Party;

namespace Quietstep.Music;

/// <summary>The pack rules judged by this device's local date and time.</summary>
public static class MusicPackMetadataOnDevice
{
    extension(MusicPackMetadata pack)
    {
        public void GetAvailableDateRangeInDateTime(out DateTime start, out DateTime end) =>
            pack.GetAvailableDateRangeInDateTime(DeviceTime.LocalNow(), out start, out end);

        public bool IsAllowedForToday(bool withMargin) => pack.IsAllowedForToday(withMargin, DeviceTime.LocalNow());

        /// <summary>Playable today (no margin) with the Game of these party options.</summary>
        public bool IsPlayableForClient(GameOptions partyOptions) =>
            pack.IsAllowedForToday(false) && partyOptions != null && pack.IsAllowedForGameMode(partyOptions.GameMode);

        public string DateRangeToReadable() => pack.DateRangeToReadable(DeviceTime.LocalNow());
    }

    extension(MusicPackMetadata)
    {
        public static int SeasonalDateCompare(MusicPackMetadata a, MusicPackMetadata b) =>
            MusicPackMetadata.SeasonalDateCompare(a, b, DeviceTime.LocalNow());
    }
}
