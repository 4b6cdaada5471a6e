using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>An object some participant made, as the server relays it (and keeps it for joiners): its owner, then the request.</summary>
public readonly record struct InstantiateRelayMessage(int Owner, string Path, Vector3 Position, Quaternion Rotation, IReadOnlyList<int> ViewIds)
    : IMessage<InstantiateRelayMessage>
{
    public static MessageKind Kind => MessageKind.InstantiateRelay;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).Int(Owner).String(Path).Vector3(Position).Rotation(Rotation);
        return ObjectCodec.WriteViewIds(w, ViewIds);
    }

    public static InstantiateRelayMessage Read(scoped ref PacketReader r)
    {
        var m = new InstantiateRelayMessage(r.Int(), r.String(), r.Vector3(), r.Rotation(), ObjectCodec.ReadViewIds(ref r));
        r.EndOfPacket();
        return m;
    }
}
