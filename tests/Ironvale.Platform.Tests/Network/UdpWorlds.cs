using System.Diagnostics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Client worlds on real UDP against a server on loopback, stepped together in real time.</summary>
public sealed class UdpWorlds : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly GameContent content;
    private double last;
    public readonly List<World> Worlds = new();

    public UdpWorlds(GameContent content) => this.content = content;

    public World Add(string nick, int port, Action<UdpClientTransport>? configure = null)
    {
        // The seed is the world's place in the list plus one, so adding worlds in the same order
        // repeats the seeds 1, 2, 3.
        var w = new World(content, seed: Worlds.Count + 1, name: nick);
        var c = w.GetSystem<NetworkClient>();
        c.NickName = nick;
        c.Settings.ServerPort = port;
        c.Settings.AutomaticallySyncScene = true;
        c.TransportFactory = () =>
        {
            var t = new UdpClientTransport("127.0.0.1", port);
            configure?.Invoke(t);
            return t;
        };
        Worlds.Add(w);
        return w;
    }

    public void Step()
    {
        double now = clock.Elapsed.TotalSeconds;
        // Real time, at most a game frame's worth per step.
        float dt = (float)Math.Clamp(now - last, 0.001, 0.05);
        last = now;
        foreach (var w in Worlds) w.Step(dt);
        Thread.Sleep(2);
    }

    /// <summary>Steps until the condition holds; the deadline only keeps a broken run from hanging, so it is far above what load can cause.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"Timed out waiting for: {what}");
    }

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
