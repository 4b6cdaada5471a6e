using Ironvale.Platform.UI;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.SignIn;

namespace Brennic.Ironvale;

/// <summary>
/// The start-up scene: signs the player in with the platform account, logs in to the cloud player data
/// with it, then opens the menu. Either failing shows the error message and the scene stays; when the
/// sign-in knows why it can never succeed here (a damaged device account), the message says so.
/// </summary>
public sealed class InitScene : Behaviour
{
    public const string SceneName = "InitScene";

    public GameObject? errorMessage;
    public string nextScene = "Lobby";
    /// <summary>The message's two lines: what went wrong and what to do; rewritten for a known problem.</summary>
    public Text? errorSummary;
    public Text? errorAdvice;

    protected override void Start()
    {
        if (errorMessage != null) errorMessage.SetActive(false);
        var signIn = Services.SignIn;
        if (signIn == null)
        {
            // A program without an account service cannot sign in; say so the same way a refusal does.
            Debug.Log("Auth successful: False");
            ShowError();
            return;
        }
        signIn.InitializeInstance(SignInConfiguration.Default);
        signIn.DebugLogEnabled = true;
        signIn.Activate();
        signIn.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool success)
    {
        // The scene may have been left while the answer was on its way.
        if (this == null) return;
        Debug.Log("Auth successful: " + (success ? "True" : "False"));
        if (!success)
        {
            ShowError();
            return;
        }
        var signIn = Services.SignIn!;
        Debug.Log("User name: " + signIn.LocalUserName);
        string code = signIn.GetServerAuthCode() ?? "";
        var cloud = Services.Cloud;
        if (cloud == null)
        {
            ShowError();
            return;
        }
        cloud.LoginWithServerAuthCode(code, cloud.TitleId, true, OnLoggedIn, OnLoginFailed);
    }

    private void OnLoggedIn(LoginResult result)
    {
        if (this == null) return;
        SceneManager.LoadScene(nextScene);
    }

    private void OnLoginFailed(CloudError error)
    {
        if (this == null) return;
        ShowError();
    }

    /// <summary>RETRY: the start-up again from the beginning (a server that was away may be back).</summary>
    public void BtnRetry()
    {
        PlatformApp.RestoreServers();
        SceneManager.LoadScene(SceneName);
    }

    public void BtnQuit() => PlatformApp.Quit();

    private void ShowError()
    {
        if (errorMessage != null) errorMessage.SetActive(true);
        if (Services.SignIn?.Problem is { } problem)
        {
            if (errorSummary != null) errorSummary.text = problem.Summary;
            if (errorAdvice != null) errorAdvice.text = problem.Advice;
        }
    }
}
