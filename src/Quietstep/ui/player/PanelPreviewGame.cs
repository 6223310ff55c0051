/*
 * Runs one solo round as a chain of phases: Loading, RoundObjective, Countdown, Dance and Reveal.
 * The visible sub panel is the current phase, and each Start method shows its panel and sets the
 * deadline that Update compares with the network clock. OnShown asks for the pack; once that is
 * loaded, OnMusicPackLoaded picks the song and requests it, and Update leaves Loading when the
 * song is there. OnHidden stops the audio, unloads the music and hides the sub panels, which
 * leaves no phase current.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;
using static Quietstep.Client.StatusBarControlleriOS;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// One round played alone on this phone with the shipped pack: objective with its voice-over,
/// countdown, dance and reveal, timed on the network clock, with no party and no server.
/// </summary>
public sealed class PanelPreviewGame : EntryScreenPlayer
{
    public const string PreviewPackId = "musicpack0";
    public const string PreviewSongName = "Get To Know Ya";
    /// <summary>
    /// Fill levels at which UpdateCountdownFill recolours the divider and the two texts. With the
    /// fill's three-second rise they are passed at about 1.58, 1.47 and 1.32 seconds before the
    /// end.
    /// </summary>
    public const float DividerThreshold = 0.475f, RoundTextThreshold = 0.51f, CountdownTextThreshold = 0.56f;

    public enum SubPanel { Loading, RoundObjective, Countdown, Dance, Reveal }

    public readonly Dictionary<SubPanel, Panel> SubPanels = new();
    public readonly List<Label> CountdownLabels = new();
    public readonly Panel CountdownFill;
    public readonly Panel CountdownDivider;
    public readonly Label CountdownRoundText;
    public readonly Label CountdownText;
    public bool dividerChanged, roundTextChanged, countdownTextChanged;

    /// <summary>
    /// Stays set after the panel is hidden, so a later showing skips the search for the song and
    /// only loads it again.
    /// </summary>
    public string songId = "";
    public DateTime loadingEndTime, roundObjectiveEndTime, countdownEndTime, danceEndTime, danceHintTime, revealEndTime;
    public bool playedDanceHint;
    public float countdownFillAmount;
    bool listeningForPack;

    public PanelPreviewGame(ClientContext context) : base("PanelPreviewGame", context)
    {
        var loading = Sub(SubPanel.Loading, "Dark");
        loading.Text("LoadingText", "Loading the preview…", "Title", "White", Layout.MiddleBand(200));
        var objective = Sub(SubPanel.RoundObjective, "Dark");
        objective.Text("ObjectiveTitle", "This round,\nyou are a…", "Title", "Sand", Layout.TopBand(220, 300, 60));
        objective.Text("ObjectiveRole", "Dancer", "Display", "White", Layout.TopBand(200, 560, 60));
        objective.Text("ObjectiveText", "Listen to the music and dance to it. In a real game, some of the others may hear a different song.", "Body", "White", Layout.TopBand(300, 820, 90));
        CountdownLabels.Add(objective.Text("ObjectiveCountdown", "", "Display", "White", Layout.BottomBand(180, 200, 60)));

        var countdown = Sub(SubPanel.Countdown, "Sand");
        CountdownFill = countdown.Add(new Panel("CountdownFill").WithSwatch("Dark").WithLayout(Layout.BottomBand(0)));
        CountdownDivider = countdown.Add(new Panel("CountdownDivider").WithSwatch("Sand").WithLayout(Layout.MiddleBand(8, 0, 200)));
        CountdownRoundText = countdown.Text("CountdownRoundText", "The dance starts in", "Heading", "Suede", Layout.MiddleBand(100, -150, 60));
        CountdownText = countdown.Text("CountdownText", "", "Display", "Dark", Layout.MiddleBand(200, 150, 60));
        CountdownLabels.Add(CountdownText);

        var dance = Sub(SubPanel.Dance, "Purple");
        dance.Text("DanceText", "Dance!", "Display", "White", Layout.MiddleBand(200, -100, 60));
        CountdownLabels.Add(dance.Text("DanceCountdown", "", "Title", "Sand", Layout.BottomBand(140, 260, 60)));

        var reveal = Sub(SubPanel.Reveal, "Dark");
        reveal.Text("RevealTitle", "Everyone heard", "Heading", "Sand", Layout.TopBand(100, 320, 60));
        reveal.Text("RevealSong", "", "Title", "White", Layout.TopBand(200, 440, 60)).Name = "RevealSong";
        reveal.Text("RevealText", "In a real game the reveal shows who was who. Ready for the real thing?", "Body", "White", Layout.TopBand(300, 700, 90));
        CountdownLabels.Add(reveal.Text("RevealCountdown", "", "Title", "Sand", Layout.BottomBand(140, 260, 60)));

        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.At(Anchor.TopLeft, 30, 60, 220, 90), "Beige", "Dark");
    }

    Panel Sub(SubPanel which, string swatch)
    {
        var panel = Add(new Panel("Preview" + which).WithSwatch(swatch));
        panel.Visible = false;
        SubPanels[which] = panel;
        return panel;
    }

    /// <summary>
    /// The phase is not stored separately but read from the visible panel. The cast to a nullable
    /// makes FirstOrDefault give null when none is visible, instead of Loading, which has the value
    /// 0.
    /// </summary>
    public SubPanel? CurrentPhase => SubPanels.Where(p => p.Value.Visible).Select(p => (SubPanel?)p.Key).FirstOrDefault();
    public Label RevealSong => SubPanels[SubPanel.Reveal].Get<Label>("RevealSong");

    DateTime Now => NTPTime.Of(Context).now;
    MusicPackManager Packs => MusicPackManager.Of(Context);
    PlayerAudio Audio => Manager.Audio;
    PlayerAudioResources Resources => Context.Get<PlayerAudioResources>();
    static DateTime After(DateTime t, double seconds) => t.AddSecondsRounded(seconds);

    void ShowSub(SubPanel which)
    {
        Log.Info("Preview phase: " + which);
        foreach (var (key, panel) in SubPanels) panel.Visible = key == which;
    }

    void SetBar(StatusBarStyle style) => PlayerStatusBar.Of(Context).Set(style);

    protected override void OnShown()
    {
        base.OnShown();
        loadingEndTime = roundObjectiveEndTime = countdownEndTime = danceEndTime = danceHintTime = revealEndTime = DateTime.MinValue;
        // The hint plays once per run, so without this reset a second showing would go without it.
        playedDanceHint = false;
        // The deadlines are all compared with the network clock, so its automatic correction is
        // off during the round; OnHidden turns it on again.
        NTPTime.Of(Context).SetAutoImproveSync(false);

        ShowSub(SubPanel.Loading);
        // The listener is attached before the download is requested, so a pack that loads at once
        // is not missed.
        ListenForPack(true);
        AsClient(() =>
        {
            Packs.DownloadAndLoadMusicPack(PreviewPackId);
            return 0;
        });
        Play(InterfaceSound.GameStart);
        Audio?.TransitionToState(AudioState.Voice, 0.5f);
        loadingEndTime = After(Now, 1);
        SetBar(StatusBarStyle.Dark);
        // The pack may have been loaded already (a second run, or the lobby's pack).
        if (listeningForPack && Packs.IsMusicPackLoaded(PreviewPackId)) OnMusicPackLoaded(PreviewPackId);
    }

    protected override void OnHidden()
    {
        ListenForPack(false);
        Audio?.StopVoiceSegments();
        Audio?.StopMusic();
        Audio?.PlayLobbyMusic(PlayerAudio.LobbyMusic.Title);
        Packs.UnloadMusicFragments();
        NTPTime.Of(Context).SetAutoImproveSync(true);
        // With every sub panel hidden CurrentPhase is null, so none of the phase tests in Update
        // match.
        foreach (var panel in SubPanels.Values) panel.Visible = false;
        base.OnHidden();
    }

    void ListenForPack(bool on)
    {
        // Without this check a second call with true would attach the handler twice, and a single
        // detach would leave one behind.
        if (on == listeningForPack) return;
        listeningForPack = on;
        if (on) Packs.OnMusicPackLoaded += OnMusicPackLoaded;
        else Packs.OnMusicPackLoaded -= OnMusicPackLoaded;
    }

    void OnMusicPackLoaded(string id)
    {
        if (id != PreviewPackId || !listeningForPack) return;
        // One load is enough, so the handler detaches itself and a later event for the same pack
        // does not request the song again.
        ListenForPack(false);
        if (string.IsNullOrEmpty(songId))
        {
            var songs = Packs.GetAllMusicMetadata(PreviewPackId);
            var song = songs.FirstOrDefault(s => s.SongName == PreviewSongName);
            if (song == null && songs.Count > 0)
            {
                // Without it the preview would wait on its loading screen for ever.
                Log.Warning("The preview song '" + PreviewSongName + "' is not in " + PreviewPackId + "; playing its first song instead.");
                song = songs[0];
            }
            songId = song?.SongId ?? "";
        }
        if (string.IsNullOrEmpty(songId)) return;
        AsClient(() =>
        {
            Packs.LoadMusic(new[] { songId }, PreviewPackId);
            return 0;
        });
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        if (!IsShown) return;
        var now = Now;
        // The phase tests are separate ifs, so a phase started here is already handled by the next
        // test in the same frame. Each Start method sets its deadline ahead of the current time,
        // so the new phase does not end in that frame too.
        if (CurrentPhase == SubPanel.Loading && !string.IsNullOrEmpty(songId) && Packs.IsMusicFragmentLoaded(songId) && now > loadingEndTime) StartRoundObjective();
        if (CurrentPhase == SubPanel.RoundObjective)
        {
            // The objective's number counts towards the end of the following 3.5-second countdown,
            // so it does not jump when the phase changes. Two seconds before the objective ends,
            // 5.5 seconds remain, which rounds up to 6.
            SetCountdown(now, After(roundObjectiveEndTime, 3.5));
            if (now > roundObjectiveEndTime) StartCountdown();
        }
        if (CurrentPhase == SubPanel.Countdown)
        {
            SetCountdown(now, countdownEndTime);
            UpdateCountdownFill(now);
            if (now > countdownEndTime) StartDance();
        }
        if (CurrentPhase == SubPanel.Dance)
        {
            SetCountdown(now, danceEndTime);
            if (!playedDanceHint && now > danceHintTime) PlayDanceHint();
            if (now > danceEndTime) StartReveal();
        }
        if (CurrentPhase == SubPanel.Reveal)
        {
            SetCountdown(now, revealEndTime);
            if (now > revealEndTime) ButtonBack();
        }
    }

    /// <summary>The seconds left, rounded up; negative values are shown as they come.</summary>
    public static string SecondsLeft(DateTime now, DateTime target) =>
        Countdowns.Format((int)Math.Ceiling((target - now).TotalSeconds));

    void SetCountdown(DateTime now, DateTime target)
    {
        var text = SecondsLeft(now, target);
        foreach (var label in CountdownLabels) label.Text = text;
    }

    void UpdateCountdownFill(DateTime now)
    {
        // Rises to 1 over the last three seconds. With 3.5 seconds left it is about -0.17, clamped
        // below to an empty bar; with 1.5 left it is 0.5, and at the end the bar has the full
        // height.
        countdownFillAmount = (float)(1 - Math.Abs((now - countdownEndTime).TotalSeconds) / 3);
        var height = Math.Clamp(countdownFillAmount, 0, 1) * PlayerInterface.Height;
        CountdownFill.Layout = Layout.BottomBand(height);
        // The flag lets the swatch be set once per countdown and not on each frame past the
        // threshold; StartCountdown clears all three.
        if (!dividerChanged && countdownFillAmount > DividerThreshold)
        {
            dividerChanged = true;
            CountdownDivider.SetSwatch("Purple");
        }
        if (!roundTextChanged && countdownFillAmount > RoundTextThreshold)
        {
            roundTextChanged = true;
            CountdownRoundText.SetSwatch("White");
        }
        if (!countdownTextChanged && countdownFillAmount > CountdownTextThreshold)
        {
            countdownTextChanged = true;
            CountdownText.SetSwatch("White");
        }
    }

    /// <summary>The six objective clips with their pauses.</summary>
    public VoiceSegment[] RoundObjectiveSegments()
    {
        var clips = Resources?.GamePreviewRoundObjective ?? new List<IAudioClip>();
        // An index past the end of the list gives a segment made from null, so a short or absent
        // clip list keeps the order and the pauses.
        VoiceSegment Clip(int i) => new(i < clips.Count ? clips[i] : null);
        return new[] { Clip(0), new VoiceSegment(0.2f), Clip(1), Clip(2), new VoiceSegment(0.7f), Clip(3), Clip(4), new VoiceSegment(0.5f), Clip(5) };
    }

    void StartRoundObjective()
    {
        ShowSub(SubPanel.RoundObjective);
        var song = Packs.GetMusicMetadata(PreviewPackId, songId);
        RevealSong.Text = song == null ? "" : song.SongName + "\n" + song.ArtistName;
        Audio?.SetMusicClip(Packs.GetMusicClip(songId));
        var segments = RoundObjectiveSegments();
        var start = After(Now, 0.3);
        Audio?.PlayVoiceSegments(segments, start, AudioState.Voice, AudioState.Voice);
        // The phase ends one second after the last segment. With clips of 10 seconds in all and
        // the 1.4 seconds of pauses, that is 0.3 + 11.4 + 1 = 12.7 seconds from now.
        roundObjectiveEndTime = After(start, segments.Sum(s => (double)s.Duration) + 1);
        SetBar(StatusBarStyle.Dark);
    }

    void StartCountdown()
    {
        ShowSub(SubPanel.Countdown);
        // An earlier run leaves the bar raised and the swatches changed, so the state the
        // constructor gave them is put back first.
        countdownFillAmount = 0;
        CountdownFill.Layout = Layout.BottomBand(0);
        CountdownDivider.SetSwatch("Sand");
        CountdownRoundText.SetSwatch("Suede");
        CountdownText.SetSwatch("Dark");
        dividerChanged = roundTextChanged = countdownTextChanged = false;
        countdownEndTime = After(Now, 3.5);
        Audio?.PlayCountdown(countdownEndTime);
        SetBar(StatusBarStyle.Light);
    }

    void StartDance()
    {
        ShowSub(SubPanel.Dance);
        var audio = Audio;
        // Without a clip the dance goes on with no music, and its deadlines are set all the same.
        if (audio?.MusicSource.Clip != null)
        {
            audio.TransitionToState(AudioState.Dance, 0.1f);
            audio.MusicSource.Time = 0;
            audio.MusicSource.Play();
        }
        var now = Now;
        danceHintTime = After(now, 4);
        danceEndTime = After(now, 15);
        SetBar(StatusBarStyle.Light);
    }

    void PlayDanceHint()
    {
        // Scheduled one second ahead, so the voice comes about five seconds into the dance. The
        // flag then stops Update from scheduling it again.
        Audio?.PlayVoiceSegments(new[] { new VoiceSegment(Resources?.GamePreviewDanceHint) }, After(Now, 1), AudioState.RevealVoice, AudioState.Dance);
        playedDanceHint = true;
    }

    void StartReveal()
    {
        ShowSub(SubPanel.Reveal);
        Audio?.TransitionToState(AudioState.Reveal, 0.5f);
        Play(InterfaceSound.RevealStart);
        var now = Now;
        revealEndTime = After(now, 11);
        // The start lies half a second ahead and the first segment is a half-second pause, so the
        // hint comes about one second into the eleven-second reveal.
        Audio?.PlayVoiceSegments(new[] { new VoiceSegment(0.5f), new VoiceSegment(Resources?.GamePreviewRevealHint) }, After(now, 0.5), AudioState.RevealVoice, AudioState.Reveal);
        SetBar(StatusBarStyle.Dark);
    }

    /// <summary>Back to the preview hub.</summary>
    public override void ButtonBack()
    {
        // Update calls this too when the reveal time is up, so a finished round and a tap on Back
        // leave the same way.
        Play(InterfaceSound.GameEnd);
        Router.EnablePanel(PlayerPanel.PreviewContent);
    }
}
