using System.Text;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Cloud;

/// <summary>
/// An in-process cloud client for tests: one player's data in a dictionary, the same limits as the
/// real service, and answers delivered in the next frame's Deliver phase, as over the network.
/// </summary>
public sealed class FakeCloudService : WorldSystem, ICloudService
{
    public const int MaxKeys = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueBytes = 4096;

    private readonly List<(int Frames, Action Answer)> pending = new();
    private readonly Queue<CloudError> failures = new();
    private readonly Queue<int> delays = new();
    private bool loggedIn;
    private bool expired;

    private readonly Account account;

    public FakeCloudService(string titleId = "ironvale")
    {
        TitleId = titleId;
        account = new Account();
    }

    /// <summary>Another client of the same player's data, as a second device of the player's would be.</summary>
    public FakeCloudService(FakeCloudService sameAccountAs)
    {
        TitleId = sameAccountAs.TitleId;
        account = sameAccountAs.account;
        HasAccount = sameAccountAs.HasAccount;
    }

    private sealed class Account
    {
        public readonly Dictionary<string, UserDataRecord> Data = new(StringComparer.Ordinal);
        public long Version;
    }

    public string TitleId { get; }

    /// <summary>The player's stored data; tests seed and inspect it directly.</summary>
    public Dictionary<string, UserDataRecord> Data => account.Data;

    /// <summary>Whether the player account exists (a login without account creation needs it).</summary>
    public bool HasAccount { get; set; }

    /// <summary>Which authorisation codes log in; by default any non-empty one.</summary>
    public Func<string, bool> AcceptsCode { get; set; } = code => code.Length > 0;

    /// <summary>The clock for <see cref="UserDataRecord.LastUpdated"/>.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>Every update sent, in order, as the game sent it.</summary>
    public List<IReadOnlyDictionary<string, string?>> Updates { get; } = new();

    public int Logins { get; private set; }

    public int Reads { get; private set; }

    /// <summary>Answers that are waiting for the next frame.</summary>
    public int Pending => pending.Count;

    /// <summary>Makes the next request, whatever it is, fail with this error.</summary>
    public void FailNext(string error = "ServiceUnavailable", string message = "The cloud service failed on purpose.", int httpStatus = 0)
        => failures.Enqueue(new CloudError(error, message, httpStatus));

    /// <summary>
    /// Holds the next request back for <paramref name="frames"/> more frames: it is carried out and answered
    /// only then, so requests sent after it can overtake it, as on a slow connection.
    /// </summary>
    public void DelayNext(int frames) => delays.Enqueue(Math.Max(0, frames));

    /// <summary>The session ticket runs out: every request from now on is refused and the client is logged out, as the real one is.</summary>
    public void ExpireSession() => expired = true;

    public bool IsClientLoggedIn() => loggedIn;

    public void Logout() => loggedIn = false;

    public void LoginWithServerAuthCode(string serverAuthCode, string titleId, bool createAccount,
        Action<LoginResult> onSuccess, Action<CloudError> onError)
    {
        Logins++;
        Answer(onError, () =>
        {
            if (string.IsNullOrEmpty(serverAuthCode) || !AcceptsCode(serverAuthCode))
                return new CloudError("InvalidAuthCode", "The authorisation code is unknown, used or expired.", 401);
            if (titleId != TitleId) return new CloudError("AccountNotFound", "This device has no player account in this title.", 404);
            if (!HasAccount && !createAccount) return new CloudError("AccountNotFound", "This device has no player account in this title.", 404);
            bool created = !HasAccount;
            HasAccount = true;
            loggedIn = true;
            expired = false;
            onSuccess(new LoginResult("FAKEPLAYER", created));
            return null;
        }, needsTicket: false);
    }

    public void GetUserData(Action<GetUserDataResult> onSuccess, Action<CloudError> onError)
    {
        Reads++;
        Answer(onError, () =>
        {
            if (!loggedIn) return NotLoggedIn();
            onSuccess(new GetUserDataResult(new Dictionary<string, UserDataRecord>(Data, StringComparer.Ordinal), DataVersion));
            return null;
        });
    }

    /// <summary>Raised by every write that goes through, as the service's is.</summary>
    public long DataVersion
    {
        get => account.Version;
        set => account.Version = value;
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string?> data,
        Action<UpdateUserDataResult> onSuccess, Action<CloudError> onError)
        => Update(data, null, onSuccess, onError);

    public void UpdateUserDataIfUnchanged(IReadOnlyDictionary<string, string?> data, long expectedVersion,
        Action<UpdateUserDataResult> onSuccess, Action<CloudError> onError)
        => Update(data, expectedVersion, onSuccess, onError);

    private void Update(IReadOnlyDictionary<string, string?> data, long? expectedVersion,
        Action<UpdateUserDataResult> onSuccess, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = new Dictionary<string, string?>(data, StringComparer.Ordinal);
        Updates.Add(copy);
        Answer(onError, () =>
        {
            if (!loggedIn) return NotLoggedIn();
            foreach (var (key, value) in copy)
            {
                if (key.Length == 0 || key.Any(char.IsControl)) return new CloudError("InvalidKey", "Keys must be non-empty text without control characters.", 400);
                if (key.Length > MaxKeyLength) return new CloudError("KeyTooLong", $"Keys are at most {MaxKeyLength} characters long.", 400);
                if (value != null && Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
                    return new CloudError("ValueTooLarge", $"Values are at most {MaxValueBytes} bytes of UTF-8.", 400);
            }
            if (expectedVersion is long expected && expected != DataVersion)
                return new CloudError(CloudError.VersionConflict, "The player's data changed since it was read; read it again and redo the change.", 409);
            var keys = new HashSet<string>(Data.Keys, StringComparer.Ordinal);
            foreach (var (key, value) in copy)
            {
                if (value == null) keys.Remove(key);
                else keys.Add(key);
            }
            if (keys.Count > MaxKeys) return new CloudError("TooManyKeys", $"A player keeps at most {MaxKeys} keys.", 400);
            var now = Now();
            foreach (var (key, value) in copy)
            {
                if (value == null) Data.Remove(key);
                else Data[key] = new UserDataRecord(value, now);
            }
            DataVersion++;
            onSuccess(new UpdateUserDataResult(now, DataVersion));
            return null;
        });
    }

    protected internal override void Deliver()
    {
        var due = pending.Where(p => p.Frames == 0).Select(p => p.Answer).ToArray();
        var held = pending.Where(p => p.Frames > 0).Select(p => (p.Frames - 1, p.Answer)).ToArray();
        pending.Clear();
        pending.AddRange(held);
        foreach (var answer in due)
        {
            try { answer(); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"A service callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Queues the request's outcome: a forced failure, the error <paramref name="run"/> gives, or its success.</summary>
    private void Answer(Action<CloudError> onError, Func<CloudError?> run, bool needsTicket = true)
    {
        var forced = failures.Count > 0 ? failures.Dequeue() : null;
        int frames = delays.Count > 0 ? delays.Dequeue() : 0;
        pending.Add((frames, () =>
        {
            if (forced == null && needsTicket && expired && loggedIn)
            {
                loggedIn = false;
                forced = new CloudError(CloudError.InvalidTicket, "The session ticket has expired.", 401);
            }
            var error = forced ?? run();
            if (error != null) onError(error);
        }));
    }

    private static CloudError NotLoggedIn() => new(CloudError.NotLoggedIn, "The cloud client is not logged in.");
}
