namespace Ironvale.Platform.Network;

/// <summary>The room this client is in.</summary>
public sealed class NetworkRoom
{
    private readonly NetworkClient client;
    internal readonly SortedDictionary<int, Participant> players = new();
    internal bool isOpen;

    internal NetworkRoom(NetworkClient client, string name, int maxPlayers, bool isOpen, IReadOnlyDictionary<string, object> properties)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        this.isOpen = isOpen;
        CustomProperties = properties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    /// <summary>Whether others may join. Only the master client can change it; others' changes are logged and ignored.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set => client.SetRoomOpen(value);
    }

    public IReadOnlyDictionary<string, object> CustomProperties { get; }

    public int PlayerCount => players.Count;

    /// <summary>Participants by actor number.</summary>
    public IReadOnlyDictionary<int, Participant> Players => players;

    public int MasterClientId => client.MasterActorNumber;

    public Participant? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers}{(isOpen ? "" : ", closed")})";
}
