using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Logs a lobby list as it is shown (names in order, the MC marked, each row's icon) whenever
/// that changes, so that whoever reads the log, in another window or process, sees the party as
/// this screen lists it.
/// </summary>
public sealed class LobbyListLog
{
    string last;

    public static string Describe(IEnumerable<(string Name, bool IsMc, LobbyPlayerIcon Icon)> rows) =>
        "Lobby list: " + string.Join(" | ", rows.Select(r => r.Name + " (" + (r.IsMc ? "MC, " : "") + r.Icon + ")"));

    public void Shown(IEnumerable<(string Name, bool IsMc, LobbyPlayerIcon Icon)> rows)
    {
        var line = Describe(rows);
        if (line == last) return;
        last = line;
        Log.Info(line);
    }

    /// <summary>Forgets the last line, so that the list shown next is logged even when it is the same.</summary>
    public void Reset() => last = null;
}
