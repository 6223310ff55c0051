/*
 * Tests the settings in two ways: by parsing argument arrays in the test process, and by running
 * the server program and reading its exit code and output. The parser takes the environment as a
 * lookup function, so these tests pass a dictionary or an empty lookup and leave the real
 * environment alone. The program tests also check that no "listening" line appears, which shows
 * that the run ended without serving.
 */
using Quietstep.Server;

namespace Quietstep.Tests.Server;

/// <summary>The party server's command line: settings as options or environment variables, its help, its problems.</summary>
public class ServerCommandLineTests
{
    static readonly TimeSpan ProgramLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The help test demands a line for each name here, so a name added to this list needs its
    /// option in the help as well.
    /// </summary>
    static readonly string[] SettingNames =
    [
        "port", "bind", "data", "required-version", "download-url", "seasonals", "maintenance", "party-idle-minutes",
        "purge-interval-seconds", "max-value-bytes", "max-log-bytes", "max-frame-bytes", "send-queue-limit", "sntp-port", "content",
    ];

    [Fact]
    public void A_setting_is_its_option_or_else_its_environment_variable()
    {
        // Variable names are the option names in capitals, with underscores for hyphens, after
        // QUIETSTEP_. GetValueOrDefault gives null for a missing key, which stands for an unset
        // variable.
        var environment = new Dictionary<string, string>
        {
            ["QUIETSTEP_PORT"] = "7001",
            ["QUIETSTEP_BIND"] = "127.0.0.2",
            ["QUIETSTEP_MAX_VALUE_BYTES"] = "99",
        };
        var options = PartyServerOptions.Parse(["--port", "7002", "--maintenance", "--required-version", "1.2.0"], environment.GetValueOrDefault);
        // Port is set in both places, 7002 as option and 7001 in the environment, and the option
        // wins.
        Assert.Equal(7002, options.Port);
        Assert.Equal("127.0.0.2", options.BindAddress);
        // The fallback of 0 differs from the expected 99, so the value must have come from the
        // environment.
        Assert.Equal(99, options.Settings.Int("max-value-bytes", 0));
        Assert.True(options.Settings.Bool("maintenance", false));
        Assert.Equal("1.2.0", options.Settings.String("required-version", null));
        Assert.Null(options.DataDir);

        // With a fallback of true, only the explicit "false" can give this result; a bare
        // --maintenance above means true. The port is written with an equals sign to cover that
        // form too.
        Assert.False(PartyServerOptions.Parse(["--maintenance", "false", "--port=0"], _ => null).Settings.Bool("maintenance", true));
        Assert.Equal(7001, PartyServerOptions.Parse([], environment.GetValueOrDefault).Port);
    }

    [Theory]
    [InlineData("--bogus 1", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--port", "Required argument missing for option: '--port'.")]
    [InlineData("5080", "Unrecognized command or argument '5080'.")]
    public void An_unknown_or_incomplete_setting_is_refused(string arguments, string problem)
    {
        // Splitting at spaces gives the argument array; "--bogus 1" becomes two arguments, and the
        // message names the first.
        var error = Assert.Throws<ArgumentException>(() => ServerSettings.From(arguments.Split(' '), _ => null));
        Assert.Equal(problem, error.Message);
    }

    [Fact]
    public void The_program_prints_its_help_listing_every_setting_and_exits()
    {
        var (code, output, errors) = ProgramProcess.Run(ProgramLimit, ProgramProcess.Server, "--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        // The " <" after the name requires a value placeholder and keeps a longer option with the
        // same beginning from matching.
        foreach (var name in SettingNames)
            Assert.Contains(output, l => l.TrimStart().StartsWith("--" + name + " <", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("QUIETSTEP_NAME", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("listening", StringComparison.Ordinal));
    }

    /// <summary>
    /// Most rows give a valid --port 0 first, so that the refusal comes from the other setting. The
    /// port rows try the edges: 65536 is one above the range and -1 one below.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--port 0 --data", "Required argument missing for option: '--data'.")]
    [InlineData("--port many", "Setting 'port' must be a whole number, not 'many'.")]
    [InlineData("--port 0 --sntp-port many", "Setting 'sntp-port' must be a whole number, not 'many'.")]
    [InlineData("--port 65536", "Setting 'port' must be a port number from 0 to 65535, not 65536.")]
    [InlineData("--port 0 --sntp-port -1", "Setting 'sntp-port' must be a port number from 0 to 65535, not -1.")]
    [InlineData("--port 0 --max-value-bytes 0", "Setting 'max-value-bytes' must be above 0, not 0.")]
    [InlineData("--port 0 --store mysql", "Setting 'store' must be sqlite or redis://HOST:PORT[,HOST:PORT...], not 'mysql'.")]
    [InlineData("--port 0 --store redis://127.0.0.1:7000,nohost", "Setting 'store' must be sqlite or redis://HOST:PORT[,HOST:PORT...], not 'redis://127.0.0.1:7000,nohost'.")]
    [InlineData("--port 0 --store redis://127.0.0.1:1", "Setting 'store': no Redis answers at 127.0.0.1:1.")]
    public void The_program_refuses_a_bad_setting_with_one_line_and_exit_code_2(string arguments, string problem)
    {
        var (code, output, errors) = ProgramProcess.Run(ProgramLimit, ProgramProcess.Server, arguments.Split(' '));
        Assert.Equal(2, code);
        // Assert.Single fails unless there is exactly one error line, and returns it for the
        // comparison.
        Assert.Equal(problem, Assert.Single(errors));
        Assert.DoesNotContain(output, l => l.Contains("listening", StringComparison.Ordinal));
    }
}
