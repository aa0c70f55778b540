using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Devices;
using Mortival.GameServer.Http;
using Mortival.GameServer.Matches;
using Mortival.GameServer.Postgres;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Wallet;
using Mortival.GameServer.WebLogin;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer;

/// <summary>
/// Builds and starts the game server in this process. The usual entry is
/// <c>await using var server = await GameServerApp.StartAsync(new GameServerOptions { DatabasePath = file })</c>;
/// <see cref="GameServerHost.BaseUri"/> is then the base URL the game uses and
/// <see cref="GameServerHost.RegistryUri"/> the device registry. Port 0 in the options picks free ports.
/// </summary>
public static class GameServerApp
{
    /// <summary>Largest request body accepted; the forms of the protocol are a few hundred bytes.</summary>
    public const int MaxRequestBodyBytes = 64 * 1024;

    /// <summary>The Retry-After of a request refused because the store is unavailable.</summary>
    public static readonly TimeSpan StoreOutageRetryAfter = TimeSpan.FromSeconds(5);

    /// <summary>Builds, starts and returns the REST server and (when a registry port is set) the device registry.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        var endpoint = ServerEndpoint.Parse(options.HttpUrl);
        var api = Build(options);
        WebApplication? registry = null;
        try
        {
            await api.StartAsync(cancellationToken);
            if (options.RegistryPort is { } registryPort)
            {
                registry = BuildRegistry(options, api.Services.GetRequiredService<IGameStore>(),
                    endpoint.WithPort(registryPort));
                await registry.StartAsync(cancellationToken);
            }
            var baseUri = new Uri(BoundAddress(api) + endpoint.BasePath);
            var registryUri = registry is null ? null : new Uri(BoundAddress(registry) + "/");
            return new GameServerHost(api, registry, baseUri, registryUri);
        }
        catch
        {
            if (registry is not null)
                await registry.DisposeAsync();
            await api.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The REST app, not yet started: every operation under the base path of <see cref="GameServerOptions.HttpUrl"/>,
    /// the web login page, error envelopes for everything that fails. The store is created and migrated when it starts.
    /// </summary>
    public static WebApplication Build(GameServerOptions options)
    {
        var endpoint = ServerEndpoint.Parse(options.HttpUrl);
        var https = endpoint.Scheme == Uri.UriSchemeHttps;
        if (https && options.Certificate is null)
            throw new ArgumentException($"An https:// server URL needs a certificate; give one or use an http:// URL, not '{options.HttpUrl}'.");
        if (!https && options.Certificate is not null)
            throw new ArgumentException($"A certificate is served only on an https:// server URL, not '{options.HttpUrl}'.");
        var builder = CreateBuilder(options, endpoint.ListenUrl);
        if (https)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel =>
                kestrel.ConfigureHttpsDefaults(tls => tls.ServerCertificate = options.Certificate));
        }

        builder.Services.AddSingleton<IGameStore>(sp => CreateStore(options, sp));
        builder.Services.AddHostedService<StoreInitializer>();
        builder.Services.AddHostedService<SettlementSweeper>();
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddTransient<AccessTokenHandler>();
        builder.Services.AddAuthentication(auth =>
        {
            auth.AddScheme<AccessTokenHandler>(AccessToken.Scheme, null);
            auth.DefaultScheme = AccessToken.Scheme;
        });
        builder.Services.AddAuthorization();
        builder.Services.AddClientLimit(options.SignUpLimit, options.SignUpWindow, options.ExemptLoopbackFromLimits,
            AccountEndpoints.RefuseSignUpRateAsync);

        var app = builder.Build();
        UseErrorEnvelopes(app);
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        var api = app.MapGroup(endpoint.BasePath.TrimEnd('/'));
        api.MapAccounts();
        api.MapWallet();
        api.MapMatches();
        api.MapWebLogin();
        return app;
    }

    private static IGameStore CreateStore(GameServerOptions options, IServiceProvider services)
    {
        if (options.PostgresConnection is { } connection)
            return new PostgresGameStore(connection, services.GetRequiredService<ILogger<PostgresGameStore>>());
        if (string.IsNullOrWhiteSpace(options.DatabasePath))
            throw new ArgumentException("Either a database file or a PostgreSQL connection is needed.");
        return new SqliteGameStore(options.DatabasePath, services.GetRequiredService<ILogger<SqliteGameStore>>(),
            options.WalRestartBytes);
    }

    private static WebApplication BuildRegistry(GameServerOptions options, IGameStore store, string listenUrl)
    {
        var builder = CreateBuilder(options, listenUrl);
        builder.Services.AddSingleton(store); // owned and disposed by the REST app
        builder.Services.AddClientLimit(options.RegistryRequestLimit, options.RegistryRequestWindow,
            options.ExemptLoopbackFromLimits, DeviceRegistryEndpoints.RefuseRateAsync);
        var app = builder.Build();
        UseErrorEnvelopes(app);
        app.UseRateLimiter();
        app.MapDeviceRegistry();
        return app;
    }

    private static WebApplicationBuilder CreateBuilder(GameServerOptions options, string listenUrl)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Production: never the developer exception page, whatever the environment variables say.
            EnvironmentName = Environments.Production,
            ApplicationName = typeof(GameServerApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(listenUrl);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            RequestLimits.ApplyCeilings(kestrel.Limits);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            form.ValueLengthLimit = MaxRequestBodyBytes;
            form.MultipartBodyLengthLimit = MaxRequestBodyBytes;
        });
        if (options.ConfigureLogging is { } configureLogging)
        {
            builder.Logging.ClearProviders();
            configureLogging(builder.Logging);
        }
        else
        {
            // A line per request would cost more than the request; the server logs what matters itself.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        builder.Services.AddSingleton(options);
        return builder;
    }

    /// <summary>Every failure leaves as an error envelope with a 4xx/5xx status and a plain text, never a stack trace.</summary>
    private static void UseErrorEnvelopes(WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                var status = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
                return Reply.WriteAsync(context, status, Reply.TextForStatus(status));
            },
        });
        app.UseStatusCodePages(context =>
        {
            var response = context.HttpContext.Response;
            return response.HasStarted || response.ContentType is not null
                ? Task.CompletedTask
                : Reply.WriteAsync(context.HttpContext, response.StatusCode, Reply.TextForStatus(response.StatusCode));
        });
        app.UseRequestLimits();
        app.Use(next => async context =>
        {
            try
            {
                await next(context);
            }
            catch (StoreUnavailableException) when (!context.Response.HasStarted)
            {
                // The store logged the outage once; a stack trace per request would bury everything else.
                context.Response.Clear();
                Reply.SetRetryAfter(context.Response, StoreOutageRetryAfter);
                await Reply.WriteAsync(context, StatusCodes.Status503ServiceUnavailable,
                    "The server cannot reach its database just now; try again in a few seconds.");
            }
        });
    }

    private static string BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        return addresses?.FirstOrDefault()?.TrimEnd('/')
            ?? throw new InvalidOperationException("The server reported no bound address.");
    }

    /// <summary>Creates and migrates the store before the server takes requests.</summary>
    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
