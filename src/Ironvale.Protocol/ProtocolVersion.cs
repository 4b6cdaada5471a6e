namespace Ironvale.Protocol;

/// <summary>The version of what travels between the game and the room server.</summary>
public static class ProtocolVersion
{
    public const int Current = 4;
}
