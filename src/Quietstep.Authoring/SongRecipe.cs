namespace Quietstep.Music.Authoring;

/// <summary>The kinds of music and sound the demo synthesiser makes; each music style has its own drum pattern and feel.</summary>
public enum SongStyle
{
    Disco,
    LoFi,
    DrumAndBass,
    Chiptune,
    Reggaeton,
    Holiday,
    Funk,
    Boogie,
    Latin,
    Dub,
    Bossa,
    TripHop,
    Breakbeat,
    Techno,
    Rain,
    Waves,
    Crickets,
    Clockwork,
    Heartbeat,
    Chimes,
}

/// <summary>Everything that decides one synthesised song; the same recipe always gives the same samples.</summary>
public sealed record SongRecipe(string Title, SongStyle Style, double Bpm, int RootNote, bool Minor, uint Seed, double Seconds = 124)
{
    public bool IsSoundscape => Style >= SongStyle.Rain;
}
