using Brennic.Ironvale;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.SignIn;
using Ironvale.Platform.Settings;
using Ironvale.Platform.UI;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>
/// Players' worlds with the front-end scenes, an in-process sign-in and cloud, a fixed wall clock and
/// the in-memory network in front of the real room service.
/// </summary>
public sealed class FrontFixture : IDisposable
{
    public const float Dt = 1f / 30f;
    /// <summary>2026-01-01 00:00 UTC.</summary>
    public static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public readonly RoomService Service;
    public readonly InMemoryNetwork Net;
    public readonly GameContent Content = new();
    public readonly List<World> Worlds = new();
    public DateTime Now = Start;

    public FrontFixture(RoomServiceOptions? rooms = null)
    {
        Service = new RoomService(rooms);
        Net = new InMemoryNetwork(Service);
        FrontendScenes.Register(Content);
        TestLevels.Register(Content);
    }

    public static long UnixNow(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// A player's world with its services; nothing loaded yet. Pass a store to start where another run
    /// left off, a cloud to be a second device of that cloud's player.
    /// </summary>
    public World Player(string name = "Able", SettingsStore? settings = null, FakeCloudService? sameAccountAs = null)
    {
        var w = new World(Content, seed: Worlds.Count + 1, name: name, settings: settings);
        Net.Attach(w);
        w.AddSystem(new FakeSignInService(name));
        w.AddSystem(sameAccountAs != null ? new FakeCloudService(sameAccountAs) : new FakeCloudService { HasAccount = true });
        w.AddSystem(new UtcClock { Now = () => Now });
        w.GetSystem<UISystem>().SetScreenSize(1280, 720);
        Worlds.Add(w);
        return w;
    }

    public static FakeSignInService SignIn(World w) => w.FindSystem<FakeSignInService>()!;

    public static FakeCloudService Cloud(World w) => w.FindSystem<FakeCloudService>()!;

    public static NetworkClient Client(World w) => w.GetSystem<NetworkClient>();

    /// <summary>Signed in and logged in, as the start-up scene leaves a player.</summary>
    public World SignedIn(string name = "Able", SettingsStore? settings = null, FakeCloudService? sameAccountAs = null)
    {
        var w = Player(name, settings, sameAccountAs);
        var signIn = SignIn(w);
        w.Run(() =>
        {
            signIn.InitializeInstance(SignInConfiguration.Default);
            signIn.Activate();
            signIn.Authenticate(ok => Cloud(w).LoginWithServerAuthCode(signIn.GetServerAuthCode()!, "ironvale", true, _ => { }, _ => { }));
        });
        StepUntil(() => Cloud(w).IsClientLoggedIn(), "logged in");
        return w;
    }

    /// <summary>In the menu scene with the profile loaded and the room server connected.</summary>
    public World InMenu(string name = "Able", Action<World>? beforeMenu = null, SettingsStore? settings = null, FakeCloudService? sameAccountAs = null)
    {
        var w = SignedIn(name, settings, sameAccountAs);
        beforeMenu?.Invoke(w);
        w.LoadSceneImmediate(FrontendScenes.Menu);
        StepUntil(() => Client(w).IsConnectedAndReady && Menu(w).createButton!.interactable, "the menu ready");
        return w;
    }

    public static MainMenu Menu(World w) => w.FindObjectOfType<MainMenu>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var w in Worlds.ToArray()) w.Step(Dt);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    public void StepUntil(Func<bool> done, string what, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"timed out waiting for {what}");
    }

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
