using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>
/// The client made an object of a template: its path, where, and the view ids it gave the object's
/// views. Any count a byte holds reads; the server judges the count against its limit.
/// </summary>
public readonly record struct InstantiateMessage(string Path, Vector3 Position, Quaternion Rotation, IReadOnlyList<int> ViewIds) : IMessage<InstantiateMessage>
{
    public static MessageKind Kind => MessageKind.Instantiate;

    public PacketWriter Write(PacketWriter w)
    {
        if (ViewIds.Count > ProtocolLimits.MaxViewsPerInstantiation) throw new ArgumentException("Too many views in one object.");
        w.Kind(Kind).String(Path).Vector3(Position).Rotation(Rotation);
        return ObjectCodec.WriteViewIds(w, ViewIds);
    }

    public static InstantiateMessage Read(scoped ref PacketReader r)
    {
        var m = new InstantiateMessage(r.String(ProtocolLimits.MaxPathLength), r.Vector3(), r.Rotation(), ObjectCodec.ReadViewIds(ref r));
        r.EndOfPacket();
        return m;
    }
}
