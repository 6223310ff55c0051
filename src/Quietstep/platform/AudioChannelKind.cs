namespace Quietstep.Platform;

/// <summary>The five channels a phone plays on at once; each has its own level in the mixer.</summary>
public enum AudioChannelKind
{
    Interface = 0,
    Video = 1,
    Lobby = 2,
    Voice = 3,
    Music = 4,
}
