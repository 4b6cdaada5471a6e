using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ironvale.Server.Accounts;

/// <summary>
/// What the service does, apart from HTTP: device accounts, one-time authorisation codes, session
/// tickets and each player's key-value data. Every refusal is an <see cref="AccountServiceException"/>.
/// Nothing here logs a secret, a code or a ticket.
/// </summary>
public sealed class AccountService : IDisposable
{
    public const int MaxDeviceIdLength = 64;
    public const int MinSecretLength = 16;
    public const int MaxSecretLength = 256;
    public const int MaxDisplayNameLength = 32;
    public const int MaxTitleIdLength = 32;
    public const int MaxTokenLength = 128;

    private static readonly TimeSpan PurgeInterval = TimeSpan.FromMinutes(1);

    private readonly IAccountStore store;
    private readonly AccountServiceOptions options;
    private readonly ILogger logger;
    private readonly AccountRateLimits limits;
    private readonly HashGate hashes;
    // Unknown devices are checked against this, so they cost what a wrong secret costs.
    private readonly string unknownDeviceHash;
    private long nextPurgeMs;

    public AccountService(IAccountStore store, AccountServiceOptions options, ILogger<AccountService>? logger = null)
    {
        options.Validate();
        this.store = store;
        this.options = options;
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        limits = new AccountRateLimits(options);
        hashes = new HashGate(options.MaxConcurrentHashes, options.HashWait);
        unknownDeviceHash = Secrets.HashSecret(Secrets.NewToken(), options.SecretHashIterations);
        store.EnsureSchema();
    }

    /// <summary>
    /// Takes one request from the allowances of its session ticket (when it carries one) and of its
    /// client address; false when either is used up. The ticket's comes first, so a noisy player
    /// spends its own allowance before its address's.
    /// </summary>
    public bool TryAdmit(string client, string? sessionTicket = null)
    {
        if (!string.IsNullOrEmpty(sessionTicket) && sessionTicket.Length <= MaxTokenLength && !limits.TryTicket(Secrets.HashToken(sessionTicket)))
            return false;
        return limits.TryAddress(client);
    }

    public void Dispose()
    {
        limits.Dispose();
        hashes.Dispose();
        store.Dispose();
    }

    public AccountServiceOptions Options => options;

    private DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>Creates a device account and signs it in.</summary>
    /// <param name="client">The caller's address, for the registration allowance.</param>
    public DeviceSignIn Register(string? deviceId, string? secret, string? displayName, string client = "")
    {
        string id = RequireDeviceId(deviceId);
        string key = RequireSecret(secret);
        string name = RequireDisplayName(displayName);
        RequireSignInAllowance(id, client);
        // The registration allowance is spent only by requests that got a hash slot, so that requests
        // turned away as busy do not use up everyone's registrations.
        string hash = hashes.Run(() => limits.TryRegister(client)
            ? Secrets.HashSecret(key, options.SecretHashIterations)
            : throw new AccountServiceException(AccountError.TooManyRequests, "Too many new accounts were made from here lately; try again later."));
        var device = new DeviceRecord(id, hash, name);
        if (!store.TryAddDevice(device, Now))
            throw new AccountServiceException(AccountError.DeviceExists, "A device account with this id exists already.");
        logger.LogInformation("Device {DeviceId} registered", id);
        return new DeviceSignIn(name, IssueAuthCode(id));
    }

    /// <summary>Checks a device's secret and hands out a fresh one-time authorisation code.</summary>
    /// <param name="client">The caller's address, for the sign-in allowance.</param>
    public DeviceSignIn Authenticate(string? deviceId, string? secret, string client = "")
    {
        string id = RequireDeviceId(deviceId);
        string key = RequireSecret(secret);
        RequireSignInAllowance(id, client);
        var device = store.FindDevice(id);
        // An unknown id and a wrong secret answer alike and take alike long, so that neither the
        // answer nor its time tells which device ids exist.
        bool match = hashes.Run(() => Secrets.VerifySecret(key, device?.SecretHash ?? unknownDeviceHash));
        if (device == null || !match)
        {
            logger.LogWarning("Device {DeviceId} failed to authenticate", id);
            throw new AccountServiceException(AccountError.InvalidCredentials, "The device id or secret is wrong.");
        }
        return new DeviceSignIn(device.DisplayName, IssueAuthCode(id));
    }

    /// <summary>Exchanges an authorisation code for a session ticket of the device's player in a title.</summary>
    public PlayerLogin Login(string? serverAuthCode, string? titleId, bool createAccount)
    {
        string title = RequireTitleId(titleId);
        string code = RequireToken(serverAuthCode, "serverAuthCode");
        PurgeNowAndThen();
        var now = Now;
        string device = store.TakeAuthCode(Secrets.HashToken(code), now)
            ?? throw new AccountServiceException(AccountError.InvalidAuthCode, "The authorisation code is unknown, used or expired.");
        string? player = store.FindPlayer(title, device);
        bool created = false;
        if (player == null)
        {
            if (!createAccount)
                throw new AccountServiceException(AccountError.AccountNotFound, "This device has no player account in this title.");
            player = store.AddPlayer(title, device, Secrets.NewId(), now);
            created = true;
            logger.LogInformation("Player {PlayerId} created for device {DeviceId} in {TitleId}", player, device, title);
        }
        string ticket = Secrets.NewToken();
        var expires = now + options.TicketLifetime;
        store.AddTicket(Secrets.HashToken(ticket), player, expires);
        return new PlayerLogin(ticket, player, created, expires);
    }

    /// <summary>The player a ticket belongs to.</summary>
    public string RequirePlayer(string? sessionTicket)
    {
        if (string.IsNullOrEmpty(sessionTicket) || sessionTicket.Length > MaxTokenLength)
            throw new AccountServiceException(AccountError.InvalidTicket, "A valid session ticket is required.");
        return store.FindTicketPlayer(Secrets.HashToken(sessionTicket), Now)
            ?? throw new AccountServiceException(AccountError.InvalidTicket, "The session ticket is unknown or expired.");
    }

    public UserData GetUserData(string? sessionTicket) => store.GetUserData(RequirePlayer(sessionTicket));

    /// <summary>
    /// Sets keys (null removes one), all or nothing, within the key, length and size limits. With
    /// <paramref name="expectedVersion"/> (the version the client read) the write goes through only when
    /// nothing was written since; otherwise it is refused with <see cref="VersionConflictException"/>.
    /// </summary>
    public UserDataWrite UpdateUserData(string? sessionTicket, IReadOnlyDictionary<string, string?>? changes, long? expectedVersion = null)
    {
        string player = RequirePlayer(sessionTicket);
        if (changes == null) throw new AccountServiceException(AccountError.InvalidRequest, "The request needs a 'data' object.");
        if (changes.Count > options.MaxKeysPerPlayer)
            throw TooManyKeys();
        foreach (var (key, value) in changes)
        {
            if (string.IsNullOrEmpty(key) || HasControlOrBrokenChars(key))
                throw new AccountServiceException(AccountError.InvalidKey, "Keys must be non-empty text without control characters.");
            if (key.Length > options.MaxKeyLength)
                throw new AccountServiceException(AccountError.KeyTooLong, $"Keys are at most {options.MaxKeyLength} characters long.");
            if (value == null) continue;
            if (value.Contains('\0') || !IsWellFormed(value))
                throw new AccountServiceException(AccountError.InvalidRequest, "Values must be well-formed text without NUL characters.");
            if (Encoding.UTF8.GetByteCount(value) > options.MaxValueBytes)
                throw new AccountServiceException(AccountError.ValueTooLarge, $"Values are at most {options.MaxValueBytes} bytes of UTF-8.");
        }
        if (expectedVersion < 0) throw new AccountServiceException(AccountError.InvalidRequest, "'expectedVersion' is a version the service gave out.");
        var now = Now;
        var (outcome, version) = store.UpdateUserData(player, changes, now, options.MaxKeysPerPlayer, expectedVersion);
        return outcome switch
        {
            UserDataWriteOutcome.Written => new UserDataWrite(now, version),
            UserDataWriteOutcome.Conflict => throw new VersionConflictException(version),
            _ => throw TooManyKeys(),
        };
    }

    private void RequireSignInAllowance(string deviceId, string client)
    {
        if (!limits.TrySignIn(deviceId, client))
            throw new AccountServiceException(AccountError.TooManyRequests, "Too many sign-in attempts; try again in a minute.");
    }

    private AccountServiceException TooManyKeys()
        => new(AccountError.TooManyKeys, $"A player keeps at most {options.MaxKeysPerPlayer} keys.");

    private string IssueAuthCode(string deviceId)
    {
        string code = Secrets.NewToken();
        store.AddAuthCode(Secrets.HashToken(code), deviceId, Now + options.AuthCodeLifetime);
        return code;
    }

    private void PurgeNowAndThen()
    {
        long now = Now.ToUnixTimeMilliseconds();
        long due = Interlocked.Read(ref nextPurgeMs);
        if (now < due || Interlocked.CompareExchange(ref nextPurgeMs, now + (long)PurgeInterval.TotalMilliseconds, due) != due) return;
        store.PurgeExpired(Now);
    }

    private static string RequireDeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxDeviceIdLength || !id.All(IsIdChar))
            throw new AccountServiceException(AccountError.InvalidRequest, $"A device id is 1 to {MaxDeviceIdLength} letters, digits, '-' or '_'.");
        return id;
    }

    private static string RequireTitleId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxTitleIdLength || !id.All(IsIdChar))
            throw new AccountServiceException(AccountError.InvalidRequest, $"A title id is 1 to {MaxTitleIdLength} letters, digits, '-' or '_'.");
        return id;
    }

    private static string RequireSecret(string? secret)
    {
        if (secret == null || secret.Length < MinSecretLength || secret.Length > MaxSecretLength || HasControlOrBrokenChars(secret))
            throw new AccountServiceException(AccountError.InvalidRequest, $"A device secret is {MinSecretLength} to {MaxSecretLength} characters of text.");
        return secret;
    }

    private static string RequireDisplayName(string? name)
    {
        string trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0 || trimmed.Length > MaxDisplayNameLength || HasControlOrBrokenChars(trimmed))
            throw new AccountServiceException(AccountError.InvalidRequest, $"A display name is 1 to {MaxDisplayNameLength} characters without control characters.");
        return trimmed;
    }

    private static string RequireToken(string? token, string what)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            throw new AccountServiceException(AccountError.InvalidRequest, $"'{what}' is required.");
        return token;
    }

    private static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_';

    private static bool HasControlOrBrokenChars(string s) => s.Any(char.IsControl) || !IsWellFormed(s);

    /// <summary>False for lone surrogates, which would not survive the trip through UTF-8.</summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }
}
