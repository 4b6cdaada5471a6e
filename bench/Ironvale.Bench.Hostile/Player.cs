using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Ironvale.Protocol;
using Ironvale.Server;
using LiteNetLib;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// A protocol-level client of the room server from a chosen loopback address: it connects, says
/// hello, makes or joins rooms and sends what a game would, and keeps what it hears. Honest players
/// and most attackers are this; the attackers that break the transport's rules start as one too.
/// </summary>
public sealed class Player : IDisposable
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private long lastReceivedTicks;
    private long received;
    public NetPeer? Peer { get; private set; }
    public volatile bool Connected;
    public volatile bool Disconnected;
    public volatile bool Welcomed;
    public volatile bool InRoom;
    public volatile bool RoomRefused;
    public FailureCode RefusalCode;
    public string Refusal = "";
    public readonly ConcurrentQueue<MessageKind> Kinds = new();

    public Player(IPAddress source, int serverPort, bool keepKinds = false)
    {
        Source = source;
        manager = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 10, DisconnectTimeout = 5000, IPv6Enabled = false, ReuseAddress = true };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (reader.AvailableBytes == 0) return;
            var kind = (MessageKind)reader.PeekByte();
            if (kind == MessageKind.Welcome) Welcomed = true;
            else if (kind == MessageKind.JoinedRoom) InRoom = true;
            else if (kind == MessageKind.OperationFailed) RoomRefused = true;
            if (keepKinds) Kinds.Enqueue(kind);
            Interlocked.Increment(ref received);
            Interlocked.Exchange(ref lastReceivedTicks, Clock.ElapsedTicks);
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                try
                {
                    var bytes = data.GetRemainingBytes();
                    if (Message.KindOf(bytes) == MessageKind.Refused) (RefusalCode, Refusal) = Message.Read<RefusedMessage>(bytes) is var m ? (m.Code, m.Reason) : default;
                }
                catch (ProtocolException) { }
            }
            Disconnected = true;
        };
        manager.Start(source, IPAddress.IPv6Any, 0);
        LocalPort = manager.LocalPort;
        Peer = manager.Connect(new IPEndPoint(Loopback.Server, serverPort), RoomServerHost.ConnectionKey);
    }

    public IPAddress Source { get; }

    public int LocalPort { get; }

    public long Received => Interlocked.Read(ref received);

    /// <summary>Seconds since anything last arrived from the server.</summary>
    public double SilentFor => Received == 0 ? 0 : (Clock.ElapsedTicks - Interlocked.Read(ref lastReceivedTicks)) / (double)Stopwatch.Frequency;

    public void Send(PacketWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var peer = Peer;
        if (peer != null && peer.ConnectionState == ConnectionState.Connected) peer.Send(w.Span, method);
    }

    public Player Hello(string nick, string appVersion = "1")
    {
        Send(new HelloMessage(appVersion, nick).Write(new PacketWriter()));
        return this;
    }

    public void Create(string room, int max = 10) => Send(new CreateRoomMessage("p", room, max, true, null, null).Write(new PacketWriter()));

    /// <summary>Makes a room that asks for bots, as the create-match form does with its BOTS choice.</summary>
    public void CreateAskingForBots(string room, int max = 10)
        => Send(new CreateRoomMessage("p", room, max, true, new Dictionary<string, object> { [BotRoomKeys.Request] = "normal", ["time_limit"] = 600f, ["score_limit"] = 50 },
            new[] { BotRoomKeys.Request, BotRoomKeys.Count }).Write(new PacketWriter()));

    /// <summary>As the room's master, loads its level for everyone in it (and every bot that comes).</summary>
    public void LoadLevel(string level) => Send(new LoadLevelMessage(level).Write(new PacketWriter()));

    /// <summary>Others who came into this player's room since it entered.</summary>
    public int Arrivals => Kinds.Count(k => k == MessageKind.PlayerEntered);

    public void Join(string room) => Send(new JoinRoomMessage("p", room).Write(new PacketWriter()));

    /// <summary>Closes the socket without a word to the server, which still holds the connection.</summary>
    public void Vanish() => manager.Stop(false);

    public static bool Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Dispose() => manager.Stop(false);
}
