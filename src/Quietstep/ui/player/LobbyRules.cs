using Quietstep.UI.Toolkit;
using Quietstep.Party;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The ready panel's seven states; exactly one is shown.</summary>
public enum ReadyPanelState
{
    Ready,
    Waiting,
    NotEnoughPlayers,
    GeneratingRounds,
    Downloading,
    Loading,
    Locked,
}

/// <summary>What the lobby's rules look at, read from the party once per refresh.</summary>
public sealed record LobbyFacts
{
    public int PlayerCount;
    public int MinPlayers = 3;
    public int MaxPlayers = 99;
    public bool IsMc;
    public bool Generating;
    public bool Downloading;
    public bool Loading;
    public bool Ready;
    public bool PackIncompatible;
    public bool PackNotToday;
    public string PartyCode = "";
    public string GameName = "";
    public string PackKind = "Music Pack";
    public string PackName = "";
    /// <summary>The MC's name when an MC other than this player exists and is not ready; else null.</summary>
    public string UnreadyMcName;
    /// <summary>Other players downloading or loading, and other players not ready (names escaped).</summary>
    public IReadOnlyList<string> OthersDownloading = Array.Empty<string>();
    public IReadOnlyList<string> OthersUnready = Array.Empty<string>();

    public bool PackUnplayable => PackIncompatible || PackNotToday;
}

/// <summary>The lobby status line: its text, its colours and whether the MC may nudge everyone from it.</summary>
public sealed record LobbyStatus(string Text, string Background, string TextSwatch, bool ShowNudgeAll);

/// <summary>The lobby's decisions as plain functions, shared by the phone and the big screen.</summary>
public static class LobbyRules
{
    public const int BecomeHostCooldownSeconds = 10;

    /// <summary>"" for one, "s" otherwise.</summary>
    public static string Plural(long count) => count == 1 ? "" : "s";

    public static (ReadyPanelState State, string Text) ReadyPanel(LobbyFacts f)
    {
        if (f.Generating) return (ReadyPanelState.GeneratingRounds, "");
        if (f.Downloading) return (ReadyPanelState.Downloading, "");
        if (f.Loading) return (ReadyPanelState.Loading, "");
        if (f.PlayerCount < f.MinPlayers)
        {
            var missing = f.MinPlayers - f.PlayerCount;
            return (ReadyPanelState.NotEnoughPlayers, "You need " + missing + " more player" + Plural(missing));
        }
        if (f.PlayerCount > f.MaxPlayers)
        {
            var over = f.PlayerCount - f.MaxPlayers;
            return (ReadyPanelState.NotEnoughPlayers, "There are " + over + " player" + Plural(over) + " too many");
        }
        if (f.PackUnplayable) return (ReadyPanelState.Locked, "Music Pack locked");
        return (f.Ready ? ReadyPanelState.Waiting : ReadyPanelState.Ready, "");
    }

    /// <summary>Whether the ready button acts in that state.</summary>
    public static bool AcceptsReady(ReadyPanelState state) => state is ReadyPanelState.Ready or ReadyPanelState.Waiting;

    public static LobbyStatus PhoneStatus(LobbyFacts f)
    {
        LobbyStatus Normal(string text, bool nudge = false) =>
            f.IsMc ? new LobbyStatus(text, "Mint", "Dark", nudge) : new LobbyStatus(text, "Purple", "White", false);
        LobbyStatus Error(string text) => new(text, "Red", "Dark", false);
        var n = f.PlayerCount;
        if (n < 3)
            return Normal("Not enough players have joined this party to play any of the Games. Get more people to join party " + f.PartyCode + "!");
        if (n < f.MinPlayers)
        {
            var missing = f.MinPlayers - n;
            return Normal("You need " + missing + " more player" + Plural(missing) + " for " + f.GameName + ". "
                          + (f.IsMc ? "Get more people to join this party, or select a different Game." : "Get more people to join party " + f.PartyCode + "!"));
        }
        if (n > f.MaxPlayers)
        {
            var over = n - f.MaxPlayers;
            return Normal("There are " + over + " player" + Plural(over) + " too many for " + f.GameName + ". Either have some players leave and join for the next game, or "
                          + (f.IsMc ? "select a different Game." : "let the MC select a different Game."));
        }
        var pack = f.PackKind + " " + f.PackName;
        if (f.PackIncompatible)
            return f.IsMc
                ? Error("The " + pack + " doesn't work with " + f.GameName + ". Change the Game or Music Pack!")
                : Normal("The " + pack + " doesn't work with " + f.GameName + ". The MC should change the Game or Music Pack.");
        if (f.PackNotToday)
            return f.IsMc
                ? Error("The " + pack + " can't be played today. Pick a different Music Pack!")
                : Normal("The " + pack + " can't be played today. The MC should pick a different Music Pack.");
        if (f.Downloading) return Normal("Downloading " + pack + "...");
        if (f.Loading) return Normal("Loading " + pack + "...");
        if (!f.Ready && !f.IsMc) return Normal("Press the ready button when you are ready to play!");
        if (!f.IsMc && f.UnreadyMcName != null)
            return Normal("Waiting for MC " + f.UnreadyMcName + " to select a Game, Music Pack, and press the ready button.");
        if (!f.Ready) return Normal("You are MC! Select a Game and Music Pack for the next game, and press the ready button.");
        return Normal(WaitingText(f.OthersDownloading, f.OthersUnready, downloadFirst: true), f.OthersDownloading.Count == 0 && f.OthersUnready.Count > 0);
    }

    /// <summary>The rows about downloads and readiness; the phone asks about downloads first.</summary>
    static string WaitingText(IReadOnlyList<string> downloading, IReadOnlyList<string> unready, bool downloadFirst)
    {
        var d = downloading.Count;
        if (d > 2) return "Waiting for " + d + " more players to finish downloading the Music Pack.";
        if (d > 0) return "Waiting for " + Names(downloading) + " to finish downloading the Music Pack.";
        var u = unready.Count;
        if (u == 0) return "All players are ready. Starting game...";
        if (u <= 2) return "Waiting for " + Names(unready) + " to get ready.";
        return "Waiting for " + u + " more player" + Plural(u) + " to get ready.";
    }

    /// <summary>The big screen's status: like a non-MC phone's, counting every player.</summary>
    public static string BigScreenStatus(LobbyFacts f)
    {
        var n = f.PlayerCount;
        if (n < 3) return "Not enough players have joined this party to play any of the Games. Get more people to join party " + f.PartyCode + "!";
        if (n < f.MinPlayers)
        {
            var missing = f.MinPlayers - n;
            return "You need " + missing + " more player" + Plural(missing) + " for " + f.GameName + ". Get more people to join party " + f.PartyCode + "!";
        }
        if (n > f.MaxPlayers)
        {
            var over = n - f.MaxPlayers;
            return "There are " + over + " player" + Plural(over) + " too many for " + f.GameName + ". Either have some players leave and join for the next game, or let the MC select a different Game.";
        }
        var pack = f.PackKind + " " + f.PackName;
        if (f.PackIncompatible) return "The " + pack + " doesn't work with " + f.GameName + ". The MC should change the Game or Music Pack.";
        if (f.PackNotToday) return "The " + pack + " can't be played today. The MC should pick a different Music Pack.";
        if (f.UnreadyMcName != null) return "Waiting for MC " + f.UnreadyMcName + " to select a Game, Music Pack, and press the ready button.";
        var d = f.OthersDownloading.Count;
        if (d > 2) return "Waiting for " + d + " more players to finish downloading the Music Pack.";
        if (d > 0) return "Waiting for " + Names(f.OthersDownloading) + " to finish downloading the Music Pack.";
        var u = f.OthersUnready.Count;
        if (u > 2) return "Waiting for " + u + " more player" + Plural(u) + " to get ready.";
        if (u == 0) return "All players are ready. Starting game...";
        return "Waiting for " + Names(f.OthersUnready) + " to get ready.";
    }

    /// <summary>"A", "A and B", "A, B, and C".</summary>
    public static string Names(IReadOnlyList<string> names) => PlayerNames.Join(names, int.MaxValue);

    /// <summary>"3|6 normal|long rounds[, skip intro]".</summary>
    public static string OptionsSummary(GameOptions options) =>
        (options?.MoreRounds == true ? "6" : "3") + " " + (options?.LongerRounds == true ? "long" : "normal") + " rounds"
        + (options?.SkipIntro == true ? ", skip intro" : "");

    /// <summary>
    /// Seconds left before this phone may take the MC seat, 0 to 10. Whole seconds since the
    /// change are rounded up; the difference is taken in 64-bit ticks and clamped, so a change
    /// time of zero or one ahead of this phone's clock can neither overflow nor exceed 10.
    /// </summary>
    public static int BecomeHostCooldown(DateTime now, DateTime hostChangeTime)
    {
        var elapsed = now.Ticks - hostChangeTime.Ticks;
        const long perSecond = TimeSpan.TicksPerSecond;
        var wholeSeconds = elapsed >= 0 ? elapsed / perSecond + (elapsed % perSecond == 0 ? 0 : 1) : -(-elapsed / perSecond);
        var remaining = BecomeHostCooldownSeconds - Math.Min(wholeSeconds, long.MaxValue - BecomeHostCooldownSeconds);
        return (int)Math.Clamp(remaining, 0, BecomeHostCooldownSeconds);
    }

    /// <summary>The player's group in the lists' order: 0 not ready, 1 loading, 2 downloading, 3 ready.</summary>
    public static int SortGroup(Player p)
    {
        if (!p.ReadyToPlay && !p.Downloading && !p.Loading) return 0;
        if (p.Loading && !p.Downloading) return 1;
        if (p.Downloading) return 2;
        return 3;
    }

    /// <summary>
    /// The list order: the first rows (own row on the phone, the MC's on the big screen), then the
    /// other players by group; inside a group the later-added player comes first, as the rows are
    /// walked from last to first.
    /// </summary>
    public static List<Player> SortForList(IReadOnlyList<Player> inOrderOfAddition, string firstId)
    {
        var sorted = new List<Player>();
        var first = inOrderOfAddition.FirstOrDefault(p => p.Id == firstId);
        if (first != null) sorted.Add(first);
        var rest = inOrderOfAddition.Where(p => p != first).Reverse().ToList();
        for (var group = 0; group <= 3; group++) sorted.AddRange(rest.Where(p => SortGroup(p) == group));
        return sorted;
    }
}
