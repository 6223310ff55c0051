using Quietstep.Desktop;
using Quietstep.Tests.UI;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.Desktop;

/// <summary>The window's fonts hold every character the screens are built with; a missing one is drawn as a question mark.</summary>
public class FontCoverageTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_character_of_every_screen_text_is_in_the_window_fonts(bool phone)
    {
        var bed = new EntryBed(phone);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        bed.Do(() =>
        {
            foreach (var label in bed.Root.Descendants().OfType<Label>())
                foreach (var c in label.PlainText.Where(c => !char.IsControl(c) && !FontLibrary.Covers(c)))
                    missing.Add("U+" + ((int)c).ToString("X4") + " in " + label.Name + " \"" + label.PlainText + "\"");
        });
        Assert.Empty(missing);
    }
}
