using System.Numerics;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using Ironvale.Server;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

public class StreamTests
{
    /// <summary>
    /// The view must already exist in that world; a missing one fails the test with a null
    /// reference.
    /// </summary>
    private static Probe ProbeOf(World w, int viewId) => C(w).GetView(viewId)!.GetComponent<Probe>()!;

    [Fact]
    public void The_controller_streams_changes_at_the_rate_goes_quiet_when_still_and_a_reader_without_snapshots_keeps_its_values()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var obj = a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
        var probe = obj.GetComponent<Probe>()!;
        f.Step(1);
        Assert.Equal(0, ProbeOf(b, 1001).Value); // nothing received yet: initial values

        var copy = ProbeOf(b, 1001);
        for (int i = 1; i <= 60; i++) // one second of change at the default 20 snapshots a second
        {
            // The value changes each frame but is sent at 20 a second, so about every third value
            // goes out.
            probe.Value = i;
            f.Step(1);
        }
        Assert.InRange(copy.Snapshots, 18, 21);

        probe.Value = 42;
        probe.Point = new Vector3(1, 2, 3);
        // Taken before the still spell, so that the difference below leaves out the snapshots of
        // the moving second.
        int moving = copy.Snapshots;
        f.Step(120); // two still seconds: the change, a couple of repeats and a keyframe a second
        Assert.Equal((42, new Vector3(1, 2, 3)), (copy.Value, copy.Point));
        Assert.InRange(copy.Snapshots - moving, 3, 6);
        Assert.Equal(0, probe.Snapshots); // the writer never reads its own stream
    }

    [Fact]
    public void Snapshots_apply_in_order_and_a_late_one_is_dropped()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(new InstantiateMessage("Probe", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));
        f.Step(2);

        void Snapshot(int seq, int value) => raw.Send(StreamMessage.Write(new PacketWriter(), 2001, (byte)seq, new object[] { value, Vector3.Zero }));
        Snapshot(5, 50);
        f.Step(1);
        Snapshot(3, 30); // overtaken on the way: older than what was applied
        f.Step(1);
        Assert.Equal(50, ProbeOf(a, 2001).Value);
        Assert.Equal(1, C(a).LateSnapshots);
        Snapshot(6, 60);
        f.Step(1);
        Assert.Equal(60, ProbeOf(a, 2001).Value);
    }

    [Fact]
    public void Streams_of_a_view_from_anyone_but_its_controller_are_rejected()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        a.Run(() => Platform.Network.Network.LoadLevel("Arena"));
        f.Step(2);
        var b = f.Joiner("Bert", "R1");
        a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity));
        f.Step(3);

        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(StreamMessage.Write(new PacketWriter(), 1001, 1, new object[] { 666, Vector3.Zero })); // Anna's object
        raw.Send(StreamMessage.Write(new PacketWriter(), 1, 1, new object[] { 666, Vector3.Zero }));    // a scene view: the master's
        f.Step(2);

        Assert.NotEqual(666, ProbeOf(b, 1001).Value);
        Assert.NotEqual(666, ProbeOf(b, 1).Value);
        Assert.Equal(1, f.Service.Metrics.Dropped(DropReason.NotOwner));
        Assert.Equal(1, f.Service.Metrics.Dropped(DropReason.NotMaster));
    }

    [Fact]
    public void Scene_views_are_streamed_by_the_master_and_by_the_next_master_after_a_hand_over()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        a.Run(() => Platform.Network.Network.LoadLevel("Arena"));
        f.Step(2);
        var b = f.Joiner("Bert", "R1");
        var c = f.Joiner("Cleo", "R1");
        ProbeOf(a, 1).Value = 7;
        // Bert's own write stays local, and the master's stream replaces it: his copy ends at 7,
        // not 99.
        ProbeOf(b, 1).Value = 99; // not the master: not sent
        f.Step(10);
        Assert.Equal(7, ProbeOf(c, 1).Value);
        Assert.Equal(7, ProbeOf(b, 1).Value);

        C(a).LeaveRoom();
        // Bert's writes count from the moment he is master, so the test waits for the hand-over
        // before it sets 8.
        f.StepUntil(() => C(b).IsMasterClient, "Bert is master");
        ProbeOf(b, 1).Value = 8;
        f.Step(10);
        Assert.Equal(8, ProbeOf(c, 1).Value);
    }

    [Fact]
    public void Streams_survive_loss_and_reordering_and_end_at_the_latest_values()
    {
        using var f = new NetFixture();
        f.Net.Latency = 0.03;
        // The jitter is larger than the 0.05 seconds between two snapshots, so a later one can
        // overtake an earlier one.
        f.Net.Jitter = 0.08;
        f.Net.LossRate = 0.3;
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var obj = a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
        var probe = obj.GetComponent<Probe>()!;
        var seen = new List<int>();
        for (int i = 0; i < 240; i++)
        {
            probe.Value = i;
            f.Step(1);
            // The object itself can be delayed by the loss, so recording starts with the first
            // frame in which Bert has it.
            if (C(b).GetView(1001) is { } v) seen.Add(v.GetComponent<Probe>()!.Value);
        }
        // The value no longer changes here. Half a second gives the repeats after the last change
        // time to replace a lost final snapshot.
        f.Step(30);
        Assert.Equal(239, ProbeOf(b, 1001).Value);
        Assert.Equal(seen.OrderBy(x => x), seen); // never went backwards
        // Proves that snapshots really arrived out of order; without that, the check on the order
        // above would show nothing.
        Assert.True(C(b).LateSnapshots > 0);
    }

    [Fact]
    public void Under_jitter_a_late_update_is_dropped_only_for_a_newer_one_of_its_own_view()
    {
        // 40 ± 10 ms each way, no loss: about a third of the packets to a client arrive behind a later one,
        // mostly another sender's; a receiver that judged them by the link's order would lose them.
        using var f = new NetFixture();
        f.Net.Latency = 0.03;
        f.Net.Jitter = 0.02;
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var c = f.Joiner("Cleo", "R1");
        var d = f.Joiner("Dora", "R1");
        var writers = new[] { a, c, d };
        var probes = writers.SelectMany(w => Enumerable.Range(0, 2).Select(_ =>
            w.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!.GetComponent<Probe>()!)).ToList();
        f.Step(30);
        int sentBefore = writers.Sum(w => C(w).SentSnapshots), appliedBefore = C(b).AppliedSnapshots;
        int overtakenBefore = f.Net.Overtaken, packetsBefore = f.Net.UnreliableToClients;
        for (int i = 1; i <= 600; i++) // ten seconds, every value changing every frame
        {
            foreach (var p in probes) p.Value = i;
            f.Step(1);
        }
        f.Step(10);
        int sent = writers.Sum(w => C(w).SentSnapshots) - sentBefore;
        double applied = (C(b).AppliedSnapshots - appliedBefore) / (double)sent;
        double overtaken = (f.Net.Overtaken - overtakenBefore) / (double)(f.Net.UnreliableToClients - packetsBefore);
        Assert.InRange(overtaken, 0.15, 0.6); // the network really does reorder
        Assert.True(applied >= 0.95, $"{applied:P1} of {sent} updates applied, {overtaken:P1} of the packets overtaken");
        Assert.All(probes, p => Assert.Equal(600, ProbeOf(b, p.GetComponent<NetworkView>()!.viewID).Value));
    }

    [Fact]
    public void A_remote_transform_moves_smoothly_between_snapshots()
    {
        using var f = new NetFixture();
        var (mover, copy) = Mover(f, settle: 2);

        var xs = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            mover.transform.position = new Vector3(i * Dt * 3f, 0, 0); // 3 m/s
            f.Step(1);
            // The first half second is left out, while the copy is still getting up to speed
            // behind its owner.
            if (i >= 30) xs.Add(copy.position.X);
        }
        // The distance moved in each frame: 3 m/s at 60 frames a second is 0.05 m, and 0.025 to
        // 0.075 m is accepted.
        var steps = xs.Zip(xs.Skip(1), (p, q) => q - p).ToList();
        // Every frame moves on (no stair steps at the 20/s stream rate) by about 3 m/s * dt.
        Assert.All(steps, s => Assert.InRange(s, 3f * Dt * 0.5f, 3f * Dt * 1.5f));
        // At 3 m/s, 0.2 to 0.6 m behind is a delay of about 0.07 to 0.2 seconds.
        Assert.InRange(mover.transform.position.X - copy.position.X, 0.2f, 0.6f); // about the interpolation delay behind
    }

    [Fact]
    public void A_teleport_is_shown_at_once()
    {
        using var f = new NetFixture();
        var (mover, copy) = Mover(f, settle: 10);
        mover.transform.position = new Vector3(100, 0, 0);
        // Four frames cover one interval of three frames between snapshots, with one to spare. A
        // copy that glided there would still be on its way, hence the exact comparison.
        f.Step(4);
        Assert.Equal(new Vector3(100, 0, 0), copy.position);
    }

    [Fact]
    public void A_still_object_costs_a_keyframe_a_second_and_a_moving_one_only_what_moves()
    {
        using var f = new NetFixture();
        var (mover, _) = Mover(f, settle: 60);

        // Counts the stream bytes the server sends out while perFrame changes the mover before
        // each step. The counter is cumulative, so the value from before is subtracted. Bert is
        // the one reader, so each snapshot counts once.
        long StreamBytesOver(int frames, Action<int> perFrame)
        {
            long before = f.Service.Metrics.BytesOutOf(TrafficKind.Stream);
            for (int i = 0; i < frames; i++)
            {
                perFrame(i);
                f.Step(1);
            }
            return f.Service.Metrics.BytesOutOf(TrafficKind.Stream) - before;
        }

        long still = StreamBytesOver(180, _ => { });
        long moving = StreamBytesOver(180, i => mover.transform.position = new Vector3(i * Dt * 3f, 0, 5));
        // The position stays where the run before left it, so the deltas carry just the rotation.
        long turning = StreamBytesOver(180, i => mover.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * Dt, 0, 0));
        // A keyframe is a position and a rotation in their short forms; a delta carries what moved.
        Assert.InRange(still, 3 * 15, 3 * 25);          // three seconds: three keyframes
        // 180 frames at 20 snapshots a second make 60, so 720 to 1200 bytes are accepted here,
        // against 45 to 75 for the still object.
        Assert.InRange(moving, 60 * 12, 60 * 20);       // sixty snapshots of a position
        Assert.InRange(turning, 60 * 10, 60 * 18);      // sixty of a rotation
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)] // the owner starts moving at each point between two of its snapshots
    public void A_remote_copy_starts_from_rest_after_a_quiet_spell_and_comes_to_rest_where_its_owner_stopped(int phase)
    {
        using var f = new NetFixture();
        // Snapshots are three frames apart, so 150, 151 and 152 frames put the start of the motion
        // at each place within that interval.
        var (mover, copy) = Mover(f, settle: 150 + phase); // still long enough for the owner to go quiet
        mover.world.GetSystem<NetworkClient>().Settings.KeyframeInterval = 10; // no keyframe comes to the rescue

        var xs = new List<float>();
        for (int i = 1; i <= 90; i++)
        {
            mover.transform.position = new Vector3(i * Dt * 3f, 0, 0); // 3 m/s
            f.Step(1);
            // Recorded from the very first frame, since the start from rest is what is tested.
            // Frames in which the copy does not move yet are fine, but a leap to catch up is not.
            xs.Add(copy.position.X);
        }
        var after = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Step(1);
            after.Add(copy.position.X);
        }
        // No frame jumps ahead of the motion, however long the owner was silent.
        Assert.All(xs.Zip(xs.Skip(1), (p, q) => q - p), s => Assert.InRange(s, -1e-4f, 3f * Dt * 1.5f));
        // And it stops where the owner stopped, not a little beyond, even for a moment.
        float stop = mover.transform.position.X, step = 1f / Quantize.PositionScale;
        // The copy runs behind its owner, so it may begin up to 0.5 m short, but it may pass the
        // stop by no more than one step of the position's rounding.
        Assert.All(after, x => Assert.InRange(x, stop - 0.5f, stop + step));
        // After 40 still frames, two thirds of a second, the copy has to have caught up to within
        // that rounding.
        Assert.InRange(after[^1], stop - step, stop + step);
    }

    /// <summary>Anna's object with a transform view and its copy on Bert's side.</summary>
    private static (GameObject Mover, Transform Copy) Mover(NetFixture f, int settle)
    {
        // Registered before the clients join, because both worlds build the object from this
        // template.
        f.Content.RegisterTemplate("Mover", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformView>();
        });
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var mover = a.Run(() => Platform.Network.Network.Instantiate("Mover", Vector3.Zero, Quaternion.Identity))!;
        // The settle frames must be enough for the object to reach Bert, or there is no copy to
        // return.
        f.Step(settle);
        return (mover, C(b).GetView(1001)!.transform);
    }

    [Fact]
    public void Animator_parameters_and_fired_triggers_reach_the_remote_copies()
    {
        using var f = new NetFixture();
        f.Content.RegisterTemplate("Body", go =>
        {
            go.AddComponent<NetworkView>();
            var c = new AnimatorController("body");
            c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
            c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
            c.AddParameter("Weapon", AnimatorControllerParameterType.Int);
            c.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
            var layer = c.AddLayer();
            var idle = layer.AddState("Idle", 1f, loop: true);
            // The state lasts 0.2 seconds and raises AnimFire after 0.05, which ends up in
            // ShotCounter.
            var fire = layer.AddState("Fire", 0.2f).AddEvent(0.05f, "AnimFire");
            idle.AddTransition(fire).When("Fire");
            fire.AddTransition(idle).AtExitTime();
            go.AddComponent<Animator>().runtimeAnimatorController = c;
            go.AddComponent<ShotCounter>();
            go.AddComponent<NetworkAnimatorView>();
        });
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var body = a.Run(() => Platform.Network.Network.Instantiate("Body", Vector3.Zero, Quaternion.Identity))!;
        f.Step(2);
        var anim = body.GetComponent<Animator>()!;
        anim.SetFloat("Horizontal", 0.5f);
        anim.SetBool("Crouch", true);
        anim.SetInteger("Weapon", 3);
        anim.SetTrigger("Fire");
        // Half a second is longer than the Fire state, so the remote animator is back in Idle and
        // a trigger sent twice would count a second shot.
        f.Step(30);

        var remote = C(b).GetView(1001)!;
        var remoteAnim = remote.GetComponent<Animator>()!;
        Assert.Equal((0.5f, true, 3), (remoteAnim.GetFloat("Horizontal"), remoteAnim.GetBool("Crouch"), remoteAnim.GetInteger("Weapon")));
        Assert.Equal(1, remote.GetComponent<ShotCounter>()!.shots); // the trigger fires once, not on every snapshot
    }

    /// <summary>
    /// Counts how often the animation event reaches this object. The event finds AnimFire by its
    /// name, so the two must match.
    /// </summary>
    private sealed class ShotCounter : Behaviour
    {
        public int shots;
        public void AnimFire() => shots++;
    }
}
