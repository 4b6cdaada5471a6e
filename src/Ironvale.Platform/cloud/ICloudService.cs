namespace Ironvale.Platform.Cloud;

/// <summary>
/// The cloud player-data client of one world. Every request ends in exactly one of its two callbacks,
/// run on the world's frame (never inside the call that started it).
/// </summary>
public interface ICloudService
{
    /// <summary>The game's title identifier, from the client's settings.</summary>
    string TitleId { get; }

    /// <summary>True from a successful login until the session ends (log-out or a refused ticket).</summary>
    bool IsClientLoggedIn();

    /// <summary>Exchanges the sign-in's one-time server authorisation code for a session, creating the player account when allowed.</summary>
    void LoginWithServerAuthCode(string serverAuthCode, string titleId, bool createAccount,
        Action<LoginResult> onSuccess, Action<CloudError> onError);

    /// <summary>Reads all of the player's data.</summary>
    void GetUserData(Action<GetUserDataResult> onSuccess, Action<CloudError> onError);

    /// <summary>Writes the given keys; a null value removes its key. All or nothing.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string?> data,
        Action<UpdateUserDataResult> onSuccess, Action<CloudError> onError);

    /// <summary>
    /// Writes the given keys only if nothing was written since the read that gave
    /// <paramref name="expectedVersion"/>; otherwise fails with <see cref="CloudError.VersionConflict"/>
    /// (HTTP 409) and changes nothing, so that two copies adding to one counter never lose an addition:
    /// the one that lost reads again and redoes its change.
    /// </summary>
    void UpdateUserDataIfUnchanged(IReadOnlyDictionary<string, string?> data, long expectedVersion,
        Action<UpdateUserDataResult> onSuccess, Action<CloudError> onError);

    /// <summary>Forgets the session.</summary>
    void Logout();
}
