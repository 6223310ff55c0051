namespace Quietstep.UI.Toolkit;

/// <summary>Ready-made filters for text inputs.</summary>
public static class CharacterFilters
{
    public static readonly CharacterFilter Digits = (_, _, c) => c is >= '0' and <= '9';

    public static readonly CharacterFilter LettersAndDigits = (_, _, c) => char.IsLetterOrDigit(c);

    /// <summary>Letters and digits, and a single space anywhere but at a run of spaces.</summary>
    public static readonly CharacterFilter LettersDigitsAndSingleSpaces = (text, position, c) =>
        char.IsLetterOrDigit(c)
        || (char.IsWhiteSpace(c) && (position == 0 || !char.IsWhiteSpace(text[position - 1])));
}
