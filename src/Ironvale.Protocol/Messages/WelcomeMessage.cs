namespace Ironvale.Protocol;

/// <summary>The server took the client's hello.</summary>
public readonly record struct WelcomeMessage(int Protocol) : IMessage<WelcomeMessage>
{
    public static MessageKind Kind => MessageKind.Welcome;

    public WelcomeMessage() : this(ProtocolVersion.Current) { }

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Protocol);

    public static WelcomeMessage Read(scoped ref PacketReader r)
    {
        var m = new WelcomeMessage(r.Int());
        r.EndOfPacket();
        return m;
    }
}
