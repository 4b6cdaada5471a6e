namespace Ironvale.Platform.SignIn;

/// <summary>
/// The platform account of the local user. Set up with <see cref="InitializeInstance"/> and
/// <see cref="Activate"/>, then <see cref="Authenticate"/>; the callback runs once, on the world's frame.
/// </summary>
public interface ISignInService
{
    void InitializeInstance(SignInConfiguration configuration);

    /// <summary>When on, the service writes what it does to the world's log (never a secret or a code).</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this service the account of the local user for the rest of the run.</summary>
    void Activate();

    bool IsActivated { get; }

    void Authenticate(Action<bool> callback);

    bool IsAuthenticated { get; }

    /// <summary>The local user's display name; "" until authenticated.</summary>
    string LocalUserName { get; }

    /// <summary>Set when this device cannot sign in whatever is tried (its account is damaged); null otherwise.</summary>
    SignInProblem? Problem { get; }

    /// <summary>The one-time code of the last successful authentication, when the configuration asked for one.</summary>
    string? GetServerAuthCode();
}
