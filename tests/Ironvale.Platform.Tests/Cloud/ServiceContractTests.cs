/*
 * Runs one scripted sequence of sign-in, login and player-data calls against both the HTTP clients
 * and the in-process fakes, and asserts the same results and error codes for each. NewWorld picks
 * the pair of services. Await and Authenticate turn the callback-style calls into plain return
 * values by stepping the world until an answer arrives. Two further tests cover one side each: the
 * fake's scripted failures and its record of sent updates, and what a throwing callback does to
 * the HTTP client's other answers.
 */
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.SignIn;

namespace Ironvale.Platform.Tests.Cloud;

/// <summary>The in-process fakes answer like the real services, so game tests on them mean something.</summary>
public sealed class ServiceContractTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so even the cases that use the
    /// fakes start a server with its own port and data folder.
    /// </summary>
    private readonly LiveAccountService service = new();

    public void Dispose() => service.Dispose();

    /// <summary>
    /// Anything other than "http" gets the fakes. The HTTP world is also kept in the service's
    /// list, so it is disposed twice: by the test's using and then by the service.
    /// </summary>
    private World NewWorld(string kind)
    {
        if (kind == "http") return service.NewWorld();
        var world = new World();
        world.AddSystem(new FakeSignInService("Tester"));
        world.AddSystem(new FakeCloudService(LiveAccountService.Title));
        return world;
    }

    /// <summary>Runs one request to its single callback; fails when it answers twice or inside the call.</summary>
    private static (T? Result, CloudError? Error) Await<T>(World world, Action<Action<T>, Action<CloudError>> request) where T : class
    {
        T? result = null;
        CloudError? error = null;
        int answers = 0;
        request(r => { result = r; answers++; }, e => { error = e; answers++; });
        Assert.Equal(0, answers);
        LiveAccountService.StepUntil(world, () => answers > 0);
        // One extra step gives a wrongly repeated answer the chance to arrive before the count is
        // checked.
        world.Step(0.02f);
        Assert.Equal(1, answers);
        return (result, error);
    }

    /// <summary>
    /// Gives a server auth code when sign-in succeeds and null when it is refused, so callers can
    /// assert on the one value.
    /// </summary>
    private static string? Authenticate(World world, ISignInService signIn)
    {
        bool? ok = null;
        world.Run(() => signIn.Authenticate(r => ok = r));
        LiveAccountService.StepUntil(world, () => ok != null);
        return ok == true ? signIn.GetServerAuthCode() : null;
    }

    private static Dictionary<string, string?> Keys(int count, string value)
        => Enumerable.Range(0, count).ToDictionary(i => "key" + i, _ => (string?)value);

    [Theory]
    [InlineData("http")]
    [InlineData("fake")]
    public void Sign_in_login_and_player_data_behave_alike(string kind)
    {
        using var world = NewWorld(kind);
        var signIn = world.FindSystem<ISignInService>()!;
        var cloud = world.FindSystem<ICloudService>()!;

        // Authentication before InitializeInstance and Activate has to answer false through the
        // callback rather than throw or stay silent.
        Assert.Null(Authenticate(world, signIn));
        Assert.False(signIn.IsAuthenticated);

        world.Run(() =>
        {
            signIn.InitializeInstance(SignInConfiguration.Default);
            signIn.Activate();
        });
        string code = Authenticate(world, signIn)!;
        Assert.NotNull(code);
        Assert.True(signIn.IsAuthenticated);
        Assert.NotEqual("", signIn.LocalUserName);

        // Being signed in is not enough for player data: the cloud needs its own login with the
        // code first.
        var update = Await<UpdateUserDataResult>(world, (ok, err) => cloud.UpdateUserData(Keys(1, "v"), ok, err));
        Assert.Equal(CloudError.NotLoggedIn, update.Error?.Error);

        // With account creation off, an unknown player is refused and stays logged out. The same
        // call with true creates the account below.
        var refused = Await<LoginResult>(world, (ok, err) => cloud.LoginWithServerAuthCode(code, cloud.TitleId, false, ok, err));
        Assert.Equal("AccountNotFound", refused.Error?.Error);
        Assert.False(cloud.IsClientLoggedIn());

        // A fresh code is fetched so that the test does not depend on one code being accepted
        // twice.
        code = Authenticate(world, signIn)!;
        var login = Await<LoginResult>(world, (ok, err) => cloud.LoginWithServerAuthCode(code, cloud.TitleId, true, ok, err));
        Assert.True(login.Result?.NewlyCreated);
        Assert.True(cloud.IsClientLoggedIn());

        // Updates merge into the stored data: the second one names just "level", whose null value
        // removes that key, and leaves "Money" alone.
        Assert.Null(Await<UpdateUserDataResult>(world, (ok, err) =>
            cloud.UpdateUserData(new Dictionary<string, string?> { ["Money"] = "250", ["level"] = "2" }, ok, err)).Error);
        Assert.Null(Await<UpdateUserDataResult>(world, (ok, err) =>
            cloud.UpdateUserData(new Dictionary<string, string?> { ["level"] = null }, ok, err)).Error);
        Assert.Equal("TooManyKeys", Await<UpdateUserDataResult>(world, (ok, err) => cloud.UpdateUserData(Keys(64, "v"), ok, err)).Error?.Error);
        Assert.Equal("ValueTooLarge", Await<UpdateUserDataResult>(world, (ok, err) =>
            cloud.UpdateUserData(new Dictionary<string, string?> { ["big"] = new string('v', 4097) }, ok, err)).Error?.Error);

        // Finding "Money" alone shows that the two refused updates stored nothing, not even some
        // of their 64 keys.
        var read = Await<GetUserDataResult>(world, cloud.GetUserData);
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "250" }, read.Result!.Data!.ToDictionary(kv => kv.Key, kv => kv.Value.Value));

        cloud.Logout();
        Assert.False(cloud.IsClientLoggedIn());
        Assert.Equal(CloudError.NotLoggedIn, Await<GetUserDataResult>(world, cloud.GetUserData).Error?.Error);
    }

    [Fact]
    public void The_fake_cloud_fails_on_request_and_records_what_was_sent()
    {
        using var world = NewWorld("fake");
        var cloud = world.FindSystem<FakeCloudService>()!;
        // Lets the login below succeed although it passes false for creating an account.
        cloud.HasAccount = true;
        Assert.Null(Await<LoginResult>(world, (ok, err) => cloud.LoginWithServerAuthCode("code", cloud.TitleId, false, ok, err)).Error);

        cloud.FailNext("ServiceUnavailable", "down for a test");
        var failed = Await<UpdateUserDataResult>(world, (ok, err) => cloud.UpdateUserData(new Dictionary<string, string?> { ["xp"] = "5" }, ok, err));
        Assert.Equal("ServiceUnavailable: down for a test", failed.Error?.ErrorReport);
        Assert.Empty(cloud.Data);
        Assert.Null(Await<UpdateUserDataResult>(world, (ok, err) => cloud.UpdateUserData(new Dictionary<string, string?> { ["xp"] = "6" }, ok, err)).Error);

        // The failed update is recorded in Updates but was not applied to Data, and the failure
        // was used up by that one request.
        Assert.Equal(["5", "6"], cloud.Updates.Select(u => u["xp"]));
        Assert.Equal("6", cloud.Data["xp"].Value);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_does_not_hold_back_the_others()
    {
        using var world = NewWorld("http");
        LiveAccountService.SignInAndLogIn(world);
        var cloud = world.FindSystem<ICloudService>()!;
        int later = 0;
        // The throwing callback belongs to the request sent first. The exception must not escape
        // from Step, or StepUntil would end before the second answer is counted.
        cloud.GetUserData(_ => throw new InvalidOperationException("game bug"), _ => { });
        cloud.GetUserData(_ => later++, _ => { });

        LiveAccountService.StepUntil(world, () => later == 1);

        Assert.True(world.Log.Contains("game bug", LogLevel.Error));
    }
}
