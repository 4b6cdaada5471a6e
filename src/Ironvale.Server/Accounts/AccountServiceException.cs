namespace Ironvale.Server.Accounts;

/// <summary>A refused request: an error code from <see cref="AccountError"/> and a message for the client.</summary>
public class AccountServiceException : Exception
{
    public AccountServiceException(string error, string message) : base(message) => Error = error;

    public string Error { get; }

    public int StatusCode => AccountError.StatusOf(Error);
}
