namespace Ironvale.Platform.SignIn;

/// <summary>The account of this device on this profile: an id, a secret that proves it, and a display name.</summary>
public sealed record DeviceAccount(string DeviceId, string Secret, string DisplayName)
{
    /// <summary>The secret stays out of logs and debugger views.</summary>
    public override string ToString() => $"DeviceAccount {{ DeviceId = {DeviceId}, DisplayName = {DisplayName} }}";
}
