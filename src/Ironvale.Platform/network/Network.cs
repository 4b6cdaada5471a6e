/*
 * Forwards static calls and properties to the NetworkClient of whichever world is current at the
 * moment of the call. It holds no state: reads and writes land in that client or its Settings, so
 * the same line of game code reaches a different client once the current world changes. A world
 * therefore has to be current before a member is used. Only GameVersion and SerializationRate
 * adjust a value on its way in.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Network;

/// <summary>The network client of the world being stepped, for game code.</summary>
public static class Network
{
    /// <summary>
    /// Looked up anew on each access rather than kept in a field, since a stored client would go
    /// stale when another world becomes current.
    /// </summary>
    public static NetworkClient Client => World.RequireCurrent().GetSystem<NetworkClient>();

    public static bool IsConnected => Client.IsConnected;

    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;

    public static bool InLobby => Client.InLobby;

    public static bool InRoom => Client.InRoom;

    public static bool IsMasterClient => Client.IsMasterClient;

    public static Participant LocalPlayer => Client.LocalPlayer;

    public static Participant? MasterClient => Client.MasterClient;

    public static NetworkRoom? CurrentRoom => Client.CurrentRoom;

    public static Participant[] PlayerList => Client.PlayerList;

    public static Participant[] PlayerListOthers => Client.PlayerListOthers;

    public static ClientState NetworkClientState => Client.State;

    public static string NickName
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    public static string GameVersion
    {
        get => Client.Settings.AppVersion;
        // Null is stored as an empty string, so this setter never puts null into AppVersion.
        set => Client.Settings.AppVersion = value ?? "";
    }

    public static bool AutomaticallySyncScene
    {
        get => Client.Settings.AutomaticallySyncScene;
        set => Client.Settings.AutomaticallySyncScene = value;
    }

    /// <summary>State stream snapshots per second.</summary>
    public static int SerializationRate
    {
        get => Client.Settings.SerializationRate;
        // Rates out of range are pulled in, not rejected: 0 becomes 1 and 250 becomes 100.
        set => Client.Settings.SerializationRate = Math.Clamp(value, 1, 100);
    }

    public static bool ConnectUsingSettings() => Client.ConnectUsingSettings();

    public static void Disconnect() => Client.Disconnect();

    public static bool JoinLobby() => Client.JoinLobby();

    public static bool LeaveLobby() => Client.LeaveLobby();

    public static bool CreateRoom(string? roomName, RoomOptions? roomOptions = null) => Client.CreateRoom(roomName, roomOptions);

    public static bool JoinRoom(string roomName) => Client.JoinRoom(roomName);

    public static bool LeaveRoom() => Client.LeaveRoom();

    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation) => Client.Instantiate(path, position, rotation);

    public static void Destroy(GameObject? go) => Client.Destroy(go);

    public static void Destroy(NetworkView? view) => Client.Destroy(view);

    public static void LoadLevel(string sceneName) => Client.LoadLevel(sceneName);
}
