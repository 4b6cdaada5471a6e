namespace Ironvale.Bench.Server;

/// <summary>Counts and relay latencies seen by one worker's clients; merged at the end.</summary>
internal sealed class Stats
{
    private readonly List<float> latencies = new(1 << 20);
    public long ReceivedCount;
    public long SentCount;
    public bool Recording;

    public void CountSent()
    {
        if (Recording) SentCount++;
    }

    public void Received(double latencySeconds)
    {
        if (!Recording) return;
        ReceivedCount++;
        latencies.Add((float)(latencySeconds * 1000.0));
    }

    public IReadOnlyList<float> Latencies => latencies;
}
