using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;

namespace Ironvale.Platform.Tests.Network;

public class ClientRobustnessTests
{
    /// <summary>A transport that plays back whatever a test puts in, as a broken or hostile server would send it.</summary>
    private sealed class ScriptedTransport : IClientTransport
    {
        public readonly Queue<TransportEvent> Script = new();
        public void Connect() => Script.Enqueue(TransportEvent.Connected());
        /// <summary>
        /// Sent packets go nowhere, so no reply comes unless the test puts one into Script itself.
        /// </summary>
        public void Send(ReadOnlySpan<byte> packet, Delivery delivery) { }
        public void Disconnect() => Script.Enqueue(TransportEvent.Lost(DisconnectCause.DisconnectByClientLogic, "bye"));
        /// <summary>
        /// Empties the whole queue in one call, so all that was queued before a Step is handled
        /// within it.
        /// </summary>
        public void Poll(double now, List<TransportEvent> events) { while (Script.Count > 0) events.Add(Script.Dequeue()); }
        public void Flush() { }
        public void Dispose() { }
    }

    [Fact]
    public void Garbage_from_the_server_is_dropped_and_the_client_carries_on()
    {
        var transport = new ScriptedTransport();
        using var world = new World();
        var client = world.GetSystem<NetworkClient>();
        client.TransportFactory = () => transport;
        client.ConnectUsingSettings();
        transport.Script.Enqueue(TransportEvent.Received(new WelcomeMessage().ToArray()));
        world.Step(0.02f);
        Assert.True(client.IsConnectedAndReady);

        var room = new JoinedRoomMessage(true, "R", 4, true, null, 1, 1, "", [new RoomParticipant(1, "me")]);
        transport.Script.Enqueue(TransportEvent.Received(room.ToArray()));
        var random = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var junk = new byte[random.Next(1, 64)];
            random.NextBytes(junk);
            if (i % 2 == 0) junk[0] = (byte)random.Next(71, 80); // a real room message kind, with nonsense behind it
            transport.Script.Enqueue(TransportEvent.Received(junk));
        }
        world.Step(0.02f);

        Assert.True(client.InRoom);
        Assert.True(client.DroppedMessages > 0);
        Assert.False(world.Log.Contains("Exception", LogLevel.Error));
    }
}
