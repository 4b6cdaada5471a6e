namespace Ironvale.Protocol;

/// <summary>The request an OperationFailed message answers.</summary>
public enum OperationKind : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
}
