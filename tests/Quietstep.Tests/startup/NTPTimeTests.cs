using System.Globalization;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.Tests.Startup;

/// <summary>Answer rules of the network clock, against SNTP peers and time pages the test controls.</summary>
public class NTPTimeTests
{
    /// <summary>
    /// The 250 ms part makes a lost fraction of a second visible in the exact comparisons.
    /// </summary>
    static readonly DateTime answer = new(2026, 5, 1, 10, 0, 0, 250, DateTimeKind.Utc);

    static ClientContext Client(ManualClock clock, int ntpPort, string timePage = null)
    {
        // The base address is a port that was just closed, so no server stands behind a web
        // request unless the test supplies a web fake.
        var client = new ClientContext("ntp", clock) { Settings = new ClientSettings(new Uri("http://127.0.0.1:" + Loopback.ClosedTcpPort() + "/")) };
        client.UseSystemNetwork();
        client.Settings.Set(NTPTime.NtpPortSetting, ntpPort.ToString(CultureInfo.InvariantCulture));
        if (timePage != null) client.Settings.Set(NTPTime.TimePageSetting, timePage);
        return client;
    }

    /// <summary>Runs frames until the next answer is taken; the peer takes the given time to reply.</summary>
    static void AnswerArrivesAfter(ClientContext client, FixedTimeNtpPeer peer, ManualClock clock, NTPTime ntp, double roundtripSeconds)
    {
        // Runs on the peer's thread once per answered request, so the exchanges of a burst all get
        // the same round trip.
        peer.BeforeReply = () => clock.Advance(roundtripSeconds);
        // The count is taken first because AttemptRunning is also false before an attempt begins;
        // without asking for a new request the wait would end at once.
        var requests = peer.RequestCount;
        Frames.RunUntil(client, () => peer.RequestCount > requests && !ntp.AttemptRunning, "the answer");
        peer.BeforeReply = null;
    }

    [Fact]
    public void OnlyATighterAnswerReplacesTheAcceptedOneAndImprovementStopsAtTwentyMilliseconds()
    {
        using var peer = new FixedTimeNtpPeer { Answer = answer };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);

        Assert.False(ntp.synchronized);
        Assert.Equal(clock.UtcNow, ntp.now);

        // Half of the 80 ms round trip is added to the server's time, so 10:00:00.250 becomes
        // 10:00:00.290. From there the time runs with the clock: 1.5 s later it is 1540 ms past
        // the answer.
        AnswerArrivesAfter(client, peer, clock, ntp, 0.080);
        Assert.True(ntp.synchronized);
        Assert.Equal(80, ntp.NtpServerRoundtripMs, 6);
        Assert.Equal(answer.AddMilliseconds(40), ntp.now);
        clock.Advance(1.5);
        Assert.Equal(answer.AddMilliseconds(1540), ntp.now);

        // 15 s after the answer an improvement starts; a looser answer leaves the time base alone.
        var accepted = ntp.SynchronizedDate;
        // An hour's difference makes a wrongly accepted answer unmistakable. The clock has run 1.5
        // s since the last answer; 13 s more make 14.5 s, still too early, and another 0.6 s make
        // 15.1 s.
        peer.Answer = answer.AddHours(1);
        clock.Advance(13);
        client.Update();
        Assert.False(ntp.Synchronizing);
        clock.Advance(0.6);
        client.Update();
        Assert.True(ntp.Synchronizing);
        // 120 ms is worse than the accepted 80 ms, so the attempt ends without touching
        // SynchronizedDate or the stored round trip.
        AnswerArrivesAfter(client, peer, clock, ntp, 0.120);
        Assert.False(ntp.Synchronizing);
        Assert.Equal(accepted, ntp.SynchronizedDate);
        Assert.Equal(80, ntp.NtpServerRoundtripMs, 6);

        // A tighter answer replaces it.
        peer.Answer = answer.AddHours(2);
        clock.Advance(15.1);
        client.Update();
        AnswerArrivesAfter(client, peer, clock, ntp, 0.016);
        Assert.Equal(16, ntp.NtpServerRoundtripMs, 6);
        // Half of 16 ms is 8 ms, now on top of the new answer.
        Assert.Equal(answer.AddHours(2).AddMilliseconds(8), ntp.now);

        // 16 ms is not worth improving: no attempt follows, however long we wait.
        var requests = peer.RequestCount;
        // Each step outlasts the 15 s pause, and the second frame leaves room for an attempt that
        // needs more than one frame to show.
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(20);
            client.Update();
            client.Update();
            Assert.False(ntp.Synchronizing);
        }
        Assert.Equal(requests, peer.RequestCount);
    }

    [Fact]
    public void AnAttemptIsABurstWhoseTightestExchangeIsTakenAndALostAnswerInItIsNoFailure()
    {
        // Round trips of a jittery link, one per exchange; the third request is lost on the way.
        double[] roundtrips = [0.090, 0.040, 0.070, 0.015, 0.060, 0.020];
        // Request 2, counted from 0, is dropped before BeforeReply runs, so it moves neither the
        // clock nor RequestCount and uses up no entry of the table.
        using var peer = new FixedTimeNtpPeer { Answer = answer, Drops = k => k == 2 };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);
        // Counts answered exchanges: requests 0, 1, 3, 4, 5 and 6 take the six entries in order,
        // and later ones repeat the last, 20 ms.
        var exchange = 0;
        peer.BeforeReply = () => clock.Advance(roundtrips[Math.Min(exchange++, roundtrips.Length - 1)]);

        Frames.RunUntil(client, () => ntp.synchronized, "the burst's answer");

        // Every request of the burst went out, the lost one included; the 15 ms exchange won.
        Assert.Equal(NTPTime.burstSize - 1, peer.RequestCount);
        Assert.Equal(15, ntp.NtpServerRoundtripMs, 6);
        // Half of its round trip, and the time since its answer arrived: the exchanges after it.
        var after = roundtrips.Skip(4).Sum() + (NTPTime.burstSize - 1 - roundtrips.Length) * roundtrips[^1];
        // The winner is the fourth answered exchange. Half its round trip is 7.5 ms; after it come
        // 60 ms, 20 ms and another 20 ms for each answer beyond the sixth. One tick of slack
        // covers rounding.
        Assert.InRange((ntp.PreciseNow - answer.AddMilliseconds(7.5 + after * 1000)).Ticks, -1, 1);
        Assert.Equal(0, ntp.ConsecutiveSyncFailCount);
        Assert.False(ntp.FallbackToWebRequest);
    }

    [Fact]
    public void ABurstStartsNoExchangeThatCouldOutlastItsAttempt()
    {
        // After a 1.4 s first exchange the next one would wait 4.2 s for its answer: lost, it
        // would run past the 5 s retry, which cancels the attempt and its answer with it.
        var clock = new ManualClock();
        using var peer = new FixedTimeNtpPeer { Answer = answer, BeforeReply = () => clock.Advance(1.4) };
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);
        peer.Drops = k =>
        {
            if (k != 1) return false;
            clock.Advance(4.2);
            return true;
        };

        Frames.RunUntil(client, () => ntp.synchronized, "the answer");

        Assert.Equal(1, peer.RequestCount);
        Assert.Equal(1400, ntp.NtpServerRoundtripMs, 6);
    }

    [Fact]
    public void ABurstTakesItsQuickestWayThereAndItsQuickestWayBackFromDifferentExchanges()
    {
        // Delays each way of a jittery link, cycling through the burst (the sixth request is lost).
        // The tightest exchange alone (12 ms there, 6 back) would put the clock 3 ms off; the
        // quickest there and the quickest back (5 ms each) come from different exchanges.
        double[] there = [0.030, 0.005, 0.025, 0.012];
        double[] back = [0.008, 0.030, 0.005, 0.006];
        using var peer = new FixedTimeNtpPeer { Drops = k => k == 5 };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);
        // The server's clock runs with the real-time clock, from this time at real time zero.
        var exchange = 0;
        peer.BeforeStamp = () =>
        {
            clock.Advance(there[exchange % there.Length]);
            peer.Answer = answer.AddTicks((long)Math.Round(clock.RealtimeSinceStartup * TimeSpan.TicksPerSecond));
        };
        peer.BeforeReply = () => clock.Advance(back[exchange++ % back.Length]);

        Frames.RunUntil(client, () => ntp.synchronized, "the burst's answer");

        Assert.True(exchange > there.Length * 2, "the burst had " + exchange + " answers");
        Assert.Equal(10, ntp.NtpServerRoundtripMs, 3);
        var serverNow = answer.AddTicks((long)Math.Round(clock.RealtimeSinceStartup * TimeSpan.TicksPerSecond));
        Assert.InRange((ntp.PreciseNow - serverNow).Ticks, -2, 2);
    }

    [Theory]
    // One exchange: its own answer, half its round trip before it arrived.
    [InlineData(new[] { 0.0 }, new[] { 1.000 }, new[] { 1.040 }, 40.0, 1.040)]
    // The server's clock stepped back a second mid-burst: no steady clock fits, so the tightest exchange (the later of two ties) counts.
    [InlineData(new[] { 0.0, -1.0, -1.0 }, new[] { 1.000, 1.100, 1.200 }, new[] { 1.030, 1.120, 1.220 }, 20.0, 0.220)]
    public void ABurstThatCannotBeCombinedCountsAsItsTightestExchange(double[] serverMinusReal, double[] sentAt, double[] answeredAt, double roundtripMs, double serverSecondsAtAnswer)
    {
        var samples = sentAt.Select((s, i) =>
            new SntpSample(answer.AddSeconds(serverMinusReal[i] + (s + answeredAt[i]) / 2), s, answeredAt[i])).ToList();

        var combined = BurstEstimate.Combine(samples);

        Assert.Equal(roundtripMs, combined.Roundtrip * 1000, 6);
        Assert.Equal(answeredAt[^1], combined.AnsweredAt, 9);
        // The server's time when the answer arrived: the stamp plus half the round trip.
        var atAnswer = combined.Time.AddTicks((long)Math.Round(combined.Roundtrip / 2 * TimeSpan.TicksPerSecond));
        Assert.InRange((atAnswer - answer.AddSeconds(serverSecondsAtAnswer)).Ticks, -1, 1);
    }

    /// <summary>
    /// The round trip has to end when the reply arrives, not when a frame picks it up: here it is 4
    /// ms although the frame comes 50 ms later.
    /// </summary>
    [Fact]
    public void AFrameThatNoticesTheAnswerLateDoesNotLengthenTheRoundTrip()
    {
        using var peer = new FixedTimeNtpPeer { Answer = answer, BeforeReply = null };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);
        peer.BeforeReply = () => clock.Advance(0.004);

        Frames.RunUntil(client, () => ntp.AttemptRunning, "an attempt");
        // No frames run during this wait, since a frame would take the answer and leave no delay
        // to test.
        Frames.WaitFor(() => ntp.AnswerWaiting, "the answer");
        clock.Advance(0.050);
        client.Update();

        // Measured at the frame, the round trip would be 54 ms and its half 27 ms. Instead 2 ms
        // are added for the trip, and the 50 ms of waiting count as elapsed time.
        Assert.Equal(4, ntp.NtpServerRoundtripMs, 6);
        Assert.Equal(answer.AddMilliseconds(2 + 50), ntp.now);
    }

    /// <summary>
    /// In the first case 0.3 ms of fraction, 1.55 ms of half trip and 0.2 ms elapsed make 2.05 ms,
    /// which now reports as 2 ms. In the second, 0.7 + 2.0 + 0.2 make 2.9 ms, reported as 3 ms, so
    /// cutting off the fraction would fail.
    /// </summary>
    [Theory]
    // A fraction below the millisecond and half a round trip that is not whole milliseconds.
    [InlineData(0.3, 0.0031, 1.55)]
    [InlineData(0.7, 0.0040, 2.0)]
    public void TheAnswersFractionAndHalfTheRoundTripAreKeptBelowTheMillisecond(double answerFractionMs, double roundtripSeconds, double halfRoundtripMs)
    {
        var precise = answer.AddTicks((long)(answerFractionMs * TimeSpan.TicksPerMillisecond));
        using var peer = new FixedTimeNtpPeer { Answer = precise };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);

        AnswerArrivesAfter(client, peer, clock, ntp, roundtripSeconds);
        // 0.2 ms of elapsed time checks that PreciseNow also advances below the millisecond.
        clock.Advance(0.0002);

        // SNTP fractions are 2^-32 s: within a tick of the time sent.
        var expected = precise.AddTicks((long)Math.Round((halfRoundtripMs + 0.2) * TimeSpan.TicksPerMillisecond));
        Assert.InRange((ntp.PreciseNow - expected).Ticks, -1, 1);
        // The time play uses stays in whole milliseconds, the nearest to the precise one.
        var wholeMs = Math.Round((expected - answer).TotalMilliseconds, MidpointRounding.AwayFromZero);
        Assert.Equal(answer.AddMilliseconds(wholeMs), ntp.now);
        // Compared to three decimals with the precise time less the device clock, so an offset
        // derived from the rounded now would fail.
        Assert.Equal((expected - clock.UtcNow).TotalMilliseconds, ntp.OffsetMs, 3);
    }

    /// <summary>
    /// A 500 ms round trip would otherwise be improved after 15 s. With improvement off, 120 s pass
    /// without a request; once it is on again, the overdue attempt starts in the next frame.
    /// </summary>
    [Fact]
    public void WithAutomaticImprovementSuspendedALooseAnswerStays()
    {
        using var peer = new FixedTimeNtpPeer { Answer = answer };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);

        AnswerArrivesAfter(client, peer, clock, ntp, 0.500);
        var requests = peer.RequestCount;
        ntp.SetAutoImproveSync(false);
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(30);
            client.Update();
            client.Update();
            Assert.False(ntp.Synchronizing);
        }
        Assert.Equal(requests, peer.RequestCount);

        ntp.SetAutoImproveSync(true);
        client.Update();
        Assert.True(ntp.Synchronizing);
    }

    [Fact]
    public void AZeroTransmitTimeIsAcceptedThenRejectedByThePlausibilityCheck()
    {
        using var peer = new FixedTimeNtpPeer { Answer = null };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var ntp = NTPTime.Of(client);

        AnswerArrivesAfter(client, peer, clock, ntp, 0.010);
        Assert.True(ntp.synchronized);
        // An all-zero timestamp reads as the start of the NTP era, 1 January 1900; the 5 ms are
        // half of the 10 ms round trip.
        Assert.Equal(new DateTime(1900, 1, 1, 0, 0, 0, 5, DateTimeKind.Utc), ntp.now);

        // The check runs 15 s after the last one (here: the start); the burst's answers took a little of that.
        clock.Advance(14.9 - clock.RealtimeSinceStartup);
        client.Update();
        Assert.True(ntp.synchronized);
        // Reaches 15.1 s since the start, past the check's interval. Rejection drops the
        // synchronised state, resets the round trip to double.MaxValue so that the bad answer's 10
        // ms no longer count, and starts a new attempt in the same frame.
        clock.Advance(0.2);
        client.Update();
        Assert.False(ntp.synchronized);
        Assert.True(ntp.Synchronizing);
        Assert.Equal(double.MaxValue, ntp.NtpServerRoundtripMs);
        Assert.Equal(clock.UtcNow, ntp.now);

        // The restarted loop asks again, and a sane answer is taken.
        peer.Answer = answer;
        AnswerArrivesAfter(client, peer, clock, ntp, 0.010);
        Assert.Equal(answer.AddMilliseconds(5), ntp.now);
    }

    [Fact]
    public void WithoutReachabilityNoAttemptStartsAndNowStaysTheDeviceClock()
    {
        using var peer = new FixedTimeNtpPeer { Answer = answer };
        var clock = new ManualClock();
        var client = Client(clock, peer.Port);
        var reachability = new FixedInternetReachability(false);
        // Set before the first frame, so no attempt can start on another reachability answer.
        client.Set<IInternetReachability>(reachability);
        var ntp = NTPTime.Of(client);

        for (var i = 0; i < 5; i++)
        {
            client.Update();
            clock.Advance(5);
        }
        Assert.False(ntp.AttemptRunning);
        Assert.Equal(0, peer.RequestCount);
        Assert.Equal(clock.UtcNow, ntp.now);

        reachability.IsReachable = true;
        AnswerArrivesAfter(client, peer, clock, ntp, 0.002);
        Assert.True(ntp.synchronized);
    }

    /// <summary>
    /// A null failure marks the reply that must be accepted. The refused ones cover zero, empty,
    /// non-numeric and negative text, a number too large for a 64-bit integer, and an HTTP error,
    /// whose own text is reported.
    /// </summary>
    public static TheoryData<WebReply, string> TimePageReplies => new()
    {
        { new WebReply(true, 200, "0", ""), "Web request returned incorrect data: 0" },
        { new WebReply(true, 200, "", ""), "Web request returned incorrect data: " },
        { new WebReply(true, 200, "soon", ""), "Web request returned incorrect data: soon" },
        { new WebReply(true, 200, "-1700000000000", ""), "Web request returned incorrect data: -1700000000000" },
        { new WebReply(true, 200, "99999999999999999999", ""), "Web request returned incorrect data: 99999999999999999999" },
        { new WebReply(false, 500, "", "HTTP/1.1 500 Internal Server Error"), "Web request error: HTTP/1.1 500 Internal Server Error" },
        { new WebReply(true, 200, "1700000000000", ""), null },
    };

    [Theory]
    [MemberData(nameof(TimePageReplies))]
    public void TimePageAnswersAreCheckedBeforeUse(WebReply reply, string failure)
    {
        var clock = new ManualClock();
        var client = Client(clock, Loopback.ClosedUdpPort());
        var web = new FakeWeb { Reply = (_, _) => reply };
        client.Set<IWebRequester>(web);
        using var _ = client.Enter();
        var ntp = NTPTime.Of(client);
        // One earlier failure, so that the page's failure is the third and its text is logged.
        ntp.LogNTPSyncFail("earlier");

        Frames.RunUntil(client, () => ntp.ConsecutiveSyncFailCount == 2, "the socket failure");
        Assert.True(ntp.FallbackToWebRequest);

        // Five seconds let the next attempt start. FakeWeb hands back a finished task, so two
        // frames are enough to send the request and take the reply.
        clock.Advance(5);
        client.Update();
        client.Update();
        Assert.Single(web.Sent);
        // The fallback lasts for one attempt, whatever the page answered.
        Assert.False(ntp.FallbackToWebRequest);
        if (failure == null)
        {
            Assert.True(ntp.synchronized);
            // 1,700,000,000,000 ms after the Unix epoch are 1,700,000,000 s, which is this date.
            // The manual clock stands still during the request, so no travel time is added.
            Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), ntp.now);
            Assert.Equal(0, ntp.ConsecutiveSyncFailCount);
            // Two failures came before, too few for the regain message.
            Assert.DoesNotContain(client.Logs.Snapshot(), m => m.Text.StartsWith("NTP sync", StringComparison.Ordinal));
        }
        else
        {
            Assert.False(ntp.synchronized);
            Assert.True(client.Logs.Contains(LogType.Warning, "NTP sync failed 3 times consecutively. Last error: " + failure));
        }
    }

    /// <summary>
    /// The cases sit on both sides of the thresholds: 2 failures log nothing, 9 still have just the
    /// warning from the third, 10 add the second warning and 14 no more.
    /// </summary>
    [Theory]
    [InlineData(2, new int[0], false)]
    [InlineData(3, new[] { 3 }, true)]
    [InlineData(9, new[] { 3 }, true)]
    [InlineData(10, new[] { 3, 10 }, true)]
    [InlineData(14, new[] { 3, 10 }, true)]
    public void FailuresAreLoggedAtTheThirdAndTenthAndTheRegainAfterThreeOrMore(int failures, int[] warnedAt, bool regainLogged)
    {
        // No frames run in this test, so the failure count changes only through the direct calls
        // below.
        var client = Client(new ManualClock(), Loopback.ClosedUdpPort());
        using var _ = client.Enter();
        var ntp = NTPTime.Of(client);

        // Numbering from 1 lets the text show which failure was logged: the warning at the third
        // must carry "error 3".
        for (var i = 1; i <= failures; i++) ntp.LogNTPSyncFail("error " + i);
        // Resets the count even when too few failures came before for a message.
        ntp.LogNTPSyncIfNeeded();

        var expected = warnedAt.Select(n => "NTP sync failed " + n + " times consecutively. Last error: error " + n);
        Assert.Equal(expected, client.Logs.Snapshot().Where(m => m.Type == LogType.Warning).Select(m => m.Text));
        var regain = "NTP sync regained after " + failures + " consecutive failed attempts.";
        Assert.Equal(regainLogged, client.Logs.Contains(regain));
        Assert.Equal(0, ntp.ConsecutiveSyncFailCount);
    }
}
