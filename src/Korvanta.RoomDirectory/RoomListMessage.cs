/*
 * Packs rooms into one RoomList message: type byte, ushort count, then one Codec room record each,
 * with the list cut at MAX_LISTED_ROOMS.
 */
using Korvanta.Net;
using Korvanta.Net.Protocol;
using LiteNetLib.Utils;

namespace Korvanta.RoomDirectory;

/// <summary>The room service's room list message, as a lobby sends it to its players.</summary>
public static class RoomListMessage
{
    public static byte[] Encode(IReadOnlyList<LobbyRoom> rooms)
    {
        int count = Math.Min(rooms.Count, ProtocolLimits.MAX_LISTED_ROOMS);
        var w = new NetDataWriter(true, 64 + count * 96);
        w.Put((byte)MessageType.RoomList);
        w.Put((ushort)count);
        for (int i = 0; i < count; i++)
        {
            var r = rooms[i];
            var props = new Dictionary<string, object>(r.Properties.Length, StringComparer.Ordinal);
            // The indexer lets a repeated key overwrite the earlier value, so the last one wins;
            // Add would throw.
            foreach (var p in r.Properties) props[p.Key] = p.Value;
            Codec.WriteRoomInfo(w, new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsLocked, props));
        }
        return w.CopyData();
    }
}
