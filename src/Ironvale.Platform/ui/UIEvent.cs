using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged to the
/// world being stepped and the others still run. Listeners added or removed during a call take
/// effect from the next call.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>A separate list with the same listeners, for a cloned control.</summary>
    internal UIEvent Copy()
    {
        var copy = new UIEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { UIEventLog.Report(e); }
        }
    }
}

internal static class UIEventLog
{
    public static void Report(Exception e)
        => Debug.LogError($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
