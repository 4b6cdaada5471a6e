/*
 * Turns network callbacks into short text entries in one list, so a test can compare a whole
 * sequence of them with an expected list. The entries pile up until a test clears them, which it
 * does just before the action it wants to look at.
 */
using Ironvale.Platform.Network;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Records the network callbacks a world hears.</summary>
public sealed class CallbackRecorder : NetworkBehaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds the list from the latest update only, by reference and not as a copy.
    /// </summary>
    public List<RoomInfo> LastRoomList = new();

    protected override void OnConnectedToMaster() => Events.Add("connected");
    protected override void OnJoinedLobby() => Events.Add("lobby");
    protected override void OnRoomListUpdate(List<RoomInfo> roomList) { LastRoomList = roomList; Events.Add($"list:{roomList.Count}"); }
    protected override void OnCreatedRoom() => Events.Add("created");
    /// <summary>
    /// The code comes before the message, so a test can match the prefix "create-failed:code:"
    /// without depending on the wording.
    /// </summary>
    protected override void OnCreateRoomFailed(short returnCode, string message) => Events.Add($"create-failed:{returnCode}:{message}");
    protected override void OnJoinedRoom() => Events.Add("joined");
    protected override void OnJoinRoomFailed(short returnCode, string message) => Events.Add($"join-failed:{returnCode}:{message}");
    protected override void OnLeftRoom() => Events.Add("left");
    protected override void OnPlayerEnteredRoom(Participant newPlayer) => Events.Add($"entered:{newPlayer.ActorNumber}:{newPlayer.NickName}");
    protected override void OnPlayerLeftRoom(Participant otherPlayer) => Events.Add($"player-left:{otherPlayer.ActorNumber}");
    protected override void OnMasterClientSwitched(Participant newMasterClient) => Events.Add($"master:{newMasterClient.ActorNumber}");
    protected override void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected:{cause}");
}
