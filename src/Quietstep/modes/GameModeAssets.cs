namespace Quietstep.Modes;

/// <summary>
/// Names of the artwork of every Game (an icon animation and a shape each). The screens load
/// the sprites by these names. Fixed for the process: the same for every client.
/// </summary>
public sealed class GameModeAssets
{
    public static GameModeAssets Instance { get; } = new();

    public readonly string SplitIconAnimation = "SplitIconAnimation";
    public readonly string PairsIconAnimation = "PairsIconAnimation";
    public readonly string GroupsIconAnimation = "GroupsIconAnimation";
    public readonly string FakersIconAnimation = "FakersIconAnimation";
    public readonly string FakersPlusIconAnimation = "FakersPlusIconAnimation";
    public readonly string TreehuggersIconAnimation = "TreehuggersIconAnimation";
    public readonly string StatuesIconAnimation = "StatuesIconAnimation";
    public readonly string LeaderIconAnimation = "LeaderIconAnimation";
    public readonly string SpeakerIconAnimation = "SpeakerIconAnimation";
    public readonly string PossessedIconAnimation = "PossessedIconAnimation";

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
}
