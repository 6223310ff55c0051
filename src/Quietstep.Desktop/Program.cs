namespace Quietstep.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The desktop client is not built yet.");
        return 1;
    }
}
