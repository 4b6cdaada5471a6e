namespace Ironvale.Protocol;

/// <summary>
/// The client's first message: the protocol it speaks, the game version, the nickname, and for a bot the
/// key that its host was given by the server's operator (empty for everyone else).
/// </summary>
public readonly record struct HelloMessage(int Protocol, string AppVersion, string NickName, string BotKey) : IMessage<HelloMessage>
{
    public static MessageKind Kind => MessageKind.Hello;

    /// <summary>A hello in this build's protocol.</summary>
    public HelloMessage(string appVersion, string nickName, string botKey = "") : this(ProtocolVersion.Current, appVersion, nickName, botKey) { }

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Protocol).String(AppVersion).String(NickName).String(BotKey);

    /// <summary>The rest of another protocol's hello may have another shape: only its version is read.</summary>
    public static HelloMessage Read(scoped ref PacketReader r)
    {
        int protocol = r.Int();
        if (protocol != ProtocolVersion.Current) return new HelloMessage(protocol, "", "", "");
        var m = new HelloMessage(protocol, r.String(ProtocolLimits.MaxNameLength), r.String(), r.String(ProtocolLimits.MaxNameLength));
        r.EndOfPacket();
        return m;
    }
}
