namespace Quietstep.Desktop;

/// <summary>
/// The desktop executable: one phone window by default, the big screen with "--spectator",
/// several clients side by side with "--simulator N", a whole party without a window with
/// "--headless". Windows start the party server in this process when none answers.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Quietstep.Desktop [--server http://HOST:PORT] [--size WxH]\n" +
        "       Quietstep.Desktop --spectator [--server http://HOST:PORT] [--size WxH]\n" +
        "       Quietstep.Desktop --simulator N [--spectator] [--short-rounds] [--game GAME] ...\n" +
        "       Quietstep.Desktop --demo\n";

    // Synchronous on purpose: a raylib window belongs to the thread that opened it.
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.Write(Usage + "       " + HeadlessCommand.Usage + "\n");
            return 0;
        }
        if (args.Contains("--headless")) return HeadlessCommand.RunAsync(args).GetAwaiter().GetResult();
        if (args.Contains("--simulator")) return SimulatorHost.Run(args);
        if (args.Contains("--demo")) return DesktopHost.Run(args.Where(a => a != "--demo").ToArray());
        if (args.Contains("--spectator")) return SpectatorWindowHost.Run(args);
        return PhoneWindowHost.Run(args);
    }
}
