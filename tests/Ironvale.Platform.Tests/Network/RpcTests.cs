using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

public class RpcTests
{
    private sealed class Room : IDisposable
    {
        public readonly NetFixture F = new();
        public readonly World A, B, C;
        public readonly NetworkView[] Views;

        public Room()
        {
            A = F.Host("Anna", "R1");
            B = F.Joiner("Bert", "R1");
            C = F.Joiner("Cleo", "R1");
            // Bert owns the object the RPCs go through.
            B.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity));
            F.Step(2);
            // After the two steps each world has its own copy of Bert's probe and no other view,
            // so the first one found is the right one.
            Views = new[] { A, B, C }.Select(w => w.FindObjectOfType<NetworkView>()!).ToArray();
        }

        public List<string> Calls(int i) => Views[i].GetComponent<Probe>()!.Calls;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(RpcTarget.All, "ABC")]
    [InlineData(RpcTarget.Others, "AC")]
    [InlineData(RpcTarget.MasterClient, "A")]
    public void Rpc_targets_reach_exactly_their_participants(RpcTarget target, string expected)
    {
        using var r = new Room();
        r.B.Run(() => r.Views[1].RPC("RpcMark", target, 7, "go"));
        r.F.Step(2);
        // Turns the worlds that recorded something into letters: for Others, Anna and Cleo have
        // entries, which gives AC.
        string reached = string.Concat(new[] { 'A', 'B', 'C' }.Where((_, i) => r.Calls(i).Count > 0));
        Assert.Equal(expected, reached);
        foreach (int i in Enumerable.Range(0, 3).Where(i => r.Calls(i).Count > 0))
            Assert.Equal(new[] { "mark:7:go:from2" }, r.Calls(i));
    }

    [Fact]
    public void A_message_to_all_runs_on_the_sender_before_the_call_returns()
    {
        using var r = new Room();
        r.B.Run(() =>
        {
            r.Views[1].RPC("RpcPlain", RpcTarget.All);
            Assert.Equal(new[] { "plain" }, r.Calls(1));
        });
        // No frame has run since the call, so nothing can have reached Anna yet.
        Assert.Empty(r.Calls(0));
        r.F.Step(2);
        Assert.Equal(new[] { "plain" }, r.Calls(0));
    }

    [Fact]
    public void Rpc_to_the_master_from_the_master_and_to_oneself_run_at_once()
    {
        using var r = new Room();
        // The probe belongs to Bert, yet Anna may call through it: sending an RPC does not require
        // owning the view.
        r.A.Run(() => r.Views[0].RPC("RpcMark", RpcTarget.MasterClient, 1, "m"));
        Assert.Equal(new[] { "mark:1:m:from1" }, r.Calls(0));
        r.C.Run(() => r.Views[2].RPC("RpcMark", FixtureSelf(r.C), 2, "self"));
        Assert.Equal(new[] { "mark:2:self:from3" }, r.Calls(2));
        r.F.Step(3);
        Assert.Empty(r.Calls(1));
        // Still a single entry after three frames, so no second copy came back by way of the
        // service.
        Assert.Single(r.Calls(0));
    }

    private static Participant FixtureSelf(World w) => C(w).LocalPlayer;

    [Fact]
    public void Rpc_to_one_participant_reaches_only_that_one()
    {
        using var r = new Room();
        // Cleo joined third, so 3 is her actor number, here looked up in Anna's view of the room.
        var cleo = C(r.A).CurrentRoom!.GetPlayer(3)!;
        r.A.Run(() => r.Views[0].RPC("RpcMark", cleo, 9, "you"));
        r.F.Step(2);
        Assert.Empty(r.Calls(0));
        Assert.Empty(r.Calls(1));
        Assert.Equal(new[] { "mark:9:you:from1" }, r.Calls(2));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)] // lost copies are resent; the ones behind them wait
    public void Rpcs_of_one_sender_arrive_once_each_in_the_order_sent(double loss)
    {
        using var r = new Room();
        // The conditions are made worse only after the room is set up, so connecting and joining
        // are not affected.
        r.F.Net.Latency = 0.05;
        r.F.Net.Jitter = 0.05;
        r.F.Net.LossRate = loss;
        // The 20 calls leave in one go, which gives jitter the chance to shuffle them on the way.
        r.A.Run(() => { for (int i = 0; i < 20; i++) r.Views[0].RPC("RpcMark", RpcTarget.Others, i, "n"); });
        // A latency of 0.05 s is three frames before jitter, so 20 frames are enough without loss;
        // resending gets 300 frames, or five seconds.
        r.F.Step(loss > 0 ? 300 : 20);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"mark:{i}:n:from1"), r.Calls(2));
        // Makes sure that the lossy case really had to resend, and that the other one did not.
        Assert.Equal(loss > 0, r.F.Net.Resends > 0);
    }

    [Theory]
    [InlineData("RpcMark", new object[] { 1.5f, "x" }, "argument 0 is a Single")]
    [InlineData("RpcMark", new object[] { 1 }, "takes 2 arguments")]
    [InlineData("Secret", new object[0], "no [NetworkRpc] method")]
    [InlineData("Nope", new object[0], "no [NetworkRpc] method")]
    public void Unknown_methods_and_wrong_arguments_are_logged_and_dropped(string method, object[] args, string log)
    {
        using var r = new Room();
        // Sent by hand, past the sender-side checks of a real client.
        var raw = new RawPeer(r.F.Service, () => r.F.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(RpcMessage.Write(new PacketWriter(), r.Views[0].viewID, RelayTarget.Others, 0, method, args));
        r.F.Step(2);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Empty(r.Calls(i)));
        Assert.True(r.A.Log.Contains(log), string.Join("\n", r.A.Log.Entries.Select(e => e.Message)));
        Assert.True(C(r.A).DroppedMessages > 0);

        // The sending side refuses the same call before it leaves.
        r.B.Run(() => r.Views[1].RPC(method, RpcTarget.All, args));
        Assert.Empty(r.Calls(1));
        Assert.True(r.B.Log.Contains("not sent"));
    }

    [Fact]
    public void The_sender_a_receiver_sees_is_the_one_the_server_saw()
    {
        using var r = new Room();
        var raw = new RawPeer(r.F.Service, () => r.F.Net.Now).Hello("Mallory");
        raw.Send(new JoinRoomMessage("Mallory", "R1").Write(new PacketWriter()));
        // The client message has no sender field to fake; the server stamps the actor it knows.
        raw.Send(RpcMessage.Write(new PacketWriter(), r.Views[0].viewID, RelayTarget.Others, 0, "RpcMark", new object[] { 1, "hi" }));
        r.F.Step(2);
        Assert.Equal(new[] { "mark:1:hi:from4" }, r.Calls(0));
    }

    [Fact]
    public void Rpc_targets_outside_the_room_are_dropped()
    {
        using var r = new Room();
        var raw = new RawPeer(r.F.Service, () => r.F.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(RpcMessage.Write(new PacketWriter(), r.Views[0].viewID, RelayTarget.Actor, 99, "RpcPlain", Array.Empty<object>()));
        raw.Send(RpcMessage.Write(new PacketWriter(), 77_001, RelayTarget.Others, 0, "RpcPlain", Array.Empty<object>()));
        r.F.Step(2);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Empty(r.Calls(i)));
        Assert.Equal(1, r.F.Service.Metrics.Dropped(Ironvale.Server.DropReason.BadTarget));
        Assert.Equal(1, r.F.Service.Metrics.Dropped(Ironvale.Server.DropReason.UnknownView));
    }
}
