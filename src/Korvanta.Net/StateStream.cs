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

    public float ReceiveFloat() => ReceiveNext() is float f ? f : Mismatch<float>();
    public int ReceiveInt() => ReceiveNext() is int i ? i : Mismatch<int>();
    public bool ReceiveBool() => ReceiveNext() is bool b ? b : Mismatch<bool>();
    public Vector3 ReceiveVector3() => ReceiveNext() is Vector3 v ? v : Mismatch<Vector3>();
    public Quaternion ReceiveQuaternion() => ReceiveNext() is Quaternion q ? q : Mismatch<Quaternion>(Quaternion.Identity);
    public TEnum ReceiveEnum<TEnum>() where TEnum : struct, Enum => (TEnum)Enum.ToObject(typeof(TEnum), ReceiveInt());

    T Mismatch<T>(T fallback = default!)
    {
        HadMismatch = true;
        return fallback;
    }
}
