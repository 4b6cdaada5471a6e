namespace Ironvale.Platform.Network;

/// <summary>What a room is created with.</summary>
public sealed class RoomOptions
{
    /// <summary>Maximum number of participants; 0 means the server's largest room.</summary>
    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    /// <summary>Room properties, int, float, bool or string values; set once at creation.</summary>
    public Dictionary<string, object> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public List<string> CustomRoomPropertiesForLobby { get; set; } = new();
}
