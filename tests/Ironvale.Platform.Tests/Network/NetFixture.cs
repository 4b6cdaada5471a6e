using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Several worlds on one in-memory network in front of a real room service.</summary>
public sealed class NetFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly RoomService Service;
    public readonly InMemoryNetwork Net;
    public readonly GameContent Content = new();
    public readonly List<World> Worlds = new();

    public NetFixture(RoomServiceOptions? options = null)
    {
        Service = new RoomService(options);
        Net = new InMemoryNetwork(Service);
        Content.RegisterTemplate("Probe", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
        });
        Content.RegisterTemplate("Pair", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            var child = new GameObject(go.world, "child");
            child.transform.parent = go.transform;
            child.AddComponent<NetworkView>();
            child.AddComponent<Probe>();
        });
        Content.RegisterScene("Menu", w => w.CreateObject("menu"));
        Content.RegisterScene("Arena", w =>
        {
            var rules = new GameObject(w, "rules");
            rules.AddComponent<NetworkView>();
            rules.AddComponent<Probe>();
            var site = new GameObject(w, "site");
            site.AddComponent<NetworkView>();
            site.AddComponent<Probe>();
        });
    }

    public World NewWorld(string nick, string version = "1", bool sync = true)
    {
        // The seed comes from the length of the list, so the first world gets 1 and the second 2.
        var w = new World(Content, seed: Worlds.Count + 1, name: nick);
        var client = Net.Attach(w);
        client.NickName = nick;
        client.Settings.AppVersion = version;
        client.Settings.AutomaticallySyncScene = sync;
        w.Run(() => new GameObject("callbacks").AddComponent<CallbackRecorder>());
        // The recorder has to outlive scene loads, because Events looks it up again after a test
        // has switched scenes.
        w.Run(() => EngineObject.DontDestroyOnLoad(w.FindObjectOfType<CallbackRecorder>()));
        Worlds.Add(w);
        return w;
    }

    public static NetworkClient C(World w) => w.GetSystem<NetworkClient>();

    public static List<string> Events(World w) => w.FindObjectOfType<CallbackRecorder>()!.Events;

    public void Step(int frames = 1)
    {
        // The worlds all pass through one frame before the next begins, which keeps their clocks
        // together.
        for (int i = 0; i < frames; i++)
            foreach (var w in Worlds) w.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails after a simulated ten seconds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        // The condition is tested before stepping, so one that already holds costs no time; 600
        // frames of 1/60 s make the ten seconds.
        for (int i = 0; i < 600; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"Timed out waiting for: {what}");
    }

    public World Connected(string nick, string version = "1")
    {
        var w = NewWorld(nick, version);
        C(w).ConnectUsingSettings();
        StepUntil(() => C(w).IsConnectedAndReady, $"{nick} connected");
        return w;
    }

    /// <summary>A connected world that created the room.</summary>
    public World Host(string nick, string room, int max = 10, Dictionary<string, object>? props = null)
    {
        var w = Connected(nick);
        var options = new RoomOptions { MaxPlayers = max };
        if (props != null) options.CustomRoomProperties = props;
        C(w).CreateRoom(room, options);
        StepUntil(() => C(w).InRoom, $"{nick} in {room}");
        return w;
    }

    /// <summary>
    /// The room has to exist already, so Host comes first; otherwise the join is refused and the
    /// wait fails the test.
    /// </summary>
    public World Joiner(string nick, string room)
    {
        var w = Connected(nick);
        C(w).JoinRoom(room);
        StepUntil(() => C(w).InRoom, $"{nick} in {room}");
        return w;
    }

    public static T[] Find<T>(World w) where T : class => w.FindObjectsOfType<T>();

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
