using System.Text;

namespace Ironvale.Server;

/// <summary>Counters of the room service, safe to read from another thread (the metrics page).</summary>
public sealed class ServerMetrics
{
    private long messagesIn, messagesOut, bytesIn, bytesOut, relayed, kicked, refused;
    private readonly long[] dropped = new long[Enum.GetValues<DropReason>().Length];
    private double lastSample;
    private long lastIn, lastOut, lastBytesIn, lastBytesOut;

    public long MessagesIn => Interlocked.Read(ref messagesIn);
    public long MessagesOut => Interlocked.Read(ref messagesOut);
    public long BytesIn => Interlocked.Read(ref bytesIn);
    public long BytesOut => Interlocked.Read(ref bytesOut);
    public long Relayed => Interlocked.Read(ref relayed);
    public long Kicked => Interlocked.Read(ref kicked);
    /// <summary>Connections turned away because the server, or the share of one address, was full.</summary>
    public long Refused => Interlocked.Read(ref refused);
    public int Rooms { get; internal set; }
    public int Peers { get; internal set; }

    public double MessagesInPerSecond { get; private set; }
    public double MessagesOutPerSecond { get; private set; }
    public double BytesInPerSecond { get; private set; }
    public double BytesOutPerSecond { get; private set; }

    public long Dropped(DropReason reason) => Interlocked.Read(ref dropped[(int)reason]);

    public long DroppedTotal => dropped.Sum();

    internal void In(int bytes)
    {
        Interlocked.Increment(ref messagesIn);
        Interlocked.Add(ref bytesIn, bytes);
    }

    internal void Out(int bytes)
    {
        Interlocked.Increment(ref messagesOut);
        Interlocked.Add(ref bytesOut, bytes);
    }

    internal void Relay() => Interlocked.Increment(ref relayed);

    internal void Drop(DropReason reason) => Interlocked.Increment(ref dropped[(int)reason]);

    internal void Kick() => Interlocked.Increment(ref kicked);

    internal void Refuse() => Interlocked.Increment(ref refused);

    /// <summary>Updates the per-second rates; called by the service's tick about once a second.</summary>
    internal void Sample(double now)
    {
        double dt = now - lastSample;
        if (dt < 1.0) return;
        long i = MessagesIn, o = MessagesOut, bi = BytesIn, bo = BytesOut;
        MessagesInPerSecond = (i - lastIn) / dt;
        MessagesOutPerSecond = (o - lastOut) / dt;
        BytesInPerSecond = (bi - lastBytesIn) / dt;
        BytesOutPerSecond = (bo - lastBytesOut) / dt;
        lastIn = i; lastOut = o; lastBytesIn = bi; lastBytesOut = bo;
        lastSample = now;
    }

    /// <summary>The metrics in the plain text exposition format that scrapers read.</summary>
    public string ToPrometheusText()
    {
        var sb = new StringBuilder();
        void Metric(string name, string type, string help, double value)
        {
            sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
            sb.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            sb.Append(name).Append(' ').Append(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        Metric("ironvale_rooms", "gauge", "Rooms open now.", Rooms);
        Metric("ironvale_peers", "gauge", "Connected peers.", Peers);
        Metric("ironvale_messages_in_total", "counter", "Messages received.", MessagesIn);
        Metric("ironvale_messages_out_total", "counter", "Messages sent.", MessagesOut);
        Metric("ironvale_bytes_in_total", "counter", "Bytes received.", BytesIn);
        Metric("ironvale_bytes_out_total", "counter", "Bytes sent.", BytesOut);
        Metric("ironvale_messages_in_per_second", "gauge", "Messages received per second, last sample.", MessagesInPerSecond);
        Metric("ironvale_messages_out_per_second", "gauge", "Messages sent per second, last sample.", MessagesOutPerSecond);
        Metric("ironvale_bytes_in_per_second", "gauge", "Bytes received per second, last sample.", BytesInPerSecond);
        Metric("ironvale_bytes_out_per_second", "gauge", "Bytes sent per second, last sample.", BytesOutPerSecond);
        Metric("ironvale_relayed_total", "counter", "RPCs, streams and object messages relayed to other participants.", Relayed);
        Metric("ironvale_peers_disconnected_for_misbehaviour_total", "counter", "Peers disconnected for repeated bad input, silence after connecting or not acknowledging.", Kicked);
        Metric("ironvale_connections_refused_total", "counter", "Connections refused because the server or the address's share was full.", Refused);
        AppendProcess(sb, Metric);
        sb.Append("# HELP ironvale_dropped_messages_total Messages dropped, by reason.\n");
        sb.Append("# TYPE ironvale_dropped_messages_total counter\n");
        foreach (var reason in Enum.GetValues<DropReason>())
            sb.Append("ironvale_dropped_messages_total{reason=\"").Append(ReasonLabel(reason)).Append("\"} ").Append(Dropped(reason)).Append('\n');
        return sb.ToString();
    }

    // What the runtime costs: an operator reads pauses and CPU next to the relay counts.
    private static void AppendProcess(StringBuilder sb, Action<string, string, string, double> metric)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        metric("process_cpu_seconds_total", "counter", "User and system CPU time of the server process.", self.TotalProcessorTime.TotalSeconds);
        metric("dotnet_gc_pause_seconds_total", "counter", "Time the garbage collector paused the server.", GC.GetTotalPauseDuration().TotalSeconds);
        metric("dotnet_monitor_lock_contention_total", "counter", "Times a thread of the server waited for a lock another held.", System.Threading.Monitor.LockContentionCount);
        metric("dotnet_gc_allocated_bytes_total", "counter", "Bytes allocated by the server.", GC.GetTotalAllocatedBytes());
        sb.Append("# HELP dotnet_gc_collections_total Garbage collections, by generation.\n");
        sb.Append("# TYPE dotnet_gc_collections_total counter\n");
        for (int g = 0; g <= GC.MaxGeneration; g++)
            sb.Append("dotnet_gc_collections_total{generation=\"").Append(g).Append("\"} ").Append(GC.CollectionCount(g)).Append('\n');
    }

    public static string ReasonLabel(DropReason reason) => reason switch
    {
        DropReason.Malformed => "malformed",
        DropReason.UnknownKind => "unknown_kind",
        DropReason.Oversize => "oversize",
        DropReason.Limit => "limit",
        DropReason.Flood => "flood",
        DropReason.NotReady => "not_ready",
        DropReason.NotInRoom => "not_in_room",
        DropReason.UnknownView => "unknown_view",
        DropReason.NotOwner => "not_owner",
        DropReason.NotMaster => "not_master",
        DropReason.BadTarget => "bad_target",
        _ => "internal_error",
    };
}
