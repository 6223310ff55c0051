namespace Quietstep.Modes;

/// <summary>
/// The artwork of every Game: an icon animation (sprite frames in order, looping) and a shape
/// sprite. The screens load the sprites by these names; the desktop has a PNG file for each.
/// Fixed for the process: the same for every client.
/// </summary>
public sealed class GameModeAssets
{
    /// <summary>Frames of every icon animation.</summary>
    public const int IconFrameCount = 4;

    /// <summary>Frames per second the icon animations are drawn for.</summary>
    public const float IconFramesPerSecond = 4f;

    public static GameModeAssets Instance { get; } = new();

    public readonly IReadOnlyList<string> SplitIconAnimation = Frames("SplitIconAnimation");
    public readonly IReadOnlyList<string> PairsIconAnimation = Frames("PairsIconAnimation");
    public readonly IReadOnlyList<string> GroupsIconAnimation = Frames("GroupsIconAnimation");
    public readonly IReadOnlyList<string> FakersIconAnimation = Frames("FakersIconAnimation");
    public readonly IReadOnlyList<string> FakersPlusIconAnimation = Frames("FakersPlusIconAnimation");
    public readonly IReadOnlyList<string> TreehuggersIconAnimation = Frames("TreehuggersIconAnimation");
    public readonly IReadOnlyList<string> StatuesIconAnimation = Frames("StatuesIconAnimation");
    public readonly IReadOnlyList<string> LeaderIconAnimation = Frames("LeaderIconAnimation");
    public readonly IReadOnlyList<string> SpeakerIconAnimation = Frames("SpeakerIconAnimation");
    public readonly IReadOnlyList<string> PossessedIconAnimation = Frames("PossessedIconAnimation");

    public readonly string SplitShape = "SplitShape";
    public readonly string PairsShape = "PairsShape";
    public readonly string GroupsShape = "GroupsShape";
    public readonly string FakersShape = "FakersShape";
    public readonly string FakersPlusShape = "FakersPlusShape";
    public readonly string TreehuggersShape = "TreehuggersShape";
    public readonly string StatuesShape = "StatuesShape";
    public readonly string LeaderShape = "LeaderShape";
    public readonly string SpeakerShape = "SpeakerShape";
    public readonly string PossessedShape = "PossessedShape";

    /// <summary>The frame sprites of an animation: its name with the frame number appended.</summary>
    static IReadOnlyList<string> Frames(string animation) =>
        Enumerable.Range(0, IconFrameCount).Select(k => animation + k).ToArray();
}
