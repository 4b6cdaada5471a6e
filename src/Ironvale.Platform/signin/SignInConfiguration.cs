namespace Ironvale.Platform.SignIn;

/// <summary>How the game wants the platform account: saved games, extra scopes and a server authorisation code.</summary>
public sealed record SignInConfiguration
{
    public bool EnableSavedGames { get; init; }

    /// <summary>Extra access scopes ("profile" lets the game show the account's name).</summary>
    public IReadOnlyList<string> Scopes { get; init; } = [];

    /// <summary>Whether authentication should hand out a one-time code for the cloud login.</summary>
    public bool RequestServerAuthCode { get; init; }

    /// <summary>Asks for a new code even when one is still unused (every authentication issues a fresh one anyway).</summary>
    public bool ForceRefreshServerAuthCode { get; init; }

    /// <summary>What the game's start-up asks for.</summary>
    public static SignInConfiguration Default { get; } = new()
    {
        EnableSavedGames = true,
        Scopes = ["profile"],
        RequestServerAuthCode = true,
        ForceRefreshServerAuthCode = false,
    };
}
