/*
 * Fills one message box for two kinds of nudge, a reminder to get ready and a plain nudge, which
 * share the header and subtitle and differ in the icon panel shown. Both entry methods set the
 * texts and panels first and then call Open, which vibrates, announces itself and brings the box
 * to the front. Just the reminder may speak: SpeakNudgeIfDue steps through the voice clips in
 * order and remembers the last clip and its start time, until ResetNudgeVoice clears them.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>A received nudge: who sent it, a teasing subtitle, a hard vibration and, not too often, a spoken nudge.</summary>
public sealed class OverlayPlayerMessage : Element
{
    /// <summary>
    /// Must keep at least one entry, as must NudgeSubtitles: the random index for an empty array
    /// would be 0, which is out of range.
    /// </summary>
    public static readonly string[] ReadyReminderSubtitles =
    {
        "Just smile.", "Don't smile.", "Very impatient.", "Rude.", "Typical.", "Pfff.", "So demanding.", "Just like that.", "So bossy.",
        "Can't blame 'em.", "Wonderful.", "Horrifying.", "Very attentive.", "Silly.", "Seriously.", "Well, okay.", "Or not.", "Good point.",
        "Alright, then.", "Like... now.",
    };

    public static readonly string[] NudgeSubtitles =
    {
        "Gross.", "But why?", "Attention seeker.", "Just smile.", "Don't smile.", "Ignore it.", "Creepy.", "Okaaaaay...", "Rude.", "Weirdo.",
        "Very cute.", "Wink back.", "Unbelievable.", "So nice.", "Who else.", "Why now?", "Staring is allowed.", "Give 'em the eye.",
    };

    /// <summary>
    /// Preference key set to 1 by the first ready reminder; a changed string would no longer find
    /// the stored value.
    /// </summary>
    public const string HasSeenReadyButton = "HasSeenReadyButton";

    readonly ClientContext context;
    readonly Random random = new();
    public readonly Label Header;
    public readonly Label Subtitle;
    public readonly Panel ReadyReminderPanel;
    public readonly Panel NudgePanel;
    /// <summary>
    /// Start of the last spoken nudge by the NTPTime clock, the same clock it is later compared
    /// with.
    /// </summary>
    public DateTime lastReadyNudgeTime = DateTime.MinValue;
    /// <summary>
    /// Index of the clip spoken last; -1 means none yet and makes the next reminder due at once.
    /// </summary>
    public int lastReadyNudgeVoiceIndex = -1;

    public OverlayPlayerMessage(ClientContext context) : base("OverlayPlayerMessage")
    {
        this.context = context;
        this.Background("MessageBackground", "Dark transparentish");
        var box = Add(new Panel("MessageBox") { CornerRadius = 40 }.WithSwatch("Purple").WithLayout(Layout.MiddleBand(620, 0, 60)));
        ReadyReminderPanel = box.Add(new Panel("ReadyReminderPanel"));
        ReadyReminderPanel.Text("ReadyReminderIcon", "Get ready!", "Small", "Sand", Layout.TopBand(60, 30));
        NudgePanel = box.Add(new Panel("NudgePanel"));
        NudgePanel.Text("NudgeIcon", "Nudge!", "Small", "Sand", Layout.TopBand(60, 30));
        Header = box.Text("Header", "", "Heading", "White", Layout.TopBand(200, 110, 40));
        Subtitle = box.Text("Subtitle", "", "Body", "Sand", Layout.TopBand(100, 320, 40));
        var close = box.Add(new Button("ButtonClose", "OK").WithSwatch("Mint").WithLayout(Layout.BottomBand(110, 40, 200)));
        close.Label.WithStyle("Button").WithSwatch("Dark");
        close.Pressed += ButtonClose;
        BlocksTouches = true;
        Visible = false;
    }

    PlayerManager Manager => PlayerManager.Of(context);
    DateTime Now => NTPTime.Of(context).now;

    /// <summary>Raised when the overlay opens, so that a shown hint closes.</summary>
    public event Action Opening;

    public bool IsOpen => Visible;

    /// <summary>
    /// A message arriving while another is open replaces its texts, since there is no queue here.
    /// </summary>
    public void OpenReadyReminder(string fromPlayerName)
    {
        Header.Text = PlayerNames.Display(fromPlayerName) + " wants you to get ready.";
        Subtitle.Text = ReadyReminderSubtitles[random.Next(ReadyReminderSubtitles.Length)];
        ReadyReminderPanel.Visible = true;
        NudgePanel.Visible = false;
        SpeakNudgeIfDue();
        context.Preferences.SetInt(HasSeenReadyButton, 1);
        Open();
    }

    public void OpenTickle(string fromPlayerName)
    {
        Header.Text = PlayerNames.Display(fromPlayerName) + " nudged you.";
        Subtitle.Text = NudgeSubtitles[random.Next(NudgeSubtitles.Length)];
        ReadyReminderPanel.Visible = false;
        NudgePanel.Visible = true;
        Open();
    }

    /// <summary>The spoken nudge waits until the last one has been heard out, and for any voice playing.</summary>
    void SpeakNudgeIfDue()
    {
        var audio = Manager.Audio;
        var clips = context.Get<PlayerAudioResources>()?.PlayerNudges;
        // Returns without touching the index or time, so a reminder that could not be spoken does
        // not use up a clip.
        if (audio == null || clips == null || clips.Count == 0) return;
        var now = Now;
        // The remainder keeps the index in range should the clip list have become shorter since
        // the last nudge.
        var lastLength = lastReadyNudgeVoiceIndex >= 0 ? clips[lastReadyNudgeVoiceIndex % clips.Count].Length : 0f;
        var due = lastReadyNudgeVoiceIndex == -1 || now > lastReadyNudgeTime.AddSeconds(lastLength);
        // A reminder that comes too early is not spoken later; its message still opens, and the
        // next reminder is checked afresh.
        if (!due || audio.IsPlayingVoiceSegments()) return;
        // Goes round the clips: with three of them the index runs -1, 0, 1, 2, 0. If clip 0 lasts
        // 2 seconds, clip 1 can follow once more than 2 seconds have passed.
        lastReadyNudgeVoiceIndex = (lastReadyNudgeVoiceIndex + 1) % clips.Count;
        lastReadyNudgeTime = now;
        audio.PlayInterfaceSound(InterfaceSound.PlayerNudgeReceived);
        audio.PlayVoiceSegments(new[] { new VoiceSegment(0.25f), new VoiceSegment(clips[lastReadyNudgeVoiceIndex]) }, AudioState.LobbyVoice, AudioState.Lobby);
    }

    void Open()
    {
        Manager.HapticVibrate(HapticType.Hard);
        // Raised before the overlay becomes visible, so listeners can close their hint first.
        Opening?.Invoke();
        Visible = true;
        BringToFront();
        Log.Info("Player message shown: " + Header.PlainText);
    }

    public void ButtonClose()
    {
        Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        Visible = false;
    }

    /// <summary>
    /// Hides the overlay without the button sound, for closing from code rather than by a tap.
    /// </summary>
    public void Close() => Visible = false;

    /// <summary>
    /// Puts both fields back to their initial values, so the next reminder is due immediately and
    /// starts with the first clip.
    /// </summary>
    public void ResetNudgeVoice()
    {
        lastReadyNudgeVoiceIndex = -1;
        lastReadyNudgeTime = DateTime.MinValue;
    }
}
