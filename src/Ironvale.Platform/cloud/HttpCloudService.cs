using System.Globalization;
using System.Text.Json.Nodes;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Cloud;

/// <summary>
/// The cloud client over HTTP. Requests run in the background; their results wait in a queue and
/// reach the game in the Deliver phase of the world's frame. The session ticket lives only in memory.
/// </summary>
public sealed class HttpCloudService : WorldSystem, ICloudService, IDisposable
{
    private readonly HttpClient http;
    private readonly CompletionQueue completions = new();
    /// <summary>
    /// Null means logged out. It is set with PlayerId when a login is delivered and cleared with it
    /// in Logout, so the two change as a pair.
    /// </summary>
    private string? ticket;

    /// <param name="baseAddress">Root of the account service, e.g. http://127.0.0.1:27017/.</param>
    /// <param name="handler">Transport to use instead of the default (kept open: the caller owns it).</param>
    public HttpCloudService(Uri baseAddress, string titleId, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(titleId);
        TitleId = titleId;
        http = JsonHttp.CreateClient(baseAddress, handler);
    }

    public string TitleId { get; }

    /// <summary>The player id of the current session, when logged in.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>Requests still running in the background.</summary>
    public int RequestsInFlight => completions.InFlight;

    /// <summary>Finished requests whose callbacks run in the next frame.</summary>
    public int CompletionsWaiting => completions.Ready;

    public bool IsClientLoggedIn() => ticket != null;

    public void Logout()
    {
        ticket = null;
        PlayerId = null;
    }

    public void LoginWithServerAuthCode(string serverAuthCode, string titleId, bool createAccount,
        Action<LoginResult> onSuccess, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        if (string.IsNullOrEmpty(serverAuthCode) || string.IsNullOrEmpty(titleId))
        {
            Refuse(onError, CloudError.InvalidRequest, "A server authorisation code and a title id are required.");
            return;
        }
        var body = new JsonObject { ["serverAuthCode"] = serverAuthCode, ["titleId"] = titleId, ["createAccount"] = createAccount };
        completions.Start(async cancel =>
        {
            var reply = await JsonHttp.Send(http, HttpMethod.Post, "v1/players/login", body, null, cancel).ConfigureAwait(false);
            // A reply can have a success status and still lack either text. It is then replaced by
            // a failed InvalidResponse reply, so the success path below runs only with both values
            // present.
            string? newTicket = JsonHttp.Text(reply.Body, "sessionTicket");
            string? player = JsonHttp.Text(reply.Body, "playerId");
            if (reply.Ok && (newTicket == null || player == null))
                reply = JsonReply.Failed(reply.Status, JsonHttp.InvalidResponse, "The login answer had no session.");
            if (!reply.Ok) return () => onError(reply.ToError());
            // Body is non-null once reply.Ok holds. A newlyCreated that is missing or not a JSON
            // boolean counts as false.
            bool created = reply.Body!["newlyCreated"] is JsonValue v && v.TryGetValue(out bool b) && b;
            return () =>
            {
                // The session is stored before onSuccess runs, so that callback can already start
                // GetUserData.
                ticket = newTicket;
                PlayerId = player;
                onSuccess(new LoginResult(player!, created));
            };
        }, e => Fault(onError, e));
    }

    public void GetUserData(Action<GetUserDataResult> onSuccess, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        string? session = ticket;
        if (session == null)
        {
            Refuse(onError, CloudError.NotLoggedIn, "The cloud client is not logged in.");
            return;
        }
        completions.Start(async cancel =>
        {
            var reply = await JsonHttp.Send(http, HttpMethod.Get, "v1/players/data", null, session, cancel).ConfigureAwait(false);
            if (!reply.Ok) return Failure(reply, session, onError);
            var result = new GetUserDataResult(ParseData(reply.Body!["data"]), Version(reply.Body));
            return () => onSuccess(result);
        }, e => Fault(onError, e));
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
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        string? session = ticket;
        if (session == null)
        {
            Refuse(onError, CloudError.NotLoggedIn, "The cloud client is not logged in.");
            return;
        }
        var map = new JsonObject();
        foreach (var (key, value) in data) map[key] = value;
        var body = new JsonObject { ["data"] = map };
        if (expectedVersion is long expected) body["expectedVersion"] = expected;
        completions.Start(async cancel =>
        {
            var reply = await JsonHttp.Send(http, HttpMethod.Post, "v1/players/data", body, session, cancel).ConfigureAwait(false);
            if (!reply.Ok) return Failure(reply, session, onError);
            var stamp = ParseTime(JsonHttp.Text(reply.Body, "lastUpdated"));
            long version = Version(reply.Body);
            return () => onSuccess(new UpdateUserDataResult(stamp, version));
        }, e => Fault(onError, e));
    }

    protected internal override void Deliver() => completions.Deliver(World.Log);

    /// <summary>The world shuts its systems down; one never added to a world is disposed by its maker.</summary>
    public void Dispose()
    {
        completions.Dispose();
        http.Dispose();
    }

    protected internal override void Shutdown() => Dispose();

    /// <summary>A refused ticket ends the session, so the game signs in again.</summary>
    private Action Failure(JsonReply reply, string session, Action<CloudError> onError)
    {
        var error = reply.ToError();
        return () =>
        {
            // Only the session that sent the request may be ended by its refusal. If it went out
            // with ticket A and the player has since logged in with B, B stays. Logout comes
            // before onError, so the callback already sees the logged-out state.
            if (error.Error == CloudError.InvalidTicket && ticket == session) Logout();
            onError(error);
        };
    }

    /// <summary>
    /// Posts the error to the queue instead of calling onError directly, which keeps the callback
    /// out of the caller's own call.
    /// </summary>
    private void Refuse(Action<CloudError> onError, string code, string message)
    {
        var error = new CloudError(code, message);
        completions.Post(() => onError(error));
    }

    /// <summary>
    /// Turns an exception from a request's background work into an action that reports it under the
    /// InvalidResponse code.
    /// </summary>
    private static Action Fault(Action<CloudError> onError, Exception e)
    {
        var error = new CloudError(JsonHttp.InvalidResponse, $"The request failed: {e.GetType().Name}: {e.Message}");
        return () => onError(error);
    }

    private static Dictionary<string, UserDataRecord>? ParseData(JsonNode? node)
    {
        if (node is not JsonObject map) return null;
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var (key, entry) in map)
        {
            string? value = JsonHttp.Text(entry, "value");
            // An entry without a text value is skipped and the rest are kept:
            // {"a":{"value":"1"},"b":{"value":2}} yields only a.
            if (value == null) continue;
            data[key] = new UserDataRecord(value, ParseTime(JsonHttp.Text(entry, "lastUpdated")));
        }
        return data;
    }

    private static long Version(JsonObject? body) => body?["dataVersion"] is JsonValue v && v.TryGetValue(out long n) ? n : 0;

    /// <summary>
    /// Text without an offset is read as UTC and text with one is converted, so 12:00+02:00 becomes
    /// 10:00. Null or unreadable text gives the default DateTime instead of an error.
    /// </summary>
    private static DateTime ParseTime(string? text)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : default;
}
