using System.Collections.Concurrent;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Server.Tests;

/// <summary>A bare client of a room server on loopback: the socket library and nothing of the game.</summary>
public sealed class UdpTestClient : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    public readonly ConcurrentQueue<byte[]> Received = new();
    public NetPeer? Peer;
    public volatile bool Connected;
    public volatile bool Disconnected;
    public FailureCode RefusalCode;
    public string? Refusal;

    public UdpTestClient(int port)
    {
        manager = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 5, DisconnectTimeout = 5000 };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Enqueue(reader.GetRemainingBytes());
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                var bytes = data.GetRemainingBytes();
                if (Message.KindOf(bytes) == MessageKind.Refused)
                {
                    var refused = Message.Read<RefusedMessage>(bytes);
                    (RefusalCode, Refusal) = (refused.Code, refused.Reason);
                }
            }
            Disconnected = true;
        };
        manager.Start();
        Peer = manager.Connect("127.0.0.1", port, RoomServerHost.ConnectionKey);
    }

    /// <summary>
    /// The most connect requests this client sends: the socket library asks again every half second until it
    /// hears an answer, so a slow server may answer (and refuse) several of them.
    /// </summary>
    public int MaxConnectRequests => manager.MaxConnectAttempts + 1;

    /// <summary>Closes the socket without a word: from now on nothing the server sends is acknowledged.</summary>
    public void StopListening() => manager.Stop(false);

    public void Send(PacketWriter w) => Peer!.Send(w.Span, DeliveryMethod.ReliableOrdered);

    public void Send(byte[] packet) => Peer!.Send(packet, DeliveryMethod.ReliableOrdered);

    /// <summary>Waits for the condition; the deadline only keeps a broken run from hanging.</summary>
    public static void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for: " + what);
            Thread.Sleep(10);
        }
    }

    public void Dispose() => manager.Stop(false);
}
