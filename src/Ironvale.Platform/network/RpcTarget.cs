namespace Ironvale.Platform.Network;

/// <summary>Who runs an RPC. With All the sender runs it at once, before the call returns.</summary>
public enum RpcTarget
{
    All,
    Others,
    MasterClient,
}
