namespace Ironvale.Server.Accounts;

/// <summary>The error codes the service answers with, each with its HTTP status.</summary>
public static class AccountError
{
    public const string InvalidRequest = "InvalidRequest";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string DeviceExists = "DeviceExists";
    public const string DeviceNotFound = "DeviceNotFound";
    public const string InvalidCredentials = "InvalidCredentials";
    public const string InvalidAuthCode = "InvalidAuthCode";
    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidTicket = "InvalidTicket";
    public const string TooManyKeys = "TooManyKeys";
    public const string KeyTooLong = "KeyTooLong";
    public const string InvalidKey = "InvalidKey";
    public const string ValueTooLarge = "ValueTooLarge";
    public const string TooManyRequests = "TooManyRequests";
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    public const string ServiceBusy = "ServiceBusy";
    public const string StorageFull = "StorageFull";
    /// <summary>The database refused or dropped the connection (too many clients, starting up, unreachable): try again shortly.</summary>
    public const string StorageUnavailable = "StorageUnavailable";
    /// <summary>The player's data changed since the version the client read: read again and redo the change.</summary>
    public const string VersionConflict = "VersionConflict";
    public const string InternalError = "InternalError";

    public static int StatusOf(string error) => error switch
    {
        InvalidRequest or TooManyKeys or KeyTooLong or InvalidKey or ValueTooLarge => 400,
        InvalidCredentials or InvalidAuthCode or InvalidTicket => 401,
        DeviceNotFound or AccountNotFound => 404,
        DeviceExists or VersionConflict => 409,
        RequestTooLarge => 413,
        UnsupportedMediaType => 415,
        TooManyRequests => 429,
        ServiceBusy or StorageUnavailable => 503,
        StorageFull => 507,
        _ => 500,
    };
}
