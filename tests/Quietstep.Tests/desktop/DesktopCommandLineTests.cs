/*
 * Checks the desktop's command line at two levels. Most tests call the parser in this process
 * through Parse and look at the command it returns: a problem, a help text, or a mode with the
 * options object belonging to that mode. The others start the desktop program and check its exit
 * code and which stream its text goes to. The last one goes past parsing and lets a headless party
 * fail against a port where nothing listens.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Desktop;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Tests.Desktop;

/// <summary>The desktop's one command line: its modes, its help, its problems, and the program that reads it.</summary>
public class DesktopCommandLineTests
{
    /// <summary>
    /// Limit for one run of the program, including the run in which a party has to give up on its
    /// server.
    /// </summary>
    static readonly TimeSpan ProgramLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Splits at spaces, so a test value cannot contain one. Dropping empty entries makes "" an
    /// empty argument list instead of one empty argument.
    /// </summary>
    static DesktopCommand Parse(string arguments) =>
        DesktopCommandLine.Parse(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("phone", "Unrecognized command or argument 'phone'.")]
    [InlineData("--simulator", "Required argument missing for option: '--simulator'.")]
    [InlineData("--simulator 0", "--simulator needs a number of phones from 1 to 16.")]
    [InlineData("--simulator 17", "--simulator needs a number of phones from 1 to 16.")]
    [InlineData("--simulator four", "--simulator needs a number of phones from 1 to 16.")]
    [InlineData("--simulator 2 --game Fakers", "Fakers needs 4 to 60 players, not 2.")]
    [InlineData("--simulator 4 --game Pairs", "Pairs needs 6 to 40 players, not 4.")]
    [InlineData("--simulator 4 --game 1", "--game needs one of: ")]
    [InlineData("--simulator 4 --players 5", "--players does not apply to --simulator.")]
    [InlineData("--simulator 4 --headless", "Choose one of --simulator, --headless, --demo and --bot.")]
    [InlineData("--bot --headless --players 4 --game Fakers", "Choose one of --simulator, --headless, --demo and --bot.")]
    [InlineData("--bot", "--players and --game are needed by the bot that creates the party.")]
    [InlineData("--bot --players 3 --game Fakers", "Fakers needs 4 to 60 players, not 3.")]
    [InlineData("--bot --spectator", "The big screen bot needs --join CODE.")]
    [InlineData("--bot --join 12345", "--join needs a party code of 4 digits.")]
    [InlineData("--bot --join 12a4", "--join needs a party code of 4 digits.")]
    [InlineData("--bot --join 1234 --game Fakers", "--game and --players are the MC's: leave out --join to create the party.")]
    [InlineData("--bot --join 1234 --size 450x800", "--size does not apply to --bot.")]
    [InlineData("--join 1234", "--join does not apply to the phone window.")]
    [InlineData("--simulator 4 --size 1600", "--size needs a size like 1600x720, at least 200x200.")]
    [InlineData("--simulator 4 --spectator-position -1", "--spectator-position needs a position from 0.")]
    [InlineData("--server ftp://127.0.0.1:5080", "--server needs addresses like http://127.0.0.1:5080, separated by commas, each named once.")]
    [InlineData("--server http://127.0.0.1:5080,", "--server needs addresses like http://127.0.0.1:5080, separated by commas, each named once.")]
    [InlineData("--bot --join 1234 --server http://127.0.0.1:5080,127.0.0.1:5081", "--server needs addresses like")]
    [InlineData("--spectator --server http://127.0.0.1:5080,http://127.0.0.1:5080/", "--server needs addresses like")]
    [InlineData("--headless --players 4 --game Fakers --server http://127.0.0.1:5080,,http://127.0.0.1:5081", "--server needs addresses like")]
    [InlineData("--size 100x100", "--size needs a size like 1600x720, at least 200x200.")]
    [InlineData("--game Fakers", "--game does not apply to the phone window.")]
    [InlineData("--spectator --frames 3", "--frames does not apply to the big screen window.")]
    [InlineData("--phone --spectator", "--phone does not apply to the big screen window.")]
    [InlineData("--demo --server http://127.0.0.1:5080", "--server does not apply to --demo.")]
    [InlineData("--headless --players 4 --game Fakers --ntp-port 70000", "--ntp-port needs a port number.")]
    [InlineData("--headless --players 61 --game Fakers", "--players needs a number from 1 to 60.")]
    public void A_bad_command_line_is_refused_in_one_line(string arguments, string problemStart)
    {
        // A bad command line comes back as a command with its Problem set; the parser does not
        // throw.
        var command = Parse(arguments);
        Assert.NotNull(command.Problem);
        // Compares the start alone, so a row may stop early, as the one for "--game needs one of:
        // " does before the list of names.
        Assert.StartsWith(problemStart, command.Problem);
        Assert.DoesNotContain('\n', command.Problem);
    }

    [Fact]
    public void Each_mode_gets_the_options_given_for_it()
    {
        // No arguments at all mean the phone window; --phone and --window lead to the same mode.
        var phone = Parse("");
        Assert.Equal(DesktopMode.Phone, phone.Mode);
        // A window has a server even when none is given, unlike the simulator, the headless party
        // and the bot, whose Server is then null.
        Assert.Equal(ClientSettings.DefaultServer, phone.Window.Server);
        Assert.False(phone.Window.Spectator);
        Assert.Equal(DesktopMode.Phone, Parse("--phone").Mode);
        Assert.Equal(DesktopMode.Phone, Parse("--window --size 450x800").Mode);

        Assert.Empty(phone.Window.OtherNodes);
        var bigScreen = Parse("--spectator --server http://127.0.0.1:6000 --size 1280x720");
        Assert.Equal(DesktopMode.BigScreen, bigScreen.Mode);
        Assert.True(bigScreen.Window.Spectator);
        // Uri adds the final slash to a bare host and port, so the address typed without it
        // compares equal.
        Assert.Equal(new Uri("http://127.0.0.1:6000/"), bigScreen.Window.Server);
        Assert.Empty(bigScreen.Window.OtherNodes);

        // Several nodes: the first is the one to use, the others stand by in their order.
        Uri[] nodes = [new("http://127.0.0.1:6000/"), new("http://127.0.0.1:6001/"), new("https://127.0.0.1:6002/")];
        // The second address has its final slash and the others do not, and the schemes are mixed;
        // the parsed list must come out the same as the one above.
        const string several = "--server http://127.0.0.1:6000,http://127.0.0.1:6001/,https://127.0.0.1:6002";
        var windowNodes = Parse("--spectator " + several).Window;
        // OtherNodes leaves out the first address. Putting Server back in front must give the full
        // list in the order typed, which would expose a lost, repeated or moved entry.
        Assert.Equal(nodes, windowNodes.OtherNodes.Prepend(windowNodes.Server));
        var simulatorNodes = Parse("--simulator 2 " + several).Simulator;
        Assert.Equal(nodes, simulatorNodes.OtherNodes.Prepend(simulatorNodes.Server));
        var botNodes = Parse("--bot --join 1234 " + several).Bot;
        Assert.Equal(nodes, botNodes.OtherNodes.Prepend(botNodes.Server));
        // The headless party spreads its clients over all of them, the MC on the first.
        var headlessNodes = Parse("--headless --players 4 --game Fakers " + several).Headless;
        Assert.Equal(nodes[0], headlessNodes.Server);
        Assert.Equal(nodes, headlessNodes.Nodes);
        // With a single address Nodes is null, not a list of one, so code that reads it has to
        // fall back on Server. OtherNodes of a window differs: it is empty in that case.
        Assert.Null(Parse("--headless --players 4 --game Fakers --server http://127.0.0.1:6000").Headless.Nodes);
        // Width comes before height, as in the typed 1280x720.
        Assert.Equal((1280, 720), (bigScreen.Window.Width, bigScreen.Window.Height));

        // The lower-case "statues" shows that Game names ignore case. The space that ends this
        // piece matters: without it --no-skip-to-lobby and --compensate-audio-delay would run
        // together into one unknown option.
        var simulator = Parse("--simulator 5 --spectator --spectator-position 2 --short-rounds --game statues --no-mask --no-skip-to-lobby "
            + "--compensate-audio-delay --no-autojoin-spectator --override-maintenance --server http://127.0.0.1:6000 --size 1920x1080");
        Assert.Equal(DesktopMode.Simulator, simulator.Mode);
        var s = simulator.Simulator.Settings;
        Assert.Equal((5, true, 2, true, GameMode.Statues), (s.PlayerCount, s.EnableSpectator, s.SpectatorPosition, s.ShortenRounds, s.Game));
        // The options that begin with --no- switch a setting off, so they show up as false, while
        // --compensate-audio-delay and --override-maintenance show up as true.
        Assert.Equal((false, false, true, false, true), (s.MaskInactivePlayer, s.PlayersSkipToLobby, s.CompensateForAudioDelay, s.AutojoinSpectator, s.OverrideMaintenanceMode));
        Assert.Equal(new Uri("http://127.0.0.1:6000/"), simulator.Simulator.Server);
        Assert.Equal((1920, 1080), (simulator.Simulator.Width, simulator.Simulator.Height));

        // Without the options the simulator keeps its defaults: its own server, the MC's choice of Game.
        var plain = Parse("--simulator 2").Simulator;
        // A position of -1 means that none was given. It cannot be typed: the rows above refuse
        // "--spectator-position -1".
        Assert.Equal((2, false, -1, true, true, true), (plain.Settings.PlayerCount, plain.Settings.EnableSpectator, plain.Settings.SpectatorPosition,
            plain.Settings.MaskInactivePlayer, plain.Settings.PlayersSkipToLobby, plain.Settings.AutojoinSpectator));
        Assert.Null(plain.Settings.Game);
        Assert.Null(plain.Server);

        var headless = Parse("--headless --players 5 --spectator --game fakers --short-rounds --server http://127.0.0.1:6000 --ntp-port 6123");
        Assert.Equal(DesktopMode.Headless, headless.Mode);
        var h = headless.Headless;
        Assert.Equal((5, true, GameMode.Fakers, true, 6123), (h.Players, h.Spectator, h.Game, h.ShortRounds, h.NtpPort));
        Assert.Equal(new Uri("http://127.0.0.1:6000/"), h.Server);
        // Null tells the headless party that no server was named; no default address is filled in.
        Assert.Null(Parse("--headless --players 4 --game Split").Headless.Server);

        var mc = Parse("--bot --game statues --players 3 --short-rounds --server http://127.0.0.1:6000 --ntp-port 6123");
        Assert.Equal(DesktopMode.Bot, mc.Mode);
        // A null PartyCode marks the bot that creates the party, which is why Game and Players are
        // filled in here.
        Assert.Equal((null, false, GameMode.Statues, 3, true, 6123), (mc.Bot.PartyCode, mc.Bot.Spectator, mc.Bot.Game, mc.Bot.Players, mc.Bot.ShortRounds, mc.Bot.NtpPort));
        Assert.Equal(new Uri("http://127.0.0.1:6000/"), mc.Bot.Server);
        // The code stays text, so 0042 keeps its zeros. A bot that joins needs neither --game nor
        // --players, and --spectator may stand before --join.
        var watcher = Parse("--bot --spectator --join 0042").Bot;
        // Without --server the bot looks for one when it starts.
        Assert.Equal(("0042", true, null), (watcher.PartyCode, watcher.Spectator, watcher.Server));

        // In the demo --spectator picks the kind of client to show and leaves the mode at Demo;
        // without --demo it would open the big screen window.
        var demo = Parse("--demo --spectator --size 640x360 --frames 20 --screenshot shot.png --notch");
        Assert.Equal(DesktopMode.Demo, demo.Mode);
        Assert.Equal((ClientKind.BigScreen, 640, 360, 20, "shot.png"), (demo.Demo.Kind, demo.Demo.Width, demo.Demo.Height, demo.Demo.Frames, demo.Demo.ScreenshotPath));
        // Checks just that --notch changes the safe area, not by how much.
        Assert.NotEqual(SafeArea.Full, demo.Demo.SafeArea);
    }

    [Fact]
    public void The_help_lists_every_option_and_every_Game()
    {
        var help = Parse("--help").Help;
        Assert.NotNull(help);
        var lines = help.Split('\n').Select(l => l.TrimStart()).ToList();
        // An option counts as listed when it starts a line or follows a comma as a further name:
        // "--size " and "-x, --size " would both do. The space or comma required after it stops
        // --spectator-position from passing for --spectator. A new option has to be added to this
        // list by hand.
        foreach (var option in new[]
                 {
                     "--server", "--size", "--phone", "--spectator", "--simulator", "--spectator-position", "--short-rounds", "--game", "--no-mask",
                     "--no-skip-to-lobby", "--compensate-audio-delay", "--no-autojoin-spectator", "--override-maintenance", "--headless", "--players",
                     "--ntp-port", "--demo", "--frames", "--screenshot", "--notch", "--bot", "--join", "--help",
                 })
            Assert.Contains(lines, l => l.StartsWith(option + " ", StringComparison.Ordinal) || l.StartsWith(option + ",", StringComparison.Ordinal)
                                        || l.Contains(", " + option + " ", StringComparison.Ordinal));
        // The names come from the enum, so a Game added there fails this test until the help
        // mentions it.
        foreach (var game in Enum.GetNames<GameMode>()) Assert.Contains(game, help);
        // --help wins over a mode given beside it and prints the same full text, not a help for
        // that mode.
        Assert.Equal(help, Parse("--simulator 4 --help").Help);
    }

    /// <summary>
    /// A few of the cases above, run through the real program to show that it passes the parser's
    /// problem on unchanged.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--simulator 2 --game Fakers", "Fakers needs 4 to 60 players, not 2.")]
    [InlineData("--headless --players", "Required argument missing for option: '--players'.")]
    [InlineData("--bot --join 1234 --server http://127.0.0.1:5080,http://", "--server needs addresses like http://127.0.0.1:5080, separated by commas, each named once.")]
    public void The_program_refuses_a_bad_command_line_with_one_line_and_exit_code_2(string arguments, string problem)
    {
        var (code, output, errors) = ProgramProcess.Run(ProgramLimit, ProgramProcess.Desktop, arguments.Split(' '));
        // Exit code 2 is for a command line that was refused; a party that was started and failed
        // ends with 1, as in the last test.
        Assert.Equal(2, code);
        // The problem must be the one line on the error stream and match in full, so a stack trace
        // or a usage text after it would fail the test.
        Assert.Equal(problem, Assert.Single(errors));
        Assert.Empty(output);
    }

    [Fact]
    public void The_program_prints_its_help_and_exits()
    {
        var (code, output, errors) = ProgramProcess.Run(ProgramLimit, ProgramProcess.Desktop, "--help");
        // Asking for help is a success: the code is 0 and the text goes to the output stream, with
        // nothing among the errors.
        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Contains(output, l => l.TrimStart().StartsWith("--headless", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("FakersPlus", StringComparison.Ordinal));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_headless_party_against_a_server_that_does_not_answer_ends_with_a_reason_naming_it()
    {
        // Bound but not listening, for the whole test: connections are refused, and no other
        // program on a shared machine can start a server on the port meanwhile.
        using var nobody = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 has the system choose a free port; the next line reads which one it was.
        nobody.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)nobody.LocalEndPoint!).Port;
        var server = "http://127.0.0.1:" + port + "/";
        // Four players suit Fakers, so the command line is accepted and the failure has to come
        // from the connection. The party must give up within ProgramLimit.
        var (code, _, errors) = ProgramProcess.Run(ProgramLimit, ProgramProcess.Desktop, "--headless", "--players", "4", "--game", "Fakers", "--server", server);
        Assert.Equal(1, code);
        // The reason has to fit on one error line and repeat the address, final slash included;
        // whatever follows the address is left open.
        Assert.StartsWith("party failed: nothing answers at " + server, Assert.Single(errors));
    }
}
