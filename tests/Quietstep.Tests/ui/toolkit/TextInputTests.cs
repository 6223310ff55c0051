/*
 * Checks text entry: which characters a filter lets through, how the limit and backspace act, and
 * which input receives the keys. The first two tests call Type and Backspace directly on an input
 * without a root. The last one scripts keys through ToolkitFixture, where they are delivered when
 * a frame runs and go to the focused input.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class TextInputTests
{
    /// <summary>
    /// Rejected characters are dropped, not replaced, and a second space in a row is lost even when
    /// both are no-break spaces; one leading or trailing space stays.
    /// </summary>
    [Theory]
    [InlineData("Anna Maria", "Anna Maria")]
    [InlineData("Anna  Maria", "Anna Maria")]
    [InlineData(" Bo", " Bo")]
    [InlineData("Zoë-Ångström!", "ZoëÅngström")]
    [InlineData("R2\u00a0\u00a0D2 ", "R2\u00a0D2 ")]
    public void TheNameFilterKeepsLettersDigitsAndSingleSpaces(string typed, string expected)
    {
        var input = new TextInput("InputName") { CharacterFilter = CharacterFilters.LettersDigitsAndSingleSpaces };
        input.Type(typed);
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void TheLimitStopsTypingAndBackspaceRemovesTheLastCharacter()
    {
        var input = new TextInput("InputCode") { CharacterFilter = CharacterFilters.Digits, CharacterLimit = 4 };
        var changes = new List<string>();
        input.Changed += changes.Add;

        // The filter drops the letter, 1234 fills the limit and 5 is lost; Changed fires once for
        // the whole call, not per character.
        input.Type("12a345");
        input.Backspace();
        input.Type("9");

        Assert.Equal("1239", input.Text);
        Assert.Equal(new[] { "1234", "123", "1239" }, changes);
        Assert.False(input.PlaceholderLabel.Visible);
        input.Text = "";
        Assert.True(input.PlaceholderLabel.Visible);
    }

    [Fact]
    public void TypingReachesOnlyTheFocusedInputAndEnterSubmits()
    {
        using var f = new ToolkitFixture(1000, 1000);
        var name = f.Root.SafeArea.Add(new TextInput("InputName", "Your name").WithLayout(Layout.At(Anchor.Top, 0, 100, 800, 120)));
        var other = f.Root.SafeArea.Add(new TextInput("InputOther").WithLayout(Layout.At(Anchor.Top, 0, 400, 800, 120)));
        string submitted = null;
        name.Submitted += t => submitted = t;

        f.Input.Type("lost");
        // Runs a frame while nothing has focus, so these keys are spent before the tap and cannot
        // turn up in the first input.
        f.Frame();
        f.Root.Tap(new Vector2(500, 160));
        Assert.True(name.Focused);
        f.Input.Type("Mia");
        f.Frame();
        f.Input.PressKey(Key.Enter);
        f.Frame();

        Assert.Equal("Mia", name.Text);
        Assert.Equal("", other.Text);
        Assert.Equal("Mia", submitted);

        // Touching elsewhere takes the focus away.
        f.Root.Tap(new Vector2(500, 900));
        Assert.False(name.Focused);
        Assert.Null(f.Root.Focused);
    }
}
