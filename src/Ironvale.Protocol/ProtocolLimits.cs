namespace Ironvale.Protocol;

/// <summary>Bounds on everything that crosses the wire. Both sides check them; the server drops what exceeds them.</summary>
public static class ProtocolLimits
{
    /// <summary>Largest packet either side accepts.</summary>
    public const int MaxPacketBytes = 8 * 1024;

    /// <summary>Largest stream packet a client sends: streams go unfragmented, so with the relay's sender stamp they must still fit one datagram.</summary>
    public const int MaxStreamBytes = 1000;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 512;

    /// <summary>Longest nickname or room name after cleaning, in characters.</summary>
    public const int MaxNameLength = 32;

    public const int MaxMethodNameLength = 64;

    public const int MaxPathLength = 128;

    public const int MaxValues = 64;

    public const int MaxProperties = 16;

    public const int MaxPropertyKeyLength = 32;

    public const int MaxRoomSize = 32;

    public const int MaxViewsPerInstantiation = 16;

    /// <summary>View ids of actor n are n * ViewsPerActor + 1 .. n * ViewsPerActor + ViewsPerActor - 1; below ViewsPerActor are scene views.</summary>
    public const int ViewsPerActor = 1000;

    /// <summary>Highest actor number a room hands out, so that view ids stay within an int.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewsPerActor - 1;
}
