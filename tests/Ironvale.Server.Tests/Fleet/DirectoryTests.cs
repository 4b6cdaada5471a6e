using System.Collections.Concurrent;
using System.Diagnostics;
using Ironvale.Protocol;
using Ironvale.Server.Fleet;
using Ironvale.Server.Tests.Accounts;
using Npgsql;

namespace Ironvale.Server.Tests.Fleet;

/// <summary>Several servers' directories on one database of their own.</summary>
public sealed class DirectoryTests : IDisposable
{
    private readonly ScratchDatabase database = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
    private readonly List<PostgresRoomDirectory> directories = new();

    public void Dispose()
    {
        // Directories go first, as they still use the database.
        foreach (var d in directories) d.Dispose();
        database.Dispose();
    }

    private PostgresRoomDirectory Server(int port, double heartbeatSeconds = 0.2, double expirySeconds = 2, int maxRooms = 2000)
    {
        var d = new PostgresRoomDirectory(new DirectoryOptions
        {
            ConnectionString = database.ConnectionString,
            Address = new FleetAddress("127.0.0.1", port),
            MaxRooms = maxRooms,
            HeartbeatInterval = TimeSpan.FromSeconds(heartbeatSeconds),
            Expiry = TimeSpan.FromSeconds(expirySeconds),
            PollInterval = TimeSpan.FromMilliseconds(50),
        });
        d.Start();
        directories.Add(d);
        return d;
    }

    private static void Publish(PostgresRoomDirectory d, string name, int players, string map = "desert")
        => d.Publish(new FleetRoom(name, "1", players, 10, true, new Dictionary<string, object> { ["map"] = map }, d.ServerId, d.Address));

    private static RoomClaim Claim(PostgresRoomDirectory d, string name)
    {
        var answer = new TaskCompletionSource<RoomClaim>();
        d.Claim(name, "1", c => answer.SetResult(c));
        Assert.True(answer.Task.Wait(TimeSpan.FromSeconds(60)), "the claim was answered");
        return answer.Task.Result;
    }

    private static void Eventually(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for: {what}");
            Thread.Sleep(20);
        }
    }

    private static string Names(PostgresRoomDirectory d) => string.Join(",", d.Rooms.Select(r => $"{r.Name}@{r.Address.Port}"));

    [PostgresFact]
    public void A_new_room_goes_to_the_least_loaded_server_and_its_name_is_held_there_for_the_redirected_player()
    {
        var busy = Server(1001);
        var quiet = Server(1002);
        var idle = Server(1003);
        Publish(busy, "Busy", 8);
        Publish(quiet, "Quiet", 2);
        Eventually(() => idle.Rooms.Count() == 2, "both rooms listed");
        // Load reaches placement with each server's heartbeat.
        Eventually(() => database.Scalar<int>("SELECT sum(load)::int FROM fleet_servers") == 10, "both servers' load renewed");

        var placed = Claim(busy, "Fresh");
        Assert.Equal(new RoomClaim(RoomClaimOutcome.Elsewhere, idle.Address), placed);
        Assert.Equal(RoomClaimOutcome.Taken, Claim(quiet, "Fresh").Outcome);
        Assert.Equal(RoomClaimOutcome.Here, Claim(idle, "Fresh").Outcome);
        // A name held, not yet made, is not a room anybody can see or join.
        Assert.Null(busy.Find("Fresh"));

        // Among equals the asking server keeps the room: no redirect for nothing.
        Publish(idle, "Fresh", 2);
        Eventually(() => busy.Find("Fresh") is { PlayerCount: 2 }, "Fresh live");
        Eventually(() => database.Scalar<int>("SELECT load FROM fleet_servers WHERE address = '127.0.0.1:1003'") == 2, "idle's load renewed as its room's two players");
        Assert.Equal(RoomClaimOutcome.Here, Claim(quiet, "Second").Outcome);
    }

    [PostgresFact]
    public void Servers_asking_for_the_same_names_at_once_get_each_name_exactly_once()
    {
        var servers = new[] { Server(1001), Server(1002), Server(1003) };
        var names = Enumerable.Range(0, 20).Select(i => $"Race {i}").ToArray();
        var answers = new ConcurrentBag<(string Name, int Server)>();
        var done = new CountdownEvent(servers.Length * names.Length);
        foreach (var name in names)
            foreach (var s in servers)
                s.Claim(name, "1", c =>
                {
                    // Where the answer would make the room: here, or where the player is sent.
                    if (c.Outcome == RoomClaimOutcome.Here) answers.Add((name, s.Address.Port));
                    else if (c.Outcome == RoomClaimOutcome.Elsewhere) answers.Add((name, c.Address.Port));
                    else Assert.Equal(RoomClaimOutcome.Taken, c.Outcome);
                    done.Signal();
                });
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        // The server a name was placed on may hear its own ask for it answered "here" too; never two servers.
        foreach (var name in names) Assert.Single(answers.Where(a => a.Name == name).Select(a => a.Server).Distinct());
    }

    [PostgresFact]
    public void Changes_closes_and_a_clean_stop_reach_the_other_servers_and_free_the_names()
    {
        // A would expire only after a minute: what makes its rooms go at once is its goodbye.
        var a = Server(1001, expirySeconds: 60);
        var b = Server(1002);
        Publish(a, "Harbour", 1);
        Publish(a, "Bridge", 3, "city");
        // B must list both rooms first; otherwise the later checks that they are gone could pass
        // without B ever having seen them.
        Eventually(() => b.Find("Harbour") != null && b.Find("Bridge") is { Address.Port: 1001 }, "A's rooms on B");
        Publish(a, "Harbour", 4);
        Eventually(() => b.Find("Harbour") is { PlayerCount: 4 }, "the change on B");
        Assert.Equal("city", b.Find("Bridge")!.LobbyProperties["map"]);

        a.Withdraw("Harbour");
        Eventually(() => Names(b) == "Bridge@1001", "Harbour gone from B");
        // The withdrawn name can be claimed again. B has no players and A still has three in
        // Bridge, so the room stays on B.
        Assert.Equal(RoomClaimOutcome.Here, Claim(b, "Harbour").Outcome);

        a.Dispose();
        // Already disposed, so it is taken off the list to keep Dispose from doing it twice.
        directories.Remove(a);
        Eventually(() => !b.Rooms.Any(), "a stopped server's rooms gone");
        // Bridge was never withdrawn by itself; stopping A is what released the name.
        Assert.Equal(RoomClaimOutcome.Here, Claim(b, "Bridge").Outcome);
    }

    [PostgresFact]
    public void Where_a_match_stands_and_its_bots_reach_the_other_servers_by_the_feed_and_by_a_first_read()
    {
        var a = Server(1001);
        var b = Server(1002);
        var running = new RoomStatus(2, 4, 1, 240);
        a.Publish(new FleetRoom("Siege", "1", 10, 10, true, new Dictionary<string, object>(), a.ServerId, a.Address, Bots: 7, Status: running));
        Eventually(() => b.Find("Siege") is { Bots: 7 } siege && siege.Status == running, "Siege on B with its bots and status");
        var later = running with { Team2Score = 2, SecondsLeft = 180 };
        a.Publish(new FleetRoom("Siege", "1", 10, 10, true, new Dictionary<string, object>(), a.ServerId, a.Address, Bots: 6, Status: later));
        Eventually(() => b.Find("Siege") is { Bots: 6 } siege && siege.Status == later, "the new score on B");
        // A server that comes later reads the whole list, not the feed.
        var c = Server(1003);
        Assert.Equal((6, later), (c.Find("Siege")!.Bots, c.Find("Siege")!.Status));
    }

    [PostgresFact]
    public void A_directory_made_by_an_older_server_is_brought_up_to_date_in_place_and_serves_on()
    {
        var old = Server(1001);
        old.Dispose();
        directories.Remove(old);
        // As an older server left it: rooms without bots and a status, servers' rows indexed by load and expiry.
        foreach (string table in new[] { "fleet_rooms", "fleet_changes" })
            database.Scalar<int>($"ALTER TABLE {table} DROP COLUMN bots, DROP COLUMN status");
        database.Scalar<int>("CREATE INDEX fleet_servers_expiry ON fleet_servers (expires_at)");
        database.Scalar<int>("CREATE INDEX fleet_servers_load ON fleet_servers (load)");
        database.Scalar<int>("ALTER TABLE fleet_servers RESET (fillfactor)");

        var a = Server(1002, heartbeatSeconds: 0.05);
        var b = Server(1003, heartbeatSeconds: 0.05);
        var status = new RoomStatus(2, 1, 0, 60);
        a.Publish(new FleetRoom("Old", "1", 3, 10, true, new Dictionary<string, object>(), a.ServerId, a.Address, Bots: 2, Status: status));
        Eventually(() => b.Find("Old") is { Bots: 2 } r && r.Status == status, "the room with its status on B");
        Assert.Equal(0L, database.Scalar<long>("SELECT count(*) FROM pg_indexes WHERE tablename = 'fleet_servers' AND indexname <> 'fleet_servers_pkey'"));

        // With no index on what they change, the heartbeats rewrite the servers' rows in place (heap-only
        // updates, no new index entries to step over); with an index on load or expiry none could be. Half,
        // not all: a page that fills before it can be pruned (on a busy machine, 80 % seen) takes a new one.
        const string Updates = "SELECT {0} FROM pg_stat_user_tables WHERE relname = 'fleet_servers'";
        long updates0 = database.Scalar<long>(string.Format(Updates, "n_tup_upd")), hot0 = database.Scalar<long>(string.Format(Updates, "n_tup_hot_upd"));
        Eventually(() => database.Scalar<long>(string.Format(Updates, "n_tup_upd")) - updates0 >= 100, "a hundred heartbeats counted");
        long updates = database.Scalar<long>(string.Format(Updates, "n_tup_upd")) - updates0, hot = database.Scalar<long>(string.Format(Updates, "n_tup_hot_upd")) - hot0;
        Assert.True(hot >= updates * 0.5, $"{hot} of {updates} updates of the servers' rows were in place");
    }

    [PostgresFact]
    public void Placement_looks_at_the_lightest_servers_of_its_list_and_past_them_when_they_are_full()
    {
        // The three lightest besides the asker are full: the room goes to the lightest of the rest, not to the asker.
        var asker = Server(1001);
        var full = new[] { Server(1002, maxRooms: 1), Server(1003, maxRooms: 1), Server(1004, maxRooms: 1) };
        var roomy = Server(1005);
        Publish(asker, "Crowd", 9);
        for (int i = 0; i < full.Length; i++) Publish(full[i], $"Small {i}", 1);
        Publish(roomy, "Middle", 5);
        Eventually(() => asker.Rooms.Count() == 5, "every room in the asker's list");
        Eventually(() => database.Scalar<int>("SELECT sum(load)::int FROM fleet_servers") == 17
            && database.Scalar<int>("SELECT sum(rooms)::int FROM fleet_servers") == 5, "every server's load renewed");

        Assert.Equal(new RoomClaim(RoomClaimOutcome.Elsewhere, roomy.Address), Claim(asker, "Fresh"));
        Assert.Equal(RoomClaimOutcome.Here, Claim(roomy, "Fresh").Outcome);
    }

    [PostgresFact]
    public void A_server_that_stopped_renewing_vanishes_and_one_that_renews_again_comes_back_with_its_rooms()
    {
        // A renews only every 3 s but expires after 1 s: it keeps dropping out, as a server that hangs would.
        var a = Server(1001, heartbeatSeconds: 3, expirySeconds: 1);
        var b = Server(1002);
        Publish(a, "Dune", 5);
        Eventually(() => b.Find("Dune") != null, "Dune on B");
        Eventually(() => b.Find("Dune") == null, "Dune gone from B once A expired");
        // B's sweep deletes A with its rooms; A's next heartbeat finds its registration gone, registers again and writes them anew.
        Eventually(() => database.Scalar<long>("SELECT count(*) FROM fleet_rooms") == 0, "A's rooms swept");
        // The same ServerId shows that A came back as itself, and the player count that the room
        // was written again in full without a new Publish.
        Eventually(() => b.Find("Dune") is { PlayerCount: 5 } dune && dune.ServerId == a.ServerId, "Dune back on B");
    }

    [PostgresFact]
    public void Lost_database_connections_are_made_again_and_nothing_written_meanwhile_is_lost()
    {
        var a = Server(1001);
        var b = Server(1002);
        Publish(a, "Before", 1);
        Eventually(() => b.Find("Before") != null, "Before on B");

        using (var admin = new NpgsqlConnection(database.ConnectionString))
        {
            admin.Open();
            const string others = "FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()";
            // Both servers' writers and listeners, once each has opened its own (a loaded machine opens them late).
            using var count = new NpgsqlCommand("SELECT count(*) " + others, admin);
            Eventually(() => (long)count.ExecuteScalar()! >= 4, "both servers' four connections open");
            using var kill = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) " + others, admin);
            Assert.True((long)kill.ExecuteScalar()! >= 4);
        }
        Publish(a, "After", 2);
        a.Withdraw("Before");
        Eventually(() => Names(b) == "After@1001", "B sees A's changes after both reconnected");
        Assert.Equal(RoomClaimOutcome.Taken, Claim(b, "After").Outcome);
    }
}
