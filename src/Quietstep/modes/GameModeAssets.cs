namespace Quietstep.Modes;

/// <summary>
/// Names of the artwork of every Game (an icon animation and a shape each). The screens load
/// the sprites by these names; a loaded artwork set replaces <see cref="Instance"/>.
/// </summary>
public sealed class GameModeAssets
{
    public static GameModeAssets Instance { get; set; } = new();

    public string SplitIconAnimation = "SplitIconAnimation";
    public string PairsIconAnimation = "PairsIconAnimation";
    public string GroupsIconAnimation = "GroupsIconAnimation";
    public string FakersIconAnimation = "FakersIconAnimation";
    public string FakersPlusIconAnimation = "FakersPlusIconAnimation";
    public string TreehuggersIconAnimation = "TreehuggersIconAnimation";
    public string StatuesIconAnimation = "StatuesIconAnimation";
    public string LeaderIconAnimation = "LeaderIconAnimation";
    public string SpeakerIconAnimation = "SpeakerIconAnimation";
    public string PossessedIconAnimation = "PossessedIconAnimation";

    public string SplitShape = "SplitShape";
    public string PairsShape = "PairsShape";
    public string GroupsShape = "GroupsShape";
    public string FakersShape = "FakersShape";
    public string FakersPlusShape = "FakersPlusShape";
    public string TreehuggersShape = "TreehuggersShape";
    public string StatuesShape = "StatuesShape";
    public string LeaderShape = "LeaderShape";
    public string SpeakerShape = "SpeakerShape";
    public string PossessedShape = "PossessedShape";
}
