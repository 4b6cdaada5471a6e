namespace Ironvale.Platform.SignIn;

/// <summary>
/// The device account file and its backup are both there but unreadable. The account is not replaced:
/// a new one would leave the player's progress on the server out of reach, so the player is told instead.
/// </summary>
public sealed class DeviceAccountDamagedException : Exception
{
    public DeviceAccountDamagedException(string path, string reason)
        : base($"The device account file {path} could not be read ({reason}).")
    {
        Path = path;
    }

    /// <summary>The damaged file, left where it is.</summary>
    public string Path { get; }
}
