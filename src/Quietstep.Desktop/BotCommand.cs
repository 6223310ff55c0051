using Quietstep.DevTools;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>
/// "--bot": one phone or the big screen of a party in this process, without a window, heard
/// through the machine's audio device (silent when there is none). Ends with the "bot ok" line,
/// or "bot failed" and the reason.
/// </summary>
public static class BotCommand
{
    /// <summary>How long the server may take to answer, for one that is still starting.</summary>
    static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(10);

    public static int Run(PartyBotOptions options)
    {
        // Without a server given: the server on the local network that holds the party to join,
        // else the default address when it answers, else a server on the local network.
        if (options.Server == null && options.PartyCode is { Length: > 0 } code && SystemServerLookup.FindHolder(code) is { } holder)
        {
            options.Server = holder.Server;
            options.NtpPort ??= holder.SntpPort;
        }
        if (options.Server == null)
        {
            options.Server = ClientSettings.DefaultServer;
            if (!ServerProbe.Answers(options.Server, TimeSpan.FromSeconds(1)) && LanServerSearch.Find() is { } onNetwork)
            {
                options.Server = onNetwork.Server;
                options.NtpPort ??= onNetwork.SntpPort;
            }
        }
        (options.Server, options.OtherNodes) = ServerProbe.AnsweringFirst(options.Server, options.OtherNodes);
        Console.WriteLine("server " + options.Server);
        if (ServerProbe.FailureAsync(options.Server, ServerPatience).GetAwaiter().GetResult() is string silent)
        {
            Console.Error.WriteLine("bot failed: " + silent);
            return 1;
        }
        options.PackagedDataPath ??= DesktopFolders.PackagedData;
        options.Progress ??= Console.WriteLine;
        options.Sound ??= clock => RaylibAudioDevice.Create(clock);
        try
        {
            using var bot = new PartyBot(options);
            Console.WriteLine(bot.Run().Line);
            return 0;
        }
        catch (HeadlessPartyException e)
        {
            Console.Error.WriteLine("bot failed: " + e.Message);
            return 1;
        }
        finally
        {
            RaylibAudio.Close();
        }
    }
}
