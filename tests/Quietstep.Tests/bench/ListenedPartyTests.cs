using System.Globalization;
using Quietstep.Bench.Listening;
using Xunit.Abstractions;

namespace Quietstep.Tests.Bench;

/// <summary>
/// Tests that run several programs at once, alone after the others: a machine busy with other tests
/// delays one phone's start more than another's, and their processes would slow the timed parties
/// of the tests beside them.
/// </summary>
[CollectionDefinition("Programs alone", DisableParallelization = true)]
public class ProgramsAloneCollection;

/// <summary>
/// What a listener hears from two phones, each its own process, on loopback: both play through
/// PulseAudio into their own channels of one recording, and in every window of every dance the
/// cross-correlation puts them within <see cref="HeldMs"/> of each other. Skipped where PulseAudio
/// cannot start.
/// </summary>
[Trait("Category", "Slow")]
[Collection("Programs alone")]
public class ListenedPartyTests
{
    /// <summary>
    /// Each phone's music is placed for the instant the device will sound it, from its own audio
    /// thread, so neither the device's period nor a stalled frame shows; what is left is each
    /// phone's clock error and its device's latency, a few milliseconds on loopback.
    /// </summary>
    const double HeldMs = 10;

    readonly ITestOutputHelper output;

    public ListenedPartyTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void Two_phone_processes_play_each_dance_close_together()
    {
        var missing = PulseRig.Missing();
        Skip.If(missing != null, missing);
        PulseRig rig = null;
        try { rig = PulseRig.Start(2); }
        catch (InvalidOperationException e) { Skip.If(true, e.Message); }
        using (rig)
        {
            var result = ListenedParty.Play(rig, new PartyPlaces());
            foreach (var o in result.Offsets)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"dance {o.Dance} at {o.WindowStartSeconds:0.0} s: {o.Ms:0.00} ms (correlation {o.Correlation:0.000})"));
            output.WriteLine("clock errors (ms): " + string.Join(" ", result.ClockErrorsMs.Select(e => e.ToString("0.000", CultureInfo.InvariantCulture))));
            Assert.Equal(2, result.Dances);
            Assert.True(result.Offsets.Count >= 4, "Most windows of the dances should hold both phones' music: " + result.Offsets.Count + " did. Bots: " + string.Join(" | ", result.BotLines));
            Assert.All(result.BotLines, l => Assert.Contains("audible=yes", l));
            Assert.All(result.Offsets, o => Assert.True(Math.Abs(o.Ms) <= HeldMs, "Phone 2 played " + o.Ms.ToString("0.00") + " ms after phone 1 in dance " + o.Dance + " at " + o.WindowStartSeconds.ToString("0.0") + " s."));
        }
    }

    [Fact]
    public void The_correlation_finds_a_known_delay_to_a_fraction_of_a_sample_and_skips_a_different_song()
    {
        const int rate = 48000;
        var random = new Random(7);
        var music = Enumerable.Range(0, rate * 4).Select(_ => (float)(random.NextDouble() * 2 - 1) * 0.5f).ToArray();
        var other = Enumerable.Range(0, rate * 4).Select(_ => (float)(random.NextDouble() * 2 - 1) * 0.5f).ToArray();
        // Phone 2 is 3.5 ms late: 168 samples; phone 3 plays something else.
        var late = new float[music.Length];
        for (var i = 168; i < music.Length; i++) late[i] = music[i - 168];
        var offsets = MusicOffsets.Measure([music, late, other], rate, [(0.5, 3.5)]);
        var pair = offsets.Where(o => (o.PhoneA, o.PhoneB) == (0, 1)).ToList();
        Assert.NotEmpty(pair);
        Assert.All(pair, o => Assert.InRange(o.Ms, 3.49, 3.51));
        Assert.DoesNotContain(offsets, o => o.PhoneB == 2);
    }

    [Fact]
    public void A_window_of_music_that_repeats_within_the_lags_looked_at_gives_no_offset()
    {
        const int rate = 48000;
        var random = new Random(11);
        // 1.5 s of noise, then a tone that repeats every 35 ms (a held note), then noise again.
        var period = Enumerable.Range(0, rate * 35 / 1000).Select(_ => (float)(random.NextDouble() * 2 - 1) * 0.5f).ToArray();
        var music = Enumerable.Range(0, rate * 5).Select(i => i is >= rate * 3 / 2 and < rate * 7 / 2 ? period[i % period.Length] : (float)(random.NextDouble() * 2 - 1) * 0.5f).ToArray();
        var late = new float[music.Length];
        for (var i = 96; i < music.Length; i++) late[i] = music[i - 96];
        var offsets = MusicOffsets.Measure([music, late], rate, [(0.1, 4.9)]);
        // Windows in the noise find the 2 ms; windows wholly in the repeating stretch are left out, not put a period off.
        Assert.Contains(offsets, o => o.WindowStartSeconds < 0.5);
        Assert.All(offsets, o => Assert.InRange(o.Ms, 1.99, 2.01));
        Assert.DoesNotContain(offsets, o => o.WindowStartSeconds is > 1.6 and < 2.4);
    }
}
