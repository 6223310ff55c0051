/*
 * Holds a phone's audio clips in public fields that the constructor fills by reflection, asking
 * the AudioLibrary for the clip or list under each field's name. Install picks the library, builds
 * the object and registers it with the client context, which is where Of and instance look it up.
 * The lookup methods then turn a game mode, a number, a countdown second or an interface sound
 * into a clip, and log a message when the request lies outside their table. The audio delay is the
 * one value the class itself changes after construction, and each change is written through to the
 * preferences.
 */
using System.Reflection;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

/// <summary>
/// Every clip a phone plays, the table from interface sound to clip and haptic feedback, and the
/// device's audio delay compensation. Each slot is filled from the audio file of its name
/// (lists from "Name_0", "Name_1", …).
/// </summary>
public sealed class PlayerAudioResources : IGameAudioResources
{
    /// <summary>
    /// Used for both reading and writing. Under a different key, a delay that was already stored
    /// would no longer be found and the constructor would fall back to 0.
    /// </summary>
    public const string AudioDelayCompensationKey = "AudioDelayCompensation";

    /// <summary>
    /// Kept after the slots are filled because GetClip(string) still looks up clips by name that
    /// have no slot of their own.
    /// </summary>
    readonly AudioLibrary library;
    /// <summary>
    /// May be null: the delay then starts at 0 and changes to it last only as long as this object.
    /// </summary>
    readonly IPreferences preferences;

    // Interface sounds
    public IAudioClip ButtonDefault, ButtonDefaultConfirm, ButtonPlayerReady, ButtonPlayerUnready, ButtonNudge, ButtonNudgeEveryone,
        ButtonKickPlayer, ButtonPartyCodeNumber, ButtonSelectGameMode, ButtonSelectMusicPack, ButtonSelectGeneric, ButtonUnableToSelect,
        ButtonDeleteListItem, ListScrollButton, ListScrollSwipe, ListScrollInertia, GameStart, GameEnd, RevealStart, RevealCountdownStart,
        RevealCountdownEnd, PlayerBecameMC, PlayerNudgeReceived, ShowcaseModeEnabled, ShowcaseModeDisabled, FreezeAudio,
        StatuesFreeze, StatuesUnfreeze, StatuesPristineAudio, StatuesDamagedAudio, StatuesDestroyedAudio, StatuesRevealNoCracksAudio,
        StatuesRevealSmallCracksAudio, StatuesRevealLargeCracksAudio, StatuesRevealDestroyedAudio, StatuesRevealCheaterAudio;

    /// <summary>
    /// Variants of one sound: GetClipAndHaptic picks one at random on each call, where the other
    /// interface sounds have a single fixed clip.
    /// </summary>
    public List<IAudioClip> StatuesScratchedAudio;

    // Numbers and countdown: entry n − 1 speaks n
    public List<IAudioClip> CountdownAudio, NumberAudioClips;
    public IAudioClip Minute, Minutes, LessThanAMinute;

    // Music
    public IAudioClip TitleMusic;
    public List<IAudioClip> LobbyMusic;

    // Lobby voice
    public IAudioClip LobbyWelcome, LobbyWelcomeBack, LobbyWelcomeInstructionsMC, LobbyAnotherGameInstructions, LobbyAnotherGameInstructionsMC,
        LobbyPressReady, OtherPlayersCurrentlyPlaying, YouWillJoinIn, RevealNextRoundAnnouncement;
    public List<IAudioClip> PlayerNudges;

    // Game preview
    public List<IAudioClip> GamePreviewRoundObjective;
    public IAudioClip GamePreviewDanceHint, GamePreviewRevealHint;

    // Game mode names
    public IAudioClip Split, Groups, Pairs, Possessed, Fakers, FakersPlus, Treehuggers, Statues, Leader, Speaker;

    // Game mode objectives, spoken in order
    public List<IAudioClip> SplitAudioObjective, GroupsAudioObjective, PairsAudioObjective, PossessedAudioObjective, FakersAudioObjective,
        FakersPlusAudioObjective, TreehuggersAudioObjective, StatuesAudioObjective, LeaderAudioObjective, SpeakerAudioObjective;

    // Roles
    public IAudioClip YouAreFakerAudio, YouAreDancer, FindFakerAudio, FindFakersAudio, PointAtFakerAudio, RaiseYourPhoneAsFakerAudio,
        ThisRoundYouAreAAudio, TreeAudio, HuggerAudio, StandLikeATreeAudio, HugATreeAudio, YouAreLeaderAudio, FindLeaderAudio,
        YouAreSpeakerAudio, FindSpeakerAudio;
    public List<IAudioClip> YouCanLetGoNowAudio;

    /// <summary>
    /// Needs a library, since each slot is looked up in it, but accepts null preferences.
    /// </summary>
    public PlayerAudioResources(AudioLibrary library, IPreferences preferences)
    {
        this.library = library;
        this.preferences = preferences;
        // The field name is the lookup key, so renaming a slot changes which audio file it asks
        // for. A new public instance field of either clip type is filled without further code,
        // while a property or a private field is passed over.
        foreach (var field in SlotFields())
        {
            // SlotFields lets through only the two clip types, so whatever is not a single clip
            // here is a list.
            if (field.FieldType == typeof(IAudioClip)) field.SetValue(this, library.Get(field.Name));
            else field.SetValue(this, library.GetList(field.Name));
        }
        // Both the missing-key default and the fallback for null preferences are 0, meaning no
        // compensation.
        AudioDelayCompensation = preferences?.GetFloat(AudioDelayCompensationKey, 0f) ?? 0f;
    }

    /// <summary>This phone's resources, or null on a client that has none.</summary>
    public static PlayerAudioResources instance => Of(ClientContext.Current);

    /// <summary>The phone's resources, or null on a client that has none.</summary>
    public static PlayerAudioResources Of(ClientContext context) => context.Get<PlayerAudioResources>();

    /// <summary>
    /// The shipped clips with the client's preferences, registered as its resources; an
    /// audible device gets its own playable copies.
    /// </summary>
    public static PlayerAudioResources Install(ClientContext context, AudioLibrary library = null)
    {
        // Fetched first because the choice of library depends on whether this device is audible.
        var device = context.Require<IAudioDevice>();
        // A library passed in wins over both defaults. Without one, an audible device loads the
        // default folder for itself, and an inaudible one uses the shared library.
        library ??= device.IsAudible ? AudioLibrary.Load(AudioLibrary.DefaultFolder, device) : AudioLibrary.Shared;
        var resources = new PlayerAudioResources(library, context.Preferences);
        // Registered under the concrete type, which Of asks for, and then under the interface, for
        // code that knows only IGameAudioResources. Both entries must refer to the same object, or
        // a delay set through one would not show in the other.
        context.Set(resources);
        context.Set<IGameAudioResources>(resources);
        return resources;
    }

    /// <summary>The clip slots: every public clip or clip-list field.</summary>
    public static IEnumerable<FieldInfo> SlotFields() =>
        typeof(PlayerAudioResources).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(IAudioClip) || f.FieldType == typeof(List<IAudioClip>));

    /// <summary>
    /// Constant for this class: it stays true even when Install found the device inaudible.
    /// </summary>
    public bool PlaysAudio => true;

    /// <summary>
    /// The setter is private so that outside changes go through SetAudioDelayCompensation, which
    /// stores them as well.
    /// </summary>
    public float AudioDelayCompensation { get; private set; }

    public void SetAudioDelayCompensation(float delayCompensation)
    {
        // Set before storing, so the new value applies to this object even when there are no
        // preferences.
        AudioDelayCompensation = delayCompensation;
        preferences?.SetFloat(AudioDelayCompensationKey, delayCompensation);
        // Must follow SetFloat, so that the save includes the new value.
        preferences?.Save();
    }

    // ---- Voice-over ----

    public List<IAudioClip> GetGameModeObjectiveClips(GameMode mode) => mode switch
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
        // Null for a mode the switch does not list, as well as for a slot that holds no list.
        var clips = GetGameModeObjectiveClips(mode);
        if (clips == null)
        {
            Log.Error("Wasn't able to get audio clips for " + mode);
            // An empty array rather than null, so callers can loop over the result without a
            // check.
            return Array.Empty<VoiceSegment>();
        }
        return VoiceSegment.ClipsToSegments(clips);
    }

    /// <summary>
    /// Turns a 1-based number into a spoken segment: 3 reads entry 2. With ten clips, 1 to 10 can
    /// be spoken, while 0 and 11 take the fallback.
    /// </summary>
    public VoiceSegment GetNumberVoiceSegment(int number)
    {
        // The order matters: the range and null checks come before the indexing they protect. An
        // empty entry inside the list counts as missing too.
        if (number < 1 || NumberAudioClips == null || number > NumberAudioClips.Count || NumberAudioClips[number - 1] == null)
        {
            Log.Error("Missing audio clip for number " + number);
            // A segment made without a clip, so a caller putting a sentence together still gets an
            // element for this number.
            return new VoiceSegment(1f);
        }
        return new VoiceSegment(NumberAudioClips[number - 1]);
    }

    /// <summary>
    /// Callers must expect null, unlike with GetNumberVoiceSegment, which substitutes a segment.
    /// </summary>
    public IAudioClip GetCountdownAudio(int secondsleft)
    {
        // With five clips, 5 reads entry 4 and 1 reads entry 0; 0 and 6 fall through to the log
        // line. An entry that is itself null is returned as it is, without logging.
        if (secondsleft >= 1 && CountdownAudio != null && secondsleft <= CountdownAudio.Count) return CountdownAudio[secondsleft - 1];
        Log.Info("couldnt find countdown audio for second : " + secondsleft);
        return null;
    }

    /// <summary>A clip by its file name (role announcements, mode names, restrictions); null when there is none.</summary>
    public IAudioClip GetClip(string name) => library.Get(name);

    // ---- Interface sounds ----

    public IAudioClip GetClip(InterfaceSound interfaceSound) => GetClipAndHaptic(interfaceSound).Clip;

    /// <summary>
    /// Pairs each sound with its clip and haptic; GetClip(InterfaceSound) goes through here and
    /// drops the haptic. Slot names don't always match the enum: ButtonSendNudge reads ButtonNudge,
    /// and FakersPlusFreeze reads FreezeAudio. The clip can be null while the haptic is still set.
    /// </summary>
    public (IAudioClip Clip, HapticType Haptic) GetClipAndHaptic(InterfaceSound interfaceSound)
    {
        switch (interfaceSound)
        {
            case InterfaceSound.ButtonDefault: return (ButtonDefault, HapticType.Selection);
            case InterfaceSound.ButtonDefaultConfirm: return (ButtonDefaultConfirm, HapticType.Light);
            case InterfaceSound.ButtonPlayerReady: return (ButtonPlayerReady, HapticType.Success);
            case InterfaceSound.ButtonPlayerUnready: return (ButtonPlayerUnready, HapticType.Warning);
            case InterfaceSound.ButtonSendNudge: return (ButtonNudge, HapticType.Light);
            case InterfaceSound.ButtonSendNudgeToEveryone: return (ButtonNudgeEveryone, HapticType.Medium);
            case InterfaceSound.ButtonKickPlayer: return (ButtonKickPlayer, HapticType.Heavy);
            case InterfaceSound.ButtonPartyCodeNumber: return (ButtonPartyCodeNumber, HapticType.Light);
            case InterfaceSound.ButtonSelectGameMode: return (ButtonSelectGameMode, HapticType.Medium);
            case InterfaceSound.ButtonSelectMusicPack: return (ButtonSelectMusicPack, HapticType.Medium);
            case InterfaceSound.ButtonSelectGeneric: return (ButtonSelectGeneric, HapticType.Medium);
            case InterfaceSound.ButtonUnableToSelect: return (ButtonUnableToSelect, HapticType.Warning);
            case InterfaceSound.ButtonDeleteListItem: return (ButtonDeleteListItem, HapticType.Medium);
            case InterfaceSound.ListScrollButton: return (ListScrollButton, HapticType.Light);
            case InterfaceSound.ListScrollSwipe: return (ListScrollSwipe, HapticType.Selection);
            case InterfaceSound.ListScrollInertia: return (ListScrollInertia, HapticType.Selection);
            case InterfaceSound.PlayerBecameMC: return (PlayerBecameMC, HapticType.Medium);
            case InterfaceSound.PlayerNudgeReceived: return (PlayerNudgeReceived, HapticType.Medium);
            case InterfaceSound.GameStart: return (GameStart, HapticType.Medium);
            case InterfaceSound.GameEnd: return (GameEnd, HapticType.Medium);
            case InterfaceSound.RevealStart: return (RevealStart, HapticType.Medium);
            case InterfaceSound.RevealCountdownStart: return (RevealCountdownStart, HapticType.Medium);
            case InterfaceSound.RevealCountdownEnd: return (RevealCountdownEnd, HapticType.Medium);
            case InterfaceSound.StatuesFreeze: return (StatuesFreeze, HapticType.Selection);
            case InterfaceSound.StatuesUnfreeze: return (StatuesUnfreeze, HapticType.Selection);
            case InterfaceSound.StatuesPristine: return (StatuesPristineAudio, HapticType.Selection);
            // Drawn anew on each call, so two calls can give different clips. Take clip and haptic
            // from one call when both are needed.
            case InterfaceSound.StatuesScratched: return (RandomEntry(StatuesScratchedAudio), HapticType.Light);
            case InterfaceSound.StatuesDamaged: return (StatuesDamagedAudio, HapticType.Medium);
            case InterfaceSound.StatuesDestroyed: return (StatuesDestroyedAudio, HapticType.Heavy);
            case InterfaceSound.StatuesRevealNoCracks: return (StatuesRevealNoCracksAudio, HapticType.Medium);
            case InterfaceSound.StatuesRevealSmallCracks: return (StatuesRevealSmallCracksAudio, HapticType.Medium);
            case InterfaceSound.StatuesRevealLargeCracks: return (StatuesRevealLargeCracksAudio, HapticType.Heavy);
            case InterfaceSound.StatuesRevealDestroyed: return (StatuesRevealDestroyedAudio, HapticType.Heavy);
            case InterfaceSound.StatuesRevealCheater: return (StatuesRevealCheaterAudio, HapticType.Failure);
            case InterfaceSound.FakersPlusFreeze: return (FreezeAudio, HapticType.Medium);
            case InterfaceSound.ShowcaseModeEnabled: return (ShowcaseModeEnabled, HapticType.Success);
            case InterfaceSound.ShowcaseModeDisabled: return (ShowcaseModeDisabled, HapticType.Failure);
            default:
                // A newly added enum member ends up here until it has a case: it is logged and
                // sounds like a default button.
                Log.Error("Tried to play a yet-undefined sound in PlayerAudioResources: " + interfaceSound);
                return (ButtonDefault, HapticType.Selection);
        }
    }

    /// <summary>
    /// Null for a missing or empty list, which also keeps Range from being asked for an empty
    /// interval. Three clips need an index from 0 to 2, so this relies on Range excluding its upper
    /// bound.
    /// </summary>
    static IAudioClip RandomEntry(List<IAudioClip> clips) =>
        clips == null || clips.Count == 0 ? null : clips[EngineRandom.Current.Range(0, clips.Count)];
}
