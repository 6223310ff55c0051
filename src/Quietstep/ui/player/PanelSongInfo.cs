/*
 * Shows a song name above its artist; SetMusic fills both labels, and null metadata or a null name
 * leaves the label concerned blank instead of keeping the previous text.
 */
using Quietstep.Music;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The song and artist of a piece of music.</summary>
public sealed class PanelSongInfo : Element
{
    public readonly Label SongLabel;
    public readonly Label ArtistLabel;

    public PanelSongInfo(string name = "PanelSongInfo") : base(name)
    {
        SongLabel = this.Text("SongLabel", "", "Heading", "White", Layout.TopBand(70));
        ArtistLabel = this.Text("ArtistLabel", "", "Body", "Sand", Layout.TopBand(50, 75));
    }

    public void SetMusic(MusicMetadata fileMetadata)
    {
        SongLabel.Text = fileMetadata?.SongName ?? "";
        ArtistLabel.Text = fileMetadata?.ArtistName ?? "";
    }
}
