using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    // The values of every stream and RPC, boxed once: only the send time and the position change,
    // and they are written into their boxes, so the load allocates nothing and the bench's own
    // collections do not show as relay latency.
    private readonly object sentAt = 0;
    private readonly object position = Vector3.Zero;
    private readonly object[] streamValues;
    private readonly object[] rpcArguments;

    /// <param name="bare">Against the bare relay: the room rides on the connection request, and there is no hello, lobby or room to join.</param>
    public SimulatedClient(int index, string room, bool creates, int seed, bool bare = false)
    {
        Index = index;
        this.room = room;
        this.creates = creates;
        this.bare = bare;
        random = new Random(seed);
        streamValues = [sentAt, position, Quaternion.Identity, 3, new Vector3(1, 1.5f, 10)];
        rpcArguments = [sentAt, "Prefabs/Bullet", new Vector3(1, 2, 3), Quaternion.Identity, 1f, Guid.NewGuid().ToString(), 1f];
        manager = new BenchNetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
        listener.PeerConnectedEvent += p =>
        {
            if (!bare) { Send(new HelloMessage("1", $"bot{index}").Write(writer.Reset()), DeliveryMethod.ReliableOrdered); return; }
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
        if (creates) Send(new CreateRoomMessage($"bot{Index}", room, 10, true, null, null).Write(writer.Reset()), DeliveryMethod.ReliableOrdered);
        else Send(new JoinRoomMessage($"bot{Index}", room).Write(writer.Reset()), DeliveryMethod.ReliableOrdered);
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
                Unsafe.Unbox<int>(sentAt) = (int)(now * 1_000_000);
                Unsafe.Unbox<Vector3>(position) = new Vector3(Index, 0, sequence * 0.01f);
                Send(StreamMessage.Write(writer.Reset(), actor * ProtocolLimits.ViewsPerActor + 1, (byte)(++sequence), streamValues), DeliveryMethod.Unreliable);
                Stats?.CountSent();
                needsFlush = true;
            }
            if (now >= nextRpc)
            {
                nextRpc = nextRpc == 0 ? now + random.NextDouble() * RpcInterval : nextRpc + RpcInterval;
                Unsafe.Unbox<int>(sentAt) = (int)(now * 1_000_000);
                Send(RpcMessage.Write(writer.Reset(), actor * ProtocolLimits.ViewsPerActor + 1, RelayTarget.Others, 0, "RpcSpawnPrefabWithRPC", rpcArguments), DeliveryMethod.ReliableOrdered);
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
                actor = JoinedRoomMessage.Read(ref r).LocalActor;
                joinedAt = Clock();
                var w = new InstantiateMessage("Player", Vector3.Zero, Quaternion.Identity, new[] { actor * ProtocolLimits.ViewsPerActor + 1 }).Write(writer.Reset());
                Send(w, DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.Stream: // as the bare relay passes it on
                Received(FirstEntry(StreamMessage.Read(ref r).Entries).Values);
                break;
            case MessageKind.StreamRelay:
                Received(FirstEntry(StreamRelayMessage.Read(ref r).Entries).Values);
                break;
            case MessageKind.Rpc:
                Received(Arguments(RpcMessage.Read(ref r).Call));
                break;
            case MessageKind.RpcRelay:
                Received(Arguments(RpcRelayMessage.Read(ref r).Call));
                break;
        }
    }

    private static StreamEntry FirstEntry(ReadOnlySpan<byte> entries)
    {
        var r = new PacketReader(entries);
        return StreamEntry.Read(ref r);
    }

    // The arguments after the method name: their count, then the values.
    private static ReadOnlySpan<byte> Arguments(RpcCall call)
    {
        var r = new PacketReader(call.Bytes);
        r.SkipString();
        r.Byte();
        return r.Rest;
    }

    // The first value is the time the message was sent, in microseconds of the shared clock.
    private void Received(ReadOnlySpan<byte> values)
    {
        var r = new PacketReader(values);
        int sent = ValueCodec.ReadInt(ref r);
        Stats?.Received(Clock() - sent / 1_000_000.0);
    }

    public void Stop() => manager.Stop(true);
}

/// <summary>The library's manager with its socket in reach, so a thread can wait on it.</summary>
internal sealed class BenchNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket Socket => _udpSocketv4 ?? throw new InvalidOperationException("The client has not started.");
}
