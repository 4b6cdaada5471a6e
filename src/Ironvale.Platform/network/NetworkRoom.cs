namespace Ironvale.Platform.Network;

/// <summary>The room this client is in.</summary>
public sealed class NetworkRoom
{
    private readonly NetworkClient client;
    internal readonly SortedDictionary<int, Participant> players = new();
    internal bool isOpen;
    internal readonly Dictionary<string, object> properties;

    internal NetworkRoom(NetworkClient client, string name, int maxPlayers, bool isOpen, Dictionary<string, object> properties)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        this.isOpen = isOpen;
        this.properties = properties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    /// <summary>Whether others may join. Only the master client can change it; others' changes are logged and ignored.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set => client.SetRoomOpen(value);
    }

    /// <summary>What the room was created with, and the server's own count of its bots ("bots"); the server refuses any later change (see <see cref="SetCustomProperties"/>).</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => properties;

    /// <summary>
    /// Asks to change room properties. The room server refuses it (and counts the refusal): a room's
    /// properties are fixed when it is made. Kept so that a test can play a client that tries.
    /// </summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object> change) => client.SetRoomProperties(change);

    /// <summary>
    /// The master tells the lobby where the match stands (its stage, scores and seconds left). Only the
    /// master's word is listed; the same status again sends nothing.
    /// </summary>
    public void ReportStatus(Ironvale.Protocol.RoomStatus status) => client.SetRoomStatus(status);

    internal Ironvale.Protocol.RoomStatus reportedStatus;

    public int PlayerCount => players.Count;

    /// <summary>Participants by actor number.</summary>
    public IReadOnlyDictionary<int, Participant> Players => players;

    public int MasterClientId => client.MasterActorNumber;

    public Participant? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers}{(isOpen ? "" : ", closed")})";
}
