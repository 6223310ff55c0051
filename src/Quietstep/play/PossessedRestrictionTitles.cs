namespace Quietstep.Play;

/// <summary>
/// The titles of the Possessed Game's restrictions, in the order every client draws them from;
/// restriction n speaks the clip "Restriction{n}".
/// </summary>
public static class PossessedRestrictionTitles
{
    // "\\n" is the content's own line-break marker, turned into a line break when shown.
    public static readonly IReadOnlyList<string> All =
    [
        "Only dance with\\nyour arms",
        "Don't use\\nyour arms",
        "Only dance with\\nyour head",
        "Don't move\\nyour feet",
        "Only dance with\\nyour hips",
        "Don't use\\nyour hands",
        "Only dance with\\nyour shoulders",
        "Don't bend\\nyour knees",
        "Only dance with\\nyour face",
        "Don't move\\nyour head",
    ];
}
