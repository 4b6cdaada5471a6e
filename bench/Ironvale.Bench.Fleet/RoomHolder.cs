using System.Net.Sockets;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Bench.Fleet;

/// <summary>
/// A room's creator speaking the wire protocol directly, on a socket of its own in the library's manual
/// mode (no thread of its own): says hello, makes its room with a mode and a map for the lobby, and,
/// as its master, opens and closes it when told, which is a change every lobby of the fleet must see.
/// </summary>
internal sealed class RoomHolder
{
    private const string Key = "ironvale-room-v1";
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly PacketWriter writer = new(256);
    private readonly string room;
    private readonly Dictionary<string, object> lobby;
    private readonly Action create;
    private readonly bool bare;
    private NetPeer? peer;
    private bool open = true;
    private double lastUpdate;
    private double retryAt = double.MaxValue;

    /// <param name="bare">Towards the bare relay: the room is named in the connection request, and no hello is said.</param>
    public RoomHolder(string room, string mode, string map, bool bare = false)
    {
        this.room = room;
        this.bare = bare;
        lobby = new Dictionary<string, object> { ["mode"] = mode, ["map"] = map };
        manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000 };
        listener.PeerConnectedEvent += _ =>
        {
            if (bare) InRoom = true;
            else Send(new HelloMessage("1", "holder").Write(writer.Reset()));
        };
        create = () => Send(new CreateRoomMessage("holder", room, 10, true, lobby, lobby.Keys.ToList()).Write(writer.Reset()));
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var kind = (MessageKind)reader.RawData[reader.Position];
            if (kind == MessageKind.Welcome) create();
            else if (kind == MessageKind.JoinedRoom)
            {
                InRoom = true;
                JoinedAt = lastUpdate;
            }
            else if (kind == MessageKind.OperationFailed)
            {
                var failed = Message.Read<OperationFailedMessage>(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
                Failure = $"{failed.Code}: {failed.Reason}";
                // What a player is told to try again in a moment, it tries again in a moment.
                if (failed.Code is FailureCode.DirectoryUnavailable or FailureCode.ServerUnreachable)
                {
                    Refusals++;
                    retryAt = lastUpdate + 1;
                }
            }
            else if (kind == MessageKind.Refused) Failure = "Refused";
            else if (kind == MessageKind.Redirect)
            {
                // The directory placed the room on another server: go there and ask again, as the game's client does.
                var redirect = Message.Read<RedirectMessage>(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
                Redirected = true;
                peer?.Disconnect();
                peer = manager.Connect(redirect.Host, redirect.Port, Key);
            }
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return;
            Lost = true;
            Failure ??= "Disconnected " + info.Reason + Why(info);
        };
    }

    // A server that ends the connection says why on the disconnection itself.
    private static string Why(DisconnectInfo info)
    {
        if (info.AdditionalData is not { AvailableBytes: > 0 } data) return "";
        try
        {
            var refused = Message.Read<RefusedMessage>(data.GetRemainingBytes());
            return $" ({refused.Code}: {refused.Reason})";
        }
        catch (ProtocolException) { return ""; }
    }

    /// <summary>
    /// How often a thread serving holders comes round to each: a player sitting in a room needs its link
    /// kept, not served every few milliseconds, and thousands of holders served every 5 ms took most of a
    /// core per process, which at a hundred servers was the bench taking the servers' machine.
    /// </summary>
    public const int ServeMilliseconds = 50;

    public bool InRoom { get; private set; }
    public bool Redirected { get; private set; }
    public bool Lost { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Creates refused with "try again" that this holder then made again.</summary>
    public int Refusals { get; private set; }
    /// <summary>When its room was made, on the clock its <see cref="Serve"/> is given.</summary>
    public double JoinedAt { get; private set; } = -1;
    public string Room => room;

    public void Start(int port) => Start("127.0.0.1", port);

    public void Start(string host, int port)
    {
        manager.StartInManualMode(0);
        peer = manager.Connect(host, port, bare ? room : Key);
    }

    private void Send(PacketWriter w) => peer?.Send(w.Span.ToArray(), DeliveryMethod.ReliableOrdered);

    public void Toggle()
    {
        if (!InRoom) return;
        open = !open;
        Send(new SetRoomOpenMessage(open).Write(writer.Reset()));
    }

    public void Serve(double now)
    {
        manager.ManualUpdate((float)Math.Max(1, (now - lastUpdate) * 1000));
        lastUpdate = now;
        manager.PollEvents();
        if (now >= retryAt && !InRoom)
        {
            retryAt = double.MaxValue;
            create();
        }
    }

    public void Stop() => manager.Stop(true);
}
