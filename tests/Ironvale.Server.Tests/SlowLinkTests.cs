using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

public class SlowLinkTests
{
    /// <summary>A link whose relayed streams take as long as the test wants, as a socket under load might.</summary>
    private sealed class StallingLink : IPeerLink, IDisposable
    {
        public readonly ManualResetEventSlim Sending = new();
        public readonly ManualResetEventSlim Release = new();

        public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if ((MessageKind)packet[0] != MessageKind.StreamRelay) return;
            Sending.Set();
            Release.Wait(TimeSpan.FromSeconds(60));
        }

        public void Close(FailureCode code, string reason) { }

        public void Dispose()
        {
            Sending.Dispose();
            Release.Dispose();
        }
    }

    [Fact]
    public async Task A_stream_on_its_way_to_a_slow_link_holds_up_no_other_client()
    {
        var s = new RoomService();
        var a = new TestPeer(s).Hello("a").Create("R");
        using var slow = new StallingLink();
        int slowId = s.AddPeer(slow, 0);
        s.Receive(slowId, new HelloMessage("1", "slow").Write(new PacketWriter()).Span, 0);
        s.Receive(slowId, new JoinRoomMessage("slow", "R").Write(new PacketWriter()).Span, 0);
        a.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));

        var streaming = Task.Run(() => a.Send(StreamMessage.Write(new PacketWriter(), 1001, 1, new object[] { 1 })));
        try
        {
            Assert.True(slow.Sending.Wait(TimeSpan.FromSeconds(60)), "the stream reached the slow link");
            // While that send waits, another client is served: the stream was checked and counted, and
            // goes out without the service's lock.
            await Task.Run(() => new TestPeer(s).Hello("b").Create("Other")).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(2, s.RoomCount);
            Assert.Equal(2, s.Metrics.Relayed); // the object's creation and the stream, both to the slow link
        }
        finally { slow.Release.Set(); }
        await streaming.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
