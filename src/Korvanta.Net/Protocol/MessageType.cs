namespace Korvanta.Net.Protocol;

/// <summary>First byte of every room service message.</summary>
public enum MessageType : byte
{
    // client to server
    JoinRoom = 1,
    LeaveRoom = 2,
    SetNickname = 3,
    Instantiate = 4,
    Destroy = 5,
    StreamBatch = 6,
    Rpc = 7,
    /// <summary>The answer to the server's welcome: its challenge, sent back from the client's own address.</summary>
    Hello = 8,

    // server to client
    Welcome = 20,
    RoomList = 21,
    JoinResult = 22,
    PlayerEntered = 23,
    PlayerLeft = 24,
    MasterChanged = 25,
    Instantiated = 26,
    Destroyed = 27,
    StreamUpdates = 28,
    RpcCall = 29,
    Refused = 30,
    LeftRoom = 31,
    NicknameChanged = 32,
    /// <summary>From a lobby: the room asked for is (or will be) on this room server; the client goes there itself.</summary>
    Redirect = 33,
}

/// <summary>How a join request treats a room that does or does not exist.</summary>
public enum JoinMode : byte
{
    JoinOrCreate = 0,
    CreateOnly = 1,
    JoinOnly = 2,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every client of the room, the sender included, in the same order everywhere.</summary>
    All = 0,
    /// <summary>Every client of the room except the sender.</summary>
    Others = 1,
}

/// <summary>Why a create or join request was refused.</summary>
public enum JoinFailureCode : byte
{
    None = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    IncorrectPassword = 4,
    InvalidRequest = 5,
    RoomAlreadyExists = 6,
    AlreadyInRoom = 7,
    ServerFull = 8,
    NotReady = 9,
}

/// <summary>Operations the server may refuse after the fact.</summary>
public enum RefusedOperation : byte
{
    Instantiate = 1,
    Destroy = 2,
    Stream = 3,
    Rpc = 4,
    Nickname = 5,
    Leave = 6,
}

/// <summary>Reason the server gives when it rejects or ends a connection.</summary>
public enum ServerDisconnectReason : byte
{
    None = 0,
    VersionMismatch = 1,
    ProtocolMismatch = 2,
    MalformedHandshake = 3,
    ServerFull = 4,
    InvalidNickname = 5,
    Flooding = 6,
    ProtocolViolation = 7,
    ServerShutdown = 8,
    SessionReplaced = 9,
    /// <summary>A new connection did not answer the welcome in time (or never received it at its address).</summary>
    HelloTimeout = 10,
    /// <summary>The client stopped acknowledging reliable data (or left too much of it unacknowledged).</summary>
    NotAcknowledging = 11,
}
