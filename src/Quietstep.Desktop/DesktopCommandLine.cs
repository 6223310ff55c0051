/*
 * Turns the arguments of the desktop executable into one DesktopCommand, which holds a help text,
 * a one-line problem, or a mode with its settings. Parse builds a new Options table, lets
 * System.CommandLine read the arguments, and returns early for help or for the first error, which
 * the custom parsers report through Fail. It then derives the mode from the switches given,
 * refuses an option that the table does not list for that mode, and fills the settings object for
 * it. Callers must look at Help and Problem before Mode, because Mode has a valid-looking value
 * even when neither a window nor a party was asked for.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>What the desktop executable runs.</summary>
public enum DesktopMode
{
    /// <summary>
    /// Phone has the value zero, so a DesktopCommand that carries only Help or Problem also reads
    /// as Phone.
    /// </summary>
    Phone,
    BigScreen,
    Simulator,
    Headless,
    Demo,
    Bot,
}

/// <summary>What the command line asks for: the help, a problem (one line), or a mode with its settings.</summary>
public sealed class DesktopCommand
{
    public string Help;
    public string Problem;
    public DesktopMode Mode;
    /// <summary>
    /// Set for both Phone and BigScreen, with its Spectator flag telling them apart. The other
    /// settings fields serve one mode each, and those that do not belong to Mode stay null.
    /// </summary>
    public ClientWindowOptions Window;
    public SimulatorHostOptions Simulator;
    public HeadlessPartyOptions Headless;
    public PartyBotOptions Bot;
    public DesktopHostOptions Demo;
}

/// <summary>
/// The one parser of the desktop's command line: every mode's options, the help generated from
/// them, and one wording for every problem.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Short names for the option table and for Parse. They must be constants, because the switches
    /// below use them as patterns.
    /// </summary>
    const DesktopMode Phone = DesktopMode.Phone, BigScreen = DesktopMode.BigScreen, Simulator = DesktopMode.Simulator,
        Headless = DesktopMode.Headless, Demo = DesktopMode.Demo, Bot = DesktopMode.Bot;

    static readonly string GameNames = string.Join(", ", Enum.GetNames<GameMode>());

    /// <summary>
    /// Without a replacer, an argument that starts with @ is taken as it stands instead of being
    /// expanded from a response file.
    /// </summary>
    static readonly ParserConfiguration parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The options and the modes each belongs to.</summary>
    sealed class Options
    {
        /// <summary>
        /// The mode list here is written by hand, while the option descriptions come from the
        /// registrations below, so a change to the modes has to be made in both places.
        /// </summary>
        public readonly RootCommand Command = new(
            "Quietstep, a silent-dance party game. The modes:\n" +
            "  (none)         one phone in its own window\n" +
            "  --spectator    the big screen in its own window\n" +
            "  --simulator N  N phones, and the big screen with --spectator, side by side in one window\n" +
            "  --headless     a whole party without a window; prints \"party ok: ...\" or why it failed\n" +
            "  --demo         the toolkit's demo screen\n" +
            "  --bot          one device of a party without a window, playing through the audio device: --join CODE joins\n" +
            "                 (the big screen with --spectator), else it creates the party and leads it (--game, --players);\n" +
            "                 prints \"bot ok: ...\" when the game is over\n" +
            "The windows start the party server in this process when nothing answers at the default address " + ClientSettings.DefaultServer + "; " +
            "the simulator and the headless party start their own unless --server is given.");
        /// <summary>
        /// Filled by Add and read by Parse, which refuses a given option whose list lacks the
        /// chosen mode.
        /// </summary>
        public readonly Dictionary<Option, DesktopMode[]> Modes = new();

        public readonly Option<IReadOnlyList<Uri>> Server;
        /// <summary>
        /// Nullable, like the number and Game options, so that an option left out reads as null and
        /// not as a zero that could pass for a real value.
        /// </summary>
        public readonly Option<(int Width, int Height)?> Size;
        public readonly Option<bool> PhoneWindow;
        public readonly Option<bool> Spectator;
        public readonly Option<int?> SimulatorPhones;
        public readonly Option<int?> SpectatorPosition;
        public readonly Option<bool> ShortRounds;
        public readonly Option<GameMode?> Game;
        public readonly Option<bool> NoMask;
        public readonly Option<bool> NoSkipToLobby;
        public readonly Option<bool> CompensateAudioDelay;
        public readonly Option<bool> NoAutojoinSpectator;
        public readonly Option<bool> OverrideMaintenance;
        public readonly Option<bool> HeadlessParty;
        public readonly Option<int?> Players;
        public readonly Option<int?> NtpPort;
        public readonly Option<bool> DemoScreen;
        public readonly Option<int?> Frames;
        public readonly Option<string> Screenshot;
        public readonly Option<bool> Notch;
        public readonly Option<bool> BotDevice;
        public readonly Option<string> Join;

        public Options()
        {
            // Drops the directives that a RootCommand brings along, leaving the command line to
            // its options.
            Command.Directives.Clear();
            Server = Add(new Option<IReadOnlyList<Uri>>("--server")
            {
                Description = "The party server (default " + ClientSettings.DefaultServer + "). Several nodes sharing their parties, separated by commas: " +
                    "a client uses the first that answers and moves to the next when its node cannot be reached; the headless party spreads its clients over those that answer.",
                HelpName = "http://HOST:PORT[,http://HOST:PORT...]",
                CustomParser = r => ServerAddresses(r.Tokens[0].Value) ?? Fail<IReadOnlyList<Uri>>(r, "--server needs addresses like http://127.0.0.1:5080, separated by commas, each named once."),
            }, Phone, BigScreen, Simulator, Headless, Bot);
            // "1600x720" splits into exactly two parts, which become 1600 and 720. "1600X720"
            // stays one part and "1x2x3" gives three, so both fail the pattern, as does "199x720"
            // by its width.
            Size = Add(new Option<(int, int)?>("--size")
            {
                Description = "The window's size in pixels.",
                HelpName = "WxH",
                CustomParser = r => r.Tokens[0].Value.Split('x') is [var w, var h] && Whole(w) is int width and >= 200 && Whole(h) is int height and >= 200
                    ? (width, height)
                    : Fail<(int, int)?>(r, "--size needs a size like 1600x720, at least 200x200."),
            }, Phone, BigScreen, Simulator, Demo);
            // Parse never reads this value, since Phone is what remains when nothing else is
            // chosen. Registering it for Phone alone still matters: "--phone --spectator" is
            // refused because the mode is then BigScreen.
            PhoneWindow = Add(new Option<bool>("--phone", "--window") { Description = "One phone in its own window (the default)." }, Phone);
            // Phone is missing from the list on purpose: without another mode switch, this option
            // itself turns the mode into BigScreen.
            Spectator = Add(new Option<bool>("--spectator") { Description = "The big screen: its own window, or one more client of the simulator, the headless party or the demo." },
                BigScreen, Simulator, Headless, Demo, Bot);
            SimulatorPhones = Add(Number("--simulator", "N", "The simulator with N phones.", 1, 16, "--simulator needs a number of phones from 1 to 16."), Simulator);
            SpectatorPosition = Add(Number("--spectator-position", "I", "Where the big screen sits among the simulator's phones, from 0 (default: last).", 0, int.MaxValue,
                "--spectator-position needs a position from 0."), Simulator);
            ShortRounds = Add(new Option<bool>("--short-rounds") { Description = "Two rounds of five-second dances and no long introductions (every bot of a party alike)." }, Simulator, Headless, Bot);
            // The integer test comes first because Enum.TryParse also accepts numbers, and
            // IsDefined then refuses a parsed value that matches no member. Names match in any
            // case.
            Game = Add(new Option<GameMode?>("--game")
            {
                Description = "The Game the MC picks once everyone is in: " + GameNames + ". Needed by --headless.",
                HelpName = "GAME",
                CustomParser = r => !int.TryParse(r.Tokens[0].Value, out _) && Enum.TryParse<GameMode>(r.Tokens[0].Value, true, out var g) && Enum.IsDefined(g)
                    ? g
                    : Fail<GameMode?>(r, "--game needs one of: " + GameNames + "."),
            }, Simulator, Headless, Bot);
            NoMask = Add(new Option<bool>("--no-mask") { Description = "Does not darken the simulator's inactive clients." }, Simulator);
            NoSkipToLobby = Add(new Option<bool>("--no-skip-to-lobby") { Description = "The simulator's players go through the title screens themselves." }, Simulator);
            CompensateAudioDelay = Add(new Option<bool>("--compensate-audio-delay") { Description = "The simulator's phones make up for the audio device's delay." }, Simulator);
            NoAutojoinSpectator = Add(new Option<bool>("--no-autojoin-spectator") { Description = "The simulator's big screen does not join the party by itself." }, Simulator);
            OverrideMaintenance = Add(new Option<bool>("--override-maintenance") { Description = "The simulator's MC creates a party even in maintenance mode." }, Simulator);
            HeadlessParty = Add(new Option<bool>("--headless") { Description = "A whole party without a window (needs --players and --game)." }, Headless);
            // This range only bounds the number itself. Parse narrows it to what the chosen Game
            // allows through PlayerCountProblem.
            Players = Add(Number("--players", "N", "Phones in the headless party, or that the MC bot waits for, itself included.", 1, 60, "--players needs a number from 1 to 60."), Headless, Bot);
            NtpPort = Add(Number("--ntp-port", "PORT", "UDP port of the server's time responder for the headless party or a bot (default: the server's own when started here, else the standard one).",
                1, 65535, "--ntp-port needs a port number."), Headless, Bot);
            DemoScreen = Add(new Option<bool>("--demo") { Description = "The toolkit's demo screen in a window." }, Demo);
            Frames = Add(Number("--frames", "N", "Frames the demo runs before it closes (default: until the window is closed).", 0, int.MaxValue, "--frames needs a number from 0."), Demo);
            Screenshot = Add(new Option<string>("--screenshot") { Description = "A PNG of the demo's last frame.", HelpName = "FILE" }, Demo);
            Notch = Add(new Option<bool>("--notch") { Description = "The demo phone with a notch and rounded corners." }, Demo);
            BotDevice = Add(new Option<bool>("--bot") { Description = "One device of a party without a window (see the modes above)." }, Bot);
            // The code stays a string so that leading zeros survive, as in "0042". IsAsciiDigit
            // refuses the digits of other scripts, which char.IsDigit would let through.
            Join = Add(new Option<string>("--join")
            {
                Description = "The party code the bot joins.",
                HelpName = "CODE",
                CustomParser = r => r.Tokens[0].Value is { Length: 4 } code && code.All(char.IsAsciiDigit) ? code : Fail<string>(r, "--join needs a party code of 4 digits."),
            }, Bot);
        }

        /// <summary>
        /// Registers an option with the parser and with the mode table in one step. An option put
        /// straight into Command.Options would be parsed but would escape the check of modes in
        /// Parse.
        /// </summary>
        Option<T> Add<T>(Option<T> option, params DesktopMode[] modes)
        {
            Command.Options.Add(option);
            Modes[option] = modes;
            return option;
        }
    }

    /// <summary>
    /// Builds a whole-number option whose bounds are both inclusive: with 1 and 16, "16" is
    /// accepted while "17", "+4" and "four" all end in the given problem.
    /// </summary>
    static Option<int?> Number(string name, string valueName, string description, int min, int max, string problem) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = r => Whole(r.Tokens[0].Value) is int n && n >= min && n <= max ? n : Fail<int?>(r, problem),
    };

    /// <summary>The comma-separated party server addresses, or null when one is not an http(s) address or one is named twice.</summary>
    static IReadOnlyList<Uri> ServerAddresses(string text)
    {
        // Keeps the order typed, because Parse takes the first address as the server and the rest
        // as the other nodes.
        var addresses = new List<Uri>();
        foreach (var part in text.Split(','))
        {
            if (!Uri.TryCreate(part.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || addresses.Contains(uri)) return null;
            addresses.Add(uri);
        }
        // Split yields at least one part, so the list is never empty and Parse can take its first
        // element without a check.
        return addresses;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators give null, and so does
    /// a number too large for an int, such as "3000000000".
    /// </summary>
    static int? Whole(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// Records the problem on the parse result, where Parse finds it in Errors. The default
    /// returned only satisfies the parser's signature, as Parse stops at an error before it reads
    /// any value.
    /// </summary>
    static T Fail<T>(ArgumentResult result, string problem)
    {
        result.AddError(problem);
        return default;
    }

    /// <summary>
    /// Never prints or exits: the outcome, good or bad, is in the returned command. The order of
    /// the steps matters, since the later ones read values that are valid only once the errors have
    /// been ruled out.
    /// </summary>
    public static DesktopCommand Parse(string[] args)
    {
        var o = new Options();
        var result = o.Command.Parse(args, parsing);
        // Tested before the errors, so that a request for help is answered with help.
        if (result.Action is HelpAction)
        {
            // The help action normally writes to the console; the writer catches its text for the
            // caller instead.
            var help = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = help });
            return new DesktopCommand { Help = help.ToString() };
        }
        // Problem is a single line, so only the first error is passed on.
        if (result.Errors.Count > 0) return new DesktopCommand { Problem = result.Errors[0].Message };

        // True only for an option that was typed. A result the parser supplied from a default is
        // marked Implicit and does not count.
        bool Given(Option option) => result.GetResult(option) is { Implicit: false };
        var chosen = new List<DesktopMode>();
        if (Given(o.SimulatorPhones)) chosen.Add(Simulator);
        // The three switches are read by value, so "--demo false" does not choose the demo. It
        // still counts as given, and the check below then refuses it for the phone window.
        if (result.GetValue(o.HeadlessParty)) chosen.Add(Headless);
        if (result.GetValue(o.DemoScreen)) chosen.Add(Demo);
        if (result.GetValue(o.BotDevice)) chosen.Add(Bot);
        if (chosen.Count > 1) return new DesktopCommand { Problem = "Choose one of --simulator, --headless, --demo and --bot." };
        // --spectator picks a mode only when no other switch did; beside --simulator, --headless,
        // --demo or --bot it is a setting of that mode.
        var mode = chosen.Count == 1 ? chosen[0] : result.GetValue(o.Spectator) ? BigScreen : Phone;
        // Stops at the first mismatch: "--demo --players 4" gives "--players does not apply to
        // --demo."
        foreach (var (option, modes) in o.Modes)
            if (Given(option) && !modes.Contains(mode))
                return new DesktopCommand { Problem = option.Name + " does not apply to " + Describe(mode) + "." };

        var command = new DesktopCommand { Mode = mode };
        var servers = result.GetValue(o.Server);
        // Null when --server is absent. Only the window modes replace that with the default
        // address; the simulator, headless and bot settings receive the null. For "A,B,C" the
        // server is A and the other nodes are B and C.
        var server = servers?[0];
        var otherNodes = servers?.Skip(1).ToList() ?? new List<Uri>();
        var size = result.GetValue(o.Size);
        var game = result.GetValue(o.Game);
        switch (mode)
        {
            case Phone or BigScreen:
                command.Window = new ClientWindowOptions { Spectator = mode == BigScreen, Server = server ?? ClientSettings.DefaultServer, OtherNodes = otherNodes };
                // The pattern fails on a null size, which leaves the options' own width and height
                // in place.
                if (size is var (width, height)) (command.Window.Width, command.Window.Height) = (width, height);
                break;
            case Simulator:
                // The switches that begin with "no" are inverted here, so leaving them out turns
                // the behaviour on. PlayerCount cannot be null, because this mode is chosen only
                // when --simulator was given and its value passed the parser.
                var settings = new SimulatorSettings
                {
                    PlayerCount = result.GetValue(o.SimulatorPhones)!.Value,
                    EnableSpectator = result.GetValue(o.Spectator),
                    ShortenRounds = result.GetValue(o.ShortRounds),
                    MaskInactivePlayer = !result.GetValue(o.NoMask),
                    PlayersSkipToLobby = !result.GetValue(o.NoSkipToLobby),
                    CompensateForAudioDelay = result.GetValue(o.CompensateAudioDelay),
                    AutojoinSpectator = !result.GetValue(o.NoAutojoinSpectator),
                    OverrideMaintenanceMode = result.GetValue(o.OverrideMaintenance),
                    Game = game,
                };
                if (result.GetValue(o.SpectatorPosition) is int position) settings.SpectatorPosition = position;
                // The simulator would wait for ever for rounds that a Game refuses to make for its party.
                if (game is GameMode chosenGame && PlayerCountProblem(chosenGame, settings.PlayerCount) is string tooFew) return new DesktopCommand { Problem = tooFew };
                command.Simulator = new SimulatorHostOptions { Settings = settings, Server = server, OtherNodes = otherNodes };
                if (size is var (simulatorWidth, simulatorHeight)) (command.Simulator.Width, command.Simulator.Height) = (simulatorWidth, simulatorHeight);
                break;
            case Headless:
                // Both are optional to the parser, as other modes use them differently, so their
                // presence is checked here.
                if (result.GetValue(o.Players) is not int players || game is not GameMode headlessGame)
                    return new DesktopCommand { Problem = "--players and --game are needed." };
                // A party the Game does not allow would only wait for rounds that never come.
                if (PlayerCountProblem(headlessGame, players) is string problem) return new DesktopCommand { Problem = problem };
                // Nodes differs from the OtherNodes of the other modes: it holds the full list,
                // first address included, and is null for fewer than two addresses. "A,B" gives
                // Server A and Nodes A and B.
                command.Headless = new HeadlessPartyOptions
                {
                    Players = players,
                    Spectator = result.GetValue(o.Spectator),
                    Game = headlessGame,
                    ShortRounds = result.GetValue(o.ShortRounds),
                    Server = server,
                    Nodes = otherNodes.Count > 0 ? servers : null,
                    NtpPort = result.GetValue(o.NtpPort),
                };
                break;
            case Bot:
                var join = result.GetValue(o.Join);
                var spectator = result.GetValue(o.Spectator);
                // A bot without a code creates and leads the party, which the big screen does not
                // do, so it must be given one to join.
                if (join == null && spectator) return new DesktopCommand { Problem = "The big screen bot needs --join CODE." };
                if (join != null && (Given(o.Game) || Given(o.Players))) return new DesktopCommand { Problem = "--game and --players are the MC's: leave out --join to create the party." };
                var bot = new PartyBotOptions
                {
                    PartyCode = join,
                    Spectator = spectator,
                    ShortRounds = result.GetValue(o.ShortRounds),
                    Server = server,
                    OtherNodes = otherNodes,
                    NtpPort = result.GetValue(o.NtpPort),
                };
                // Only the bot that creates the party needs a player count and a Game, and they go
                // through the same check as the headless party's. A joining bot keeps the defaults
                // of PartyBotOptions for both.
                if (join == null)
                {
                    if (result.GetValue(o.Players) is not int botPlayers || game is not GameMode botGame)
                        return new DesktopCommand { Problem = "--players and --game are needed by the bot that creates the party." };
                    if (PlayerCountProblem(botGame, botPlayers) is string botProblem) return new DesktopCommand { Problem = botProblem };
                    (bot.Players, bot.Game) = (botPlayers, botGame);
                }
                command.Bot = bot;
                break;
            case Demo:
                // A missing --frames becomes 0, which DesktopHost.Run takes as running until the
                // window is closed.
                command.Demo = new DesktopHostOptions
                {
                    Kind = result.GetValue(o.Spectator) ? ClientKind.BigScreen : ClientKind.Phone,
                    Frames = result.GetValue(o.Frames) ?? 0,
                    ScreenshotPath = result.GetValue(o.Screenshot),
                };
                // Without --size both stay 0, and DesktopHost.Run then uses 450x800 for a phone
                // and 1280x720 for the big screen.
                if (size is var (demoWidth, demoHeight)) (command.Demo.Width, command.Demo.Height) = (demoWidth, demoHeight);
                if (result.GetValue(o.Notch)) command.Demo.SafeArea = new SafeArea(0, 0.02f, 1, 0.95f);
                break;
        }
        return command;
    }

    /// <summary>Why a Game cannot be played by this many players; null when it can.</summary>
    public static string PlayerCountProblem(GameMode game, int players)
    {
        // The Game's own mode object decides whether the count is allowed; its minimum and maximum
        // only go into the message.
        var mode = Quietstep.Modes.GameModeInstance.GetGameMode(game);
        return mode.IsAllowedForPlayerCount(players) ? null : game + " needs " + mode.MinimumPlayers + " to " + mode.MaximumPlayers + " players, not " + players + ".";
    }

    /// <summary>
    /// Words a mode for the "does not apply" problem. The last arm relies on the member's name
    /// matching its switch, as Simulator does with "--simulator", so a mode whose switch is spelled
    /// otherwise needs an arm of its own.
    /// </summary>
    static string Describe(DesktopMode mode) => mode switch
    {
        Phone => "the phone window",
        BigScreen => "the big screen window",
        _ => "--" + mode.ToString().ToLowerInvariant(),
    };
}
