namespace Ironvale.Platform.Engine;

/// <summary>
/// The behaviours that receive one per-frame callback, kept sorted by execution order and creation.
/// Additions wait in a side list until the next pass, so a callback may create components safely.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Behaviour> items = new();
    private readonly List<Behaviour> pending = new();
    private bool needsPurge;

    public int Count => items.Count;

    public void Add(Behaviour b) => pending.Add(b);

    public void MarkRemoved() => needsPurge = true;

    /// <summary>The current members in call order; valid until the next <see cref="Flush"/>.</summary>
    public List<Behaviour> Flush()
    {
        if (needsPurge)
        {
            items.RemoveAll(b => b.destroyed);
            pending.RemoveAll(b => b.destroyed);
            needsPurge = false;
        }
        if (pending.Count > 0)
        {
            pending.Sort(Compare);
            if (items.Count == 0 || Compare(items[^1], pending[0]) <= 0)
            {
                items.AddRange(pending);
            }
            else
            {
                items.AddRange(pending);
                items.Sort(Compare);
            }
            pending.Clear();
        }
        return items;
    }

    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.executionOrder.CompareTo(b.executionOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }
}
