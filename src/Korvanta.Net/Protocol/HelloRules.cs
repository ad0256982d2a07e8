namespace Korvanta.Net.Protocol;

/// <summary>
/// What every front door of the room service (a room server, the lobby) refuses in a client's hello, with the reason and
/// the message the client shows. One place, so the lobby and the room servers turn a client away for the same things.
/// </summary>
public static class HelloRules
{
    /// <summary>A client of another protocol: it must update the game.</summary>
    public static (ServerDisconnectReason Reason, string Message)? ProtocolRefusal(in Codec.ConnectRequest hello) =>
        hello.Protocol == ProtocolLimits.PROTOCOL_VERSION ? null
            : (ServerDisconnectReason.ProtocolMismatch,
               $"Client protocol {hello.Protocol} differs from the server's {ProtocolLimits.PROTOCOL_VERSION}; please update the game");

    /// <summary>A game version that is not served ("*" serves any), a name too long, or a session token that is not 32 hex digits.</summary>
    public static (ServerDisconnectReason Reason, string Message)? Refusal(in Codec.ConnectRequest hello, IReadOnlyCollection<string> servedVersions)
    {
        if (!servedVersions.Contains("*") && !servedVersions.Contains(hello.GameVersion))
            return (ServerDisconnectReason.VersionMismatch,
                $"Game version {hello.GameVersion} is not served here (this server serves {string.Join(", ", servedVersions)})");
        if (hello.Nickname.Length > ProtocolLimits.MAX_NICKNAME_LENGTH)
            return (ServerDisconnectReason.InvalidNickname, $"Names are at most {ProtocolLimits.MAX_NICKNAME_LENGTH} characters");
        if (hello.SessionToken.Length != 32 || !hello.SessionToken.All(Uri.IsHexDigit))
            return (ServerDisconnectReason.MalformedHandshake, "Malformed session token");
        return null;
    }
}
