/*
 * Maps a song style and a variant number to a fixed groove: eight step patterns, four waves and a
 * few feel settings, held in one immutable record. StyleKit.Of is a pure lookup that builds a new
 * record on each call and keeps no state, so the same style and variant give equal kits. Only some
 * styles look at the variant, and there it changes the lead rhythm and at times the lead wave,
 * while drums, bass and stabs stay as they are.
 */
namespace Quietstep.Music.Authoring;

/// <summary>
/// The groove table picks these by name, once each for bass, lead, alternate lead and pad. Sine
/// comes first and so has the value zero, which an unset Wave holds; adding a shape at the end
/// leaves the existing numbers alone.
/// </summary>
public enum Wave { Sine, Triangle, Square, Saw, Bell }

/// <summary>
/// One style's groove: sixteen-step patterns ('x' a hit, 'g' a ghost note) for each drum and for
/// bass, lead rhythm and chord stabs, the voices' waves and the swing of the off sixteenths.
/// </summary>
public sealed record StyleKit(
    string Kick, string Snare, string Hat, string OpenHat, string Perc, string Bass, string Lead, string Stabs,
    Wave BassWave, Wave LeadWave, Wave AltLeadWave, Wave PadWave, double Swing, int BassOctave, bool Arpeggio,
    bool OctaveBass = false, bool Rim = false)
{
    /// <summary>
    /// The eight patterns are passed by position in the order kick, snare, hat, open hat,
    /// percussion, bass, lead, stabs, and the waves as bass, lead, alternate lead, pad; swapping
    /// two of a kind still compiles. Parity of the variant picks the lead rhythm, and its remainder
    /// by three picks the lead wave in LoFi and DrumAndBass: LoFi variant 4 takes the even rhythm
    /// and, as 4 % 3 is 1, Bell. Those two styles therefore repeat after six variants. A style
    /// without its own arm, such as Rain, gets the last kit instead of an exception.
    /// </summary>
    public static StyleKit Of(SongStyle style, int variant) => style switch
    {
        SongStyle.Disco => new("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x.", "................",
            "x.x.x.x.x.x.x.x.", variant % 2 == 0 ? "x..x..x.x.x...x." : "x.x...x.x..x.x..", "................",
            Wave.Saw, Wave.Saw, Wave.Square, Wave.Saw, 0, 1, false, OctaveBass: true),
        SongStyle.Funk => new("x.....x...x..x..", "....x..g.g..x..g", "xxxxxxxxxxxxxxxx", ".......x........", "................",
            "x..x..x.x.x..x..", "..x...x...x.x...", ".x...x...x...x..",
            Wave.Square, Wave.Saw, Wave.Square, Wave.Triangle, 0.54, 1, false),
        SongStyle.Boogie => new("x.....x.x.......", "........x.......", "xxxxxxxxxxxxxxxx", "................", "...x.......x....",
            "x..x....x..x.x..", "x...x.x...x.....", "..x.......x.....",
            Wave.Saw, Wave.Square, Wave.Bell, Wave.Saw, 0.66, 1, false),
        SongStyle.Latin => new("x.......x.......", "................", "x.xxx.xxx.xxx.xx", "................", "x..x..x...x.x...",
            "...x..x....x..x.", "x.x..x.x..x..x..", "..x..x..x..x..x.",
            Wave.Sine, Wave.Triangle, Wave.Bell, Wave.Triangle, 0, 1, false, Rim: true),
        SongStyle.LoFi => new("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", "................",
            "x.......x.....x.", variant % 2 == 0 ? "x.....x...x....." : "..x.....x...x...", "................",
            Wave.Sine, variant % 3 == 1 ? Wave.Bell : Wave.Triangle, Wave.Bell, Wave.Triangle, 0.62, 2, false),
        SongStyle.Dub => new("........x.......", "........x.......", "................", "..x...x...x...x.", "..............x.",
            "x..x..x.....x...", "x.......x.......", "..x...x...x...x.",
            Wave.Sine, Wave.Bell, Wave.Triangle, Wave.Square, 0.6, 2, false, Rim: true),
        SongStyle.Bossa => new("x..xx..xx..xx..x", "................", "xxxxxxxxxxxxxxxx", "................", "x..x..x...x..x..",
            "x.....x.x.....x.", "x..x..x...x.....", ".x..x.x..x..x.x.",
            Wave.Sine, Wave.Bell, Wave.Triangle, Wave.Triangle, 0, 2, false, Rim: true),
        SongStyle.TripHop => new("x......xx.......", "....x.......x...", "x.xxx.x.x.xxx.x.", "................", "......g.......g.",
            "x......xx.....x.", "x.......x.......", "................",
            Wave.Sine, Wave.Triangle, Wave.Square, Wave.Saw, 0.58, 2, false),
        SongStyle.DrumAndBass => new("x.........x.....", "....x.......x...", "x.xxx.x.x.xxx.x.", "......x.......x.", "................",
            "x.......x.......", variant % 2 == 0 ? "x...x...x.x....." : "x.x.....x...x...", "................",
            Wave.Saw, variant % 3 == 2 ? Wave.Saw : Wave.Square, Wave.Triangle, Wave.Saw, 0, 2, false),
        SongStyle.Breakbeat => new("x.x.......xx....", "....x..x.x..x..x", "x.x.x.x.x.x.x.x.", "..............x.", "................",
            "x.x.......x.x...", "x..x..x.x.......", "................",
            Wave.Square, Wave.Saw, Wave.Square, Wave.Saw, 0, 1, false),
        SongStyle.Techno => new("x...x...x...x...", "................", "xxxxxxxxxxxxxxxx", "..x...x...x...x.", "....x.......x...",
            ".xxx.xxx.xxx.xxx", "x..x..x..x..x...", "................",
            Wave.Saw, Wave.Square, Wave.Saw, Wave.Saw, 0, 2, false),
        SongStyle.Chiptune => new("x.....x...x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", "................",
            "x...x...x...x...", "xxxxxxxxxxxxxxxx", "................",
            Wave.Square, Wave.Square, Wave.Triangle, Wave.Square, 0.6, 1, true, OctaveBass: true),
        SongStyle.Reggaeton => new("x...x...x...x...", "...x..x....x..x.", "x.x.x.x.x.x.x.x.", "................", "................",
            "x..x..x.x..x..x.", variant % 2 == 0 ? "x..x..x...x.x..." : "..x.x..x..x..x..", "................",
            Wave.Sine, Wave.Triangle, Wave.Bell, Wave.Saw, 0, 2, false),
        _ => new("x.......x.......", "....x.......x...", "xxxxxxxxxxxxxxxx", "................", "x.......x.......",
            "x.......x.......", variant % 2 == 0 ? "x...x...x.x.x..." : "x.x.x...x...x...", "................",
            Wave.Sine, Wave.Bell, Wave.Triangle, Wave.Triangle, 0.55, 2, false),
    };
}
