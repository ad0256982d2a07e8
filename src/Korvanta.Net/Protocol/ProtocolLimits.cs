namespace Korvanta.Net.Protocol;

/// <summary>
/// Limits both sides of the room service agree on. The client refuses to send anything beyond
/// them and the server refuses (or drops the sender) when a packet breaks them anyway.
/// </summary>
public static class ProtocolLimits
{
    /// <summary>Wire protocol revision; bumped whenever the packet layout changes.</summary>
    public const ushort PROTOCOL_VERSION = 3;

    /// <summary>First string of every connection request, so stray traffic is turned away early.</summary>
    public const string PROTOCOL_MAGIC = "KORVANTA-ROOMS";

    public const int MAX_GAME_VERSION_LENGTH = 32;
    /// <summary>A room server's host name or address in a lobby's redirect.</summary>
    public const int MAX_HOST_NAME_LENGTH = 253;
    public const int MAX_NICKNAME_LENGTH = 32;
    /// <summary>Room names are the small JSON records the rooms page builds (title, creator, map, weather).</summary>
    public const int MAX_ROOM_NAME_LENGTH = 512;
    public const int MAX_PASSWORD_LENGTH = 64;
    public const int MIN_PLAYERS_LIMIT = 1;
    public const int MAX_PLAYERS_PER_ROOM = 64;
    /// <summary>Longest time a dropped player's seat is kept, and the longest life of an empty room (ms).</summary>
    public const int MAX_TIME_TO_LIVE_MS = 300_000;

    public const int MAX_ROOM_PROPERTIES = 16;
    public const int MAX_PROPERTY_KEY_LENGTH = 32;
    public const int MAX_PROPERTY_STRING_LENGTH = 256;

    public const int MAX_TEMPLATE_PATH_LENGTH = 128;
    /// <summary>Encoded instantiation data; a car's customisation JSON is about 2 KB.</summary>
    public const int MAX_INSTANTIATION_DATA_BYTES = 8 * 1024;
    public const int MAX_OBJECTS_PER_PLAYER = 32;
    /// <summary>View ids are owner actor number × this + a local counter.</summary>
    public const int VIEW_IDS_PER_ACTOR = 1000;

    /// <summary>One object's stream update (a car writes about 100 bytes).</summary>
    public const int MAX_STREAM_BYTES = 512;
    public const int MAX_VALUES_PER_LIST = 64;

    public const int MAX_RPC_NAME_LENGTH = 64;
    public const int MAX_RPC_ARGS_BYTES = 2048;

    /// <summary>Messages one client may send per second before it is dropped as a flooder.</summary>
    public const int MAX_MESSAGES_PER_SECOND = 400;
    /// <summary>Malformed messages tolerated per second before the sender is dropped.</summary>
    public const int MAX_MALFORMED_PER_SECOND = 10;

    /// <summary>Rooms sent in one lobby list.</summary>
    public const int MAX_LISTED_ROOMS = 500;
    /// <summary>Lobby list pushes are coalesced to at most this many per second.</summary>
    public const int ROOM_LIST_UPDATES_PER_SECOND = 4;
}
