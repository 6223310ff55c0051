/*
 * Shows one pack as a selectable row. Bind attaches the metadata and sets the texts, then Refresh
 * works out selection, selectability, season and warning from the selected pack id and the party's
 * view, and colours the row to match. Refresh must run again whenever one of those inputs changes,
 * as the row watches nothing itself. Presses leave the row as the two events, each carrying the
 * row, and change no state here.
 */
using Quietstep.Music;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One row of the Music Pack list: kind, name, "Available now" for a pack in season, a warning, colours by state.</summary>
public sealed class ListItemMusicPack : Panel
{
    public const float RowHeight = 230;

    /// <summary>
    /// Null until Bind; Refresh does nothing before then.
    /// </summary>
    public MusicPackMetadata myMetadata;
    /// <summary>
    /// This flag and the next are results of the last Refresh, so setting them from outside changes
    /// no colours and lasts only until the next one.
    /// </summary>
    public bool IsSelected;
    public bool IsSelectable = true;
    public readonly Label KindLabel;
    public readonly Label NameText;
    public readonly Label Dots;
    public readonly Label DateLabel;
    public readonly Panel DateSeparator;
    public readonly Panel Warning;
    public readonly Label WarningIcon;
    public readonly Label WarningText;
    public readonly Panel Separator;
    public readonly Button SelectButton;
    public readonly Button OptionsButton;

    public event Action<ListItemMusicPack> Selected;
    public event Action<ListItemMusicPack> OptionsOpened;

    public ListItemMusicPack(string name) : base(name)
    {
        Layout = Layout.Sized(0, RowHeight);
        SetSwatch("White");
        // Fills the row, so that the select target is the row itself and not a small button in it.
        SelectButton = Add(new Button("ButtonSelect").WithLayout(Layout.Fill()));
        SelectButton.Pressed += ButtonSelect;
        KindLabel = this.Text("KindLabel", "", "Small", "Suede", Layout.At(Anchor.TopLeft, 40, 20, 500, 50));
        KindLabel.Align = TextAlign.Left;
        DateSeparator = Add(new Panel("DateSeparator").WithSwatch("Grey").WithLayout(Layout.At(Anchor.TopLeft, 560, 30, 4, 36)));
        DateLabel = this.Text("DateLabel", "Available now", "Small", "Water", Layout.At(Anchor.TopLeft, 580, 20, 300, 50));
        DateLabel.Align = TextAlign.Left;
        NameText = this.Text("Name", "", "Heading", "Dark", Layout.At(Anchor.TopLeft, 40, 70, 860, 80));
        NameText.Align = TextAlign.Left;
        Warning = Add(new Panel("Warning").WithLayout(Layout.At(Anchor.TopLeft, 40, 155, 900, 60)));
        WarningIcon = Warning.Text("WarningIcon", "!", "Body Bold", "Suede", Layout.At(Anchor.Left, 0, 0, 40, 50));
        WarningText = Warning.Text("WarningText", "", "Small", "Suede", Layout.Fill(new Insets(50, 0, 0, 0)));
        WarningText.Align = TextAlign.Left;
        OptionsButton = Add(new Button("ButtonOptions").WithLayout(Layout.At(Anchor.Right, -20, 0, 120, 120)));
        OptionsButton.Pressed += ButtonOptions;
        Dots = OptionsButton.Text("Dots", "•••", "Body Bold", "Dark", Layout.Fill());
        Separator = Add(new Panel("Separator").WithSwatch("Sand").WithLayout(Layout.BottomBand(4, 0, 30)));
    }

    public void Bind(MusicPackMetadata metadata)
    {
        // Only the texts change here. A row bound to another pack keeps the old pack's colours,
        // season mark and warning until Refresh.
        myMetadata = metadata;
        NameText.Text = metadata.PackName;
        KindLabel.Text = metadata.GetLabel();
    }

    /// <summary>Sets the state and colours for the selected pack id.</summary>
    public void Refresh(string selectedPackId, MusicPackSelection.PartyView party)
    {
        if (myMetadata == null) return;
        IsSelected = myMetadata.PackId == selectedPackId;
        IsSelectable = MusicPackSelection.IsSelectable(myMetadata, party);
        // Colour of the kind and the warning. An unselected row gets Suede whether selectable or
        // not; a selected one gets Grey when it can't be played, else Mint for the MC and Pink for
        // the others.
        var label = !IsSelected ? "Suede" : !IsSelectable ? "Grey" : party.IsMc ? "Mint" : "Pink";
        // Selection is tested first here, because the name must contrast with the darker
        // background of a selected row: a selected but unselectable pack has a White name on
        // Suede, while an unselected one has a Grey name on White.
        var name = IsSelected ? "White" : IsSelectable ? "Dark" : "Grey";
        KindLabel.Text = myMetadata.GetLabel();
        KindLabel.SetSwatch(label);
        SetSwatch(IsSelected ? IsSelectable ? "Dark" : "Suede" : "White");
        NameText.SetSwatch(name);
        Dots.SetSwatch(name);
        // The line between rows is dropped under a selected row, whose own background sets it
        // apart.
        Separator.SetSwatch(IsSelected ? "Transparent" : "Sand");
        // Both tests are needed: a pack without a date range may be allowed today too, but
        // "Available now" would say nothing about it. The party's local time decides, not the
        // clock at the moment of drawing.
        var inSeason = myMetadata.IsOnlyAvailableDuringDateRange() && myMetadata.IsAllowedForToday(false, party.LocalNow);
        DateLabel.Visible = DateSeparator.Visible = inSeason;
        DateLabel.SetSwatch(IsSelected ? "Sky" : "Water");
        DateSeparator.SetSwatch(IsSelected ? "Ocean" : "Grey");
        var warning = MusicPackSelection.RowWarning(myMetadata, party);
        // Null means no warning, which hides the icon and the text together with their panel.
        Warning.Visible = warning != null;
        WarningText.Text = warning ?? "";
        WarningIcon.SetSwatch(label);
        WarningText.SetSwatch(label);
    }

    /// <summary>
    /// Raised for an unselectable pack as well; the listener can read IsSelectable from the row and
    /// decide.
    /// </summary>
    public void ButtonSelect() => Selected?.Invoke(this);

    public void ButtonOptions() => OptionsOpened?.Invoke(this);
}
