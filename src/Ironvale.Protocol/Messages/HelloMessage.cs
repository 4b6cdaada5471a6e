namespace Ironvale.Protocol;

/// <summary>The client's first message: the protocol it speaks, the game version and the nickname.</summary>
public readonly record struct HelloMessage(int Protocol, string AppVersion, string NickName) : IMessage<HelloMessage>
{
    public static MessageKind Kind => MessageKind.Hello;

    /// <summary>A hello in this build's protocol.</summary>
    public HelloMessage(string appVersion, string nickName) : this(ProtocolVersion.Current, appVersion, nickName) { }

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Protocol).String(AppVersion).String(NickName);

    /// <summary>The rest of another protocol's hello may have another shape: only its version is read.</summary>
    public static HelloMessage Read(scoped ref PacketReader r)
    {
        int protocol = r.Int();
        if (protocol != ProtocolVersion.Current) return new HelloMessage(protocol, "", "");
        var m = new HelloMessage(protocol, r.String(ProtocolLimits.MaxNameLength), r.String());
        r.EndOfPacket();
        return m;
    }
}
