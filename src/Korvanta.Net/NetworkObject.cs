using System.Numerics;

namespace Korvanta.Net;

/// <summary>
/// An object the room service created on every client of the room. The owner fills its state stream;
/// every other client reads it.
/// </summary>
public sealed class NetworkObject
{
    internal NetworkObject(RoomClient client, int viewId, int ownerActorNumber, string templatePath, Vector3 position,
        Quaternion rotation, byte group, object?[] instantiationData, bool isMine)
    {
        Client = client;
        ViewId = viewId;
        OwnerActorNumber = ownerActorNumber;
        TemplatePath = templatePath;
        Position = position;
        Rotation = rotation;
        Group = group;
        InstantiationData = instantiationData;
        IsMine = isMine;
    }

    public RoomClient Client { get; }
    public int ViewId { get; }
    public int OwnerActorNumber { get; }
    public string TemplatePath { get; }
    /// <summary>Position at creation.</summary>
    public Vector3 Position { get; }
    /// <summary>Rotation at creation.</summary>
    public Quaternion Rotation { get; }
    /// <summary>Interest group.</summary>
    public byte Group { get; }
    /// <summary>Data given at creation (the car's customisation JSON is its one string).</summary>
    public object?[] InstantiationData { get; }
    /// <summary>This client owns the object and writes its stream.</summary>
    public bool IsMine { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Free slot for the game's component that shows this object.</summary>
    public object? Tag { get; set; }

    /// <summary>Owner only: called at the serialisation rate to write the object's state.</summary>
    public Action<NetworkObject, StateStreamWriter>? WriteStream { get; set; }

    /// <summary>Non-owners: a state update arrived; read it in the order the owner wrote it.</summary>
    public event Action<NetworkObject, StateStreamReader>? StreamReceived;
    /// <summary>A remote call addressed to this object.</summary>
    public event Action<NetworkObject, RpcMessage>? RpcReceived;
    /// <summary>The connection to the room service was lost.</summary>
    public event Action<NetworkObject, DisconnectCause>? Disconnected;
    /// <summary>The object was removed (its owner left for good, or the owner destroyed it).</summary>
    public event Action<NetworkObject>? Destroyed;

    internal ushort sendSequence;
    internal ushort lastReceivedSequence;
    internal bool hasReceived;
    internal byte[]? pendingState;
    internal int pendingLength;
    internal bool pendingDirty;
    internal bool insaneStreamLogged;

    /// <summary>Calls a named remote method of this object on the chosen clients.</summary>
    public bool Rpc(string name, Protocol.RpcTarget target, params object?[] args) => Client.Rpc(ViewId, name, target, args);

    internal void RaiseStream(StateStreamReader reader, Action<string> log)
    {
        var handlers = StreamReceived;
        if (handlers == null) return;
        if (handlers.HasSingleTarget)
        {
            // The common case, many times a second: no invocation list to allocate.
            try { handlers(this, reader); }
            catch (Exception e) { log($"stream handler of view {ViewId} failed: {e.Message}"); }
            return;
        }
        foreach (Action<NetworkObject, StateStreamReader> handler in handlers.GetInvocationList())
        {
            try { handler(this, reader); }
            catch (Exception e) { log($"stream handler of view {ViewId} failed: {e.Message}"); }
        }
    }

    internal void RaiseRpc(RpcMessage rpc, Action<string> log)
    {
        if (RpcReceived == null) return;
        foreach (Action<NetworkObject, RpcMessage> handler in RpcReceived.GetInvocationList())
        {
            try { handler(this, rpc); }
            catch (Exception e) { log($"remote call {rpc.Name} on view {ViewId} failed: {e.Message}"); }
        }
    }

    internal void RaiseDisconnected(DisconnectCause cause, Action<string> log)
    {
        if (Disconnected == null) return;
        foreach (Action<NetworkObject, DisconnectCause> handler in Disconnected.GetInvocationList())
        {
            try { handler(this, cause); }
            catch (Exception e) { log($"disconnect handler of view {ViewId} failed: {e.Message}"); }
        }
    }

    internal void RaiseDestroyed(Action<string> log)
    {
        if (Destroyed == null) return;
        foreach (Action<NetworkObject> handler in Destroyed.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { log($"destroy handler of view {ViewId} failed: {e.Message}"); }
        }
    }
}
