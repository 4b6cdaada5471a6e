/*
 * Checks on a manual clock that a log throttle passes three lines per window, counts the rest, and
 * reports that count once the window is over.
 */
using Ironvale.Server.Tests.Accounts;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Tests;

public class LogThrottleTests
{
    [Fact]
    public void A_flood_of_lines_writes_a_few_and_then_says_how_many_it_held_back()
    {
        var clock = new ManualClock();
        var lines = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(lines).SetMinimumLevel(LogLevel.Trace));
        var throttle = new LogThrottle(factory.CreateLogger("t"), linesPerWindow: 3, window: TimeSpan.FromSeconds(10), time: clock);

        for (int i = 0; i < 1000; i++) throttle.Log(LogLevel.Warning, "bad datagram {N}", i);
        Assert.Equal(3, lines.Lines.Count);
        // 1000 lines less the 3 written.
        Assert.Equal(997, throttle.Held);

        // Exactly one window, so the next line is the first of a new one.
        clock.Advance(TimeSpan.FromSeconds(10));
        throttle.Log(LogLevel.Warning, "bad datagram {N}", 1000);
        // The summary has to come before the line that opened the new window.
        var last = lines.Lines.TakeLast(2).ToList();
        Assert.Contains("997 similar log lines were held back", last[0]);
        Assert.Contains("bad datagram 1000", last[1]);
    }
}
