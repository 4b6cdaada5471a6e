using System.Text;

namespace Ironvale.Server;

/// <summary>Counters of the room service, safe to read from another thread (the metrics page).</summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// Running totals that only grow; Sample works with differences and never resets them, as
    /// scrapers expect of a counter.
    /// </summary>
    private long messagesIn, messagesOut, bytesIn, bytesOut, relayed, kicked, refused;
    /// <summary>
    /// Indexed by the numeric value of the reason, so the members of DropReason must run from 0
    /// without gaps; a gap would put the highest one outside the array.
    /// </summary>
    private readonly long[] dropped = new long[Enum.GetValues<DropReason>().Length];
    /// <summary>
    /// This and the other arrays by kind are indexed by the numeric value of the kind, so the kinds
    /// in TrafficKinds.All must be numbered from 0 to its length less one.
    /// </summary>
    private readonly long[] bytesOutByKind = new long[TrafficKinds.All.Length];
    private readonly long[] messagesOutByKind = new long[TrafficKinds.All.Length];
    private readonly double[] bytesOutByKindPerSecond = new double[TrafficKinds.All.Length];
    private readonly long[] lastBytesOutByKind = new long[TrafficKinds.All.Length];
    /// <summary>
    /// Time of the last sample taken, in seconds on the clock of the caller. It starts at 0, so the
    /// first sample averages over the whole time since that clock's zero: 500 messages at now = 10
    /// give 50 per second.
    /// </summary>
    private double lastSample;
    /// <summary>
    /// Totals as they stood at the last sample; only Sample reads or writes them.
    /// </summary>
    private long lastIn, lastOut, lastBytesIn, lastBytesOut, lastTransportBytesOut;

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
    /// <summary>Bots, as the server knows them by their key, in all rooms now.</summary>
    public int Bots { get; internal set; }
    /// <summary>The most unacknowledged reliable data any one peer had at the last tick, in kilobytes.</summary>
    public int LargestBacklogKilobytes { get; internal set; }

    /// <summary>
    /// The rates are 0 until Sample has run over at least one second.
    /// </summary>
    public double MessagesInPerSecond { get; private set; }
    public double MessagesOutPerSecond { get; private set; }
    public double BytesInPerSecond { get; private set; }
    public double BytesOutPerSecond { get; private set; }

    /// <summary>What each connected peer was sent per second on average, last sample.</summary>
    public double BytesOutPerSecondPerPeer { get; private set; }

    /// <summary>
    /// The transport's own count of what it sent (datagram payloads: our messages plus its headers,
    /// acknowledgements, keep-alives and resends); set by the host that owns the sockets.
    /// </summary>
    public Func<(long Bytes, long Packets)>? TransportSent { get; set; }

    /// <summary>
    /// Stays 0 while TransportSent is not set.
    /// </summary>
    public double TransportBytesOutPerSecond { get; private set; }

    public long BytesOutOf(TrafficKind kind) => Interlocked.Read(ref bytesOutByKind[(int)kind]);

    public long MessagesOutOf(TrafficKind kind) => Interlocked.Read(ref messagesOutByKind[(int)kind]);

    public double BytesOutPerSecondOf(TrafficKind kind) => bytesOutByKindPerSecond[(int)kind];

    public long Dropped(DropReason reason) => Interlocked.Read(ref dropped[(int)reason]);

    /// <summary>
    /// Added up on each read, so Drop has only the one slot of its reason to raise.
    /// </summary>
    public long DroppedTotal => dropped.Sum();

    /// <summary>
    /// Counts one message per call, whatever its size.
    /// </summary>
    internal void In(int bytes)
    {
        Interlocked.Increment(ref messagesIn);
        Interlocked.Add(ref bytesIn, bytes);
    }

    /// <summary>Counts <paramref name="packet"/> sent <paramref name="count"/> times (a relay counts once for all its receivers).</summary>
    internal void Out(ReadOnlySpan<byte> packet, int count = 1)
    {
        if (count == 0) return;
        int kind = (int)TrafficKinds.Of(packet);
        Interlocked.Add(ref messagesOut, count);
        Interlocked.Add(ref bytesOut, (long)packet.Length * count);
        Interlocked.Add(ref messagesOutByKind[kind], count);
        Interlocked.Add(ref bytesOutByKind[kind], (long)packet.Length * count);
    }

    internal void Relay(int count = 1) => Interlocked.Add(ref relayed, count);

    internal void Drop(DropReason reason) => Interlocked.Increment(ref dropped[(int)reason]);

    internal void Kick() => Interlocked.Increment(ref kicked);

    internal void Refuse() => Interlocked.Increment(ref refused);

    /// <summary>Updates the per-second rates; called by the service's tick about once a second.</summary>
    internal void Sample(double now)
    {
        // The real time since the last sample, used as divisor so that a late tick does not
        // inflate the rates.
        double dt = now - lastSample;
        // Leaves without touching the kept totals, so a short gap is carried into the next sample.
        // Calls 0.6 and 1.2 seconds after the last sample skip the first and divide by 1.2 in the
        // second. This also rules out a division by zero.
        if (dt < 1.0) return;
        // Each total is read once, and the same number is used for the rate and kept for the next
        // time. Reading it again at the end would lose the messages counted in between.
        long i = MessagesIn, o = MessagesOut, bi = BytesIn, bo = BytesOut;
        MessagesInPerSecond = (i - lastIn) / dt;
        MessagesOutPerSecond = (o - lastOut) / dt;
        BytesInPerSecond = (bi - lastBytesIn) / dt;
        BytesOutPerSecond = (bo - lastBytesOut) / dt;
        // With nobody connected the average is 0 instead of a division by zero. For example, 12000
        // bytes per second to 40 peers give 300.
        BytesOutPerSecondPerPeer = Peers > 0 ? BytesOutPerSecond / Peers : 0;
        foreach (var kind in TrafficKinds.All)
        {
            // Read once for the same reason as the totals above: b serves both the rate and the
            // next comparison.
            long b = BytesOutOf(kind);
            bytesOutByKindPerSecond[(int)kind] = (b - lastBytesOutByKind[(int)kind]) / dt;
            lastBytesOutByKind[(int)kind] = b;
        }
        // Without a transport count the total is taken as 0, and so is the rate. When the function
        // is set later, the first sample after that counts everything the transport has sent so
        // far.
        long transport = TransportSent?.Invoke().Bytes ?? 0;
        TransportBytesOutPerSecond = (transport - lastTransportBytesOut) / dt;
        lastTransportBytesOut = transport;
        lastIn = i; lastOut = o; lastBytesIn = bi; lastBytesOut = bo;
        // The time must move together with the kept totals; otherwise the next difference would be
        // divided by the wrong span.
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
        Metric("ironvale_bots", "gauge", "Bots in rooms now, as their key shows them.", Bots);
        Metric("ironvale_messages_in_total", "counter", "Messages received.", MessagesIn);
        Metric("ironvale_messages_out_total", "counter", "Messages sent.", MessagesOut);
        Metric("ironvale_bytes_in_total", "counter", "Bytes received.", BytesIn);
        Metric("ironvale_bytes_out_total", "counter", "Bytes sent.", BytesOut);
        Metric("ironvale_messages_in_per_second", "gauge", "Messages received per second, last sample.", MessagesInPerSecond);
        Metric("ironvale_messages_out_per_second", "gauge", "Messages sent per second, last sample.", MessagesOutPerSecond);
        Metric("ironvale_bytes_in_per_second", "gauge", "Bytes received per second, last sample.", BytesInPerSecond);
        Metric("ironvale_bytes_out_per_second", "gauge", "Bytes sent per second, last sample.", BytesOutPerSecond);
        Metric("ironvale_bytes_out_per_second_per_peer", "gauge", "Bytes sent per second to each connected peer on average, last sample.", BytesOutPerSecondPerPeer);
        ByKind(sb, "ironvale_kind_bytes_out_total", "counter", "Bytes of messages sent, by what they carry.", k => BytesOutOf(k));
        ByKind(sb, "ironvale_kind_messages_out_total", "counter", "Messages sent, by what they carry.", k => MessagesOutOf(k));
        ByKind(sb, "ironvale_kind_bytes_out_per_second", "gauge", "Bytes of messages sent per second, by what they carry, last sample.", BytesOutPerSecondOf);
        if (TransportSent != null)
        {
            var (tb, tp) = TransportSent();
            Metric("ironvale_transport_bytes_out_total", "counter", "Datagram payload bytes the transport sent: messages, its headers, acknowledgements, keep-alives, resends.", tb);
            Metric("ironvale_transport_packets_out_total", "counter", "Datagrams the transport sent.", tp);
            Metric("ironvale_transport_bytes_out_per_second", "gauge", "Datagram payload bytes sent per second, last sample.", TransportBytesOutPerSecond);
        }
        Metric("ironvale_relayed_total", "counter", "RPCs, streams and object messages relayed to other participants.", Relayed);
        Metric("ironvale_peers_disconnected_for_misbehaviour_total", "counter", "Peers disconnected for repeated bad input, silence after connecting or not acknowledging.", Kicked);
        Metric("ironvale_largest_backlog_kilobytes", "gauge", "Most unacknowledged reliable data one peer had at the last tick.", LargestBacklogKilobytes);
        Metric("ironvale_connections_refused_total", "counter", "Connections refused because the server or the address's share was full.", Refused);
        AppendProcess(sb, Metric);
        sb.Append("# HELP ironvale_dropped_messages_total Messages dropped, by reason.\n");
        sb.Append("# TYPE ironvale_dropped_messages_total counter\n");
        foreach (var reason in Enum.GetValues<DropReason>())
            sb.Append("ironvale_dropped_messages_total{reason=\"").Append(ReasonLabel(reason)).Append("\"} ").Append(Dropped(reason)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Writes one header and then a line for each kind, told apart by the kind label. The value
    /// function lets totals and rates share this code.
    /// </summary>
    private static void ByKind(StringBuilder sb, string name, string type, string help, Func<TrafficKind, double> value)
    {
        sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        sb.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
        foreach (var kind in TrafficKinds.All)
            sb.Append(name).Append("{kind=\"").Append(TrafficKinds.Label(kind)).Append("\"} ")
              .Append(value(kind).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
    }

    // What the runtime costs: an operator reads pauses and CPU next to the relay counts.
    private static void AppendProcess(StringBuilder sb, Action<string, string, string, double> metric)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        metric("process_cpu_seconds_total", "counter", "User and system CPU time of the server process.", self.TotalProcessorTime.TotalSeconds);
        metric("dotnet_gc_pause_seconds_total", "counter", "Time the garbage collector paused the server.", GC.GetTotalPauseDuration().TotalSeconds);
        metric("dotnet_monitor_lock_contention_total", "counter", "Times a thread of the server waited for a lock another held.", System.Threading.Monitor.LockContentionCount);
        // Exact: the quick count moves in whole allocation buffers of every thread (kilobytes each), too
        // coarse to show what a relay of hundreds of thousands of messages a second allocates per message.
        // The exact count stops the process's threads for a moment, as a collection does; a scrape is rare.
        metric("dotnet_gc_allocated_bytes_total", "counter", "Bytes allocated by the server.", GC.GetTotalAllocatedBytes(precise: true));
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
        DropReason.FixedProperty => "fixed_property",
        _ => "internal_error",
    };
}
