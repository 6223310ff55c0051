using System.Diagnostics;
using System.Text.RegularExpressions;
using Quietstep.Bench.Listening;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Two machines on one local network, as two network namespaces on this machine joined by a
/// virtual cable: the party server listens on the first machine's address; two phones on the
/// second, started without --server, find it on the network and play a Game through it.
/// Skipped where network namespaces cannot be made (not root, no iproute2).
/// </summary>
[Trait("Category", "Slow")]
[Collection("Programs alone")]
public class LanPartyTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);
    const string ServerAddress = "10.204.0.1", PhoneAddress = "10.204.0.2";

    [SkippableFact]
    public void Phones_started_without_a_server_find_the_one_on_the_network_and_play_through_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && (File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip")), "Network namespaces need root and iproute2.");
        var id = (Environment.ProcessId % 100000).ToString();
        string serverHost = "qst" + id + "a", phoneHost = "qst" + id + "b";
        var data = Directory.CreateTempSubdirectory("quietstep-lan-");
        try
        {
            Ip("netns add " + serverHost);
            Ip("netns add " + phoneHost);
            Ip("-n " + serverHost + " link add eth0 type veth peer name eth0 netns " + phoneHost);
            foreach (var (host, address) in new[] { (serverHost, ServerAddress), (phoneHost, PhoneAddress) })
            {
                Ip("-n " + host + " link set lo up");
                Ip("-n " + host + " addr add " + address + "/24 dev eth0");
                Ip("-n " + host + " link set eth0 up");
                // Multicast leaves by the cable: these hosts have no other way out.
                Ip("-n " + host + " route add 224.0.0.0/4 dev eth0");
            }

            using var server = ProgramRun.Start("the party server", "Quietstep.Server.dll",
                ["--bind", ServerAddress, "--port", "5080", "--sntp-port", "5123", "--data", data.FullName], null, serverHost);
            server.WaitFor(l => l.Contains("Answering party server queries on the local network", StringComparison.Ordinal) ? l : null, TimeSpan.FromSeconds(60), "beacon");
            server.WaitFor(l => l.StartsWith("party server listening on ", StringComparison.Ordinal) ? l : null, TimeSpan.FromSeconds(60), "address");

            using var mc = ProgramRun.Start("the MC", "Quietstep.Desktop.dll", ["--bot", "--game", "Statues", "--players", "2", "--short-rounds"], null, phoneHost);
            var code = mc.WaitFor(l => Regex.Match(l, "^party ([0-9]{4})$") is { Success: true } m ? m.Groups[1].Value : null, Patience, "party code");
            using var phone = ProgramRun.Start("the phone", "Quietstep.Desktop.dll", ["--bot", "--join", code, "--short-rounds"], null, phoneHost);
            foreach (var bot in new[] { mc, phone })
            {
                Assert.True(bot.WaitForExit(Patience) == 0, bot.Name + " failed: " + string.Join(" | ", bot.Errors.TakeLast(4)));
                Assert.Equal("server http://" + ServerAddress + ":5080/", bot.Output[0]);
                Assert.StartsWith("bot ok: ", bot.Output[^1]);
            }
        }
        finally
        {
            Ip("netns del " + serverHost, allowFailure: true);
            Ip("netns del " + phoneHost, allowFailure: true);
            data.Delete(true);
        }
    }

    /// <summary>
    /// Two servers on one machine, both announcing, in a network namespace whose only interface is
    /// loopback (so the beacon's multicast cannot leave it): the party lives on the second; a phone
    /// started without --server, with the first answering at the default address, joins by code on
    /// the second, which its beacon answer names as the holder.
    /// </summary>
    [SkippableFact]
    public void A_phone_joining_by_code_uses_the_server_that_holds_the_party()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && (File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip")), "Network namespaces need root and iproute2.");
        var host = "qst" + (Environment.ProcessId % 100000) + "c";
        var data = Directory.CreateTempSubdirectory("quietstep-lan-");
        try
        {
            Ip("netns add " + host);
            Ip("-n " + host + " link set lo up");
            Ip("-n " + host + " link set lo multicast on");
            Ip("-n " + host + " route add 224.0.0.0/4 dev lo");
            ProgramRun Server(string name, int port, int sntp)
            {
                var run = ProgramRun.Start(name, "Quietstep.Server.dll",
                    ["--bind", "127.0.0.1", "--announce", "true", "--port", port.ToString(), "--sntp-port", sntp.ToString(), "--data", Path.Combine(data.FullName, name)], null, host);
                run.WaitFor(l => l.StartsWith("party server listening on ", StringComparison.Ordinal) ? l : null, TimeSpan.FromSeconds(60), "address");
                return run;
            }
            using var first = Server("first", 5080, 5123);
            using var second = Server("second", 5090, 5124);

            using var mc = ProgramRun.Start("the MC", "Quietstep.Desktop.dll",
                ["--bot", "--server", "http://127.0.0.1:5090/", "--ntp-port", "5124", "--game", "Statues", "--players", "2", "--short-rounds"], null, host);
            var code = mc.WaitFor(l => Regex.Match(l, "^party ([0-9]{4})$") is { Success: true } m ? m.Groups[1].Value : null, Patience, "party code");
            using var phone = ProgramRun.Start("the phone", "Quietstep.Desktop.dll", ["--bot", "--join", code, "--short-rounds"], null, host);
            foreach (var bot in new[] { mc, phone })
            {
                Assert.True(bot.WaitForExit(Patience) == 0, bot.Name + " failed: " + string.Join(" | ", bot.Errors.TakeLast(4)));
                Assert.Equal("server http://127.0.0.1:5090/", bot.Output[0]);
                Assert.StartsWith("bot ok: ", bot.Output[^1]);
            }
        }
        finally
        {
            Ip("netns del " + host, allowFailure: true);
            data.Delete(true);
        }
    }

    static void Ip(string args, bool allowFailure = false)
    {
        var info = new ProcessStartInfo("ip", args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) Assert.Fail("ip " + args + " failed: " + errors);
    }
}
