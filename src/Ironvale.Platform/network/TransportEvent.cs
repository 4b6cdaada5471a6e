using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>One thing a transport noticed; collected on its own thread, handed over on the world's frame.</summary>
public readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Data = null, DisconnectCause Cause = DisconnectCause.None, string Reason = "")
{
    public static TransportEvent Connected() => new(TransportEventKind.Connected);

    public static TransportEvent Received(byte[] data) => new(TransportEventKind.Data, data);

    public static TransportEvent Lost(DisconnectCause cause, string reason) => new(TransportEventKind.Disconnected, null, cause, reason);

    /// <summary>The cause a server refusal code stands for.</summary>
    public static DisconnectCause CauseOf(FailureCode code) => code switch
    {
        FailureCode.VersionMismatch => DisconnectCause.InvalidVersion,
        FailureCode.ServerFull => DisconnectCause.MaxCcuReached,
        FailureCode.ServerShuttingDown => DisconnectCause.ServerShuttingDown,
        _ => DisconnectCause.DisconnectByServerLogic,
    };
}
