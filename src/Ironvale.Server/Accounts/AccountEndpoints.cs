using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ironvale.Server.Accounts;

/// <summary>
/// The HTTP face of <see cref="AccountService"/>: JSON bodies, the session ticket as a bearer token,
/// errors as {"error": code, "message": text}.
/// </summary>
public static class AccountEndpoints
{
    public const string Prefix = "/v1";

    /// <summary>Seconds a client waits after a 503: a busy hash slot or a database short of connections frees within about that.</summary>
    private const string RetryAfterBusy = "1";

    /// <summary>
    /// Web defaults write camelCase names and match names in requests without regard to case. One
    /// shared instance lets the serializer reuse its cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Missing fields arrive as null and are passed on for the service to judge. Registering and
    /// authenticating share this body, but authenticating does not use DisplayName.
    /// </summary>
    private sealed record DeviceBody(string? DeviceId, string? Secret, string? DisplayName);

    private sealed record LoginBody(string? ServerAuthCode, string? TitleId, bool CreateAccount);

    private sealed record UpdateBody(Dictionary<string, string?>? Data, long? ExpectedVersion);

    /// <summary>Maps the service's routes under /v1 onto an application (the embedded host or the standalone server).</summary>
    public static RouteGroupBuilder MapAccountEndpoints(this IEndpointRouteBuilder routes, AccountService service)
    {
        var logger = routes.ServiceProvider.GetService<ILoggerFactory>()?.CreateLogger(typeof(AccountEndpoints).FullName!)
                     ?? NullLogger.Instance;
        int maxBody = service.Options.MaxRequestBytes;
        var group = routes.MapGroup(Prefix);

        group.MapPost("/devices/register", (HttpContext ctx) => Handle(ctx, service, logger, async () =>
        {
            var body = await ReadBody<DeviceBody>(ctx, maxBody);
            var result = service.Register(body.DeviceId, body.Secret, body.DisplayName, ClientOf(ctx));
            return Results.Json(new { displayName = result.DisplayName, serverAuthCode = result.ServerAuthCode }, Json);
        }));

        group.MapPost("/devices/authenticate", (HttpContext ctx) => Handle(ctx, service, logger, async () =>
        {
            var body = await ReadBody<DeviceBody>(ctx, maxBody);
            var result = service.Authenticate(body.DeviceId, body.Secret, ClientOf(ctx));
            return Results.Json(new { displayName = result.DisplayName, serverAuthCode = result.ServerAuthCode }, Json);
        }));

        group.MapPost("/players/login", (HttpContext ctx) => Handle(ctx, service, logger, async () =>
        {
            var body = await ReadBody<LoginBody>(ctx, maxBody);
            var login = service.Login(body.ServerAuthCode, body.TitleId, body.CreateAccount);
            return Results.Json(new
            {
                sessionTicket = login.SessionTicket,
                playerId = login.PlayerId,
                newlyCreated = login.NewlyCreated,
                ticketExpires = login.TicketExpires.UtcDateTime,
            }, Json);
        }));

        group.MapGet("/players/data", (HttpContext ctx) => HandleNow(ctx, service, logger, () => UserData(service, ctx)));

        group.MapPost("/players/data", (HttpContext ctx) => Handle(ctx, service, logger, async () =>
        {
            string? ticket = Ticket(ctx);
            service.RequirePlayer(ticket); // a bad ticket is refused before its body is read
            var body = await ReadBody<UpdateBody>(ctx, maxBody);
            var written = service.UpdateUserData(ticket, body.Data, body.ExpectedVersion);
            return Results.Json(new { lastUpdated = written.LastUpdated.UtcDateTime, dataVersion = written.DataVersion }, Json);
        }));

        return group;
    }

    private static IResult UserData(AccountService service, HttpContext ctx)
    {
        var read = service.GetUserData(Ticket(ctx));
        var data = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var e in read.Entries) data[e.Key] = new { value = e.Value, lastUpdated = e.LastUpdated.UtcDateTime };
        return Results.Json(new { data, dataVersion = read.DataVersion }, Json);
    }

    /// <summary>
    /// For actions that await nothing. The action runs inside the lambda, and so inside Handle's
    /// try, which gives its exceptions the same treatment.
    /// </summary>
    private static Task HandleNow(HttpContext ctx, AccountService service, ILogger logger, Func<IResult> action)
        => Handle(ctx, service, logger, () => Task.FromResult(action()));

    private static async Task Handle(HttpContext ctx, AccountService service, ILogger logger, Func<Task<IResult>> action)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        IResult result;
        if (!service.TryAdmit(ClientOf(ctx), Ticket(ctx)))
            result = Error(AccountError.TooManyRequests, "Too many requests; try again in a minute.");
        else
        {
            try
            {
                result = await action();
            }
            catch (VersionConflictException e)
            {
                result = Results.Json(new { error = AccountError.VersionConflict, message = e.Message, dataVersion = e.CurrentVersion }, Json,
                    statusCode: AccountError.StatusOf(AccountError.VersionConflict));
            }
            catch (AccountServiceException e)
            {
                result = Error(e.Error, e.Message);
            }
            catch (Exception e) when (StorageFailure.IsUnavailable(e))
            {
                logger.LogWarning("{Method} {Path} refused: the database is not taking connections ({Message})", ctx.Request.Method, ctx.Request.Path, e.Message);
                result = Error(AccountError.StorageUnavailable, "The service's database is busy; try again in a moment.");
            }
            catch (Exception e) when (StorageFailure.IsFull(e))
            {
                logger.LogError("{Method} {Path} failed: the database storage is full", ctx.Request.Method, ctx.Request.Path);
                result = Error(AccountError.StorageFull, "The service's storage is full, so nothing was saved; try again later.");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Only the type and message: request bodies, which may carry secrets, never reach the log.
                logger.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path, e.GetType().Name, e.Message);
                result = Error(AccountError.InternalError, "The service could not complete the request.");
            }
        }
        if (result is IStatusCodeHttpResult { StatusCode: 429 or 503 } refusal)
            ctx.Response.Headers.RetryAfter = refusal.StatusCode == 429 ? "60" : RetryAfterBusy;
        await result.ExecuteAsync(ctx);
    }

    /// <summary>
    /// The result is the client's key for admission and is also handed to registration and sign-in.
    /// A dual-stack socket shows an IPv4 client as a mapped IPv6 address; mapping it back gives
    /// that client one key either way. Connections without an address share the key "unknown".
    /// </summary>
    private static string ClientOf(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "unknown";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private static IResult Error(string error, string message)
        => Results.Json(new { error, message }, Json, statusCode: AccountError.StatusOf(error));

    /// <summary>
    /// Null when the header is missing or uses another scheme. The scheme name matches in any case,
    /// so "bearer abc" gives "abc".
    /// </summary>
    private static string? Ticket(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        const string bearer = "Bearer ";
        return header != null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
    }

    /// <summary>Reads at most <paramref name="max"/> bytes of JSON; more is refused without being buffered.</summary>
    private static async Task<T> ReadBody<T>(HttpContext ctx, int max) where T : class
    {
        // Only JSON: a web page may post plain text or a form to a player's service on loopback
        // without asking first, but not JSON.
        if (!IsJson(ctx.Request.ContentType))
            throw new AccountServiceException(AccountError.UnsupportedMediaType, "Request bodies must be JSON (Content-Type: application/json).");
        // A chunked request has no length; comparing null is false, so it passes here and is
        // caught by the count in the loop.
        if (ctx.Request.ContentLength > max) throw TooLarge(max);
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Allows one byte more than our own limit, so the loop can see the excess itself. The
        // feature turns read-only once reading has begun, and setting it then would throw.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = max + 1L;
        // Never larger than needed: with a limit of 1000 the buffer is 1001 bytes, enough to
        // notice one byte too many.
        var buffer = new byte[Math.Min(max + 1, 16 * 1024)];
        using var content = new MemoryStream();
        int read;
        try
        {
            while ((read = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                content.Write(buffer, 0, read);
                // Checked after each chunk, so at most one buffer beyond the limit is ever held.
                if (content.Length > max) throw TooLarge(max);
            }
        }
        catch (BadHttpRequestException)
        {
            // The server's own size limit shows up as this exception during the read; the client
            // gets the same answer as from our count.
            throw TooLarge(max);
        }
        try
        {
            // GetBuffer avoids a copy but returns the whole capacity, so the span is cut to the
            // bytes written; unused zeros at the end would fail as JSON. The literal null parses
            // to null and is refused here, while an empty body raises JsonException.
            return JsonSerializer.Deserialize<T>(content.GetBuffer().AsSpan(0, (int)content.Length), Json)
                   ?? throw new AccountServiceException(AccountError.InvalidRequest, "The request body must be a JSON object.");
        }
        catch (JsonException e)
        {
            // Names only the place: "createAccount": "yes" gives $.createAccount.
            throw new AccountServiceException(AccountError.InvalidRequest, $"The request body is not valid JSON for this call ({e.Path}).");
        }
    }

    /// <summary>
    /// Parameters are ignored, so "application/json; charset=utf-8" passes. A missing header does
    /// not parse and counts as not JSON.
    /// </summary>
    private static bool IsJson(string? contentType)
        => Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
           && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);

    private static AccountServiceException TooLarge(int max)
        => new(AccountError.RequestTooLarge, $"Request bodies are at most {max} bytes.");
}
