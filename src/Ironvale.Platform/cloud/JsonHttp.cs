using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironvale.Platform.Cloud;

/// <summary>One JSON call to the account service; transport failures become error replies, never exceptions.</summary>
internal static class JsonHttp
{
    public const string Unreachable = "ServiceUnavailable";
    public const string Timeout = "Timeout";
    public const string InvalidResponse = "InvalidResponse";
    private const string ServiceBusy = "ServiceBusy";

    public static HttpClient CreateClient(Uri baseAddress, HttpMessageHandler? handler)
    {
        // With a caller's handler, disposing the client leaves that handler open; otherwise the
        // client owns its own.
        var client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Relative paths resolve below the base only when it ends in a slash.
        client.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // Running out of time surfaces in Send as a TaskCanceledException, which becomes the
        // Timeout code.
        client.Timeout = TimeSpan.FromSeconds(20);
        // A full player record with every character escaped stays well below this.
        client.MaxResponseContentBufferSize = 8 * 1024 * 1024;
        return client;
    }

    /// <summary>Times a call the service turned away as busy is made again before the busy answer stands.</summary>
    public const int BusyRetries = 3;

    /// <summary>The longest wait between busy answers; the service asks for one second.</summary>
    private static readonly TimeSpan MaxBusyWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// One call, made again while the service answers that it is busy hashing others' secrets (it did nothing
    /// then and asks to be asked again after Retry-After): two copies signing in at once on a small machine
    /// would otherwise see one of them fail.
    /// </summary>
    public static async Task<JsonReply> Send(HttpClient http, HttpMethod method, string path, JsonNode? body, string? bearer, CancellationToken cancel)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (reply, retryAfter) = await SendOnce(http, method, path, body, bearer, cancel).ConfigureAwait(false);
            if (reply.Error != ServiceBusy || attempt == BusyRetries) return reply;
            long wait = Math.Clamp((retryAfter ?? TimeSpan.FromSeconds(1)).Ticks, 0, MaxBusyWait.Ticks);
            await Task.Delay(TimeSpan.FromTicks(wait), cancel).ConfigureAwait(false);
        }
    }

    private static async Task<(JsonReply Reply, TimeSpan? RetryAfter)> SendOnce(HttpClient http, HttpMethod method, string path, JsonNode? body,
        string? bearer, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (JsonReply.Failed(0, Timeout, "The account service did not answer in time."), null);
        }
        catch (HttpRequestException e)
        {
            return (JsonReply.Failed(0, Unreachable, $"The account service cannot be reached ({e.Message})."), null);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            JsonNode? json;
            try
            {
                string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                json = text.Length == 0 ? null : JsonNode.Parse(text);
            }
            catch (Exception e) when (e is JsonException or HttpRequestException or InvalidOperationException)
            {
                return (JsonReply.Failed(status, InvalidResponse, $"The account service sent an unreadable answer (HTTP {status})."), null);
            }
            if (response.IsSuccessStatusCode)
                return (json is JsonObject ok ? new JsonReply(status, ok, null, null)
                    : JsonReply.Failed(status, InvalidResponse, "The account service sent no JSON object."), null);
            string error = Text(json, "error") ?? $"Http{status}";
            string message = Text(json, "message") ?? response.ReasonPhrase ?? "The request failed.";
            var retryAfter = status == 503 ? response.Headers.RetryAfter?.Delta : null;
            return (JsonReply.Failed(status, error, message), retryAfter);
        }
    }

    /// <summary>
    /// Gives null for a null node, a non-object, a missing field or a value that is not a string,
    /// so callers need no checks of their own.
    /// </summary>
    public static string? Text(JsonNode? node, string field)
        => node is JsonObject o && o[field] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}

/// <summary>
/// Holds either a Body with a null Error, or an Error with a null Body; code that has seen Ok may
/// therefore dereference Body.
/// </summary>
internal sealed record JsonReply(int Status, JsonObject? Body, string? Error, string? Message)
{
    public bool Ok => Error == null;

    public static JsonReply Failed(int status, string error, string message) => new(status, null, error, message);

    public CloudError ToError() => new(Error ?? JsonHttp.InvalidResponse, Message ?? "", Status);
}
