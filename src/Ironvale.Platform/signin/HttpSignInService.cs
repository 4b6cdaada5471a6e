using System.Text.Json.Nodes;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.SignIn;

/// <summary>
/// Sign-in with the device account of the profile folder against the account service. The first
/// authentication of a new device registers it; every authentication brings a fresh one-time code.
/// Results reach the game in the Deliver phase of the world's frame.
/// </summary>
public sealed class HttpSignInService : WorldSystem, ISignInService, IDisposable
{
    private readonly HttpClient http;
    private readonly string profileFolder;
    private readonly CompletionQueue completions = new();
    private DeviceAccount? account;
    private string? serverAuthCode;

    /// <param name="baseAddress">Root of the account service.</param>
    /// <param name="profileFolder">Where the device account file lives (the profile's settings folder).</param>
    /// <param name="handler">Transport to use instead of the default (kept open: the caller owns it).</param>
    public HttpSignInService(Uri baseAddress, string profileFolder, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(profileFolder);
        this.profileFolder = profileFolder;
        http = JsonHttp.CreateClient(baseAddress, handler);
    }

    public SignInConfiguration Configuration { get; private set; } = SignInConfiguration.Default;

    public bool DebugLogEnabled { get; set; }

    public bool IsActivated { get; private set; }

    public bool IsAuthenticated { get; private set; }

    public string LocalUserName { get; private set; } = "";

    public SignInProblem? Problem { get; private set; }

    /// <summary>What the player is told when the device account cannot be read.</summary>
    public static readonly SignInProblem DamagedAccount = new(
        "This device's soldier record is damaged.",
        "Nothing was replaced. Restore " + DeviceAccountFile.FileName + "\nin your profile folder from a backup, or remove it and\nits "
        + DeviceAccountFile.BackupSuffix + " copy to enlist as a new recruit.");

    /// <summary>The device id of this profile, once activated.</summary>
    public string? DeviceId => account?.DeviceId;

    public int RequestsInFlight => completions.InFlight;

    public int CompletionsWaiting => completions.Ready;

    public void InitializeInstance(SignInConfiguration configuration)
    {
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        Trace($"configured (saved games {configuration.EnableSavedGames}, scopes [{string.Join(", ", configuration.Scopes)}], server code {configuration.RequestServerAuthCode})");
    }

    public void Activate()
    {
        if (IsActivated) return;
        try
        {
            account = DeviceAccountFile.LoadOrCreate(profileFolder, msg => World.Log.Write(LogLevel.Warning, msg));
            IsActivated = true;
            Trace($"activated for device {account.DeviceId}");
        }
        catch (DeviceAccountDamagedException e)
        {
            Problem = DamagedAccount;
            World.Log.Write(LogLevel.Error, $"Sign-in: {e.Message} It was left as it is; no new account was made.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write(LogLevel.Error, $"Sign-in: the device account in {profileFolder} cannot be used: {e.Message}");
        }
    }

    public string? GetServerAuthCode() => serverAuthCode;

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var device = account;
        if (!IsActivated || device == null)
        {
            World.Log.Write(LogLevel.Warning, "Sign-in: authenticate called before the service was activated.");
            completions.Post(() => Finish(callback, null, null));
            return;
        }
        Trace("authenticating");
        completions.Start(async cancel =>
        {
            var credentials = new JsonObject { ["deviceId"] = device.DeviceId, ["secret"] = device.Secret };
            var reply = await JsonHttp.Send(http, HttpMethod.Post, "v1/devices/authenticate", credentials, null, cancel).ConfigureAwait(false);
            // The service answers an unknown device as it answers a wrong secret (so ids cannot be
            // probed); registering tells them apart: a taken id means the secret really is wrong.
            if (reply.Error is "InvalidCredentials" or "DeviceNotFound")
            {
                // A first start, or a service with a fresh database: make the account known.
                var registration = new JsonObject { ["deviceId"] = device.DeviceId, ["secret"] = device.Secret, ["displayName"] = device.DisplayName };
                reply = await JsonHttp.Send(http, HttpMethod.Post, "v1/devices/register", registration, null, cancel).ConfigureAwait(false);
                // Another authentication of this device registered it first (two asked at once): it is known now.
                if (reply.Error == "DeviceExists")
                    reply = await JsonHttp.Send(http, HttpMethod.Post, "v1/devices/authenticate", credentials, null, cancel).ConfigureAwait(false);
            }
            string? name = JsonHttp.Text(reply.Body, "displayName");
            string? code = JsonHttp.Text(reply.Body, "serverAuthCode");
            if (reply.Ok && (name == null || code == null))
                reply = JsonReply.Failed(reply.Status, JsonHttp.InvalidResponse, "The sign-in answer had no name or code.");
            if (!reply.Ok)
            {
                var error = reply.ToError();
                return () =>
                {
                    World.Log.Write(LogLevel.Warning, $"Sign-in failed: {error.ErrorReport}");
                    Finish(callback, null, null);
                };
            }
            return () => Finish(callback, name, code);
        }, e => () =>
        {
            World.Log.Write(LogLevel.Error, $"Sign-in failed: {e.GetType().Name}: {e.Message}");
            Finish(callback, null, null);
        });
    }

    protected internal override void Deliver() => completions.Deliver(World.Log);

    /// <summary>The world shuts its systems down; one never added to a world is disposed by its maker.</summary>
    public void Dispose()
    {
        completions.Dispose();
        http.Dispose();
    }

    protected internal override void Shutdown() => Dispose();

    private void Finish(Action<bool> callback, string? name, string? code)
    {
        IsAuthenticated = name != null;
        LocalUserName = name ?? "";
        serverAuthCode = IsAuthenticated && Configuration.RequestServerAuthCode ? code : null;
        Trace(IsAuthenticated ? $"authenticated as {LocalUserName}" : "not authenticated");
        callback(IsAuthenticated);
    }

    private void Trace(string message)
    {
        if (DebugLogEnabled) World.Log.Write(LogLevel.Info, "Sign-in: " + message);
    }
}
