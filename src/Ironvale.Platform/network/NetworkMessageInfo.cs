namespace Ironvale.Platform.Network;

/// <summary>
/// About a received RPC or stream snapshot: who sent it, as the server saw it, and when it arrived.
/// An RPC method may take it as its last parameter to check the sender.
/// </summary>
public readonly record struct NetworkMessageInfo(int SenderActorNumber, Participant? Sender, NetworkView? View, double Timestamp);
