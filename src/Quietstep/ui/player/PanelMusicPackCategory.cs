using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>A category of the Music Pack list: its header and its rows in order of addition.</summary>
public sealed class PanelMusicPackCategory
{
    public PanelMusicPackCategory(string key)
    {
        Key = key;
        Header = new Panel("CategoryHeader " + key) { Layout = Layout.Sized(0, 110) };
        HeaderText = Header.Text("HeaderText", key, "Heading", "Dark", Layout.Fill(new Insets(40, 10, 40, 10)));
        HeaderText.Align = TextAlign.Left;
    }

    public string Key { get; }
    public Panel Header { get; }
    public Label HeaderText { get; }
    public List<ListItemMusicPack> Rows { get; } = new();

    /// <summary>The header shows while one of its rows does.</summary>
    public void RefreshHeader() => Header.Visible = Rows.Any(r => r.Visible);
}
