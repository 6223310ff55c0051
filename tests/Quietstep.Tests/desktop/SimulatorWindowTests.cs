/*
 * Runs the simulator inside the test process, where SimulatorHost draws the clients in one window
 * and the test itself runs the frames. Step runs frames until a condition holds or fails the test
 * with the state of every client, and Frames runs a fixed number to let a screen settle. The first
 * test follows a whole game from lobby to lobby, with Shots and Check saving pictures and testing
 * that they are not blank. The second checks which phone is masked. The collection defined at the
 * top keeps the window tests from running in parallel.
 */
using Quietstep.Desktop;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.UI;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>Raylib has one window per process: window tests of this kind run alone, after the others.</summary>
[CollectionDefinition("Simulator window", DisableParallelization = true)]
public class SimulatorWindowCollection
{
}

/// <summary>
/// The simulator in a real window (under Xvfb in CI): four phones and the big screen play a
/// short Fakers game in a full-HD window; screenshots of the phases are kept, of the whole window
/// and of one phone. Without a display the test is skipped: there is nothing to look at.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class SimulatorWindowTests
{
    /// <summary>
    /// The limit holds for one Step, not for a whole test.
    /// </summary>
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(90);
    readonly ITestOutputHelper output;

    public SimulatorWindowTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void Four_phones_and_the_big_screen_play_a_short_Fakers_game_in_one_window()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        // The mask is off so that the pictures show each phone's own screen, not a covered one.
        var options = new SimulatorHostOptions
        {
            Width = 1920,
            Height = 1080,
            Settings = new SimulatorSettings { PlayerCount = 4, EnableSpectator = true, ShortenRounds = true, Game = GameMode.Fakers, MaskInactivePlayer = false },
        };
        // Start gives null when no window can be opened. Otherwise the host is disposed at the end
        // of the test, also after a failed assertion, which matters because the next window test
        // shares this process.
        var host = SimulatorHost.Start(options);
        Skip.If(host == null, "The window could not be opened.");
        using var _ = host;
        var folder = ScreenshotFolder();
        var phones = host.Phones.ToList();
        var phone = phones[0];

        Step(host, "everyone in the party with the Game chosen", () => host.Manager.CurrentStage == SimulatorManager.Stage.Ready);
        // Checks every pair of phones: with four, each of the 16 combinations of a phone and an
        // observer must agree that the player is neither downloading nor loading. A player the
        // observer does not know yet is null, fails the pattern and keeps the wait going.
        Step(host, "every phone in its lobby with the pack loaded", () => phones.All(p => p.Screen == "Lobby"
            && Read(p, () => Quietstep.Music.MusicPackManager.instance.IsMusicPackLoaded("musicpack0"))
            && phones.All(o => Quietstep.Client.PlayerManager.Of(o.Context).GetPlayer(Quietstep.Client.PlayerManager.Of(p.Context).GetGameClientId()) is { Downloading: false, Loading: false })));
        // The condition also acts: it readies everyone again at each check, until every phone has
        // left the lobby and the big screen has left both its lobby and its game code.
        Step(host, "the rounds to start", () =>
        {
            host.Manager.ReadyAll();
            return host.Clients.All(c => c.IsSpectator ? c.BigScreen.CurrentPanel != SpectatorPanel.Lobby && c.BigScreen.CurrentPanel != SpectatorPanel.GameCode : c.Phone.CurrentPanel != PlayerPanel.Lobby);
        });

        Step(host, "the game objective", () => phone.Phone.CurrentPanel == PlayerPanel.GameModeObjective
            && host.BigScreen.BigScreen.CurrentPanel == SpectatorPanel.GameModeObjective);
        // The condition holds as soon as the panel is current; some frames more let the screen be
        // drawn before it is captured.
        Frames(host, 20);
        SimulatorHost.WritePng(host.Capture(), Path.Combine(folder, "simulator-objective.png"));

        Step(host, "the countdown", () => phone.Phone.CurrentPanel == PlayerPanel.Countdown);
        // Counts the frames in which the digits were really compared, so that a countdown without
        // any comparison cannot pass.
        var agreed = 0;
        var sweepShot = false;
        while (phone.Phone.CurrentPanel == PlayerPanel.Countdown)
        {
            // Halfway through the colour sweep, with texts on both of its colours.
            if (!sweepShot && phone.Phone.Countdown.Fill > 0.45f)
            {
                Shots(host, phone, folder, "countdown");
                sweepShot = true;
            }
            var left = phone.Phone.Countdown.TimeLeft;
            // With 2.50 seconds left the fraction is 0.50 and the digits are compared; with 2.95
            // or 2.05 left the frame is passed over.
            var fraction = left - Math.Floor(left);
            // Away from a digit's change and from the phase's start and end: the phones' shared
            // clocks agree to a few milliseconds, so near a boundary one may be a frame ahead.
            var allCounting = phones.All(p => p.Phone.CurrentPanel == PlayerPanel.Countdown);
            if (allCounting && fraction is > 0.1 and < 0.9)
            {
                var digits = phones.Select(p => p.Phone.Countdown.CountdownText.Text).ToList();
                Assert.True(digits.Distinct().Count() == 1, "countdown digits differ: " + string.Join(", ", digits));
                agreed++;
            }
            // The test drives the frames itself here, since it has to look at each one; without
            // this call the countdown would not move on.
            host.RunFrame();
        }
        Assert.True(agreed > 10, "too few frames of the countdown were compared: " + agreed);
        Assert.True(sweepShot, "the countdown ended before its colour sweep was halfway");

        Step(host, "the dance", () => phone.Phone.CurrentPanel == PlayerPanel.Dance);
        Frames(host, 20);
        Shots(host, phone, folder, "dance");

        Step(host, "the reveal", () => phone.Phone.CurrentPanel == PlayerPanel.Reveal && host.BigScreen.BigScreen.CurrentPanel == SpectatorPanel.Reveal);
        Frames(host, 20);
        // One capture serves all three pictures, so they show the same moment.
        var capture = host.Capture();
        Check(SimulatorHost.Crop(capture, phone.Hosted), folder, "phone-reveal");
        Check(SimulatorHost.Crop(capture, host.BigScreen.Hosted), folder, "bigscreen-reveal");
        SimulatorHost.WritePng(capture, Path.Combine(folder, "simulator-reveal.png"));
        // The first phone may get either role, so both texts are accepted.
        Assert.Contains(phone.Phone.Reveal.RoleText.Text, new[] { "Faker", "Real Dancer" });
        Assert.StartsWith("Did you spot\nthe Faker", host.BigScreen.BigScreen.Reveal.Title.Text);

        Step(host, "everyone back in the lobby", () => phones.All(p => p.Screen == "Lobby") && host.BigScreen.Screen == "Lobby");
    }

    [Fact]
    public void The_phones_not_in_control_are_masked_and_the_bracket_key_hands_control_on()
    {
        // This is a plain Fact, so without a display it writes the reason and returns, which the
        // runner counts as passed rather than skipped.
        if (!DesktopWindow.HasDisplay(out var reason))
        {
            output.WriteLine("Not run: " + reason);
            return;
        }
        var options = new SimulatorHostOptions
        {
            Width = 900,
            Height = 480,
            Settings = new SimulatorSettings { PlayerCount = 2, EnableSpectator = false, ShortenRounds = true },
        };
        var host = SimulatorHost.Start(options);
        if (host == null)
        {
            output.WriteLine("Not run: the window could not be opened.");
            return;
        }
        using var _ = host;
        var phones = host.Phones.ToList();
        // Reads the mask from the client's own element tree, so no pixels are compared.
        static bool Masked(SimulatedClient c) => c.Hosted.Root.Get<Quietstep.UI.Toolkit.Panel>("SimulatorMask").IsShown;

        // The simulator masks the second phone between the clients' frames, once the first has loaded.
        Step(host, "the second phone to join", () => host.Manager.CurrentStage >= SimulatorManager.Stage.WaitingForClients);
        Frames(host, 2);
        // The values follow the order of the phones: the first is in control and so unmasked.
        Assert.Equal(new[] { false, true }, phones.Select(Masked));

        // Calls the manager directly; no key is pressed. With two phones, control goes from the
        // first to the second.
        host.Manager.NextActive();
        Frames(host, 2);
        Assert.Equal(new[] { true, false }, phones.Select(Masked));
    }

    void Step(SimulatorHost host, string what, Func<bool> condition)
    {
        var ok = host.RunUntil(condition, StepLimit);
        // The message is built even when the step succeeded, so Describe has to work for every
        // client at any stage, including before it has joined a party.
        Assert.True(ok, "Timed out waiting for " + what + ": " + string.Join("; ", host.Clients.Select(c => c.Name + " on " + c.Screen + Describe(c))) + "; simulator " + host.Manager.CurrentStage);
        output.WriteLine("reached: " + what);
    }

    static string Describe(SimulatedClient c)
    {
        // The cast gives both branches a common type for the party id and player count; the error
        // is read from the concrete managers below.
        var m = c.IsSpectator ? (Quietstep.Client.GameClientManager)Quietstep.Client.SpectatorManager.Of(c.Context) : Quietstep.Client.PlayerManager.Of(c.Context);
        var error = c.IsSpectator ? Quietstep.Client.SpectatorManager.Of(c.Context).LastPartyRequestError : Quietstep.Client.PlayerManager.Of(c.Context).LastPartyRequestError;
        return " (party " + m.PartyId + ", " + m.GetPlayerCount() + " players" + (error != null ? ", error " + error : "") + ")";
    }

    static T Read<T>(SimulatedClient client, Func<T> read)
    {
        // The context is entered only for the length of the read and left again when the method
        // returns, so static lookups in the delegate run under this client's context.
        using var _ = client.Context.Enter();
        return read();
    }

    static void Frames(SimulatorHost host, int count)
    {
        for (var i = 0; i < count; i++) host.RunFrame();
    }

    /// <summary>The whole window as simulator-NAME.png and the phone's part as phone-NAME.png.</summary>
    void Shots(SimulatorHost host, SimulatedClient client, string folder, string name)
    {
        // Both files come from one capture, so the phone's picture is an exact part of the
        // window's.
        var capture = host.Capture();
        SimulatorHost.WritePng(capture, Path.Combine(folder, "simulator-" + name + ".png"));
        Check(SimulatorHost.Crop(capture, client.Hosted), folder, "phone-" + name);
    }

    /// <summary>Writes the client's pixels and checks they are a drawn screen: several colours, none covering all of it.</summary>
    void Check(ScreenCapture shot, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        // Saved before the assertions, so that a failing picture can be looked at.
        SimulatorHost.WritePng(shot, path);
        output.WriteLine("Screenshot: " + path);
        var counts = new Dictionary<(byte, byte, byte), int>();
        // Every second pixel in both directions is sampled, a quarter of the picture, which is
        // enough for a count of colours.
        for (var y = 0; y < shot.Height; y += 2)
            for (var x = 0; x < shot.Width; x += 2)
            {
                var p = shot.At(x, y);
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        // For a shot of 400 by 800 the total is 200 * 400 = 80,000 samples, and the commonest
        // colour must stay below 77,600 of them. A shot without pixels would make Max throw.
        var total = counts.Values.Sum();
        var top = counts.Values.Max();
        output.WriteLine($"{name}: {counts.Count} colours, the commonest covers {100.0 * top / total:0.0} %");
        Assert.True(counts.Count > 20, name + " looks blank: " + counts.Count + " colours");
        Assert.True(top < total * 0.97, name + " is nearly one colour");
    }

    /// <summary>TestResults/screenshots at the top of the repository, or where QUIETSTEP_SCREENSHOTS says.</summary>
    static string ScreenshotFolder()
    {
        // An empty variable counts as not set.
        var given = Environment.GetEnvironmentVariable("QUIETSTEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(given)) return given;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quietstep.sln"))) dir = dir.Parent;
        // The search climbs from the test's binaries to the folder with the solution; past the
        // root dir is null and the temporary folder is used. The path is only put together here,
        // not created.
        return Path.Combine(dir?.FullName ?? Path.GetTempPath(), "TestResults", "screenshots");
    }
}
