namespace Ironvale.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ironvale-server: not built yet.");
        return 0;
    }
}
