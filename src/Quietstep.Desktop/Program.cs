namespace Quietstep.Desktop;

/// <summary>
/// The desktop executable: one phone window by default, the big screen with "--spectator",
/// several clients side by side with "--simulator N", a whole party without a window with
/// "--headless". Windows start the party server in this process when none answers.
/// </summary>
public static class Program
{
    // Synchronous on purpose: a raylib window belongs to the thread that opened it.
    public static int Main(string[] args)
    {
        var command = DesktopCommandLine.Parse(args);
        if (command.Help != null)
        {
            Console.Out.Write(command.Help);
            return 0;
        }
        if (command.Problem != null)
        {
            Console.Error.WriteLine(command.Problem);
            return 2;
        }
        return command.Mode switch
        {
            DesktopMode.Headless => HeadlessCommand.RunAsync(command.Headless).GetAwaiter().GetResult(),
            DesktopMode.Simulator => SimulatorHost.Run(command.Simulator),
            DesktopMode.Demo => DesktopHost.RunFromCommandLine(command.Demo),
            DesktopMode.Bot => BotCommand.Run(command.Bot),
            _ => ClientWindowHost.Run(command.Window),
        };
    }
}
