using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Korvanta.Net.Protocol;

/// <summary>Thrown by <see cref="WireReader"/> when a packet is truncated or breaks a limit.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);

/// <summary>Type tags of the self-describing values carried by streams, remote calls and instantiation data.</summary>
public enum ValueType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Int = 3,
    Long = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Vector3 = 8,
    Quaternion = 9,
    Bytes = 10,
    Short = 11,
}

/// <summary>Writing helpers over LiteNetLib's <see cref="NetDataWriter"/>.</summary>
public static class WireWriter
{
    static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>A string as an unsigned 16-bit byte count followed by its UTF-8 bytes.</summary>
    public static void PutText(this NetDataWriter w, string? value)
    {
        value ??= string.Empty;
        int count = Utf8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("text too long for one field");
        w.Put((ushort)count);
        if (count == 0) return;
        Span<byte> buffer = count <= 1024 ? stackalloc byte[count] : new byte[count];
        Utf8.GetBytes(value, buffer);
        w.Put((ReadOnlySpan<byte>)buffer);
    }

    public static void PutBlob(this NetDataWriter w, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("blob too long for one field");
        w.Put((ushort)bytes.Length);
        if (bytes.Length > 0) w.Put(bytes);
    }

    /// <summary>An unsigned number in groups of 7 bits, lowest first: one byte below 128, two below 16 384.</summary>
    public static void PutVarUInt(this NetDataWriter w, uint value)
    {
        while (value >= 0x80)
        {
            w.Put((byte)(value | 0x80));
            value >>= 7;
        }
        w.Put((byte)value);
    }

    public static void PutVector3(this NetDataWriter w, Vector3 v)
    {
        w.Put(v.X); w.Put(v.Y); w.Put(v.Z);
    }

    public static void PutQuaternion(this NetDataWriter w, Quaternion q)
    {
        w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W);
    }

    /// <summary>
    /// Writes one self-describing value. Supported: null, bool, byte, short, int, long, float, double,
    /// string, Vector3, Quaternion, byte[] and enumerations (sent as int). Returns false for anything else.
    /// </summary>
    public static bool PutValue(this NetDataWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Put((byte)ValueType.Null); return true;
            case bool b: w.Put((byte)ValueType.Bool); w.Put(b); return true;
            case byte by: w.Put((byte)ValueType.Byte); w.Put(by); return true;
            case short s: w.Put((byte)ValueType.Short); w.Put(s); return true;
            case int i: w.Put((byte)ValueType.Int); w.Put(i); return true;
            case long l: w.Put((byte)ValueType.Long); w.Put(l); return true;
            case float f: w.Put((byte)ValueType.Float); w.Put(f); return true;
            case double d: w.Put((byte)ValueType.Double); w.Put(d); return true;
            case string str: w.Put((byte)ValueType.String); w.PutText(str); return true;
            case Vector3 v: w.Put((byte)ValueType.Vector3); w.PutVector3(v); return true;
            case Quaternion q: w.Put((byte)ValueType.Quaternion); w.PutQuaternion(q); return true;
            case byte[] bytes: w.Put((byte)ValueType.Bytes); w.PutBlob(bytes); return true;
            case Enum e: w.Put((byte)ValueType.Int); w.Put(Convert.ToInt32(e)); return true;
            default: return false;
        }
    }

    /// <summary>Encodes a value list (count then values) into a fresh array; null when a value is unsupported.</summary>
    public static byte[]? EncodeValues(IReadOnlyList<object?>? values, out string? error)
    {
        error = null;
        var w = new NetDataWriter();
        int count = values?.Count ?? 0;
        if (count > ProtocolLimits.MAX_VALUES_PER_LIST)
        {
            error = $"too many values ({count}, at most {ProtocolLimits.MAX_VALUES_PER_LIST})";
            return null;
        }
        w.Put((byte)count);
        for (int i = 0; i < count; i++)
        {
            if (!w.PutValue(values![i]))
            {
                error = $"value {i} has an unsupported type {values[i]!.GetType().Name}";
                return null;
            }
        }
        return w.CopyData();
    }
}

/// <summary>
/// Checked reading over a byte range. Every read verifies the remaining length and throws
/// <see cref="MalformedMessageException"/> on a truncated or out-of-limit field.
/// </summary>
public sealed class WireReader
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    byte[] data = [];
    int position;
    int end;

    public WireReader() { }
    public WireReader(byte[] data) => Reset(data, 0, data.Length);
    public WireReader(byte[] data, int offset, int count) => Reset(data, offset, count);

    /// <summary>Reads the unread part of a LiteNetLib reader.</summary>
    public WireReader(NetDataReader reader) => Reset(reader.RawData, reader.Position, reader.AvailableBytes);

    public void Reset(byte[] source, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > source.Length) throw new ArgumentOutOfRangeException(nameof(count));
        data = source;
        position = offset;
        end = offset + count;
    }

    public int Remaining => end - position;
    public int Position => position;
    public byte[] Buffer => data;
    public bool AtEnd => position >= end;

    void Need(int n)
    {
        if (end - position < n) throw new MalformedMessageException("truncated packet");
    }

    public byte ReadByte() { Need(1); return data[position++]; }
    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new MalformedMessageException("bad boolean");
        return b == 1;
    }
    public short ReadShort() { Need(2); short v = BitConverter.ToInt16(data, position); position += 2; return v; }
    public ushort ReadUShort() { Need(2); ushort v = BitConverter.ToUInt16(data, position); position += 2; return v; }
    public int ReadInt() { Need(4); int v = BitConverter.ToInt32(data, position); position += 4; return v; }
    public long ReadLong() { Need(8); long v = BitConverter.ToInt64(data, position); position += 8; return v; }
    public ulong ReadULong() { Need(8); ulong v = BitConverter.ToUInt64(data, position); position += 8; return v; }
    public float ReadFloat() { Need(4); float v = BitConverter.ToSingle(data, position); position += 4; return v; }
    public double ReadDouble() { Need(8); double v = BitConverter.ToDouble(data, position); position += 8; return v; }
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A text field; <paramref name="maxChars"/> bounds the decoded length.</summary>
    public string ReadText(int maxChars)
    {
        int count = ReadUShort();
        if (count > maxChars * 4) throw new MalformedMessageException("text field too long");
        Need(count);
        string s;
        try { s = StrictUtf8.GetString(data, position, count); }
        catch (ArgumentException) { throw new MalformedMessageException("text is not UTF-8"); }
        position += count;
        if (s.Length > maxChars) throw new MalformedMessageException("text field too long");
        return s;
    }

    /// <summary>A blob field; returns its offset in <see cref="Buffer"/> and its length.</summary>
    public (int Offset, int Length) ReadBlobRange(int maxBytes)
    {
        int count = ReadUShort();
        if (count > maxBytes) throw new MalformedMessageException("blob field too long");
        Need(count);
        int offset = position;
        position += count;
        return (offset, count);
    }

    /// <summary>A number written by <c>PutVarUInt</c>; longer or padded encodings are malformed.</summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (int shift = 0; shift <= 28; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new MalformedMessageException("number too large");
            if (b == 0 && shift > 0) throw new MalformedMessageException("padded number");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new MalformedMessageException("number too large");
    }

    /// <summary>A blob whose length is a <see cref="ReadVarUInt"/> number; returns its offset in <see cref="Buffer"/> and its length.</summary>
    public (int Offset, int Length) ReadShortBlobRange(int maxBytes)
    {
        uint count = ReadVarUInt();
        if (count > (uint)maxBytes) throw new MalformedMessageException("blob field too long");
        Need((int)count);
        int offset = position;
        position += (int)count;
        return (offset, (int)count);
    }

    public byte[] ReadBlob(int maxBytes)
    {
        var (offset, length) = ReadBlobRange(maxBytes);
        return data.AsSpan(offset, length).ToArray();
    }

    public void Skip(int count) { Need(count); position += count; }

    /// <summary>Reads one self-describing value.</summary>
    public object? ReadValue()
    {
        var type = (ValueType)ReadByte();
        return type switch
        {
            ValueType.Null => null,
            ValueType.Bool => ReadBool(),
            ValueType.Byte => ReadByte(),
            ValueType.Short => ReadShort(),
            ValueType.Int => ReadInt(),
            ValueType.Long => ReadLong(),
            ValueType.Float => Sane(ReadFloat()),
            ValueType.Double => Sane(ReadDouble()),
            ValueType.String => ReadText(ushort.MaxValue / 4),
            ValueType.Vector3 => Sane(ReadVector3()),
            ValueType.Quaternion => Sane(ReadQuaternion()),
            ValueType.Bytes => ReadBlob(ushort.MaxValue),
            _ => throw new MalformedMessageException($"unknown value type {(byte)type}"),
        };
    }

    /// <summary>Steps over one value without building it (the server validates relayed payloads this way).</summary>
    public void SkipValue()
    {
        var type = (ValueType)ReadByte();
        switch (type)
        {
            case ValueType.Null: break;
            case ValueType.Bool: ReadBool(); break;
            case ValueType.Byte: Skip(1); break;
            case ValueType.Short: Skip(2); break;
            case ValueType.Int: Skip(4); break;
            case ValueType.Float: Sane(ReadFloat()); break;
            case ValueType.Long: Skip(8); break;
            case ValueType.Double: Sane(ReadDouble()); break;
            case ValueType.Vector3: Sane(ReadVector3()); break;
            case ValueType.Quaternion: Sane(ReadQuaternion()); break;
            case ValueType.String: ReadText(ushort.MaxValue / 4); break;
            case ValueType.Bytes: ReadBlobRange(ushort.MaxValue); break;
            default: throw new MalformedMessageException($"unknown value type {(byte)type}");
        }
    }

    // ---- numbers a game can mean: finite, and positions inside any world ----

    /// <summary>Largest magnitude of a number value (a time stamp in milliseconds fits; 3e38 does not).</summary>
    public const double MAX_NUMBER_MAGNITUDE = 1e15;
    /// <summary>Largest coordinate of a position or vector value, in metres (a map is a few kilometres across).</summary>
    public const float MAX_COORDINATE = 1_000_000f;

    public static bool IsSaneNumber(double v) => double.IsFinite(v) && Math.Abs(v) <= MAX_NUMBER_MAGNITUDE;
    public static bool IsSaneCoordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MAX_COORDINATE;

    /// <summary>A rotation: finite, and close enough to unit length to be one.</summary>
    public static bool IsSaneRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return false;
        float lengthSquared = q.LengthSquared();
        return lengthSquared is >= 0.81f and <= 1.21f;
    }

    static float Sane(float v) => IsSaneNumber(v) ? v : throw new MalformedMessageException("number out of range");
    static double Sane(double v) => IsSaneNumber(v) ? v : throw new MalformedMessageException("number out of range");
    static Vector3 Sane(Vector3 v) => IsSaneCoordinate(v.X) && IsSaneCoordinate(v.Y) && IsSaneCoordinate(v.Z)
        ? v : throw new MalformedMessageException("vector out of range");
    static Quaternion Sane(Quaternion q) => IsSaneRotation(q) ? q : throw new MalformedMessageException("not a rotation");

    /// <summary>Decodes a value list written by <see cref="WireWriter.EncodeValues"/>.</summary>
    public static object?[] DecodeValues(byte[] encoded)
    {
        var r = new WireReader(encoded);
        int count = r.ReadByte();
        if (count > ProtocolLimits.MAX_VALUES_PER_LIST) throw new MalformedMessageException("too many values");
        var values = new object?[count];
        for (int i = 0; i < count; i++) values[i] = r.ReadValue();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes after values");
        return values;
    }

    /// <summary>True when the range holds a well-formed value list and nothing else.</summary>
    public static bool IsValidValueList(byte[] buffer, int offset, int length)
    {
        try
        {
            var r = new WireReader(buffer, offset, length);
            int count = r.ReadByte();
            if (count > ProtocolLimits.MAX_VALUES_PER_LIST) return false;
            for (int i = 0; i < count; i++) r.SkipValue();
            return r.AtEnd;
        }
        catch (MalformedMessageException) { return false; }
    }

    /// <summary>True when the range holds only well-formed values (a stream update has no count).</summary>
    public static bool IsValidValueSequence(byte[] buffer, int offset, int length)
    {
        try
        {
            var r = new WireReader(buffer, offset, length);
            int n = 0;
            while (!r.AtEnd)
            {
                r.SkipValue();
                if (++n > ProtocolLimits.MAX_VALUES_PER_LIST) return false;
            }
            return true;
        }
        catch (MalformedMessageException) { return false; }
    }
}
