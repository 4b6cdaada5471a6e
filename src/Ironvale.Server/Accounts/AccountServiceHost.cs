using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Accounts;

/// <summary>
/// The service as a small web server of its own on 127.0.0.1, for embedding in the desktop program
/// and in tests. The standalone server instead maps the routes onto its own application with
/// <see cref="MapEndpoints"/>.
/// </summary>
public sealed class AccountServiceHost : IAsyncDisposable, IDisposable
{
    private readonly AccountServiceOptions options;
    private readonly Action<ILoggingBuilder>? configureLogging;
    private WebApplication? app;

    /// <param name="configureLogging">Where the service logs; without it the embedded host is silent.</param>
    public AccountServiceHost(AccountServiceOptions options, Action<ILoggingBuilder>? configureLogging = null)
    {
        options.Validate();
        this.options = options;
        this.configureLogging = configureLogging;
    }

    public bool IsRunning => app != null;

    /// <summary>The port in use (the one picked when 0 was asked for).</summary>
    public int Port { get; private set; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    public AccountService Service { get; private set; } = null!;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (app != null) throw new InvalidOperationException("The account service is running already.");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(AccountServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        configureLogging?.Invoke(builder.Logging);
        var limits = new HttpConnectionLimits(options.MaxConnections, options.MaxConnectionsPerAddress);
        builder.WebHost.ConfigureKestrel(k =>
        {
            limits.ApplyTo(k);
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes + 1L;
            limits.Listen(k, options.Bind, options.Port);
        });
        var built = builder.Build();
        try
        {
            Service = MapEndpoints(built, options);
            await built.StartAsync(cancellationToken);
        }
        catch
        {
            await built.DisposeAsync();
            throw;
        }
        app = built;
        var addresses = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        Port = addresses?.Select(a => new Uri(a).Port).FirstOrDefault() ?? options.Port;
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var running = app;
        if (running == null) return;
        app = null;
        await running.StopAsync();
        await running.DisposeAsync();
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => Stop();

    /// <summary>
    /// Opens the configured store, maps the routes onto <paramref name="app"/> and closes the store when
    /// the application stops.
    /// </summary>
    public static AccountService MapEndpoints(WebApplication app, AccountServiceOptions options)
    {
        var store = OpenStore(options);
        AccountService service;
        try
        {
            service = new AccountService(store, options, app.Services.GetService<ILogger<AccountService>>());
        }
        catch
        {
            store.Dispose();
            throw;
        }
        app.Lifetime.ApplicationStopped.Register(service.Dispose);
        app.MapAccountEndpoints(service);
        return service;
    }

    /// <summary>PostgreSQL when a connection string is set, otherwise the SQLite file in the data folder.</summary>
    public static IAccountStore OpenStore(AccountServiceOptions options)
        => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? SqlAccountStore.OpenSqlite(Path.Combine(options.DataFolder, options.DatabaseFileName))
            : SqlAccountStore.OpenPostgres(options.PostgresConnectionString);
}
