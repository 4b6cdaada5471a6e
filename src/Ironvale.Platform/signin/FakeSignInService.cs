using Ironvale.Platform.Engine;

namespace Ironvale.Platform.SignIn;

/// <summary>
/// An in-process sign-in for tests: succeeds or fails as told, with a chosen name and codes, and
/// answers in the next frame's Deliver phase like the real one.
/// </summary>
public sealed class FakeSignInService : WorldSystem, ISignInService
{
    private readonly List<Action> pending = new();
    private string? serverAuthCode;
    private int codes;

    public FakeSignInService(string userName = "Tester")
    {
        UserName = userName;
        NextCode = () => "fake-code-" + (++codes);
    }

    /// <summary>The name the next successful authentication reports.</summary>
    public string UserName { get; set; }

    /// <summary>Whether the next authentications succeed.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>A problem that makes every authentication fail (as a damaged device account does).</summary>
    public SignInProblem? Problem { get; set; }

    /// <summary>Makes each authentication's code; by default "fake-code-1", "fake-code-2", ...</summary>
    public Func<string> NextCode { get; set; }

    public SignInConfiguration? Configuration { get; private set; }

    public int AuthenticateCalls { get; private set; }

    public bool DebugLogEnabled { get; set; }

    public bool IsActivated { get; private set; }

    public bool IsAuthenticated { get; private set; }

    public string LocalUserName { get; private set; } = "";

    public int Pending => pending.Count;

    public void InitializeInstance(SignInConfiguration configuration)
        => Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Activate() => IsActivated = true;

    public string? GetServerAuthCode() => serverAuthCode;

    /// <summary>Drops the authenticated user, as when the platform account goes away.</summary>
    public void SignOut()
    {
        IsAuthenticated = false;
        LocalUserName = "";
        serverAuthCode = null;
    }

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AuthenticateCalls++;
        bool ok = Succeeds && IsActivated && Problem == null;
        pending.Add(() =>
        {
            IsAuthenticated = ok;
            LocalUserName = ok ? UserName : "";
            serverAuthCode = ok && Configuration?.RequestServerAuthCode != false ? NextCode() : null;
            callback(ok);
        });
    }

    protected internal override void Deliver()
    {
        var due = pending.ToArray();
        pending.Clear();
        foreach (var answer in due)
        {
            try { answer(); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"A service callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
