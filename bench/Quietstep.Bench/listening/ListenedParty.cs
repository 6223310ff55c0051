using System.Globalization;
using System.Text.RegularExpressions;

namespace Quietstep.Bench.Listening;

/// <summary>Where the programs of a listened party run: the server's address as phones reach it, and the namespace of each.</summary>
public sealed class PartyPlaces
{
    /// <summary>Arguments of the server that fix where it listens; a free loopback port when none.</summary>
    public string[] ServerArguments = ["--port", "0"];
    public string ServerNamespace;
    public string McNamespace;
    public Func<int, string> PhoneNamespace = _ => null;

    /// <summary>The server's address as the phones reach it; the address it reports when null.</summary>
    public Uri PhoneServer;
    public int? PhoneSntpPort;
}

/// <summary>
/// A party whose phones are heard: the party server, an MC and N phones, each its own process,
/// every phone playing into its own channel of one recording. Gives each dance's offsets.
/// </summary>
public sealed class ListenedParty
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    /// <summary>The offsets, and each phone's network-time error against this machine's clock (the server's) in ms, NaN where it did not say.</summary>
    public sealed record Result(List<MusicOffsets.Offset> Offsets, int Dances, string[] BotLines, double[] ClockErrorsMs);

    /// <summary>Plays one game with short rounds (Leader: everyone hears the same music, without freezes) and measures it; throws with the reason when the party does not come about.</summary>
    public static Result Play(PulseRig rig, PartyPlaces places, string game = "Leader")
    {
        var data = Directory.CreateTempSubdirectory("quietstep-listened-").FullName;
        var runs = new List<ProgramRun>();
        try
        {
            var server = ProgramRun.Start("the party server", "Quietstep.Server.dll", [.. places.ServerArguments, "--data", data], null, places.ServerNamespace);
            runs.Add(server);
            var address = server.WaitFor(l => Regex.Match(l, @"^party server listening on (\S+) ") is { Success: true } m ? m.Groups[1].Value : null, TimeSpan.FromSeconds(60), "address");
            var sntp = server.WaitFor(l => Regex.Match(l, @"SNTP responder listening on udp \S+:(\d+)$") is { Success: true } m ? m.Groups[1].Value : null, TimeSpan.FromSeconds(10), "time port");
            string[] Client(Uri s, int? port) => ["--short-rounds", "--server", (s ?? new Uri(address)).ToString(), "--ntp-port", (port?.ToString(CultureInfo.InvariantCulture) ?? sntp)];

            var mc = ProgramRun.Start("the MC", "Quietstep.Desktop.dll", ["--bot", "--game", game, "--players", (rig.Phones + 1).ToString(CultureInfo.InvariantCulture), .. Client(null, null)],
                rig.Environment(null), places.McNamespace);
            runs.Add(mc);
            var code = mc.WaitFor(l => Regex.Match(l, "^party ([0-9]{4})$") is { Success: true } m ? m.Groups[1].Value : null, Patience, "party code");
            rig.StartRecording();
            var phones = Enumerable.Range(0, rig.Phones).Select(k => ProgramRun.Start("phone " + (k + 1), "Quietstep.Desktop.dll",
                ["--bot", "--join", code, .. Client(places.PhoneServer, places.PhoneSntpPort)], rig.Environment(k), places.PhoneNamespace(k))).ToList();
            runs.AddRange(phones);
            foreach (var bot in phones.Prepend(mc))
                if (bot.WaitForExit(Patience) != 0)
                    throw new InvalidOperationException(bot.Name + " failed: " + string.Join(" | ", bot.Errors.Where(l => l.StartsWith("bot failed", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)).TakeLast(4)));
            var (channels, start) = rig.StopRecording();
            var dances = mc.Output.Select(l => Regex.Match(l, @"^dance \d+: (\S+) (\S+)$")).Where(m => m.Success)
                .Select(m => (From: Seconds(m.Groups[1].Value, start), To: Seconds(m.Groups[2].Value, start)))
                // The edges are left out: a phone's start may fall a little either side of them.
                .Select(d => (d.From + 0.25, d.To - 0.25)).ToList();
            var offsets = MusicOffsets.Measure(channels, PulseRig.SampleRate, dances);
            var clocks = phones.Select(p => p.Output.Select(l => Regex.Match(l, @"^clock: offset_ms=(\S+)")).LastOrDefault(m => m.Success) is { } m
                ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN).ToArray();
            return new Result(offsets, dances.Count, phones.Prepend(mc).Select(b => b.Output.LastOrDefault() ?? "").ToArray(), clocks);
        }
        finally
        {
            foreach (var r in runs) r.Dispose();
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static double Seconds(string utc, DateTime recordingStart) =>
        (DateTime.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal) - recordingStart).TotalSeconds;
}
