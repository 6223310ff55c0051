/*
 * Shows a seasonal pack's dates in one of three forms: the end date while it is in season, start
 * and end when it lies ahead, or a single date when it lasts one day. The constructor only creates
 * the elements; Bind picks the form, the widths and the colours. Bind sets each of these in every
 * case, so a row can be bound again to another pack without keeping traces of the last one.
 */
using Quietstep.Music;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One seasonal pack of the list with its dates: dark while in season, beige while it lies ahead.</summary>
public sealed class ListItemSeasonalPack : Panel
{
    public MusicPackMetadata MyMusicPackMetadata;
    public DateTime StartDateTime;
    /// <summary>
    /// Decided in Bind for the time given there. A row left standing while its season starts or
    /// ends must be bound again.
    /// </summary>
    public bool IsActive { get; private set; }

    public readonly Panel BackgroundColor;
    public readonly Image BackgroundAccentImage;
    public readonly Label TypeLabel;
    public readonly Label ContentLabel;
    public readonly Label LeftDetailLabel;
    public readonly Label LeftDetailText;
    /// <summary>
    /// Groups the right label and text, so that one Visible switch hides both.
    /// </summary>
    public readonly Element RightDetail;
    public readonly Label RightDetailLabel;
    public readonly Label RightDetailText;

    public ListItemSeasonalPack(string name) : base(name)
    {
        Layout = Layout.Sized(0, 330);
        BackgroundColor = Add(new Panel("BackgroundColor") { CornerRadius = 36 }.WithLayout(Layout.Fill(new Insets(30, 0, 30, 0))));
        BackgroundAccentImage = BackgroundColor.Add(new Image("BackgroundAccentImage").WithSwatch("Purple").WithLayout(Layout.At(Anchor.Right, -20, 0, 280, 280)));
        TypeLabel = Left(BackgroundColor.Text("TypeLabel", "", "Small", "Sky", Layout.At(Anchor.TopLeft, 40, 25, 700, 50)));
        ContentLabel = Left(BackgroundColor.Text("ContentLabel", "", "Title", "White", Layout.At(Anchor.TopLeft, 40, 75, 900, 100)));
        LeftDetailLabel = Left(BackgroundColor.Text("LeftDetailLabel", "", "Small", "Sky", Layout.At(Anchor.TopLeft, 40, 190, 440, 45)));
        LeftDetailText = Left(BackgroundColor.Text("LeftDetailText", "", "Body Bold", "White", Layout.At(Anchor.TopLeft, 40, 235, 440, 60)));
        RightDetail = BackgroundColor.Add(new Element("RightDetail").WithLayout(Layout.At(Anchor.TopLeft, 500, 190, 440, 105)));
        RightDetailLabel = Left(RightDetail.Text("RightDetailLabel", "", "Small", "Sky", Layout.TopBand(45)));
        RightDetailText = Left(RightDetail.Text("RightDetailText", "", "Body Bold", "White", Layout.TopBand(60, 45)));
    }

    /// <summary>
    /// Returns the same label, so that alignment fits into the constructor's assignments.
    /// </summary>
    static Label Left(Label label)
    {
        label.Align = TextAlign.Left;
        return label;
    }

    public void Bind(MusicPackMetadata pack, DateTime start, DateTime end, DateTime now)
    {
        MyMusicPackMetadata = pack;
        StartDateTime = start;
        // The pack's own rule decides whether it is in season; start and end serve only for the
        // texts and the length.
        IsActive = pack.IsAllowedForToday(false, now);
        TypeLabel.Text = "Seasonal Music Pack";
        ContentLabel.Text = pack.PackName;
        BackgroundAccentImage.Sprite = new Sprite("MusicPackEventShape", 280, 280);
        if (IsActive)
        {
            // The start has passed, so only the end is of use.
            RightDetail.Visible = false;
            LeftDetailLabel.Text = "Available until";
            LeftDetailText.Text = SeasonalDates.DateText(end);
        }
        else if (Math.Round((end - start).TotalDays, MidpointRounding.ToEven) != 1)
        {
            // Reached when the length doesn't round to one day. A day of 23 or 25 hours around a
            // clock change gives 0.96 or 1.04, which still rounds to 1 and takes the branch below.
            // Halves go to the even number, so 36 hours, or 1.5 days, round to 2 and show both
            // dates.
            RightDetail.Visible = true;
            LeftDetailLabel.Text = "Starts";
            LeftDetailText.Text = SeasonalDates.DateText(start);
            RightDetailLabel.Text = "Ends";
            RightDetailText.Text = SeasonalDates.DateText(end);
        }
        else
        {
            // For a single day the start date says it all, and the end is not shown.
            RightDetail.Visible = false;
            LeftDetailLabel.Text = "Available on";
            LeftDetailText.Text = SeasonalDates.DateText(start);
        }
        // A single detail may use the width of both.
        var leftWidth = RightDetail.Visible ? 440 : 900;
        // Set on every Bind, since a row that had one wide detail must shrink back from 900 to 440
        // before a right detail appears beside it.
        LeftDetailLabel.Layout = Layout.At(Anchor.TopLeft, 40, 190, leftWidth, 45);
        LeftDetailText.Layout = Layout.At(Anchor.TopLeft, 40, 235, leftWidth, 60);
        // Light text goes with the dark background in season, dark text with the beige one ahead
        // of it.
        var text = IsActive ? "White" : "Dark";
        var label = IsActive ? "Sky" : "Water";
        BackgroundColor.SetSwatch(IsActive ? "Dark" : "Beige");
        BackgroundAccentImage.Visible = IsActive;
        ContentLabel.SetSwatch(text);
        LeftDetailText.SetSwatch(text);
        // The right detail is coloured even while hidden, which keeps the colours free of the
        // choice of form.
        RightDetailText.SetSwatch(text);
        TypeLabel.SetSwatch(label);
        LeftDetailLabel.SetSwatch(label);
        RightDetailLabel.SetSwatch(label);
    }
}
