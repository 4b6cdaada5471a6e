using System.Collections;

namespace Brennic.Ironvale;

/// <summary>
/// The shots a soldier has taken damage from, so that a shot seen by the victim and relayed by its
/// shooter hurts once. Copies of one shot arrive within a moment of each other, so only the latest
/// shots are kept: fresh shot IDs by the thousand cannot grow the log or slow each look-up.
/// </summary>
public sealed class ShotLog : IEnumerable<string>
{
    public const int Capacity = 256;

    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    public int Count => order.Count;

    public bool Contains(string shotID) => seen.Contains(shotID);

    /// <summary>Records a shot; false when it was already taken.</summary>
    public bool Add(string shotID)
    {
        if (!seen.Add(shotID)) return false;
        order.Enqueue(shotID);
        if (order.Count > Capacity) seen.Remove(order.Dequeue());
        return true;
    }

    public IEnumerator<string> GetEnumerator() => order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
