using System.Net.Sockets;
using System.Numerics;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Bench.Server;

/// <summary>
/// One load client speaking the wire protocol directly: joins its room, owns one soldier-sized
/// object, streams it at the stream rate and now and then sends an RPC to the others.
/// </summary>
internal sealed class SimulatedClient
{
    private const string Key = "ironvale-room-v1";
    private readonly EventBasedNetListener listener = new();
    private readonly BenchNetManager manager;
    private readonly PacketWriter writer = new(256);
    private readonly Random random;
    private readonly string room;
    private readonly bool creates;
    private readonly bool bare;
    private NetPeer? peer;
    private int actor;
    private int sequence;
    private double nextStream;
    private double nextRpc;
    private double joinedAt;
    private volatile bool started; // set once Start has run; the client thread leaves it alone until then
    private bool needsFlush;
    private double lastFlush;

    /// <param name="bare">Against the bare relay: the room rides on the connection request, and there is no hello, lobby or room to join.</param>
    public SimulatedClient(int index, string room, bool creates, int seed, bool bare = false)
    {
        Index = index;
        this.room = room;
        this.creates = creates;
        this.bare = bare;
        random = new Random(seed);
        manager = new BenchNetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
        listener.PeerConnectedEvent += p =>
        {
            if (!bare) { Send(ClientMessages.Hello(writer.Reset(), "1", $"bot{index}"), DeliveryMethod.ReliableOrdered); return; }
            Ready = true;
            actor = index + 1;
            joinedAt = Clock();
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            OnPacket(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        };
        listener.PeerDisconnectedEvent += (p, info) => Disconnected = true;
    }

    public int Index { get; }
    public bool Ready { get; private set; }
    public bool Disconnected { get; private set; }
    public bool Joined => actor != 0;
    public Stats? Stats { get; set; }
    public Func<double> Clock { get; set; } = () => 0;
    public double StreamInterval { get; set; } = 0.05;
    public double RpcInterval { get; set; } = 1.0;
    public bool Sending { get; set; }

    /// <summary>The client's own socket, for the thread that waits on it.</summary>
    public Socket Socket => manager.Socket;

    public void Start(string host, int port)
    {
        manager.StartInManualMode(0);
        if (bare)
        {
            var request = new LiteNetLib.Utils.NetDataWriter();
            request.Put(room);
            peer = manager.Connect(host, port, request);
        }
        else peer = manager.Connect(host, port, Key);
        lastFlush = Clock();
        started = true;
    }

    public void RequestRoom()
    {
        if (bare) return;
        if (creates) Send(ClientMessages.CreateRoom(writer.Reset(), $"bot{Index}", room, 10, true, null, null), DeliveryMethod.ReliableOrdered);
        else Send(ClientMessages.JoinRoom(writer.Reset(), $"bot{Index}", room), DeliveryMethod.ReliableOrdered);
    }

    private void Send(PacketWriter w, DeliveryMethod method) => peer?.Send(w.Span, method);

    /// <summary>Reads what has arrived; called when the socket is readable.</summary>
    public void Receive()
    {
        if (!started) return;
        manager.PollEvents();
        needsFlush = true; // acknowledgements and answers go out at once
    }

    // Keep-alives, resends and acknowledgements need a turn now and then even when nothing happens.
    private const double IdleFlushInterval = 0.01;

    /// <summary>Sends what is due and flushes the client's queues when there is something to send.</summary>
    public void Serve(double now)
    {
        if (!started) return;
        if (Sending && actor != 0 && now >= joinedAt + 0.2) // after its object's creation has landed
        {
            if (now >= nextStream)
            {
                nextStream = nextStream == 0 ? now + random.NextDouble() * StreamInterval : nextStream + StreamInterval;
                int micros = (int)(now * 1_000_000);
                var values = new object[] { micros, new Vector3(Index, 0, sequence * 0.01f), Quaternion.Identity, 3, new Vector3(1, 1.5f, 10) };
                Send(ClientMessages.Stream(writer.Reset(), actor * ProtocolLimits.ViewsPerActor + 1, ++sequence, values), DeliveryMethod.Sequenced);
                Stats?.CountSent();
                needsFlush = true;
            }
            if (now >= nextRpc)
            {
                nextRpc = nextRpc == 0 ? now + random.NextDouble() * RpcInterval : nextRpc + RpcInterval;
                int micros = (int)(now * 1_000_000);
                var args = new object[] { micros, "Prefabs/Bullet", new Vector3(1, 2, 3), Quaternion.Identity, 1f, Guid.NewGuid().ToString(), 1f };
                Send(ClientMessages.Rpc(writer.Reset(), actor * ProtocolLimits.ViewsPerActor + 1, RelayTarget.Others, 0, "RpcSpawnPrefabWithRPC", args), DeliveryMethod.ReliableOrdered);
                Stats?.CountSent();
                needsFlush = true;
            }
        }
        if (needsFlush || now - lastFlush >= IdleFlushInterval)
        {
            manager.ManualUpdate((float)((now - lastFlush) * 1000));
            lastFlush = now;
            needsFlush = false;
        }
    }

    private void OnPacket(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var kind = r.Kind();
        switch (kind)
        {
            case MessageKind.Welcome:
                Ready = true;
                break;
            case MessageKind.JoinedRoom:
            {
                r.Bool(); r.String(); r.Byte(); r.Bool(); PropertyCodec.Read(ref r);
                actor = r.Int();
                joinedAt = Clock();
                var w = ClientMessages.Instantiate(writer.Reset(), "Player", Vector3.Zero, Quaternion.Identity, new[] { actor * ProtocolLimits.ViewsPerActor + 1 });
                Send(w, DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.Stream: // as the bare relay passes it on
            case MessageKind.StreamRelay:
            {
                if (kind == MessageKind.StreamRelay) r.VarUInt();
                r.UShort();
                StreamCodec.ReadHead(ref r, out _, out _, out _);
                int sent = (int)ValueCodec.Read(ref r);
                Stats?.Received(Clock() - sent / 1_000_000.0);
                break;
            }
            case MessageKind.Rpc:
            {
                r.Int(); r.Byte(); r.Int(); r.String();
                r.Byte();
                int sent = (int)ValueCodec.Read(ref r);
                Stats?.Received(Clock() - sent / 1_000_000.0);
                break;
            }
            case MessageKind.RpcRelay:
            {
                r.Int(); r.Int(); r.String();
                r.Byte();
                int sent = (int)ValueCodec.Read(ref r);
                Stats?.Received(Clock() - sent / 1_000_000.0);
                break;
            }
        }
    }

    public void Stop() => manager.Stop(true);
}

/// <summary>The library's manager with its socket in reach, so a thread can wait on it.</summary>
internal sealed class BenchNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket Socket => _udpSocketv4 ?? throw new InvalidOperationException("The client has not started.");
}
