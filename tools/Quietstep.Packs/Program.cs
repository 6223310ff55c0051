namespace Quietstep.Packs;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Quietstep.Packs <command> ...");
        return 2;
    }
}
