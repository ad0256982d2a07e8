using System.Security.Cryptography;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Lobby;

/// <summary>
/// The lobby is reachable by anyone, and a connection request's sender address can be forged: a new connection
/// gets only a small welcome with a challenge, unreliably and once a second, until the client sends the challenge
/// back from its address. Only then does it get the room list (many kilobytes with many rooms). A connection that
/// does not answer in time is dropped with nothing but the reason code.
/// </summary>
public sealed partial class LobbyFront
{
    sealed partial class LobbyClient
    {
        public bool Proven;
        public ulong Challenge;
        public double HelloDeadline;
        public double WelcomeSentAt;
    }

    readonly List<LobbyClient> awaitingHello = new();
    readonly NetDataWriter welcomeWriter = new(true, 64);
    double lastHelloCheck;
    long helloTimeouts;

    /// <summary>Connections dropped because they never answered the welcome.</summary>
    public long HelloTimeouts => Interlocked.Read(ref helloTimeouts);

    void Welcome(LobbyClient client)
    {
        client.Challenge = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        client.HelloDeadline = Now + Math.Max(100, options.HelloTimeoutMs) / 1000.0;
        awaitingHello.Add(client);
        SendWelcome(client);
    }

    void SendWelcome(LobbyClient client)
    {
        client.WelcomeSentAt = Now;
        welcomeWriter.Reset();
        welcomeWriter.Put((byte)MessageType.Welcome);
        welcomeWriter.PutText(client.UserId);
        welcomeWriter.Put(client.Challenge);
        client.Peer.Send(welcomeWriter, DeliveryMethod.Unreliable);
        sentSinceFlush = true;
    }

    void HandleHello(LobbyClient client, MessageType type)
    {
        if (type != MessageType.Hello) return; // nothing else counts before the answer
        ulong answer = wire.ReadULong();
        if (!wire.AtEnd || answer != client.Challenge) throw new MalformedMessageException("wrong hello");
        client.Proven = true;
        Admit(client);
    }

    void CheckHellos(double now)
    {
        if (now - lastHelloCheck < 0.1 || awaitingHello.Count == 0) return;
        lastHelloCheck = now;
        for (int i = awaitingHello.Count - 1; i >= 0; i--)
        {
            var client = awaitingHello[i];
            if (client.Proven || client.Closing) { awaitingHello.RemoveAt(i); continue; }
            if (now >= client.HelloDeadline)
            {
                awaitingHello.RemoveAt(i);
                Interlocked.Increment(ref helloTimeouts);
                client.Closing = true;
                net.DisconnectPeer(client.Peer, Codec.EncodeDisconnect(ServerDisconnectReason.HelloTimeout, ""));
            }
            else if (now - client.WelcomeSentAt >= 1.0) SendWelcome(client);
        }
    }
}
