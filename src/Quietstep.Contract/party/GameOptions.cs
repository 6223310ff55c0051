namespace Quietstep.Party;

/// <summary>The MC's choices; edited on a copy and written whole.</summary>
public sealed class GameOptions
{
    public string MusicPackId = "musicpack0";
    public GameMode GameMode = GameMode.Split;
    public bool MoreRounds;
    public bool LongerRounds;
    public bool SkipIntro;

    public GameOptions Copy() => new()
    {
        MusicPackId = MusicPackId,
        GameMode = GameMode,
        MoreRounds = MoreRounds,
        LongerRounds = LongerRounds,
        SkipIntro = SkipIntro,
    };
}
