using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// The state streams of a client's views, both ways. Each send puts every view controlled here that
/// has something new into one packet: a keyframe now and then (every value), in between only the values
/// that differ from the keyframe, and nothing at all for a view whose snapshot did not change since the
/// last few sends. Readers rebuild each snapshot whole, so observers read every value as before.
/// </summary>
internal sealed class ViewStreams
{
    /// <summary>Unchanged snapshots sent after a change before the view goes quiet: a lost one is covered, and a blend sees the object at rest.</summary>
    private const int UnchangedRepeats = 2;

    /// <summary>Updates of a view after its keyframe whose deltas still refer to the keyframe before it, so a reader that lost the new one keeps up.</summary>
    private const int KeyframeSettling = 3;

    private const int HeadBytes = StreamMessage.HeadBytes;

    private readonly NetworkClient client;
    private readonly NetworkStream stream = new();
    private readonly PacketWriter packet = new(ProtocolLimits.MaxStreamBytes);
    private readonly PacketWriter entry = new(256);
    private readonly PacketWriter value = new(64);
    private readonly EncodedSnapshot current = new();
    private readonly List<(string Observer, int End)> observerEnds = new();
    private readonly Dictionary<string, long> bytesSent = new(StringComparer.Ordinal);
    private int entriesInPacket;

    public ViewStreams(NetworkClient client) => this.client = client;

    /// <summary>Keyframes go out at least this often, so a joiner or a reader that lost one recovers.</summary>
    public double KeyframeInterval { get; set; } = 1.0;

    public int LateSnapshots { get; private set; }

    public int AppliedSnapshots { get; private set; }

    public int SentSnapshots { get; private set; }

    public IReadOnlyDictionary<string, long> BytesSent => bytesSent;

    // ---- writing ----

    public void Send(IEnumerable<NetworkView> views, double now, NetworkMessageInfo info)
    {
        entriesInPacket = 0;
        StreamMessage.Begin(packet.Reset());
        foreach (var view in views)
        {
            var state = view.streamState;
            if (!view.isActiveAndEnabled) continue;
            if (!view.IsMine)
            {
                state.ForgetSent(); // control may come back later; its readers will have moved on
                continue;
            }
            if (!Write(view, info)) continue;
            byte next = (byte)(state.Sequence + 1);
            bool keyframe = !state.HasKeyframe || state.Keyframe.Count != current.Count || now - state.KeyframeTime >= KeyframeInterval - 1e-6
                || (byte)(next - BaseSequence(state, next)) > StreamEntry.MaxKeyframeAge;
            if (!keyframe)
            {
                if (current.SameAs(state.LastSent))
                {
                    if (state.UnchangedSends >= UnchangedRepeats) continue;
                    state.UnchangedSends++;
                }
                else state.UnchangedSends = 0;
            }
            if (!BuildEntry(view, keyframe, next)) continue;
            if (packet.Length + entry.Length > ProtocolLimits.MaxStreamBytes && entriesInPacket > 0)
            {
                Flush();
                StreamMessage.Begin(packet.Reset());
            }
            packet.Bytes(entry.Span);
            entriesInPacket++;
            SentSnapshots++;
            state.Sequence = next;
            if (keyframe) state.KeyframeSent(current, next, now);
            state.LastSent.CopyFrom(current);
        }
        Flush();
    }

    /// <summary>The view's observers write this snapshot; it is encoded value by value into <see cref="current"/>.</summary>
    private bool Write(NetworkView view, NetworkMessageInfo info)
    {
        stream.BeginWrite();
        observerEnds.Clear();
        bool any = false;
        foreach (var observer in view.Observers())
        {
            any = true;
            try { observer.OnSerializeView(stream, info with { View = view }); }
            catch (Exception e) { client.World.Log.Write(LogLevel.Error, $"Writing the stream of {view} failed: {e.Message}"); }
            observerEnds.Add((observer.GetType().Name, stream.Count));
        }
        if (!any || stream.Count == 0) return false;
        current.Clear();
        try
        {
            for (int i = 0; i < stream.Count; i++)
            {
                ValueCodec.Write(value.Reset(), stream.Values[i], stream.Precisions[i]);
                current.Add(value.Span);
            }
        }
        catch (ArgumentException e)
        {
            client.World.Log.Write(LogLevel.Error, $"Stream of {view} not sent: {e.Message}");
            return false;
        }
        return true;
    }

    private bool BuildEntry(NetworkView view, bool keyframe, byte sequence)
    {
        var state = view.streamState;
        entry.Reset();
        ulong mask = 0;
        if (keyframe)
        {
            StreamEntry.WriteKeyframeHead(entry, view.viewID, sequence, current.Count);
            mask = ulong.MaxValue;
        }
        else
        {
            var baseline = UsesPrevious(state, sequence) ? state.PreviousKeyframe : state.Keyframe;
            for (int i = 0; i < current.Count; i++)
                if (!current.SameValue(i, baseline)) mask |= 1UL << i;
            StreamEntry.WriteDeltaHead(entry, view.viewID, sequence, (byte)(sequence - BaseSequence(state, sequence)), mask);
        }
        int head = entry.Length;
        for (int i = 0; i < current.Count; i++)
            if ((mask & (1UL << i)) != 0) entry.Bytes(current.Value(i));
        if (HeadBytes + entry.Length > ProtocolLimits.MaxStreamBytes)
        {
            client.World.Log.Write(LogLevel.Error, $"Stream of {view} not sent: {entry.Length} bytes does not fit one datagram.");
            return false;
        }
        Count(NetworkClient.StreamHeaderKey, head);
        int start = 0;
        foreach (var (observer, end) in observerEnds)
        {
            int bytes = 0;
            for (int i = start; i < end && i < current.Count; i++)
                if ((mask & (1UL << i)) != 0) bytes += current.Value(i).Length;
            Count(observer, bytes);
            start = end;
        }
        return true;
    }

    private void Count(string key, int bytes) => bytesSent[key] = bytesSent.GetValueOrDefault(key) + bytes;

    private static bool UsesPrevious(ViewStreamState state, byte sequence)
        => state.HasPreviousKeyframe && state.PreviousKeyframe.Count == state.Keyframe.Count
        && (byte)(sequence - state.KeyframeSequence) < KeyframeSettling;

    private static byte BaseSequence(ViewStreamState state, byte sequence) => UsesPrevious(state, sequence) ? state.PreviousKeyframeSequence : state.KeyframeSequence;

    private void Flush()
    {
        if (entriesInPacket == 0) return;
        Count(NetworkClient.StreamHeaderKey, HeadBytes);
        client.SendStream(packet.Span);
        entriesInPacket = 0;
    }

    /// <summary>Someone joined: every view controlled here sends a keyframe next, so the joiner sees the room at once.</summary>
    public void KeyframesForAll(IEnumerable<NetworkView> views)
    {
        foreach (var v in views) v.streamState.ForgetSent();
    }

    // ---- reading ----

    public void Receive(StreamRelayMessage relay)
    {
        var r = new PacketReader(relay.Entries);
        while (!r.AtEnd) Apply(relay.Sender, StreamEntry.Read(ref r));
    }

    private void Apply(int sender, StreamEntry update)
    {
        var view = client.GetView(update.ViewId);
        if (view == null) { client.CountDropped(); return; } // usually a snapshot that crossed the object's destruction
        if (sender != view.ControllerActorNr) { client.Drop($"stream of {view} from #{sender}, who does not control it"); return; }
        var state = view.streamState;
        byte seq = update.Sequence;
        // Only an update older than one applied for this same view is late; other views' updates say nothing about it.
        if (state.ReceivedSender == sender && !StreamEntry.IsNewer(seq, state.ReceivedSequence))
        {
            LateSnapshots++;
            return;
        }
        if (state.ReceivedSender != sender) state.ForgetReceived();
        var values = update.DecodeValues();
        ulong mask = update.Mask;
        object[] full;
        if (update.IsKeyframe)
        {
            full = values;
            state.KeyframeReceived(values, seq);
        }
        else
        {
            var baseline = state.ReceivedKeyframeAt((byte)(seq - update.KeyframeAge));
            if (baseline == null) { client.CountDropped(); return; } // its keyframe was lost: the next one is on its way
            if (baseline.Length < 64 && mask >> baseline.Length != 0) { client.Drop($"stream of {view} from #{sender} changes values it does not have"); return; }
            full = (object[])baseline.Clone();
            int k = 0;
            for (int i = 0; i < full.Length; i++)
                if ((mask & (1UL << i)) != 0) full[i] = values[k++];
        }
        state.ReceivedSender = sender;
        state.ReceivedSequence = seq;
        AppliedSnapshots++;
        stream.BeginRead(full);
        var info = new NetworkMessageInfo(sender, client.CurrentRoom?.GetPlayer(sender), view, client.World.Clock.unscaledTime);
        foreach (var observer in view.Observers())
        {
            try { observer.OnSerializeView(stream, info); }
            catch (Exception e)
            {
                client.Drop($"stream of {view} from #{sender} does not fit its readers: {e.Message}");
                return;
            }
        }
    }
}
