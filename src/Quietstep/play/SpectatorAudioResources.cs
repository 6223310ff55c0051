/*
 * Holds what a client that speaks no voice-over needs from the audio library: two interface clips,
 * and the lengths of the spoken ones. Install builds one from a library and registers it with a
 * client, after which Of finds it. Voice-overs are handed out as silences of the recorded length,
 * so VoiceSegment.GetDuration gives the time the speech would take.
 */
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>
/// The big screen's side of the audio resources: its two interface clips, and the lengths of
/// the phone's objective and number clips, read from the same files, so that it lays out the
/// same phases as the phones without playing any voice.
/// </summary>
public sealed class SpectatorAudioResources : IGameAudioResources
{
    public IAudioClip ButtonDefault, ButtonUnableToSelect;

    /// <summary>
    /// Clip lengths in seconds, one entry for each clip of the objective, in the library's order.
    /// </summary>
    public List<float> SplitAudioObjective, GroupsAudioObjective, PairsAudioObjective, PossessedAudioObjective, FakersAudioObjective,
        FakersPlusAudioObjective, TreehuggersAudioObjective, StatuesAudioObjective, LeaderAudioObjective, SpeakerAudioObjective;

    /// <summary>
    /// The length for number 1 is at index 0.
    /// </summary>
    public List<float> NumberAudioClipTimes;

    /// <summary>The titles of the Possessed restrictions, in the phone's order.</summary>
    public List<string> PossessedRestrictions;

    public SpectatorAudioResources(AudioLibrary library)
    {
        // The field's name is also the key in the library, so renaming a field here changes which
        // clip is looked up.
        ButtonDefault = library.Get(nameof(ButtonDefault));
        ButtonUnableToSelect = library.Get(nameof(ButtonUnableToSelect));
        List<float> Lengths(string name) => library.GetList(name).Select(c => c.Length).ToList();
        SplitAudioObjective = Lengths(nameof(SplitAudioObjective));
        GroupsAudioObjective = Lengths(nameof(GroupsAudioObjective));
        PairsAudioObjective = Lengths(nameof(PairsAudioObjective));
        PossessedAudioObjective = Lengths(nameof(PossessedAudioObjective));
        FakersAudioObjective = Lengths(nameof(FakersAudioObjective));
        FakersPlusAudioObjective = Lengths(nameof(FakersPlusAudioObjective));
        TreehuggersAudioObjective = Lengths(nameof(TreehuggersAudioObjective));
        StatuesAudioObjective = Lengths(nameof(StatuesAudioObjective));
        LeaderAudioObjective = Lengths(nameof(LeaderAudioObjective));
        SpeakerAudioObjective = Lengths(nameof(SpeakerAudioObjective));
        // Spelled out because the field's name differs from the library's key.
        NumberAudioClipTimes = Lengths("NumberAudioClips");
        PossessedRestrictions = PossessedRestrictionTitles.All.ToList();
    }

    public static SpectatorAudioResources instance => Of(ClientContext.Current);

    /// <summary>The big screen's resources, or null on a client that has none.</summary>
    public static SpectatorAudioResources Of(ClientContext context) => context.Get<SpectatorAudioResources>();

    /// <summary>
    /// Registers the same object under its own type and under the interface, so code that knows
    /// only the interface finds it too. Without a library given, the shared one is used.
    /// </summary>
    public static SpectatorAudioResources Install(ClientContext context, AudioLibrary library = null)
    {
        var resources = new SpectatorAudioResources(library ?? AudioLibrary.Shared);
        context.Set(resources);
        context.Set<IGameAudioResources>(resources);
        return resources;
    }

    /// <summary>
    /// RoundManager reads this before the delay and, when it is false, lays the phases out with no
    /// shift between audio and visual time.
    /// </summary>
    public bool PlaysAudio => false;
    public float AudioDelayCompensation => 0f;

    /// <summary>
    /// Hands out the stored list itself, not a copy, so callers must not change it. A mode without
    /// a list gives null, which GetGameModeObjectiveSegments turns into an empty array.
    /// </summary>
    public List<float> GetGameModeObjectiveTimes(GameMode mode) => mode switch
    {
        GameMode.Split => SplitAudioObjective,
        GameMode.Groups => GroupsAudioObjective,
        GameMode.Pairs => PairsAudioObjective,
        GameMode.Possessed => PossessedAudioObjective,
        GameMode.Fakers => FakersAudioObjective,
        GameMode.FakersPlus => FakersPlusAudioObjective,
        GameMode.TreeHuggers => TreehuggersAudioObjective,
        GameMode.Statues => StatuesAudioObjective,
        GameMode.Leader => LeaderAudioObjective,
        GameMode.Speaker => SpeakerAudioObjective,
        _ => null,
    };

    public VoiceSegment[] GetGameModeObjectiveSegments(GameMode mode)
    {
        var times = GetGameModeObjectiveTimes(mode);
        if (times == null)
        {
            Log.Error("Wasn't able to get audio clips for " + mode);
            return Array.Empty<VoiceSegment>();
        }
        // Builds new segments on each call. Lengths of 2.5 and 4 become two silences, together 6.5
        // s.
        return times.Select(t => new VoiceSegment(t)).ToArray();
    }

    /// <summary>
    /// Numbers run from 1 to the count of lengths, so 3 reads index 2. Outside that range the
    /// caller still gets a usable segment, a silence of one second.
    /// </summary>
    public VoiceSegment GetNumberVoiceSegment(int number)
    {
        if (number < 1 || NumberAudioClipTimes == null || number > NumberAudioClipTimes.Count)
        {
            Log.Error("Missing audio clip time for number " + number);
            return new VoiceSegment(1f);
        }
        return new VoiceSegment(NumberAudioClipTimes[number - 1]);
    }

    /// <summary>The big screen speaks no voice-over.</summary>
    public IAudioClip GetClip(string name) => null;

    /// <summary>
    /// Knows two sounds; for others it logs an error and returns null, which SpectatorAudio passes
    /// on to its player.
    /// </summary>
    public IAudioClip GetClip(InterfaceSound interfaceSound)
    {
        switch (interfaceSound)
        {
            case InterfaceSound.ButtonUnableToSelect: return ButtonUnableToSelect;
            case InterfaceSound.ButtonDefault: return ButtonDefault;
            default:
                Log.Error("Tried to get a yet-undefined sound in SpectatorAudioResources: " + interfaceSound);
                return null;
        }
    }
}
