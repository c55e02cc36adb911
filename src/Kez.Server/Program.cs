namespace Kez.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kez 2 stand-in server: not yet serving.");
        _ = args;
        return 0;
    }
}
