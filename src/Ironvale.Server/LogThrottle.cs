using Microsoft.Extensions.Logging;

namespace Ironvale.Server;

/// <summary>
/// Lets through at most a few lines per window and counts the rest, so that an attacker who can
/// provoke a line per datagram cannot fill the disk; the metrics keep the exact counts. When a
/// window that held lines back is over, one line says how many. Safe to call from several threads.
/// </summary>
public sealed class LogThrottle
{
    private readonly ILogger logger;
    private readonly int linesPerWindow;
    private readonly TimeSpan window;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private DateTimeOffset windowStart;
    private int written;
    private long heldInWindow;
    private long held;

    public LogThrottle(ILogger logger, int linesPerWindow = 20, TimeSpan? window = null, TimeProvider? time = null)
    {
        this.logger = logger;
        this.linesPerWindow = Math.Max(1, linesPerWindow);
        this.window = window ?? TimeSpan.FromSeconds(10);
        this.time = time ?? TimeProvider.System;
        windowStart = this.time.GetUtcNow();
    }

    /// <summary>Lines held back since this throttle was made.</summary>
    public long Held { get { lock (gate) return held; } }

#pragma warning disable CA2254 // each template is a constant of one call site
    public void Log(LogLevel level, string template, params object?[] args)
    {
        long heldBefore;
        bool write;
        lock (gate)
        {
            heldBefore = 0;
            if (time.GetUtcNow() - windowStart >= window)
            {
                heldBefore = heldInWindow;
                windowStart = time.GetUtcNow();
                written = 0;
                heldInWindow = 0;
            }
            write = written < linesPerWindow;
            if (write) written++;
            else { heldInWindow++; held++; }
        }
        if (heldBefore > 0)
            logger.Log(LogLevel.Warning, "{Count} similar log lines were held back in the last {Seconds} s", heldBefore, window.TotalSeconds);
        if (write) logger.Log(level, template, args);
    }
#pragma warning restore CA2254
}
