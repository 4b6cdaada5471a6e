namespace Ironvale.Platform.Network;

/// <summary>
/// One snapshot of a view's stream as it goes on the wire, value by value. Comparing encoded values
/// rather than the values themselves means a change below a value's precision is no change, and a
/// NaN equals itself.
/// </summary>
internal sealed class EncodedSnapshot
{
    private byte[] bytes = new byte[64];
    private int[] ends = new int[8];

    public int Count { get; private set; }

    public int Length => Count == 0 ? 0 : ends[Count - 1];

    public void Clear() => Count = 0;

    public void Add(ReadOnlySpan<byte> value)
    {
        int start = Length;
        if (start + value.Length > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, start + value.Length));
        if (Count == ends.Length) Array.Resize(ref ends, ends.Length * 2);
        value.CopyTo(bytes.AsSpan(start));
        ends[Count++] = start + value.Length;
    }

    public ReadOnlySpan<byte> Value(int i)
    {
        int start = i == 0 ? 0 : ends[i - 1];
        return bytes.AsSpan(start, ends[i] - start);
    }

    public bool SameValue(int i, EncodedSnapshot other) => i < other.Count && Value(i).SequenceEqual(other.Value(i));

    public bool SameAs(EncodedSnapshot other)
        => Count == other.Count && bytes.AsSpan(0, Length).SequenceEqual(other.bytes.AsSpan(0, other.Length));

    public void CopyFrom(EncodedSnapshot other)
    {
        Clear();
        for (int i = 0; i < other.Count; i++) Add(other.Value(i));
    }
}
