/*
 * Splits the command line into the bots choice and the remaining arguments, kept in order for
 * ServerRunner.RunAsync.
 */
namespace Ironvale.Dedicated;

/// <summary>The dedicated server's own switches, taken off the command line before the servers read theirs.</summary>
public sealed record DedicatedOptions(bool Bots, string[] ServerArgs)
{
    public const string BotsSwitch = "--bots";
    public const string BotsVariable = "IRONVALE_BOTS";

    public static readonly IReadOnlyList<(string Switch, string Help)> Help = new[]
    {
        (BotsSwitch, $"host bots ({BotsVariable}=1): rooms that ask for bots get them in seats no one took within 10 s, and keep them while humans play"),
    };

    public static DedicatedOptions Parse(string[] args, string? botsVariable)
    {
        // Either source is enough, so the variable cannot turn off what the switch turned on. Its
        // text must match exactly; "TRUE" does not count.
        bool bots = args.Contains(BotsSwitch) || botsVariable is "1" or "true" or "yes";
        return new DedicatedOptions(bots, args.Where(a => a != BotsSwitch).ToArray());
    }
}
