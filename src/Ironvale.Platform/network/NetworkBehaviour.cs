using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Network;

/// <summary>
/// Base of components that hear the network client's callbacks. Every active and enabled one in
/// the world gets each callback, on the world's frame.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private NetworkView? view;

    /// <summary>The network view on this object, if any.</summary>
    public NetworkView? networkView => view != null ? view : (view = GetComponent<NetworkView>());

    /// <summary>Controlled here: true when the local participant controls this object's view (or there is none).</summary>
    public bool IsMine => networkView == null || networkView.IsMine;

    /// <summary>The transport is up.</summary>
    protected internal virtual void OnConnected() { }

    /// <summary>The server accepted this client: requests can be made now.</summary>
    protected internal virtual void OnConnectedToMaster() { }

    protected internal virtual void OnJoinedLobby() { }

    protected internal virtual void OnLeftLobby() { }

    protected internal virtual void OnRoomListUpdate(List<RoomInfo> roomList) { }

    protected internal virtual void OnCreatedRoom() { }

    protected internal virtual void OnCreateRoomFailed(short returnCode, string message) { }

    protected internal virtual void OnJoinedRoom() { }

    protected internal virtual void OnJoinRoomFailed(short returnCode, string message) { }

    protected internal virtual void OnLeftRoom() { }

    protected internal virtual void OnPlayerEnteredRoom(Participant newPlayer) { }

    protected internal virtual void OnPlayerLeftRoom(Participant otherPlayer) { }

    protected internal virtual void OnMasterClientSwitched(Participant newMasterClient) { }

    protected internal virtual void OnDisconnected(DisconnectCause cause) { }
}
