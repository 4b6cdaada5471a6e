/*
 * Starts the process through ServerRunner, whose task result becomes the exit code.
 */
namespace Ironvale.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => ServerRunner.RunAsync(args);
}
