/*
 * Describes short clips as lists of Tone values and renders them to 16-bit samples. Note, Glide
 * and Crackle each build one Tone, and the local function S in All passes a clip's tones to
 * Tone.Render, which mixes them by start time and clips the sum softly. The iterator renders a
 * clip only when the caller asks for the next one, so Program.Synth can level and write them one
 * by one. Clip names must stay unique, because Synth uses them as file names and to look up the
 * target loudness.
 */
namespace Quietstep.Sounds;

/// <summary>Every interface and Statues sound, by clip name, as short synthesised gestures.</summary>
public static class InterfaceSounds
{
    /// <summary>
    /// Pitches in Hz; doubling one goes up an octave, so D5 * 2 gives 1174.66 Hz and C5 / 2 about
    /// 261.6 Hz.
    /// </summary>
    const double C5 = 523.25, D5 = 587.33, E5 = 659.26, G5 = 783.99, A5 = 880, C6 = 1046.5, E6 = 1318.5, G6 = 1568, C7 = 2093, E7 = 2637.0;

    /// <summary>
    /// Equal start and end pitches hold the tone steady. Decay is a rate per second: at 8, a 0.09 s
    /// note has fallen to about 0.49 of its level when it ends, and the release ramp in MixInto
    /// takes the last 10 ms down to zero.
    /// </summary>
    static Tone Note(double start, double hz, double length = 0.09, Wave wave = Wave.Sine, double level = 0.5, double decay = 8) =>
        new(start, length, hz, hz, wave, level, decay);

    /// <summary>
    /// The pitch moves linearly in Hz over the length, so 600 to 760 passes 680 halfway.
    /// </summary>
    static Tone Glide(double start, double fromHz, double toHz, double length, Wave wave = Wave.Sine, double level = 0.5, double decay = 4) =>
        new(start, length, fromHz, toHz, wave, level, decay);

    /// <summary>
    /// For noise the pitch is the rate of new random values, not a tone. A grain of 5000 holds each
    /// value for 4 samples at first and, as the rate falls towards 3000, for 7 near the end, which
    /// makes the crackle coarser.
    /// </summary>
    static Tone Crackle(double start, double length, double grain, double level) => new(start, length, grain, grain * 0.6, Wave.Noise, level, 10);

    /// <summary>
    /// Seeds matter only to clips with a Crackle. Render adds 7919 per tone position, so reordering
    /// the tones of such a clip changes its noise.
    /// </summary>
    public static IEnumerable<(string Name, short[] Samples)> All()
    {
        (string, short[]) S(string name, uint seed, params Tone[] tones) => (name, Tone.Render(seed, tones));

        yield return S("ButtonDefault", 1, Note(0, A5, 0.06, level: 0.45, decay: 30));
        yield return S("ButtonDefaultConfirm", 2, Note(0, A5, 0.06), Note(0.06, E6, 0.09));
        yield return S("ButtonPlayerReady", 3, Note(0, C6), Note(0.08, E6), Note(0.16, G6, 0.18));
        yield return S("ButtonPlayerUnready", 4, Note(0, G5), Note(0.08, E5), Note(0.16, C5, 0.18));
        yield return S("ButtonNudge", 5, Glide(0, 600, 760, 0.12, Wave.Triangle));
        yield return S("ButtonNudgeEveryone", 6, Glide(0, 600, 760, 0.1, Wave.Triangle), Glide(0.12, 700, 900, 0.14, Wave.Triangle));
        yield return S("ButtonKickPlayer", 7, Glide(0, 220, 90, 0.25, Wave.Square, 0.35));
        yield return S("ButtonPartyCodeNumber", 8, Note(0, 1200, 0.04, level: 0.4, decay: 40));
        yield return S("ButtonSelectGameMode", 9, Note(0, C5, 0.18), Note(0, G5, 0.18), Note(0.05, C6, 0.16, level: 0.3));
        yield return S("ButtonSelectMusicPack", 10, Note(0, D5, 0.18), Note(0, A5, 0.18), Note(0.05, D5 * 2, 0.16, level: 0.3));
        yield return S("ButtonSelectGeneric", 11, Note(0, 700, 0.1, Wave.Triangle));
        // The first note ends at 0.08 s and the second starts at 0.11 s, leaving 30 ms of silence
        // between the two buzzes.
        yield return S("ButtonUnableToSelect", 12, Note(0, 196, 0.08, Wave.Square, 0.35, 4), Note(0.11, 185, 0.1, Wave.Square, 0.35, 4));
        yield return S("ButtonDeleteListItem", 13, Crackle(0, 0.16, 5000, 0.25), Glide(0, 500, 250, 0.16, Wave.Triangle, 0.3));
        yield return S("ListScrollButton", 14, Note(0, 1500, 0.025, level: 0.3, decay: 60));
        yield return S("ListScrollSwipe", 15, Crackle(0, 0.05, 8000, 0.15));
        yield return S("ListScrollInertia", 16, Note(0, 1800, 0.02, level: 0.2, decay: 80));
        // Each note starts 20 ms before the previous one ends, so the run has no gaps; the last
        // ends at 0.76 s, which sets the clip length.
        yield return S("GameStart", 17, Note(0, C5, 0.14), Note(0.12, E5, 0.14), Note(0.24, G5, 0.14), Note(0.36, C6, 0.4, decay: 3));
        yield return S("GameEnd", 18, Note(0, C6, 0.14), Note(0.12, G5, 0.14), Note(0.24, E5, 0.14), Note(0.36, C5, 0.4, decay: 3));
        yield return S("RevealStart", 19, Glide(0, 300, 1200, 0.3, Wave.Triangle, 0.3), Note(0.3, C6, 0.4, decay: 3), Note(0.3, E6, 0.4, level: 0.3, decay: 3));
        yield return S("RevealCountdownStart", 20, Glide(0, 140, 50, 0.25, Wave.Sine, 0.8, 8), Note(0, 3000, 0.03, level: 0.2, decay: 60));
        // The levels add up to 1.8 at most, above full scale; the tanh in Render bends that to
        // about 0.95 instead of wrapping.
        yield return S("RevealCountdownEnd", 21, Note(0, C5, 0.5, level: 0.4, decay: 3), Note(0, E5, 0.5, level: 0.35, decay: 3), Note(0, G5, 0.5, level: 0.35, decay: 3), Glide(0, 120, 50, 0.2, level: 0.7, decay: 8));
        yield return S("PlayerBecameMC", 22, Note(0, G5, 0.1), Note(0.1, C6, 0.1), Note(0.2, E6, 0.3, decay: 4));
        yield return S("PlayerNudgeReceived", 23, Note(0, 990, 0.07), Note(0.1, 990, 0.07));
        yield return S("ShowcaseModeEnabled", 24, Note(0, E5, 0.12), Note(0.12, A5, 0.25, decay: 4));
        yield return S("ShowcaseModeDisabled", 25, Note(0, A5, 0.12), Note(0.12, E5, 0.25, decay: 4));
        yield return S("FreezeAudio", 26, Glide(0, 800, 90, 0.45, Wave.Triangle, 0.45, 2));
        yield return S("StatuesFreeze", 27, Glide(0, 600, 150, 0.3, Wave.Triangle, 0.45, 2), Crackle(0.25, 0.08, 3000, 0.2));
        yield return S("StatuesUnfreeze", 28, Glide(0, 150, 600, 0.3, Wave.Triangle, 0.45, 2));
        // Start plus length is 1.6 s for all three notes, so they enter in turn but stop together.
        yield return S("StatuesPristineAudio", 29, Note(0, C7, 1.6, level: 0.2, decay: 1), Note(0.2, E7, 1.4, level: 0.15, decay: 1), Note(0.4, G6, 1.2, level: 0.15, decay: 1));
        yield return S("StatuesScratchedAudio_0", 30, Crackle(0, 0.12, 6000, 0.35));
        yield return S("StatuesScratchedAudio_1", 31, Crackle(0, 0.08, 4000, 0.35), Crackle(0.09, 0.07, 7000, 0.3));
        yield return S("StatuesScratchedAudio_2", 32, Crackle(0, 0.15, 5000, 0.3), Note(0, 2400, 0.05, level: 0.1, decay: 50));
        yield return S("StatuesDamagedAudio", 33, Crackle(0, 0.3, 3500, 0.5), Glide(0, 180, 70, 0.2, level: 0.6, decay: 10));
        // The two noise layers get the seeds 34 and 7953, so they do not repeat the same random
        // values.
        yield return S("StatuesDestroyedAudio", 34, Crackle(0, 0.7, 2500, 0.7), Crackle(0.1, 0.5, 6000, 0.4), Glide(0, 120, 40, 0.4, level: 0.8, decay: 6));
        yield return S("StatuesRevealNoCracksAudio", 35, Note(0, C6, 0.8, level: 0.35, decay: 2), Note(0.08, E6, 0.8, level: 0.3, decay: 2), Note(0.16, G6, 0.8, level: 0.3, decay: 2));
        yield return S("StatuesRevealSmallCracksAudio", 36, Note(0, C6, 0.7, level: 0.35, decay: 2), Note(0.08, E6, 0.7, level: 0.3, decay: 2), Crackle(0.3, 0.12, 6000, 0.3));
        yield return S("StatuesRevealLargeCracksAudio", 37, Note(0, C5, 0.7, level: 0.35, decay: 2), Note(0.08, D5 * 1.5, 0.7, level: 0.3, decay: 2), Crackle(0.25, 0.3, 3500, 0.45));
        yield return S("StatuesRevealDestroyedAudio", 38, Crackle(0, 0.8, 2500, 0.7), Glide(0, 110, 40, 0.6, level: 0.8, decay: 4), Note(0.3, C5 / 2, 0.6, Wave.Triangle, 0.3, 3));
        yield return S("StatuesRevealCheaterAudio", 39, Note(0, 150, 0.25, Wave.Square, 0.4, 2), Note(0.3, 110, 0.4, Wave.Square, 0.4, 2));
    }
}
