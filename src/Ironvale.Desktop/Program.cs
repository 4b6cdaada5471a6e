/*
 * Turns the command line into an exit code: a parse error goes to stderr with ExitUsage, help
 * prints and ends with ExitOk, and otherwise DesktopApp's result is returned.
 */
namespace Ironvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"Ironvale: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return DesktopApp.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return DesktopApp.ExitOk;
        }
        return new DesktopApp(options, Console.Out, Console.Error).Run();
    }
}
