using System.Security.Cryptography;
using Ironvale.Platform.Network;
using Ironvale.Platform.Settings;

namespace Brennic.Ironvale;

/// <summary>
/// What a player who lost its seat in a running match keeps to claim it back (its connection dropped, it
/// left, or its program was closed): the room, the seat key it published there, when it lost the room,
/// and the counts its report after the loss already gave it. Lives on an object kept across scene loads
/// and in the local settings, so that the next start of the program still has it; the menu offers
/// "REJOIN" with it once, within the window. The window is the player's to come back into the room: once
/// it is in again in time, the ticket holds however long the level then takes to load.
/// </summary>
public sealed class RejoinTicket : NetworkBehaviour
{
    public const string ObjectName = "RejoinTicket";

    // Where the ticket is kept between runs of the program.
    private const string RoomSetting = "RejoinRoom";
    private const string KeySetting = "RejoinKey";
    private const string LostAtSetting = "RejoinLostAt";
    private const string KillsSetting = "RejoinKills";
    private const string DeathsSetting = "RejoinDeaths";
    private const string DroppedSetting = "RejoinDropped";

    public string roomName = "";
    public string seatKey = "";
    /// <summary>Unscaled time at which the room was lost.</summary>
    public float lostAt;
    /// <summary>Kills and deaths the report after the loss already counted: they are not awarded twice.</summary>
    public int reportedKills;
    public int reportedDeaths;
    /// <summary>The connection dropped; otherwise the player left, or its program was closed.</summary>
    public bool dropped = true;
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

    /// <summary>The ticket of a room lost just now; replaces an older one. Kept in the settings at once.</summary>
    public static RejoinTicket Issue(string roomName, string seatKey, float now, bool dropped = true)
    {
        foreach (var old in FindObjectsOfType<RejoinTicket>()) Destroy(old.gameObject);
        var ticket = Make(roomName, seatKey, now, dropped);
        ticket.Keep();
        return ticket;
    }

    private static RejoinTicket Make(string roomName, string seatKey, float lostAt, bool dropped)
    {
        var go = new GameObject(ObjectName);
        var ticket = go.AddComponent<RejoinTicket>();
        (ticket.roomName, ticket.seatKey, ticket.lostAt, ticket.dropped) = (roomName, seatKey, lostAt, dropped);
        DontDestroyOnLoad(go);
        return ticket;
    }

    /// <summary>Writes the ticket to the settings, with the wall-clock time of the loss, for the next start.</summary>
    public void Keep()
    {
        long lostUtc = UtcClock.NowSeconds() - (long)MathF.Round(Time.unscaledTime - lostAt);
        LocalSettings.SetString(RoomSetting, roomName);
        LocalSettings.SetString(KeySetting, seatKey);
        LocalSettings.SetString(LostAtSetting, lostUtc.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LocalSettings.SetInt(KillsSetting, reportedKills);
        LocalSettings.SetInt(DeathsSetting, reportedDeaths);
        LocalSettings.SetInt(DroppedSetting, dropped ? 1 : 0);
        LocalSettings.Save();
    }

    /// <summary>The ticket is used or over: gone from the scene and from the settings.</summary>
    public static void Forget()
    {
        foreach (var old in FindObjectsOfType<RejoinTicket>()) Destroy(old.gameObject);
        if (!LocalSettings.HasKey(RoomSetting)) return;
        foreach (var key in new[] { RoomSetting, KeySetting, LostAtSetting, KillsSetting, DeathsSetting, DroppedSetting }) LocalSettings.DeleteKey(key);
        LocalSettings.Save();
    }

    /// <summary>
    /// The ticket an earlier run of the program kept (its player closed it in a running match, or its
    /// connection dropped before), while its minute lasts.
    /// </summary>
    public static RejoinTicket? Restore(float now)
    {
        if (FindObjectOfType<RejoinTicket>() is { } here) return here;
        string room = LocalSettings.GetString(RoomSetting, ""), key = LocalSettings.GetString(KeySetting, "");
        if (room.Length == 0 || key.Length == 0
            || !long.TryParse(LocalSettings.GetString(LostAtSetting, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long lostUtc))
        {
            Forget();
            return null;
        }
        long age = UtcClock.NowSeconds() - lostUtc;
        if (age < 0 || age > MatchJoining.RejoinWindow)
        {
            Forget();
            return null;
        }
        var ticket = Make(room, key, now - age, LocalSettings.GetInt(DroppedSetting, 1) != 0);
        (ticket.reportedKills, ticket.reportedDeaths) = (LocalSettings.GetInt(KillsSetting, 0), LocalSettings.GetInt(DeathsSetting, 0));
        return ticket;
    }

    /// <summary>The ticket still valid now, if there is one; an expired one is thrown away.</summary>
    public static RejoinTicket? Current(float now)
    {
        var ticket = FindObjectOfType<RejoinTicket>();
        if (ticket == null) return null;
        if (ticket.StillValid(now)) return ticket;
        Forget();
        return null;
    }

    /// <summary>A fresh secret for one seat: only its hash is shown to the room.</summary>
    public static string NewSeatKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public static string HashOf(string seatKey) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seatKey)));
}
