using System.Numerics;
using Korvanta.Net.Protocol;
using LiteNetLib.Utils;
using ValueType = Korvanta.Net.Protocol.ValueType;

namespace Korvanta.Net;

/// <summary>
/// The owner's side of an object's state stream: values are written in order and each carries its type,
/// so the readers take them back in the same order.
/// </summary>
public sealed class StateStreamWriter
{
    internal readonly NetDataWriter Writer = new(true, ProtocolLimits.MAX_STREAM_BYTES);
    int count;

    public int Count => count;
    public int Length => Writer.Length;
    /// <summary>Set when a value would not fit or had an unsupported type; the update is then not sent.</summary>
    public bool Overflowed { get; private set; }

    internal void Reset()
    {
        Writer.Reset();
        count = 0;
        Overflowed = false;
    }

    public void SendNext(float value) { if (Fits(5)) { Writer.Put((byte)ValueType.Float); Writer.Put(value); } }
    public void SendNext(int value) { if (Fits(5)) { Writer.Put((byte)ValueType.Int); Writer.Put(value); } }
    public void SendNext(long value) { if (Fits(9)) { Writer.Put((byte)ValueType.Long); Writer.Put(value); } }
    public void SendNext(bool value) { if (Fits(2)) { Writer.Put((byte)ValueType.Bool); Writer.Put(value); } }
    public void SendNext(Vector3 value) { if (Fits(13)) { Writer.Put((byte)ValueType.Vector3); Writer.PutVector3(value); } }
    public void SendNext(Quaternion value) { if (Fits(17)) { Writer.Put((byte)ValueType.Quaternion); Writer.PutQuaternion(value); } }
    /// <summary>An enumeration travels as its int32 value.</summary>
    public void SendNext<TEnum>(TEnum value) where TEnum : struct, Enum => SendNext(Convert.ToInt32(value));

    /// <summary>Any value a remote call could carry (string, long, double, ...).</summary>
    public void SendNextValue(object? value)
    {
        if (Overflowed) return;
        int before = Writer.Length;
        if (!Writer.PutValue(value) || Writer.Length > ProtocolLimits.MAX_STREAM_BYTES || count >= ProtocolLimits.MAX_VALUES_PER_LIST)
        {
            Writer.SetPosition(before);
            Overflowed = true;
            return;
        }
        count++;
    }

    bool Fits(int size)
    {
        if (Overflowed) return false;
        if (Writer.Length + size > ProtocolLimits.MAX_STREAM_BYTES || count >= ProtocolLimits.MAX_VALUES_PER_LIST)
        {
            Overflowed = true;
            return false;
        }
        count++;
        return true;
    }
}

/// <summary>
/// The readers' side of a state stream. Reading past the end or reading a value of another type yields the
/// type's default and sets <see cref="HadMismatch"/>; it never throws.
/// </summary>
public sealed class StateStreamReader
{
    readonly WireReader reader = new();

    public bool HadMismatch { get; private set; }
    public bool HasMore => !reader.AtEnd;
    /// <summary>Sequence number the owner gave this update.</summary>
    public ushort Sequence { get; private set; }

    internal void Reset(byte[] data, int offset, int length, ushort sequence)
    {
        reader.Reset(data, offset, length);
        HadMismatch = false;
        Sequence = sequence;
    }

    /// <summary>The next value, whatever its type; null at the end.</summary>
    public object? ReceiveNext()
    {
        if (reader.AtEnd)
        {
            HadMismatch = true;
            return null;
        }
        try { return reader.ReadValue(); }
        catch (MalformedMessageException)
        {
            HadMismatch = true;
            reader.Skip(reader.Remaining);
            return null;
        }
    }

    // Typed reads check the value's type tag and read it in place, without boxing.
    public float ReceiveFloat() => Next(ValueType.Float, 4) ? reader.ReadFloat() : Mismatch<float>();
    public int ReceiveInt() => Next(ValueType.Int, 4) ? reader.ReadInt() : Mismatch<int>();
    public long ReceiveLong() => Next(ValueType.Long, 8) ? reader.ReadLong() : Mismatch<long>();
    public bool ReceiveBool() => Next(ValueType.Bool, 1) ? reader.ReadByte() == 1 : Mismatch<bool>();
    public Vector3 ReceiveVector3() => Next(ValueType.Vector3, 12) ? reader.ReadVector3() : Mismatch<Vector3>();
    public Quaternion ReceiveQuaternion() => Next(ValueType.Quaternion, 16) ? reader.ReadQuaternion() : Mismatch(Quaternion.Identity);
    public TEnum ReceiveEnum<TEnum>() where TEnum : struct, Enum => (TEnum)Enum.ToObject(typeof(TEnum), ReceiveInt());

    /// <summary>True (and the tag consumed) when the next value has this type and is complete.</summary>
    bool Next(ValueType type, int size)
    {
        if (reader.Remaining < 1 + size || reader.Buffer[reader.Position] != (byte)type) return false;
        reader.Skip(1);
        return true;
    }

    /// <summary>A value of another type (or none) where one was expected: skip it and give the default.</summary>
    T Mismatch<T>(T fallback = default!)
    {
        HadMismatch = true;
        if (!reader.AtEnd)
        {
            try { reader.SkipValue(); }
            catch (MalformedMessageException) { reader.Skip(reader.Remaining); }
        }
        return fallback;
    }
}
