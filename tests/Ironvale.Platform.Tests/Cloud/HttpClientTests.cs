using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.SignIn;

namespace Ironvale.Platform.Tests.Cloud;

public sealed class HttpClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test has its own service and Dispose stops it
    /// afterwards.
    /// </summary>
    private readonly LiveAccountService service = new();

    public void Dispose() => service.Dispose();

    [Fact]
    public void Sign_in_and_login_answer_only_inside_a_world_step()
    {
        var world = service.NewWorld();
        var signIn = world.FindSystem<HttpSignInService>()!;
        var cloud = world.FindSystem<HttpCloudService>()!;
        // Stores World.Current with each answer, to prove that callbacks run inside the world's
        // step and not on a network thread.
        var seen = new List<(string What, World? Current)>();

        world.Run(() =>
        {
            signIn.InitializeInstance(SignInConfiguration.Default);
            signIn.Activate();
            signIn.Authenticate(ok => seen.Add(($"auth {ok}", World.Current)));
        });
        // Waits without stepping until the answer has arrived and is queued. The empty list below
        // then shows that it is being held back, not that it is merely late.
        LiveAccountService.WaitForAnswer(() => signIn.RequestsInFlight, () => signIn.CompletionsWaiting);
        Assert.Empty(seen);
        Assert.False(signIn.IsAuthenticated);

        world.Step(0.02f);
        Assert.Equal([("auth True", (World?)world)], seen);
        Assert.True(signIn.IsAuthenticated);
        Assert.StartsWith("Soldier", signIn.LocalUserName);
        string code = signIn.GetServerAuthCode()!;

        // Failures go into the same list, so an unexpected error appears in the comparison below
        // with its report.
        cloud.LoginWithServerAuthCode(code, cloud.TitleId, true, r => seen.Add(($"login {r.NewlyCreated}", World.Current)), e => seen.Add((e.ErrorReport, World.Current)));
        LiveAccountService.WaitForAnswer(() => cloud.RequestsInFlight, () => cloud.CompletionsWaiting);
        Assert.Single(seen);
        Assert.False(cloud.IsClientLoggedIn());

        world.Step(0.02f);
        Assert.Equal(("login True", (World?)world), seen[1]);
        Assert.True(cloud.IsClientLoggedIn());
    }

    [Fact]
    public void Player_data_written_is_read_back_with_removals_applied()
    {
        var world = service.NewWorld();
        LiveAccountService.SignInAndLogIn(world);
        var cloud = world.FindSystem<ICloudService>()!;
        var log = new List<string>();

        cloud.UpdateUserData(new Dictionary<string, string?> { ["Money"] = "250", ["Weapon3"] = "1000", ["Weapon3Exp"] = "1.7673E+09" },
            _ => log.Add("first"), e => log.Add(e.ErrorReport));
        // Sent without waiting for the first update. Both must be kept, since an update merges its
        // keys into the record and does not replace it.
        cloud.UpdateUserData(new Dictionary<string, string?> { ["xp"] = "40" }, _ => log.Add("second"), e => log.Add(e.ErrorReport));
        LiveAccountService.StepUntil(world, () => log.Count == 2);
        // A null value removes the key. This waits for the first update, because Weapon3 must
        // exist before it can be removed.
        cloud.UpdateUserData(new Dictionary<string, string?> { ["Weapon3"] = null }, _ => log.Add("removed"), e => log.Add(e.ErrorReport));
        LiveAccountService.StepUntil(world, () => log.Count == 3);

        GetUserDataResult? read = null;
        cloud.GetUserData(r => read = r, e => log.Add(e.ErrorReport));
        // A fourth log entry can only be an error, so it ends the wait and the checks below show
        // it.
        LiveAccountService.StepUntil(world, () => read != null || log.Count > 3);

        // Sorted before comparing, because the two updates sent together may be answered in either
        // order.
        Assert.Equal(["first", "removed", "second"], log.Order());
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "250", ["Weapon3Exp"] = "1.7673E+09", ["xp"] = "40" },
            read!.Data!.ToDictionary(kv => kv.Key, kv => kv.Value.Value));
        // The service stamps entries from its own Clock, so the expected time is read there and
        // not from the machine.
        Assert.Equal(service.Clock.GetUtcNow().UtcDateTime, read.Data!["xp"].LastUpdated);
        // DateTime equality ignores Kind, so the comparison above would pass for a local time too.
        Assert.Equal(DateTimeKind.Utc, read.Data!["xp"].LastUpdated.Kind);
    }

    /// <summary>One copy of the game adding to a counter: read, add one, write on the version read; on a conflict, again.</summary>
    private sealed class Incrementer(ICloudService cloud, int times)
    {
        public int Done { get; private set; }
        public int Conflicts { get; private set; }
        public string? Failure { get; private set; }
        private bool busy;

        public void Step()
        {
            if (busy || Done == times || Failure != null) return;
            busy = true;
            cloud.GetUserData(read =>
            {
                int kills = read.Data!.TryGetValue("Kills", out var k) ? int.Parse(k.Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                cloud.UpdateUserDataIfUnchanged(new Dictionary<string, string?> { ["Kills"] = (kills + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) },
                    read.DataVersion, _ => { Done++; busy = false; }, e =>
                    {
                        if (e.Error == CloudError.VersionConflict && e.HttpStatus == 409) Conflicts++;
                        else Failure = e.ErrorReport;
                        busy = false;
                    });
            }, e => { Failure = e.ErrorReport; busy = false; });
        }
    }

    [Fact]
    public void Two_copies_of_one_player_adding_to_a_counter_at_once_lose_no_addition()
    {
        var first = service.NewWorld();
        var second = service.NewWorld(); // the same profile: the same device, the same player
        LiveAccountService.SignInAndLogIn(first);
        LiveAccountService.SignInAndLogIn(second);
        var a = new Incrementer(first.FindSystem<ICloudService>()!, 5);
        var b = new Incrementer(second.FindSystem<ICloudService>()!, 5);
        for (int i = 0; i < 2000 && (a.Done + b.Done < 10) && a.Failure == null && b.Failure == null; i++)
        {
            a.Step();
            b.Step();
            first.Step(0.01f);
            second.Step(0.01f);
            Thread.Sleep(1);
        }
        Assert.Null(a.Failure ?? b.Failure);
        Assert.Equal(10, a.Done + b.Done);

        GetUserDataResult? read = null;
        first.FindSystem<ICloudService>()!.GetUserData(r => read = r, _ => { });
        LiveAccountService.StepUntil(first, () => read != null);
        Assert.Equal("10", read!.Data!["Kills"].Value);
        // A plain write still goes through on any version, as the profile's saves do.
        bool? plain = null;
        first.FindSystem<ICloudService>()!.UpdateUserData(new Dictionary<string, string?> { ["Money"] = "1" }, r => plain = r.DataVersion == read.DataVersion + 1, _ => plain = false);
        LiveAccountService.StepUntil(first, () => plain != null);
        Assert.True(plain);
    }

    [Fact]
    public void The_largest_record_a_player_may_keep_goes_there_and_back()
    {
        var world = service.NewWorld();
        LiveAccountService.SignInAndLogIn(world);
        var cloud = world.FindSystem<ICloudService>()!;
        // Control characters and non-ASCII text are what JSON escaping makes longest.
        var full = Enumerable.Range(0, 64).ToDictionary(i => $"key{i}".PadRight(64, '_'),
            i => (string?)(i % 2 == 0 ? new string('\u0001', 4096) : new string('é', 2048)));
        CloudError? error = null;
        bool stored = false;
        cloud.UpdateUserData(full, _ => stored = true, e => error = e);
        LiveAccountService.StepUntil(world, () => stored || error != null);
        Assert.Null(error);

        GetUserDataResult? read = null;
        cloud.GetUserData(r => read = r, e => error = e);
        LiveAccountService.StepUntil(world, () => read != null || error != null);
        Assert.Null(error);
        Assert.Equal(full, read!.Data!.ToDictionary(kv => kv.Key, kv => (string?)kv.Value.Value));
    }

    [Fact]
    public void Refusals_reach_the_error_callback_with_a_report()
    {
        var world = service.NewWorld();
        var cloud = world.FindSystem<HttpCloudService>()!;
        var errors = new List<CloudError>();

        cloud.GetUserData(_ => Assert.Fail("read without a session"), errors.Add);
        // Even a refusal that the client can decide itself waits for the next step, so callers
        // never get their callback from inside the call.
        Assert.Empty(errors);
        world.Step(0.02f);
        Assert.Equal(CloudError.NotLoggedIn, Assert.Single(errors).Error);

        cloud.LoginWithServerAuthCode("not-a-code", cloud.TitleId, true, _ => Assert.Fail("logged in with a made-up code"), errors.Add);
        LiveAccountService.StepUntil(world, () => errors.Count == 2);
        Assert.Equal("InvalidAuthCode", errors[1].Error);
        Assert.Equal(401, errors[1].HttpStatus);
        Assert.False(cloud.IsClientLoggedIn());

        LiveAccountService.SignInAndLogIn(world);
        // One character over the limit of 64, which the report must name.
        cloud.UpdateUserData(new Dictionary<string, string?> { [new string('k', 65)] = "v" }, _ => Assert.Fail("stored a long key"), errors.Add);
        LiveAccountService.StepUntil(world, () => errors.Count == 3);
        Assert.Equal("KeyTooLong", errors[2].Error);
        Assert.Contains("KeyTooLong", errors[2].ErrorReport);
        Assert.Contains("64", errors[2].ErrorReport);
        // A refused write leaves the session open, unlike the rejected ticket in the next test.
        Assert.True(cloud.IsClientLoggedIn());
    }

    [Fact]
    public void An_expired_ticket_ends_the_session()
    {
        var world = service.NewWorld();
        LiveAccountService.SignInAndLogIn(world);
        var cloud = world.FindSystem<ICloudService>()!;
        // Moves only the service's clock past the ticket's lifetime. The client still believes it
        // is logged in and learns otherwise from the refused request.
        service.Clock.Advance(TimeSpan.FromHours(25));

        CloudError? error = null;
        cloud.UpdateUserData(new Dictionary<string, string?> { ["Money"] = "1" }, _ => Assert.Fail("stored with an expired ticket"), e => error = e);
        LiveAccountService.StepUntil(world, () => error != null);

        Assert.Equal("InvalidTicket", error!.Error);
        Assert.False(cloud.IsClientLoggedIn());
    }

    [Fact]
    public void A_profile_keeps_its_device_account_and_so_its_player()
    {
        var first = service.NewWorld("veteran");
        LiveAccountService.SignInAndLogIn(first);
        var firstSignIn = first.FindSystem<HttpSignInService>()!;
        string player = first.FindSystem<HttpCloudService>()!.PlayerId!;
        string file = DeviceAccountFile.PathIn(service.ProfileFolder("veteran"));
        Assert.True(File.Exists(file));
        // On Unix only the owner may read or write the file, as it holds the device secret. File
        // modes cannot be queried on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The same profile name gives the same folder, so this world finds the stored account and
        // must come back as the same player.
        var again = service.NewWorld("veteran");
        LiveAccountService.SignInAndLogIn(again);
        Assert.Equal(firstSignIn.DeviceId, again.FindSystem<HttpSignInService>()!.DeviceId);
        Assert.Equal(firstSignIn.LocalUserName, again.FindSystem<HttpSignInService>()!.LocalUserName);
        Assert.Equal(player, again.FindSystem<HttpCloudService>()!.PlayerId);

        var other = service.NewWorld("recruit");
        LiveAccountService.SignInAndLogIn(other);
        Assert.NotEqual(player, other.FindSystem<HttpCloudService>()!.PlayerId);
    }

    [Fact]
    public void A_damaged_device_account_comes_back_from_its_backup_and_without_one_the_player_is_told()
    {
        var first = service.NewWorld("damaged");
        LiveAccountService.SignInAndLogIn(first);
        string player = first.FindSystem<HttpCloudService>()!.PlayerId!;
        string folder = service.ProfileFolder("damaged");
        // Damages only the main file, so the backup written earlier is still there to restore
        // from.
        File.WriteAllText(DeviceAccountFile.PathIn(folder), "{ half a file");

        var restored = service.NewWorld("damaged");
        LiveAccountService.SignInAndLogIn(restored);
        Assert.Equal(player, restored.FindSystem<HttpCloudService>()!.PlayerId);
        Assert.True(restored.Log.Contains("restored it from", LogLevel.Warning));

        File.WriteAllText(DeviceAccountFile.PathIn(folder), "{ half a file");
        // Now neither file can be read. Signing in must fail here: a newly made account would be a
        // different player and the old progress would seem lost.
        File.WriteAllText(DeviceAccountFile.BackupPathIn(folder), "");
        var damaged = service.NewWorld("damaged");
        var signIn = damaged.FindSystem<HttpSignInService>()!;
        // Null means no answer yet, which lets the wait below tell a missing answer from a false
        // one.
        bool? ok = null;
        damaged.Run(() =>
        {
            signIn.Activate();
            signIn.Authenticate(r => ok = r);
        });
        LiveAccountService.StepUntil(damaged, () => ok != null);
        Assert.False(ok);
        Assert.Same(HttpSignInService.DamagedAccount, signIn.Problem);
        Assert.Null(signIn.DeviceId);
        // Left as it was, so the player can still restore it; no new account took its place.
        Assert.Equal("{ half a file", File.ReadAllText(DeviceAccountFile.PathIn(folder)));
    }

    [Fact]
    public void Two_authentications_of_a_new_device_at_once_both_succeed()
    {
        var world = service.NewWorld("twice");
        var signIn = world.FindSystem<ISignInService>()!;
        var results = new List<bool>();
        world.Run(() =>
        {
            signIn.Activate();
            signIn.Authenticate(results.Add);
            signIn.Authenticate(results.Add);
        });
        LiveAccountService.StepUntil(world, () => results.Count == 2);
        Assert.True(results.All(ok => ok), string.Join("\n", world.Log.Entries.Select(e => $"{e.Level}: {e.Message}")));
        Assert.True(signIn.IsAuthenticated);
    }

    /// <summary>Answers the first requests with a refusal of its own, as the service does when it is busy; passes the rest on.</summary>
    private sealed class RefusingHandler(int status, string error, int refusals) : DelegatingHandler(new HttpClientHandler())
    {
        public int Requests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (Interlocked.Increment(ref Requests) > refusals) return await base.SendAsync(request, cancel);
            var refusal = new HttpResponseMessage((System.Net.HttpStatusCode)status)
            {
                Content = new StringContent($$"""{"error":"{{error}}","message":"try again in a moment"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            refusal.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.Zero);
            return refusal;
        }
    }

    [Theory]
    [InlineData(503, "ServiceBusy", 1, true, 3)]      // asked again; then the new device is registered
    [InlineData(503, "ServiceBusy", 4, false, 4)]     // the first call and three more, then the answer stands
    [InlineData(429, "TooManyRequests", 1, false, 1)] // an allowance spent is not asked again
    public void A_sign_in_turned_away_as_busy_is_made_again_after_the_wait_the_service_names(int status, string error, int refusals, bool signedIn, int requests)
    {
        using var handler = new RefusingHandler(status, error, refusals);
        using var world = new World(name: "busy");
        var signIn = world.AddSystem(new HttpSignInService(service.Host.BaseAddress, service.ProfileFolder("busy"), handler));
        bool? ok = null;
        world.Run(() => { signIn.Activate(); signIn.Authenticate(r => ok = r); });
        LiveAccountService.StepUntil(world, () => ok != null);
        Assert.Equal(signedIn, ok);
        Assert.Equal(requests, handler.Requests);
        if (!signedIn) Assert.True(world.Log.Contains(error, LogLevel.Warning));
    }

    [Fact]
    public void A_wrong_device_secret_fails_the_authentication()
    {
        string folder = service.ProfileFolder("stolen");
        var world = service.NewWorld("stolen");
        LiveAccountService.SignInAndLogIn(world);
        var account = DeviceAccountFile.LoadOrCreate(folder);
        // Keeps the device id and changes only the secret, so the service knows the device but
        // must refuse it.
        DeviceAccountFile.Save(folder, account with { Secret = "guessed-secret-of-the-device" });

        var thief = service.NewWorld("stolen");
        var signIn = thief.FindSystem<ISignInService>()!;
        bool? ok = null;
        thief.Run(() => { signIn.Activate(); signIn.Authenticate(r => ok = r); });
        LiveAccountService.StepUntil(thief, () => ok != null);

        Assert.False(ok);
        Assert.False(signIn.IsAuthenticated);
        Assert.Null(signIn.GetServerAuthCode());
        Assert.True(thief.Log.Contains("InvalidCredentials"));
        // The reason for the failure belongs in the log, but the secret itself must not be written
        // there.
        Assert.False(thief.Log.Contains("guessed-secret"));
    }

    [Fact]
    public void Without_activation_or_without_a_service_authentication_fails()
    {
        // This world does not come from the service helper, so the test disposes it itself and
        // adds the sign-in system by hand.
        using var idle = new World();
        var notActivated = idle.AddSystem(new HttpSignInService(service.Host.BaseAddress, service.ProfileFolder("idle")));
        bool? first = null;
        // Activate is left out on purpose: the answer is false, delivered by the next step like
        // any other.
        idle.Run(() => notActivated.Authenticate(r => first = r));
        idle.Step(0.02f);
        Assert.False(first);

        // A port that nothing listens on: the one of a service that has stopped.
        var stopped = new Server.Accounts.AccountServiceHost(new Server.Accounts.AccountServiceOptions
        { Port = 0, DataFolder = service.ProfileFolder("stopped-server") });
        stopped.Start();
        // Port 0 lets the system pick a free port, so the real address is known only after Start
        // and is read before Stop.
        var address = stopped.BaseAddress;
        stopped.Stop();
        using var offline = new World();
        var signIn = offline.AddSystem(new HttpSignInService(address, service.ProfileFolder("offline")));
        var cloud = offline.AddSystem(new HttpCloudService(address, "ironvale"));
        bool? second = null;
        CloudError? error = null;
        offline.Run(() => { signIn.Activate(); signIn.Authenticate(r => second = r); });
        // The code is made up, but it does not matter: with nothing listening the client reports
        // ServiceUnavailable instead of an error about the code.
        cloud.LoginWithServerAuthCode("some-code", "ironvale", true, _ => { }, e => error = e);
        LiveAccountService.StepUntil(offline, () => second != null && error != null);

        Assert.False(second);
        Assert.Equal("ServiceUnavailable", error!.Error);
    }
}
