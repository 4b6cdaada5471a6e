namespace Ironvale.Server;

/// <summary>Limits and timings of the room service.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>Application versions admitted; empty admits any (rooms are still kept apart by version).</summary>
    public List<string> AppVersions { get; set; } = new();

    public int MaxPeers { get; set; } = 5000;

    /// <summary>Connections one network address may hold; leaves room for a household or a café behind one address.</summary>
    public int MaxPeersPerAddress { get; set; } = 32;

    public int MaxRooms { get; set; } = 2000;

    /// <summary>Rooms that peers of one address may have made and that still exist.</summary>
    public int MaxRoomsPerAddress { get; set; } = 16;

    /// <summary>Seconds a new connection has to say hello before it is dropped, so silent connections cannot hold slots.</summary>
    public double HelloTimeout { get; set; } = 5;

    /// <summary>Kilobytes of reliable data one peer may leave unacknowledged; a peer with more is disconnected.</summary>
    public int MaxBacklogKilobytes { get; set; } = 512;

    /// <summary>Sustained messages per second one peer may send; a burst of <see cref="MessageBurst"/> is allowed.</summary>
    public double MessagesPerSecond { get; set; } = 300;

    public double MessageBurst { get; set; } = 600;

    /// <summary>Dropped messages a peer may accumulate before it is disconnected; they are forgiven at <see cref="StrikeDecayPerSecond"/>.</summary>
    public double MaxStrikes { get; set; } = 25;

    public double StrikeDecayPerSecond { get; set; } = 1;

    /// <summary>
    /// The key a bot presents in its hello so that the server knows it for a bot. Made fresh for each
    /// service unless the operator sets one (to give bot hosts elsewhere); bot hosts beside the server read
    /// it from here. A human's client never has it.
    /// </summary>
    public string BotKey { get; set; } = System.Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Bots in all the server's rooms at most, and in the rooms made from one address: a bot comes only to
    /// a room whose creator asked for bots, and only within both. At about 2 MB a bot, 160 fit in some 350 MB,
    /// and one address's nine fill one room of ten beside its player.
    /// </summary>
    public int MaxBots { get; set; } = 160;

    public int MaxBotsPerAddress { get; set; } = 9;

    /// <summary>Shortest gap between two room list updates to the lobby, in seconds.</summary>
    public double RoomListInterval { get; set; } = 0.25;

    /// <summary>Shortest gap between two room lists one peer gets when it keeps asking.</summary>
    public double RoomListRepeatInterval { get; set; } = 1;
}
