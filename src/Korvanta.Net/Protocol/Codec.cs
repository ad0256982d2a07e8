/*
 * Turns handshakes, disconnect reasons, redirects, room options, room listings and players into
 * bytes and back. Each writer has a reader that must take the same fields in the same order, since
 * nothing on the wire names a field; change the two together. Readers give every text a maximum
 * length and report bad input by throwing MalformedMessageException, except DecodeDisconnect,
 * which falls back to an empty answer. Room options are also checked by Validate once read, while
 * the writers check nothing.
 */
using LiteNetLib.Utils;

namespace Korvanta.Net.Protocol;

/// <summary>Encoders and checked decoders for the records both sides exchange.</summary>
public static class Codec
{
    /// <summary>Connection request payload: magic, protocol revision, game version, nickname, session token.</summary>
    public static void WriteConnectRequest(NetDataWriter w, string gameVersion, string nickname, string sessionToken)
    {
        w.PutText(ProtocolLimits.PROTOCOL_MAGIC);
        w.Put(ProtocolLimits.PROTOCOL_VERSION);
        w.PutText(gameVersion);
        w.PutText(nickname);
        w.PutText(sessionToken);
    }

    /// <summary>
    /// When Protocol differs from this build's revision the three texts are empty, so compare it
    /// before using them.
    /// </summary>
    public readonly record struct ConnectRequest(ushort Protocol, string GameVersion, string Nickname, string SessionToken);

    public static ConnectRequest ReadConnectRequest(WireReader r)
    {
        if (r.ReadText(ProtocolLimits.PROTOCOL_MAGIC.Length) != ProtocolLimits.PROTOCOL_MAGIC)
            throw new MalformedMessageException("not a room service client");
        ushort protocol = r.ReadUShort();
        // Later fields are read only when the revision matches, so an old client still gets a clear answer.
        if (protocol != ProtocolLimits.PROTOCOL_VERSION) return new ConnectRequest(protocol, "", "", "");
        string version = r.ReadText(ProtocolLimits.MAX_GAME_VERSION_LENGTH);
        // Four times the usual limit is let through here, while ReadPlayer reads with the plain
        // limit, so a long nickname has to be shortened before it goes out in a player record.
        string nickname = r.ReadText(ProtocolLimits.MAX_NICKNAME_LENGTH * 4);
        string token = r.ReadText(64);
        return new ConnectRequest(protocol, version, nickname, token);
    }

    /// <summary>Reason attached to a rejection or a disconnect by the server.</summary>
    public static byte[] EncodeDisconnect(ServerDisconnectReason reason, string message)
    {
        // CopyData returns an array of just the bytes written, so the result can be sent whole,
        // without a separate length.
        var w = new NetDataWriter();
        w.Put((byte)reason);
        w.PutText(message);
        return w.CopyData();
    }

    /// <summary>
    /// Data that is empty or cut short gives None and an empty message instead of an exception, so
    /// the caller can still report the disconnect. A readable reason is lost as well if the text
    /// after it is malformed. The reason byte is cast without a check, so a number this enum does
    /// not define comes back as it is.
    /// </summary>
    public static (ServerDisconnectReason Reason, string Message) DecodeDisconnect(byte[] data, int offset, int count)
    {
        try
        {
            var r = new WireReader(data, offset, count);
            var reason = (ServerDisconnectReason)r.ReadByte();
            return (reason, r.ReadText(512));
        }
        catch (MalformedMessageException)
        {
            return (ServerDisconnectReason.None, "");
        }
    }

    /// <summary>A lobby's answer to a join request: the room server to take it to.</summary>
    public static void WriteRedirect(NetDataWriter w, string host, int port)
    {
        // The type byte is written here but not read by ReadRedirect, whose caller must have
        // consumed it already. The port must be 1 to 65535, because the cast keeps only the low 16
        // bits and the reader turns 0 away.
        w.Put((byte)MessageType.Redirect);
        w.PutText(host);
        w.Put((ushort)port);
    }

    /// <summary>Reads the body of a redirect (after the type byte); a missing host or port 0 is malformed.</summary>
    public static (string Host, int Port) ReadRedirect(WireReader r)
    {
        string host = r.ReadText(ProtocolLimits.MAX_HOST_NAME_LENGTH);
        int port = r.ReadUShort();
        if (host.Length == 0 || port == 0) throw new MalformedMessageException("redirect without a server address");
        // A redirect is a complete message, so leftover bytes mean a malformed one. The readers of
        // records nested in larger messages cannot make this check.
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        return (host, port);
    }

    /// <summary>
    /// Null and empty look the same on the wire, a single 0 byte, and both are read back as an
    /// empty dictionary. The count must fit in that byte.
    /// </summary>
    public static void WriteProperties(NetDataWriter w, IReadOnlyDictionary<string, object>? properties)
    {
        int count = properties?.Count ?? 0;
        w.Put((byte)count);
        if (properties == null) return;
        foreach (var (key, value) in properties)
        {
            w.PutText(key);
            // Each value is preceded by a type byte that tells the reader how to go on: { "laps":
            // 3 } becomes count 1, the text "laps", the Int tag and the number 3.
            if (value is int i)
            {
                w.Put((byte)ValueType.Int);
                w.Put(i);
            }
            else
            {
                // Anything but an int travels as text and comes back as a string: true would
                // arrive as "True", null as "". Validate refuses such values, so options that
                // passed it keep their types.
                w.Put((byte)ValueType.String);
                w.PutText(value as string ?? value?.ToString() ?? "");
            }
        }
    }

    public static Dictionary<string, object> ReadProperties(WireReader r)
    {
        int count = r.ReadByte();
        // Checked before the dictionary is sized and the loop starts, so a bad count costs
        // nothing.
        if (count > ProtocolLimits.MAX_ROOM_PROPERTIES) throw new MalformedMessageException("too many room properties");
        var result = new Dictionary<string, object>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadText(ProtocolLimits.MAX_PROPERTY_KEY_LENGTH);
            if (key.Length == 0) throw new MalformedMessageException("empty property key");
            // An unknown type has to end the reading: its length is not known, so the next key
            // could not be found.
            object value = (ValueType)r.ReadByte() switch
            {
                ValueType.Int => r.ReadInt(),
                ValueType.String => r.ReadText(ProtocolLimits.MAX_PROPERTY_STRING_LENGTH),
                _ => throw new MalformedMessageException("room properties hold only strings and int32 values"),
            };
            // A repeated key does not fail; its last value wins, and the result then holds fewer
            // entries than the count.
            result[key] = value;
        }
        return result;
    }

    /// <summary>Checks options against the limits; returns the first problem or null.</summary>
    public static string? Validate(RoomOptions o)
    {
        // Both sides can use this: the text suits a caller checking options before sending them,
        // and ReadRoomOptions uses it as the exception message.
        if (o.MaxPlayers < 0 || o.MaxPlayers > ProtocolLimits.MAX_PLAYERS_PER_ROOM)
            return $"maximum players must be 0 (server limit) to {ProtocolLimits.MAX_PLAYERS_PER_ROOM}";
        var props = o.CustomRoomProperties;
        if (props != null)
        {
            if (props.Count > ProtocolLimits.MAX_ROOM_PROPERTIES)
                return $"at most {ProtocolLimits.MAX_ROOM_PROPERTIES} room properties";
            foreach (var (key, value) in props)
            {
                if (string.IsNullOrEmpty(key) || key.Length > ProtocolLimits.MAX_PROPERTY_KEY_LENGTH)
                    return $"property keys must be 1 to {ProtocolLimits.MAX_PROPERTY_KEY_LENGTH} characters";
                // The pattern also rejects null, which is neither an int nor a string.
                if (value is not (int or string)) return $"property \"{key}\" must be a string or an int32";
                if (value is string s && s.Length > ProtocolLimits.MAX_PROPERTY_STRING_LENGTH)
                    return $"property \"{key}\" is longer than {ProtocolLimits.MAX_PROPERTY_STRING_LENGTH} characters";
            }
        }
        var lobby = o.CustomRoomPropertiesForLobby;
        if (lobby != null)
        {
            if (lobby.Length > ProtocolLimits.MAX_ROOM_PROPERTIES) return "too many lobby properties";
            foreach (var key in lobby)
                if (string.IsNullOrEmpty(key) || key.Length > ProtocolLimits.MAX_PROPERTY_KEY_LENGTH)
                    return "bad lobby property key";
        }
        return null;
    }

    public static void WriteRoomOptions(NetDataWriter w, RoomOptions o)
    {
        // Expects options that passed Validate. The player limit and the counts are cut to one
        // byte, so 256 would arrive as 0, the value for the server's limit.
        w.Put((byte)o.MaxPlayers);
        w.Put(o.IsVisible);
        w.Put(o.IsOpen);
        // Both times to live go out as signed integers because negative values have a meaning of
        // their own.
        w.Put(o.PlayerTtl);
        w.Put(o.EmptyRoomTtl);
        w.Put(o.PublishUserId);
        WriteProperties(w, o.CustomRoomProperties);
        var lobby = o.CustomRoomPropertiesForLobby ?? [];
        w.Put((byte)lobby.Length);
        foreach (var key in lobby) w.PutText(key);
    }

    public static RoomOptions ReadRoomOptions(WireReader r)
    {
        // Initializers run in the order written, which here is the wire order; sorting these lines
        // would misread the message.
        var o = new RoomOptions
        {
            MaxPlayers = r.ReadByte(),
            IsVisible = r.ReadBool(),
            IsOpen = r.ReadBool(),
            PlayerTtl = r.ReadInt(),
            EmptyRoomTtl = r.ReadInt(),
            PublishUserId = r.ReadBool(),
            CustomRoomProperties = ReadProperties(r),
        };
        int lobbyCount = r.ReadByte();
        if (lobbyCount > ProtocolLimits.MAX_ROOM_PROPERTIES) throw new MalformedMessageException("too many lobby properties");
        var lobby = new string[lobbyCount];
        for (int i = 0; i < lobbyCount; i++) lobby[i] = r.ReadText(ProtocolLimits.MAX_PROPERTY_KEY_LENGTH);
        o.CustomRoomPropertiesForLobby = lobby;
        // Catches what the reads above let through, such as a player limit over the maximum or an
        // empty lobby key.
        string? problem = Validate(o);
        if (problem != null) throw new MalformedMessageException(problem);
        return o;
    }

    public static void WriteRoomInfo(NetDataWriter w, RoomInfo room)
    {
        w.PutText(room.Name);
        // Both numbers are single bytes, so they must stay within 0 to 255.
        w.Put((byte)room.PlayerCount);
        w.Put((byte)room.MaxPlayers);
        w.Put(room.IsOpen);
        w.Put(room.IsLocked);
        WriteProperties(w, room.CustomProperties);
    }

    /// <summary>
    /// Named arguments are evaluated as listed, so this order, not that of the record's parameters,
    /// has to match WriteRoomInfo.
    /// </summary>
    public static RoomInfo ReadRoomInfo(WireReader r) => new(
        Name: r.ReadText(ProtocolLimits.MAX_ROOM_NAME_LENGTH),
        PlayerCount: r.ReadByte(),
        MaxPlayers: r.ReadByte(),
        IsOpen: r.ReadBool(),
        IsLocked: r.ReadBool(),
        CustomProperties: ReadProperties(r));

    public static void WritePlayer(NetDataWriter w, int actorNumber, string nickname, string userId, bool inactive)
    {
        w.Put(actorNumber);
        w.PutText(nickname);
        w.PutText(userId);
        w.Put(inactive);
    }

    /// <summary>
    /// The master and local flags are not part of the record and start out false; the code that
    /// receives the player has to set them.
    /// </summary>
    public static Player ReadPlayer(WireReader r) => new(
        actorNumber: r.ReadInt(),
        nickName: r.ReadText(ProtocolLimits.MAX_NICKNAME_LENGTH),
        userId: r.ReadText(64),
        isInactive: r.ReadBool());
}
