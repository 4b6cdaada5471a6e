using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using Ironvale.Server;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

public class ObjectTests
{
    /// <summary>
    /// Network.Instantiate takes no world as an argument, so the call runs inside w.Run to act on
    /// the given one.
    /// </summary>
    private static GameObject Spawn(World w, string path, Vector3 at)
        => w.Run(() => Platform.Network.Network.Instantiate(path, at, Quaternion.Identity))!;

    /// <summary>
    /// Gives owner and x position for each instantiated object, such as 1@3 for a probe of actor 1
    /// at x = 3. The IsInstantiated filter leaves out the probes that belong to a scene, like those
    /// on rules and site.
    /// </summary>
    private static string[] Owners(World w)
        => Find<Probe>(w).Select(p => p.GetComponent<NetworkView>()!).Where(v => v.IsInstantiated)
            .Select(v => $"{v.OwnerActorNr}@{v.transform.position.X}").ToArray();

    [Fact]
    public void Instantiation_reaches_everybody_with_the_owner_and_the_same_view_ids()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var mine = Spawn(a, "Pair", new Vector3(3, 0, 0));
        f.Step(2);

        var views = Find<NetworkView>(b);
        // Anna is actor 1 and a Pair has two views, which gives 1001 and 1002.
        Assert.Equal(new[] { 1001, 1002 }, views.Select(v => v.viewID));
        Assert.All(views, v => Assert.Equal(1, v.OwnerActorNr));
        Assert.All(views, v => Assert.False(v.IsMine));
        Assert.All(mine.GetComponentsInChildren<NetworkView>(), v => Assert.True(v.IsMine));
        Assert.Equal(new Vector3(3, 0, 0), views[0].transform.position);
    }

    [Fact]
    public void A_joiner_gets_the_cached_objects_in_order_but_not_those_of_a_participant_who_left()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        Spawn(a, "Probe", new Vector3(1, 0, 0));
        Spawn(b, "Probe", new Vector3(2, 0, 0));
        Spawn(a, "Probe", new Vector3(3, 0, 0));
        f.Step(2);
        C(b).LeaveRoom();
        // Three probes were spawned and one was Bert's, so a count of two shows that his departure
        // has been handled before Cleo joins.
        f.StepUntil(() => Find<Probe>(a).Length == 2, "Bert's object removed on Anna");

        var c = f.Joiner("Cleo", "R1");
        f.Step(2);
        // Actor 1's probes at x = 1 and x = 3 are left, in the order they were spawned; Bert's
        // would have read 2@2.
        Assert.Equal(new[] { "1@1", "1@3" }, Owners(c));
    }

    [Fact]
    public void Objects_of_a_participant_who_left_vanish_for_the_others()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        Spawn(b, "Pair", Vector3.Zero);
        f.Step(2);
        // One Pair carries two probes, so this is a single object that arrived whole.
        Assert.Equal(2, Find<Probe>(a).Length);

        InMemoryNetwork.Sever(C(b).Transport); // gone without a goodbye
        // Off the list, Bert's world is no longer stepped and plays no part in what follows.
        f.Worlds.Remove(b);
        f.Step(2);
        Assert.Empty(Find<Probe>(a));
        Assert.Contains("player-left:2", Events(a));
    }

    [Fact]
    public void Only_the_owner_destroys_an_object_for_the_room()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var c = f.Joiner("Cleo", "R1");
        var obj = Spawn(a, "Probe", Vector3.Zero);
        f.Step(2);

        // Bert's own client refuses the call: the probe stays in his world as well as in Cleo's,
        // and the reason is in his log.
        b.Run(() => Platform.Network.Network.Destroy(b.FindObjectOfType<Probe>()!.gameObject));
        f.Step(2);
        Assert.Single(Find<Probe>(b));
        Assert.Single(Find<Probe>(c));
        Assert.True(b.Log.Contains("only the participant that created it"));

        a.Run(() => Platform.Network.Network.Destroy(obj));
        f.Step(2);
        Assert.All(new[] { a, b, c }, w => Assert.Empty(Find<Probe>(w)));
    }

    [Fact]
    public void A_forged_destruction_of_another_owners_object_is_dropped_by_the_server()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        Spawn(a, "Probe", Vector3.Zero);
        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        f.Step(2);

        raw.Send(new DestroyMessage(1001).Write(new PacketWriter()));
        var b = f.Joiner("Bert", "R1");
        f.Step(2);
        Assert.Single(Find<Probe>(a));
        Assert.Single(Find<Probe>(b));
        Assert.Equal(1, f.Service.Metrics.Dropped(DropReason.NotOwner));
    }

    [Fact]
    public void An_object_without_a_network_view_is_not_created_by_another_participants_instantiation()
    {
        using var f = new NetFixture();
        // Nothing in the room could destroy such an object again: it would stay on every screen.
        f.Content.RegisterTemplate("Plain", go => go.AddComponent<Probe>());
        var a = f.Host("Anna", "R1");
        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        f.Step(2);

        raw.Send(new InstantiateMessage("Plain", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));
        raw.Send(new InstantiateMessage("Probe", Vector3.One, Quaternion.Identity, new[] { 2002 }).Write(new PacketWriter()));
        f.Step(2);
        var probe = Assert.Single(Find<Probe>(a));
        Assert.Equal(2002, probe.GetComponent<NetworkView>()!.viewID);
        Assert.True(a.Log.Contains("'Plain' has no network view"));
    }

    [Fact]
    public void A_late_joiner_loads_the_masters_level_before_it_creates_the_cached_objects()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        a.Run(() => Platform.Network.Network.LoadLevel("Arena"));
        f.Step(2);
        Spawn(a, "Probe", new Vector3(5, 0, 0));
        f.Step(2);

        var b = f.Joiner("Bert", "R1");
        f.Step(3);

        Assert.Equal("Arena", b.activeSceneName);
        // This also proves the order: a scene load after the creation would have cleared the probe
        // away with the old scene.
        Assert.Equal(new[] { "1@5" }, Owners(b));
        // Scene views have the same ids on both sides, in the scene's build order.
        Assert.Equal(new[] { ("rules", 1), ("site", 2) }, Find<NetworkView>(b).Where(v => v.IsSceneView).Select(v => (v.name, v.viewID)));
        Assert.Equal(Find<NetworkView>(a).Where(v => v.IsSceneView).Select(v => v.viewID), Find<NetworkView>(b).Where(v => v.IsSceneView).Select(v => v.viewID));
    }

    [Fact]
    public void Participants_in_the_room_follow_the_masters_level_load()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        a.Run(() => Platform.Network.Network.LoadLevel("Arena"));
        f.Step(3);
        Assert.Equal("Arena", b.activeSceneName);

        // A participant that is not the master cannot move the room.
        b.Run(() => Platform.Network.Network.LoadLevel("Menu"));
        f.Step(3);
        // Bert's load does take effect in his own world, but it stays there and Anna remains in
        // Arena.
        Assert.Equal("Menu", b.activeSceneName);
        Assert.Equal("Arena", a.activeSceneName);
    }

    [Fact]
    public void A_level_load_from_someone_other_than_the_master_is_refused()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(new LoadLevelMessage("Arena").Write(new PacketWriter()));
        f.Step(3);
        Assert.NotEqual("Arena", a.activeSceneName);
        Assert.Equal(1, f.Service.Metrics.Dropped(DropReason.NotMaster));
    }

    [Fact]
    public void Outside_a_room_objects_are_local_and_controlled_here()
    {
        using var f = new NetFixture();
        // NewWorld leaves the client unconnected, so the calls below have to be settled inside
        // this world.
        var w = f.NewWorld("Solo");
        var obj = Spawn(w, "Probe", Vector3.Zero);
        var view = obj.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        w.Run(() => view.RPC("RpcPlain", RpcTarget.All));
        w.Run(() => view.RPC("RpcPlain", RpcTarget.Others));
        w.Run(() => view.RPC("RpcPlain", RpcTarget.MasterClient));
        // All and MasterClient run here at once, while Others has nobody to reach, so three calls
        // leave two entries.
        Assert.Equal(new[] { "plain", "plain" }, obj.GetComponent<Probe>()!.Calls);
        w.Run(() => Platform.Network.Network.Destroy(obj));
        w.Step(Dt);
        Assert.Empty(Find<Probe>(w));
    }
}
