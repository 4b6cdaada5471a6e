namespace Ironvale.Platform.Cloud;

/// <summary>Why a cloud request failed: the service's error code, its message and the HTTP status (0 without an answer).</summary>
public sealed class CloudError
{
    public const string NotLoggedIn = "NotLoggedIn";
    public const string InvalidRequest = "InvalidRequest";
    public const string InvalidTicket = "InvalidTicket";
    /// <summary>A conditional write found the data changed since it was read: read it again and redo the change.</summary>
    public const string VersionConflict = "VersionConflict";

    public CloudError(string error, string errorMessage, int httpStatus = 0)
    {
        Error = error;
        ErrorMessage = errorMessage;
        HttpStatus = httpStatus;
    }

    public string Error { get; }

    public string ErrorMessage { get; }

    public int HttpStatus { get; }

    /// <summary>One line for the log.</summary>
    public string ErrorReport => HttpStatus > 0 ? $"{Error} (HTTP {HttpStatus}): {ErrorMessage}" : $"{Error}: {ErrorMessage}";

    public override string ToString() => ErrorReport;
}
