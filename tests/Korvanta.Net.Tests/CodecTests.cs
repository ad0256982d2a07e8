/*
 * Pins down the wire format: variable-length numbers, typed value lists, state streams, room
 * options and the parsing of server addresses. Most tests write with one side and read with the
 * other, or give the reader hand-made bytes that a correct writer would not produce. Two ways of
 * failing are kept apart: WireReader and Codec throw MalformedMessageException on bad input, while
 * StateStreamReader returns defaults and sets a flag.
 */
using System.Numerics;
using Korvanta.Net.Protocol;
using LiteNetLib.Utils;

namespace Korvanta.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// Each byte carries seven bits of the number: 127 is the last to fit in one, 20,002 lies
    /// between 2^14 and 2^21 and takes three, and a full 32 bits need five.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(127u, 1)]
    [InlineData(128u, 2)]
    [InlineData(20_002u, 3)]
    [InlineData(uint.MaxValue, 5)]
    public void Short_numbers_round_trip_in_as_few_bytes_as_they_need(uint value, int bytes)
    {
        var w = new NetDataWriter();
        w.PutVarUInt(value);
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.CopyData());
        Assert.Equal(value, r.ReadVarUInt());
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// A set high bit announces another byte. The first row ends there; the second spells 0 in two
    /// bytes, though only the shortest form is accepted; in the third the fifth byte may add just
    /// four bits and 0x1F has five; the last announces 5 bytes with 2 left.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 })]                         // cut off
    [InlineData(new byte[] { 0x80, 0x00 })]                   // padded
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })] // beyond 32 bits
    [InlineData(new byte[] { 0x05, 1, 2 })]                   // blob longer than the packet
    public void Broken_short_numbers_and_blobs_are_malformed(byte[] packet)
    {
        var r = new WireReader(packet);
        Assert.Throws<MalformedMessageException>(() => r.ReadShortBlobRange(512));
    }

    [Fact]
    public void Values_survive_a_round_trip_with_their_types()
    {
        object?[] values = [null, true, (byte)7, (short)-3, 42, long.MaxValue, 1.5f, -2.25, "ق \"quoted\" \\ back", new Vector3(1, 2, 3),
            new Quaternion(0, 0.6f, 0, 0.8f), new byte[] { 1, 2, 3 }];
        var encoded = WireWriter.EncodeValues(values, out var error);
        Assert.Null(error);
        var decoded = WireReader.DecodeValues(encoded!);
        Assert.Equal(values.Length, decoded.Length);
        for (int i = 0; i < values.Length; i++)
        {
            // The type is compared as well as the value, so that a byte 7 may not come back as an
            // int 7.
            Assert.Equal(values[i]?.GetType(), decoded[i]?.GetType());
            Assert.Equal(values[i], decoded[i]);
        }
    }

    [Fact]
    public void Every_truncation_of_a_valid_list_is_rejected()
    {
        var encoded = WireWriter.EncodeValues(["text", 3, new Vector3(1, 1, 1)], out _)!;
        // Cuts at each length from 0 up to one byte short. The validator, which answers without
        // throwing, and the decoder must agree on all of them.
        for (int cut = 0; cut < encoded.Length; cut++)
        {
            Assert.False(WireReader.IsValidValueList(encoded, 0, cut));
            Assert.Throws<MalformedMessageException>(() => WireReader.DecodeValues(encoded[..cut]));
        }
        Assert.True(WireReader.IsValidValueList(encoded, 0, encoded.Length));
    }

    /// <summary>
    /// The first byte is the number of values, and each value begins with a type tag. In the text
    /// row a two-byte length of 2 follows the tag, and 0xC3 needs a continuation byte that 0x28 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0xAA })]            // unknown type tag
    [InlineData(new byte[] { 1, 1, 2 })]            // boolean that is neither 0 nor 1
    [InlineData(new byte[] { 1, 7, 2, 0, 0xC3, 0x28 })] // invalid UTF-8
    [InlineData(new byte[] { 1, 3, 1, 0, 0, 0, 9 })] // trailing byte
    [InlineData(new byte[] { 65 })]                 // more values than allowed
    public void Malformed_value_lists_are_rejected(byte[] bytes)
    {
        Assert.False(WireReader.IsValidValueList(bytes, 0, bytes.Length));
        Assert.Throws<MalformedMessageException>(() => WireReader.DecodeValues(bytes));
    }

    [Fact]
    public void A_stream_reader_never_throws_and_reports_mismatches()
    {
        var writer = new StateStreamWriter();
        writer.SendNext(1.5f);
        writer.SendNext(7);
        var data = writer.Writer.CopyData();
        var reader = new StateStreamReader();
        reader.Reset(data, 0, data.Length, 1);
        // The float is consumed whole even though its type is wrong; otherwise the next read would
        // start inside it and the 7 would be lost.
        Assert.Equal(0, reader.ReceiveInt());      // a float where an int was expected: skipped, default given
        Assert.True(reader.HadMismatch);
        Assert.Equal(7, reader.ReceiveInt());      // still in step with the writer
        Assert.False(reader.ReceiveBool());        // past the end
        // The default for a rotation is Identity rather than all zeros, so a caller still gets a
        // valid rotation.
        Assert.Equal(Quaternion.Identity, reader.ReceiveQuaternion());
        Assert.Null(reader.ReceiveNext());
    }

    [Fact]
    public void A_stream_that_would_exceed_its_limit_is_marked_and_not_sent()
    {
        var writer = new StateStreamWriter();
        // One value more than a list may hold. The writer does not throw but sets Overflowed and
        // keeps its length within the byte limit.
        for (int i = 0; i < ProtocolLimits.MAX_VALUES_PER_LIST + 1; i++) writer.SendNext(Vector3.One);
        Assert.True(writer.Overflowed);
        Assert.True(writer.Length <= ProtocolLimits.MAX_STREAM_BYTES);
    }

    [Fact]
    public void Room_options_out_of_limits_are_refused_when_read()
    {
        var w = new NetDataWriter();
        // Writing does not check the limits, which lets the test put an excessive player count on
        // the wire and shows that the reader enforces them itself.
        Codec.WriteRoomOptions(w, new RoomOptions { MaxPlayers = ProtocolLimits.MAX_PLAYERS_PER_ROOM + 1 });
        Assert.Throws<MalformedMessageException>(() => Codec.ReadRoomOptions(new WireReader(w.CopyData())));
        var props = new RoomOptions();
        // The <= adds one property more than allowed. Validate returns a description of the
        // problem, or null when the options are acceptable.
        for (int i = 0; i <= ProtocolLimits.MAX_ROOM_PROPERTIES; i++) props.CustomRoomProperties["k" + i] = i;
        Assert.NotNull(Codec.Validate(props));
        Assert.Null(Codec.Validate(new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["m"] = "Desert", ["w"] = 3 } }));
    }

    /// <summary>
    /// Surrounding spaces and IPv6 brackets are stripped from the host. The port is required and
    /// must lie between 1 and 65535; a refused text leaves an empty host and port 0.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5055", true, "127.0.0.1", 5055)]
    [InlineData(" rooms.example.org:6000 ", true, "rooms.example.org", 6000)]
    [InlineData("[::1]:5055", true, "::1", 5055)]
    [InlineData("localhost", false, "", 0)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:70000", false, "", 0)]
    [InlineData(":5055", false, "", 0)]
    [InlineData("host:-1", false, "", 0)]
    public void Server_addresses_are_read_from_host_and_port(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, RoomClientSettings.TryParseAddress(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }
}
