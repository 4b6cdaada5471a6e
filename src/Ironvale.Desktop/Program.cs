namespace Ironvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ironvale: the desktop window is not built yet.");
        return 0;
    }
}
