using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Korvanta.RoomServer;

/// <summary>
/// Sends many stream datagrams with one system call (Linux <c>sendmmsg</c>) on the server's own socket, so they
/// leave from the server's port exactly as the network layer's unconnected messages do and the clients read
/// them the same way. Each flushing thread has its own sender; nothing is shared between them but the socket.
/// Where the call is not available (another system, an IPv6 peer) the caller sends through the network layer.
/// </summary>
sealed class DatagramBatchSender : IDisposable
{
    /// <summary>Datagrams handed to the kernel per call; a tick's share of a big server is a few calls.</summary>
    public const int Capacity = 64;
    /// <summary>Room for one datagram: the largest the path takes (1432 bytes on Ethernet and loopback) with margin.</summary>
    const int SlotBytes = 1472;
    const int MsgHdrBytes = 64; // struct mmsghdr on 64-bit Linux
    const int IovecBytes = 16;
    const int SockAddrBytes = 16; // struct sockaddr_in
    /// <summary>The network layer's first byte of an unconnected message.</summary>
    const byte UnconnectedMessageHeader = 9;

    readonly int fd;
    readonly byte[] data = GC.AllocateArray<byte>(Capacity * SlotBytes, pinned: true);
    readonly byte[] headers = GC.AllocateArray<byte>(Capacity * MsgHdrBytes, pinned: true);
    readonly byte[] iovecs = GC.AllocateArray<byte>(Capacity * IovecBytes, pinned: true);
    readonly byte[] addresses = GC.AllocateArray<byte>(Capacity * SockAddrBytes, pinned: true);
    readonly IntPtr headersAt;
    int count;

    /// <summary>Datagrams the kernel refused (each is dropped: stream updates are latest-wins anyway).</summary>
    public long Failures;
    public int LastError;

    DatagramBatchSender(int fd)
    {
        this.fd = fd;
        headersAt = Marshal.UnsafeAddrOfPinnedArrayElement(headers, 0);
        IntPtr dataAt = Marshal.UnsafeAddrOfPinnedArrayElement(data, 0);
        IntPtr iovAt = Marshal.UnsafeAddrOfPinnedArrayElement(iovecs, 0);
        IntPtr addrAt = Marshal.UnsafeAddrOfPinnedArrayElement(addresses, 0);
        // The fixed parts of every slot: where its address, its one buffer and its bytes live.
        for (int i = 0; i < Capacity; i++)
        {
            var h = headers.AsSpan(i * MsgHdrBytes, MsgHdrBytes);
            h.Clear();
            BitConverter.TryWriteBytes(h[0..8], (long)(addrAt + i * SockAddrBytes));     // msg_name
            BitConverter.TryWriteBytes(h[8..12], SockAddrBytes);                          // msg_namelen
            BitConverter.TryWriteBytes(h[16..24], (long)(iovAt + i * IovecBytes));       // msg_iov
            BitConverter.TryWriteBytes(h[24..32], 1L);                                    // msg_iovlen
            BitConverter.TryWriteBytes(iovecs.AsSpan(i * IovecBytes, 8), (long)(dataAt + i * SlotBytes)); // iov_base
            var a = addresses.AsSpan(i * SockAddrBytes, SockAddrBytes);
            a.Clear();
            BitConverter.TryWriteBytes(a[0..2], (ushort)AddressFamily.InterNetwork);    // sin_family, host order
        }
    }

    /// <summary>
    /// The socket descriptor behind a started network manager, or -1 when it cannot be had. The descriptor is held
    /// open (its number cannot go to another file) until <see cref="ReleaseSocket"/>, even if the socket is closed.
    /// </summary>
    public static int SocketOf(NetManager net, Action<string> log, out SafeHandle? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return -1;
        try
        {
            var field = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);
            if (field?.GetValue(net) is not Socket socket || socket.AddressFamily != AddressFamily.InterNetwork) return -1;
            var handle = socket.SafeHandle;
            bool added = false;
            handle.DangerousAddRef(ref added);
            if (!added) return -1;
            int fd = (int)handle.DangerousGetHandle();
            // A harmless probe: an empty batch tells whether the call exists at all.
            if (sendmmsg(fd, IntPtr.Zero, 0, 0) < 0)
            {
                handle.DangerousRelease();
                return -1;
            }
            held = handle;
            return fd;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or FieldAccessException
                                      or InvalidCastException or ObjectDisposedException)
        {
            log($"batched sends unavailable ({e.GetType().Name}); sending one datagram at a time");
            return -1;
        }
    }

    public static void ReleaseSocket(ref SafeHandle? held)
    {
        held?.DangerousRelease();
        held = null;
    }

    public static DatagramBatchSender? Create(int fd) => fd < 0 ? null : new DatagramBatchSender(fd);

    /// <summary>The IPv4 address (network order bytes as stored) and port of a peer; false for anything else.</summary>
    public static bool TryAddressOf(IPEndPoint peer, out uint address, out ushort port)
    {
        address = 0;
        port = 0;
        if (peer.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> bytes = stackalloc byte[4];
        if (!peer.Address.TryWriteBytes(bytes, out int written) || written != 4) return false;
        address = BitConverter.ToUInt32(bytes);
        port = (ushort)peer.Port;
        return true;
    }

    /// <summary>Queues one datagram (the payload after the network layer's header byte); sends when the batch is full.</summary>
    public void Add(ReadOnlySpan<byte> payload, uint address, ushort port)
    {
        if (payload.Length > MaxPayload) return; // never happens: batches are cut at the path's datagram size
        payload.CopyTo(Begin(address, port));
        Commit(payload.Length);
    }

    /// <summary>Largest payload one datagram of this sender holds (after the network layer's header byte).</summary>
    public const int MaxPayload = SlotBytes - 1;

    /// <summary>
    /// Starts the next datagram, to this address, and returns its payload to be written in place;
    /// <see cref="Commit"/> then queues it. Sends the batch first when it is full.
    /// </summary>
    public Span<byte> Begin(uint address, ushort port)
    {
        if (count == Capacity) Flush();
        int slot = count;
        var a = addresses.AsSpan(slot * SockAddrBytes, SockAddrBytes);
        a[2] = (byte)(port >> 8); // sin_port, network order
        a[3] = (byte)port;
        BitConverter.TryWriteBytes(a[4..8], address);
        var buffer = data.AsSpan(slot * SlotBytes, SlotBytes);
        buffer[0] = UnconnectedMessageHeader;
        return buffer[1..];
    }

    /// <summary>Queues the datagram begun last, with this many payload bytes.</summary>
    public void Commit(int payloadLength)
    {
        BitConverter.TryWriteBytes(iovecs.AsSpan(count * IovecBytes + 8, 8), (long)(payloadLength + 1)); // iov_len
        count++;
    }

    /// <summary>Hands every queued datagram to the kernel; one it refuses is dropped and the rest still go.</summary>
    public int Flush()
    {
        int sent = 0;
        while (sent < count)
        {
            int n = sendmmsg(fd, headersAt + sent * MsgHdrBytes, (uint)(count - sent), 0);
            if (n > 0)
            {
                sent += n;
                continue;
            }
            int error = Marshal.GetLastPInvokeError();
            if (n < 0 && error == 4) continue; // EINTR: try again
            LastError = error;
            Failures++;
            sent++; // skip the datagram the kernel would not take
        }
        int total = count;
        count = 0;
        return total;
    }

    public void Dispose() => count = 0;

    [DllImport("libc", SetLastError = true)]
    static extern int sendmmsg(int sockfd, IntPtr msgvec, uint vlen, int flags);
}
