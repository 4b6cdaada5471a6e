namespace Ironvale.Platform.Network;

/// <summary>A participant of the current room as this client knows it: actor number and nickname.</summary>
public sealed class Participant
{
    private readonly NetworkClient client;

    internal Participant(NetworkClient client, int actorNumber, string nickName, bool isLocal, bool isBot = false)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        IsBot = isBot;
    }

    /// <summary>Given by the server when the participant joined the room; 1 for the room's creator, never reused in a room.</summary>
    public int ActorNumber { get; internal set; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>The server knows this participant for a bot (by its host's key), whatever its name says.</summary>
    public bool IsBot { get; internal set; }

    public bool IsMasterClient => client.InRoom && client.MasterActorNumber == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
