using System.Diagnostics;
using Ironvale.Server.Fleet;
using Ironvale.Server.Tests.Accounts;
using Npgsql;

namespace Ironvale.Server.Tests.Fleet;

/// <summary>A server whose database link hangs, and comes back: its lease, its names and its rooms.</summary>
public sealed class FencingTests : IDisposable
{
    private static readonly TimeSpan Expiry = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(1);

    private readonly ScratchDatabase database = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString ?? "");
    private readonly List<PostgresRoomDirectory> directories = new();
    private readonly FreezableLink link;
    private readonly CapturingLoggerProvider logs = new();

    public FencingTests()
    {
        var target = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        link = new FreezableLink(target.Host!, target.Port);
    }

    public void Dispose()
    {
        link.Frozen = false;
        foreach (var d in directories) d.Dispose();
        link.Dispose();
        database.Dispose();
    }

    private PostgresRoomDirectory Server(int port, bool throughLink)
    {
        var cs = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        if (throughLink) (cs.Host, cs.Port) = ("127.0.0.1", link.Port);
        var d = new PostgresRoomDirectory(new DirectoryOptions
        {
            ConnectionString = cs.ConnectionString,
            Address = new FleetAddress("127.0.0.1", port),
            HeartbeatInterval = TimeSpan.FromMilliseconds(300),
            Expiry = Expiry,
            LeaseMargin = Margin,
            CommandTimeout = CommandTimeout,
            PollInterval = TimeSpan.FromMilliseconds(50),
        }, logs.CreateLogger($"directory-{port}"));
        d.Start();
        directories.Add(d);
        return d;
    }

    private static void Publish(PostgresRoomDirectory d, string name, int players)
        => d.Publish(new FleetRoom(name, "1", players, 10, true, new Dictionary<string, object>(), d.ServerId, d.Address));

    private static (RoomClaim Claim, TimeSpan Took) Claim(PostgresRoomDirectory d, string name)
    {
        var answer = new TaskCompletionSource<RoomClaim>();
        var clock = Stopwatch.StartNew();
        d.Claim(name, "1", c => answer.SetResult(c));
        Assert.True(answer.Task.Wait(TimeSpan.FromSeconds(20)), "the claim was answered");
        return (answer.Task.Result, clock.Elapsed);
    }

    private TimeSpan Eventually(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for: {what}\n{string.Join("\n", logs.Lines)}");
            Thread.Sleep(10);
        }
        return clock.Elapsed;
    }

    [PostgresFact]
    public void A_hung_server_gives_up_its_names_before_the_fleet_reassigns_them_and_comes_back_under_a_new_epoch_without_listing_a_name_twice()
    {
        var hung = Server(1001, throughLink: true);
        var other = Server(1002, throughLink: false);
        Publish(hung, "Dune", 5);
        Publish(hung, "Oasis", 3);
        Eventually(() => other.Find("Dune") != null && other.Find("Oasis") != null, "the hung server's rooms listed");

        link.Frozen = true;
        var since = Stopwatch.StartNew();
        // A player asking the hung server for a room hears within seconds (about two command timeouts), not
        // after the link heals: before the fleet can even have let its registration go.
        var (asked, took) = Claim(hung, "Mirage");
        Assert.Equal(RoomClaimOutcome.Unavailable, asked.Outcome);
        Assert.True(other.Find("Dune") != null, $"answered after {took.TotalSeconds:0.0} s, once the fleet had dropped the hung server");

        // It stops taking rooms on its own clock, before the fleet can give its names to anyone else.
        // The order that matters, whatever the machine's load: by the time any list drops the hung
        // server's rooms (and their names are free), its own clock has told it to take nothing new.
        Eventually(() => other.Find("Dune") == null, "the hung server's rooms dropped from the other's list");
        Assert.False(hung.HoldsLease);
        Assert.True(since.Elapsed >= Expiry - Margin, $"rooms dropped after {since.Elapsed.TotalSeconds:0.0} s, before the lease could run out");
        Assert.Equal(RoomClaimOutcome.Unavailable, Claim(hung, "Mirage").Claim.Outcome);

        // The name is free now, and someone else makes a room with it.
        Assert.Equal(RoomClaimOutcome.Here, Claim(other, "Dune").Claim.Outcome);
        Publish(other, "Dune", 1);
        Eventually(() => other.Find("Dune") is { ServerId: var id } && id == other.ServerId, "the new Dune listed");

        link.Frozen = false;
        Eventually(() => hung.HoldsLease && hung.Registrations == 2, "the hung server registered again under a new epoch");
        // Its rooms are written again; the one whose name went elsewhere stays unlisted rather than listed twice.
        Eventually(() => other.Find("Oasis") is { PlayerCount: 3 } o && o.ServerId == hung.ServerId, "Oasis listed again");
        Eventually(() => hung.Find("Oasis") != null && hung.Find("Dune") is { } d && d.ServerId == other.ServerId, "the healed server's own list");
        foreach (var d in new[] { hung, other })
        {
            Assert.Single(d.Rooms, r => r.Name == "Dune");
            Assert.Equal(other.ServerId, d.Find("Dune")!.ServerId);
        }
        Assert.Equal(1L, database.Scalar<long>("SELECT count(*) FROM fleet_rooms WHERE name = 'Dune'"));
        Assert.Equal(RoomClaimOutcome.Taken, Claim(hung, "Dune").Claim.Outcome);
    }

    [PostgresFact]
    public void A_player_asking_while_the_server_reopens_its_hung_link_hears_before_the_lease_runs_out()
    {
        var hung = Server(1003, throughLink: true);
        link.Frozen = true;
        // The writer notices, drops its connection, rests a moment and opens a new one through the same
        // hung link (which takes the open timeout to fail): the claim waits behind that opening, not
        // behind a decision of its own.
        Eventually(() => hung.MetricsText().Contains("ironvale_directory_reachable 0", StringComparison.Ordinal), "the hung link noticed");
        var (asked, took) = Claim(hung, "Mirage");
        Assert.Equal(RoomClaimOutcome.Unavailable, asked.Outcome);
        // Answered by the watchdog while the opening still hung, not by the writer once the opening gave up
        // (the cause, not the seconds, is what a loaded machine cannot blur).
        Assert.True(logs.Lines.Any(l => l.Contains("the waiting room claims are answered unavailable", StringComparison.Ordinal)),
            $"answered after {took.TotalSeconds:0.0} s without the watchdog\n{string.Join("\n", logs.Lines)}");
    }
}
