using Korvanta.Net.Protocol;

namespace Korvanta.Net;

/// <summary>
/// Room service callbacks. All of them run inside <see cref="RoomClient.Service"/>, on the game's thread.
/// Every method has an empty default, so a page implements only what it handles.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected and ready in the lobby (also after leaving a room).</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>The lobby's room list changed; the same list is in <see cref="RoomClient.RoomList"/>.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(JoinFailureCode code, string message) { }
    /// <summary>In the room, whether it was created or joined.</summary>
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(JoinFailureCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    /// <summary>A player left for good, or dropped (then <see cref="Player.IsInactive"/> is set).</summary>
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player? newMaster) { }
    void OnPlayerNicknameChanged(Player player) { }
    /// <summary>Another player's object appeared (or one of this player's own, restored on rejoining).</summary>
    void OnNetworkObjectInstantiated(NetworkObject networkObject) { }
    void OnNetworkObjectDestroyed(NetworkObject networkObject) { }
    /// <summary>A remote call arrived; view id 0 addresses the room itself (the chat panel).</summary>
    void OnRpcReceived(RpcMessage rpc) { }
    /// <summary>The server turned an operation down (too large, not allowed, ...).</summary>
    void OnOperationRefused(OperationRefusal refusal) { }
    /// <summary>The game should load this level for this client (see <see cref="RoomClient.LoadLevel"/>).</summary>
    void OnLoadLevel(string levelName) { }
}
