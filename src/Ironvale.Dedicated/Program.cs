using Ironvale.Server;

namespace Ironvale.Dedicated;

/// <summary>
/// The dedicated server: the same room server and account service as ironvale-server, and with --bots a
/// bot host beside them that fills the rooms asking for bots. The room service itself stays free of
/// game code; the bots are clients like any other, connected straight into it inside this process.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args)
    {
        var options = DedicatedOptions.Parse(args, Environment.GetEnvironmentVariable(DedicatedOptions.BotsVariable));
        return ServerRunner.RunAsync(options.ServerArgs, "ironvale-dedicated", DedicatedOptions.Help,
            options.Bots ? ServerBots.Start : null);
    }
}
