using System.Security.Cryptography;
using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// What a player whose connection dropped keeps to claim its seat back: the room, the seat key it
/// published there, when it lost the room, and the counts its report after the loss already gave it.
/// Lives on an object kept across scene loads; the menu offers "REJOIN" with it once, within the window.
/// The window is the player's to come back into the room: once it is in again in time, the ticket holds
/// however long the level then takes to load.
/// </summary>
public sealed class RejoinTicket : NetworkBehaviour
{
    public const string ObjectName = "RejoinTicket";

    public string roomName = "";
    public string seatKey = "";
    /// <summary>Unscaled time at which the room was lost.</summary>
    public float lostAt;
    /// <summary>Kills and deaths the report after the loss already counted: they are not awarded twice.</summary>
    public int reportedKills;
    public int reportedDeaths;
    /// <summary>Unscaled time at which this player was back in that room, if it is.</summary>
    public float backAt = float.NaN;

    protected override void Start() => DontDestroyOnLoad(gameObject);

    public bool StillValid(float now) => now - lostAt <= MatchJoining.RejoinWindow || backAt - lostAt <= MatchJoining.RejoinWindow;

    /// <summary>In the room again (by REJOIN or from the browser): the seat is claimed when the level is entered.</summary>
    protected override void OnJoinedRoom()
    {
        float now = Time.unscaledTime;
        if (Network.CurrentRoom?.Name == roomName && now - lostAt <= MatchJoining.RejoinWindow) backAt = now;
    }

    /// <summary>Out of the room again before the seat was claimed: the window runs on as before.</summary>
    protected override void OnLeftRoom() => backAt = float.NaN;

    /// <summary>The ticket of a room lost just now; replaces an older one.</summary>
    public static RejoinTicket Issue(string roomName, string seatKey, float now)
    {
        foreach (var old in FindObjectsOfType<RejoinTicket>()) Destroy(old.gameObject);
        var go = new GameObject(ObjectName);
        var ticket = go.AddComponent<RejoinTicket>();
        ticket.roomName = roomName;
        ticket.seatKey = seatKey;
        ticket.lostAt = now;
        DontDestroyOnLoad(go);
        return ticket;
    }

    /// <summary>The ticket still valid now, if there is one; an expired one is thrown away.</summary>
    public static RejoinTicket? Current(float now)
    {
        var ticket = FindObjectOfType<RejoinTicket>();
        if (ticket == null) return null;
        if (ticket.StillValid(now)) return ticket;
        Destroy(ticket.gameObject);
        return null;
    }

    /// <summary>A fresh secret for one seat: only its hash is shown to the room.</summary>
    public static string NewSeatKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public static string HashOf(string seatKey) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seatKey)));
}
