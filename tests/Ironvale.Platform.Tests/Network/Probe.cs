using System.Numerics;
using Ironvale.Platform.Network;

namespace Ironvale.Platform.Tests.Network;

/// <summary>A networked test object: RPCs that record their calls and a small state stream.</summary>
public sealed class Probe : NetworkBehaviour, IStreamObserver
{
    public readonly List<string> Calls = new();
    public int Value;
    public Vector3 Point;
    public int Snapshots;

    [NetworkRpc]
    private void RpcMark(int n, string text, NetworkMessageInfo info) => Calls.Add($"mark:{n}:{text}:from{info.SenderActorNumber}");

    [NetworkRpc]
    public void RpcPlain() => Calls.Add("plain");

    // Not marked: must never be callable from the network.
    public void Secret() => Calls.Add("secret");

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Value);
            stream.SendNext(Point);
        }
        else
        {
            Value = (int)stream.ReceiveNext();
            Point = (Vector3)stream.ReceiveNext();
            Snapshots++;
        }
    }
}
