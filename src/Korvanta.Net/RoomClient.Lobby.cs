using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Net;

/// <summary>
/// Playing behind a lobby: when the rooms live on several room servers, the client connects to a lobby, which
/// answers a join request with the room server that holds (or will hold) the room. The client then goes there on
/// its own, sends the same request again, and comes back to the lobby after leaving the room or when the join
/// fails there. The game sees none of these hops: it gets the same callbacks as with one server.
/// </summary>
public sealed partial class RoomClient
{
    enum Hop : byte
    {
        None,
        /// <summary>On the way from the lobby to a room server, the join request waiting to be sent there.</summary>
        ToRoomServer,
        /// <summary>On the way back to the lobby after leaving a room or a refused join.</summary>
        BackToLobby,
    }

    string connectedHost = "";
    int connectedPort;
    /// <summary>The lobby this client came from, once it has been sent on to a room server; null while it talks to one server only.</summary>
    (string Host, int Port)? lobbyHome;
    Hop hop;
    byte[]? lastJoinRequest;
    bool lastJoinCreates;
    byte[]? heldJoinRequest;
    (bool Creating, JoinFailureCode Code, string Message)? failureToReport;

    /// <summary>True while connected to a room server that a lobby sent this client to.</summary>
    internal bool AtRoomServerOfLobby => lobbyHome != null && hop != Hop.BackToLobby
                                         && (connectedHost != lobbyHome.Value.Host || connectedPort != lobbyHome.Value.Port);

    /// <summary>The server this client talks to now, as "host:port" (the lobby, or the room server it was sent to).</summary>
    public string ServerAddress => $"{connectedHost}:{connectedPort}";

    /// <summary>True once a lobby has sent this client on to a room server (until it connects anew).</summary>
    public bool IsBehindLobby => lobbyHome != null;

    /// <summary>A fresh connection by the game: whatever lobby it leads to is found out anew.</summary>
    void ConnectingTo(string host, int port)
    {
        connectedHost = host;
        connectedPort = port;
        lobbyHome = null;
        hop = Hop.None;
        heldJoinRequest = null;
        failureToReport = null;
    }

    /// <summary>
    /// Called with a join request written and about to be sent. Keeps a copy (a lobby may ask for it to be sent
    /// to a room server) and holds it back while the client is still on its way to the lobby.
    /// </summary>
    bool HoldJoinForLobby(JoinMode mode)
    {
        lastJoinRequest = writer.CopyData();
        lastJoinCreates = mode == JoinMode.CreateOnly;
        if (hop != Hop.BackToLobby) return false;
        heldJoinRequest = lastJoinRequest;
        return true;
    }

    void HandleRedirect()
    {
        var (host, port) = Codec.ReadRedirect(wire);
        if (State != ClientState.Joining || lastJoinRequest == null || hop != Hop.None)
        {
            log($"redirect to {host}:{port} ignored: client is {State}");
            return;
        }
        lobbyHome ??= (connectedHost, connectedPort);
        heldJoinRequest = lastJoinRequest;
        log($"the lobby sends this client to room server {host}:{port}");
        if (!SwitchServer(host, port, Hop.ToRoomServer))
            BackToLobbyWithFailure(lastJoinCreates, JoinFailureCode.RoomNotFound, "The room's server could not be reached");
    }

    /// <summary>A welcome from the server at the end of a hop; true when it was one (the game is not told of it).</summary>
    bool WelcomeAfterHop()
    {
        switch (hop)
        {
            case Hop.ToRoomServer:
                hop = Hop.None;
                SendHeldJoin();
                return true;
            case Hop.BackToLobby:
                hop = Hop.None;
                if (failureToReport is { } failure)
                {
                    failureToReport = null;
                    state = (int)ClientState.ConnectedToMaster;
                    log($"{(failure.Creating ? "create" : "join")} failed: {failure.Code} {failure.Message}");
                    if (failure.Creating) Raise(t => t.OnCreateRoomFailed(failure.Code, failure.Message));
                    else Raise(t => t.OnJoinRoomFailed(failure.Code, failure.Message));
                }
                if (heldJoinRequest != null)
                {
                    state = (int)ClientState.Joining;
                    SendHeldJoin();
                }
                else if (State is ClientState.Leaving or ClientState.Joining)
                {
                    state = (int)ClientState.ConnectedToMaster;
                    Raise(t => t.OnConnectedToMaster());
                }
                return true;
            default:
                return false;
        }
    }

    void SendHeldJoin()
    {
        var request = heldJoinRequest;
        heldJoinRequest = null;
        if (request == null || peer == null) return;
        try
        {
            peer.Send(request, DeliveryMethod.ReliableOrdered);
            if (settings.UseNetworkThread && !inService) net?.TriggerUpdate();
        }
        catch (Exception e) { log($"send failed: {e.Message}"); }
    }

    /// <summary>A room server refused the join a lobby sent it: back to the lobby, and the game hears of it there.</summary>
    bool JoinFailedAtRoomServer(bool creating, JoinFailureCode code, string message)
    {
        if (!AtRoomServerOfLobby || State != ClientState.Joining) return false;
        BackToLobbyWithFailure(creating, code, message);
        return true;
    }

    /// <summary>Left a room of a room server behind a lobby: the client goes back to the lobby before it says it is ready.</summary>
    bool ReturnToLobbyAfterLeaving()
    {
        if (!AtRoomServerOfLobby) return false;
        var home = lobbyHome!.Value;
        if (SwitchServer(home.Host, home.Port, Hop.BackToLobby)) return true;
        FinishDisconnect(DisconnectCause.ExceptionOnConnect, "The lobby could not be reached");
        return true;
    }

    void BackToLobbyWithFailure(bool creating, JoinFailureCode code, string message)
    {
        failureToReport = (creating, code, message);
        // The request that failed is not sent again from the lobby.
        heldJoinRequest = null;
        var home = lobbyHome!.Value;
        if (!SwitchServer(home.Host, home.Port, Hop.BackToLobby))
            FinishDisconnect(DisconnectCause.ExceptionOnConnect, "The lobby could not be reached");
    }

    /// <summary>
    /// The connection of a hop failed. On the way to a room server: back to the lobby with a failed join (the
    /// directory may still list a server that has just gone). On the way back to the lobby: an ordinary disconnect.
    /// </summary>
    bool HopFailed(DisconnectInfo info)
    {
        if (hop != Hop.ToRoomServer || State is ClientState.Disconnecting) return false;
        log($"room server {connectedHost}:{connectedPort} could not be reached ({info.Reason})");
        hop = Hop.None;
        BackToLobbyWithFailure(lastJoinCreates, JoinFailureCode.RoomNotFound, "The room's server could not be reached");
        return true;
    }

    /// <summary>Closes the current connection quietly and opens one to another server with the same session.</summary>
    bool SwitchServer(string host, int port, Hop next)
    {
        var old = peer;
        try
        {
            var request = new NetDataWriter();
            Codec.WriteConnectRequest(request, GameVersion, NickName, sessionToken);
            hop = next;
            connectedHost = host;
            connectedPort = port;
            // The new peer is current before the old one goes, so the old one's disconnect is not taken for ours.
            peer = net!.Connect(host, port, request);
            if (old != null) net.DisconnectPeer(old);
            if (peer == null) throw new InvalidOperationException("the network layer refused to start a connection");
            net.TriggerUpdate();
            return true;
        }
        catch (Exception e)
        {
            log($"connect to {host}:{port} failed: {e.Message}");
            hop = Hop.None;
            return false;
        }
    }
}
