using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.SignIn;

namespace Ironvale.Game.Tests.Frontend;

public class StartupTests
{
    /// <summary>
    /// A failed sign-in stops before the cloud, hence 0 logins. A refused login still counts as 1,
    /// since the counter covers attempts and not successes.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Lobby", false, 1)]
    [InlineData(false, true, "InitScene", true, 0)]
    [InlineData(true, false, "InitScene", true, 1)]
    public void Start_up_signs_in_logs_in_and_opens_the_menu_or_shows_the_error(
        bool authSucceeds, bool loginSucceeds, string sceneAfter, bool errorShown, int logins)
    {
        using var f = new FrontFixture();
        var w = f.Player("Baker");
        FrontFixture.SignIn(w).Succeeds = authSucceeds;
        if (!loginSucceeds) FrontFixture.Cloud(w).FailNext();
        w.LoadSceneImmediate(InitScene.SceneName);
        var init = w.FindObjectOfType<InitScene>()!;
        var error = init.errorMessage!;
        f.Step();
        Assert.False(error.activeSelf); // hidden while the answers are on their way

        f.Step(10);

        Assert.Equal(sceneAfter, w.activeSceneName);
        // The message belongs to the start scene, so it is checked only where the player stays
        // there.
        if (sceneAfter == "InitScene") Assert.Equal(errorShown, error.activeSelf);
        Assert.Equal(logins, FrontFixture.Cloud(w).Logins);
        var signIn = FrontFixture.SignIn(w);
        Assert.Equal(SignInConfiguration.Default, signIn.Configuration);
        Assert.True(signIn.IsActivated && signIn.DebugLogEnabled);
        Assert.True(w.Log.Contains("Auth successful: " + (authSucceeds ? "True" : "False")));
        Assert.Equal(authSucceeds, w.Log.Contains("User name: Baker"));
    }

    [Fact]
    public void After_a_failed_sign_in_retry_starts_again_and_gets_through_once_headquarters_answers()
    {
        using var f = new FrontFixture();
        var w = f.Player("Baker");
        FrontFixture.SignIn(w).Succeeds = false;
        w.LoadSceneImmediate(InitScene.SceneName);
        f.Step(10);
        var init = w.FindObjectOfType<InitScene>()!;
        Assert.True(init.errorMessage!.activeSelf);
        // The message is never a dead end: it has a way on.
        Assert.NotNull(init.errorMessage.transform.Find("RetryButton"));
        Assert.NotNull(init.errorMessage.transform.Find("QuitButton"));
        FrontFixture.SignIn(w).Succeeds = true;
        w.Run(init.BtnRetry);
        // The program is asked to bring servers back first (the desktop starts its own when another copy's went away).
        Assert.Equal(1, w.Run(() => PlatformApp.Current) is HeadlessPlatformApp app ? app.RestoreRequests : -1);
        f.StepUntil(() => w.activeSceneName == "Lobby", "the menu after the retry");
    }

    [Fact]
    public void A_first_time_player_gets_a_cloud_account_and_the_menu_fills_the_profile_with_defaults()
    {
        using var f = new FrontFixture();
        var w = f.Player();
        FrontFixture.Cloud(w).HasAccount = false;
        w.LoadSceneImmediate(InitScene.SceneName);
        // The scene name alone is not enough: the profile arrives later, and a key such as
        // Weapon7Exp on the device shows that it has been filled in.
        f.StepUntil(() => w.activeSceneName == "Lobby" && w.Settings.HasKey("Weapon7Exp"), "the menu with a profile");
        Assert.True(FrontFixture.Cloud(w).HasAccount);
        Assert.Equal("1000", w.Settings.GetString("Weapon3", ""));
    }

    [Fact]
    public void Without_an_account_service_the_error_shows_and_nothing_else_happens()
    {
        // A bare world, not made through the fixture's Player, has no sign-in or cloud service to
        // ask.
        using var w = new World(new FrontFixture().Content);
        w.LoadSceneImmediate(InitScene.SceneName);
        w.Step(0.02f);
        Assert.True(w.FindObjectOfType<InitScene>()!.errorMessage!.activeSelf);
        Assert.Equal("InitScene", w.activeSceneName);
        Assert.False(w.Log.Contains("", LogLevel.Error));
    }

    [Fact]
    public void A_device_that_cannot_sign_in_says_why_instead_of_the_connection_hint()
    {
        using var f = new FrontFixture();
        var w = f.Player();
        var problem = new SignInProblem("This device's soldier record is damaged.", "Restore it from a backup.");
        FrontFixture.SignIn(w).Problem = problem;
        w.LoadSceneImmediate(InitScene.SceneName);
        f.Step(5);
        var init = w.FindObjectOfType<InitScene>()!;
        Assert.True(init.errorMessage!.activeSelf);
        Assert.Equal((problem.Summary, problem.Advice), (init.errorSummary!.text, init.errorAdvice!.text));
        // The problem ends the start-up at the sign-in, so the cloud is not asked.
        Assert.Equal(0, FrontFixture.Cloud(w).Logins);
    }
}
