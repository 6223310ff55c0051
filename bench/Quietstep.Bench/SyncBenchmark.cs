using System.Globalization;
using Quietstep.Bench.Listening;

namespace Quietstep.Bench;

/// <summary>
/// What the listener hears: a party server, an MC and N phones (default 6) in their own
/// processes, each phone playing through PulseAudio into its own channel of one null sink; one
/// recording of all of them, cross-correlated over every dance, gives every pair's offset.
/// Options: --phones N, --details (every window's offset), --link loopback (default) or jitter (each phone in its own network
/// namespace behind 20 ms ± 15 ms of delay and 1 % loss).
/// </summary>
public sealed class SyncBenchmark : IBenchmark
{
    public string Name => "sync";

    public Task<string> RunAsync(string[] args)
    {
        try
        {
            return Task.FromResult(Run(args));
        }
        catch (InvalidOperationException e)
        {
            return Task.FromResult("sync: failed: " + e.Message);
        }
    }

    static string Run(string[] args)
    {
        var phones = Options.Int(args, "--phones", 6);
        var link = Options.Text(args, "--link", "loopback");
        if (link is not ("loopback" or "jitter")) return "sync: failed: --link is loopback or jitter";
        if (PulseRig.InstallIfMissing() is string missing) return "sync: failed: " + missing;
        using var rig = PulseRig.Start(phones);
        using var network = link == "jitter" ? TestNetwork.Create(phones) : null;
        if (link == "jitter" && network == null) return "sync: failed: " + TestNetwork.Missing();
        var result = ListenedParty.Play(rig, network?.Places() ?? new PartyPlaces());
        if (args.Contains("--details"))
            foreach (var o in result.Offsets)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sync: dance {o.Dance} at {o.WindowStartSeconds:0.0} s: phone {o.PhoneB + 1} plays {o.Ms:0.00} ms after phone {o.PhoneA + 1} (correlation {o.Correlation:0.00})"));
        var offsets = result.Offsets.Select(o => Math.Abs(o.Ms)).Order().ToList();
        if (offsets.Count == 0) return "sync: failed: no dance had two phones playing the same music; bots: " + string.Join(" | ", result.BotLines);
        // Each phone against the others, as a listener moving between them would hear it.
        var perPhone = Enumerable.Range(0, phones).Select(k => result.Offsets.Where(o => o.PhoneA == k || o.PhoneB == k).Select(o => (o.PhoneA == k ? -o.Ms : o.Ms)).DefaultIfEmpty(double.NaN).Average());
        Console.WriteLine("sync: mean offset of each phone against the others (ms): " + string.Join(" ", perPhone.Select(Format)));
        // Network time ahead of the machine's clock plays early: minus the clock error is what the clock alone makes each phone late, against the phones' mean.
        var late = result.ClockErrorsMs.Select(e => -e).ToArray();
        var mean = late.Where(double.IsFinite).DefaultIfEmpty(0).Average();
        Console.WriteLine("sync: of which clock error (ms): " + string.Join(" ", late.Select(e => Format(e - mean))));
        return "sync: phones=" + phones + " p50_ms=" + Format(MusicOffsets.Percentile(offsets, 0.5)) + " p99_ms=" + Format(MusicOffsets.Percentile(offsets, 0.99))
                               + " max_ms=" + Format(offsets[^1]) + " link=" + link + " dances=" + result.Dances + " samples=" + offsets.Count;
    }

    static string Format(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);
}
