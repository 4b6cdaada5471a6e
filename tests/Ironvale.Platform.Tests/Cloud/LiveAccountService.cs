using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.SignIn;
using Ironvale.Server.Accounts;

namespace Ironvale.Platform.Tests.Cloud;

/// <summary>The real account service on a free loopback port, and worlds whose clients talk to it.</summary>
public sealed class LiveAccountService : IDisposable
{
    public const string Title = "ironvale";

    private readonly List<World> worlds = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "ironvale-cloud-" + Guid.NewGuid().ToString("N"));

    public LiveAccountService()
    {
        Options = new AccountServiceOptions { Port = 0, DataFolder = Path.Combine(root, "server"), Time = Clock, SecretHashIterations = 10_000 };
        Host = new AccountServiceHost(Options);
        Host.Start();
    }

    public ManualClock Clock { get; } = new();
    public AccountServiceOptions Options { get; }
    public AccountServiceHost Host { get; }

    public string ProfileFolder(string profile) => Path.Combine(root, "profiles", profile);

    /// <summary>A world with the HTTP sign-in (on the profile's folder) and cloud clients.</summary>
    public World NewWorld(string profile = "player1")
    {
        var world = new World(name: profile);
        world.AddSystem(new HttpSignInService(Host.BaseAddress, ProfileFolder(profile)));
        world.AddSystem(new HttpCloudService(Host.BaseAddress, Title));
        worlds.Add(world);
        return world;
    }

    /// <summary>Signs in and logs in the way the start-up scene does; fails the test when either step fails.</summary>
    public static void SignInAndLogIn(World world)
    {
        var signIn = world.FindSystem<ISignInService>()!;
        var cloud = world.FindSystem<ICloudService>()!;
        bool? auth = null, login = null;
        world.Run(() =>
        {
            signIn.InitializeInstance(SignInConfiguration.Default);
            signIn.Activate();
            signIn.Authenticate(ok => auth = ok);
        });
        StepUntil(world, () => auth != null);
        Assert.True(auth);
        cloud.LoginWithServerAuthCode(signIn.GetServerAuthCode()!, cloud.TitleId, true, _ => login = true, _ => login = false);
        StepUntil(world, () => login != null);
        Assert.True(login);
    }

    /// <summary>Steps the world until the condition holds (the answers come over real sockets).</summary>
    public static void StepUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The service did not answer.");
            world.Step(0.02f);
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>Waits, without stepping, until the request has finished and its answer waits for delivery.</summary>
    public static void WaitForAnswer(Func<int> inFlight, Func<int> waiting)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (inFlight() > 0 || waiting() == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The service did not answer.");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
        Host.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
