namespace Ironvale.Protocol;

/// <summary>Who an RPC goes to. "All" travels as Others: the sender has already run it.</summary>
public enum RelayTarget : byte
{
    Others = 1,
    Master = 2,
    Actor = 3,
}
