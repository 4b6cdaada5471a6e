namespace Ironvale.Platform.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, float Time);

/// <summary>
/// A world's debug log. Keeps the most recent lines for tests and on-screen consoles and
/// passes each line to an optional sink (the desktop program writes them to the console).
/// </summary>
public sealed class DebugLog
{
    private readonly Queue<LogEntry> entries = new();
    private readonly World? world;

    public DebugLog(World? world = null) => this.world = world;

    public int Capacity { get; set; } = 5000;

    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyCollection<LogEntry> Entries => entries;

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, world?.Clock.time ?? 0f);
        entries.Enqueue(entry);
        while (entries.Count > Capacity) entries.Dequeue();
        Sink?.Invoke(entry);
    }

    public bool Contains(string fragment, LogLevel? level = null)
        => entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => entries.Clear();
}

/// <summary>The debug log of the world being stepped; outside any world, lines go to standard error.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "null";
        var world = World.Current;
        if (world != null) world.Log.Write(level, text);
        else Console.Error.WriteLine($"[{level}] {text}");
    }
}
