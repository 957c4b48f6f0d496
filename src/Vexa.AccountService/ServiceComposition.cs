using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Prometheus;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Mail;
using Vexa.AccountService.Monitoring;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Security.Limits;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService;

/// <summary>Wires the service into a web application; shared by the standalone program and the embedded host.</summary>
public static partial class ServiceComposition
{
    public static IServiceCollection AddAccountService(
        this IServiceCollection services, AccountServiceOptions options, string connectionString, TimeProvider clock)
    {
        OptionsCheck.ThrowIfInvalid(options);
        var dialect = StoragePreparation.Prepare(connectionString);
        services.AddSingleton(options);
        services.AddSingleton(clock);
        // The console's status charts read the same meters, so they count when either is on.
        var metrics = new ServiceMetrics(options.Metrics.Enabled || options.Console.Enabled);
        services.AddSingleton(metrics);
        // Made by the container so that it is disposed with it: the batched writer commits what waits.
        services.AddSingleton(_ =>
        {
            var database = new Database(connectionString, dialect);
            database.BatchCommitted += metrics.RecordWriteBatch;
            // Only the database itself ends an outage: a request answered from memory says nothing of it.
            database.Answered += metrics.DatabaseAnswered;
            return database;
        });
        services.AddSingleton(sp => RateCounters.Create(options.RateLimits, sp.GetRequiredService<Database>()));

        services.AddSingleton<RankingCache>();
        services.AddSingleton<ClanRankingCache>();
        services.AddSingleton(new PasswordHashing(options.PasswordIterations, options.EffectiveHashConcurrency, options.HashQueueTimeout, metrics));
        // More probes (a shared limit store) join with services.AddSingleton<IReadinessProbe, ...>().
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IReadinessProbe, DatabaseProbe>());
        if (options.RateLimits.Enabled && RateCounters.UsesRedis(options.RateLimits))
        {
            services.TryAddEnumerable(ServiceDescriptor.Singleton<IReadinessProbe, RedisProbe>());
        }
        services.AddSingleton<ExpiredRowSweeper>();
        services.AddHostedService(sp => sp.GetRequiredService<ExpiredRowSweeper>());
        services.AddSingleton(new RegistrationPolicy(options.Registration));
        services.AddSingleton(new AccountCheckGate(options.Lockout.MaxFailedSignIns));
        services.AddSingleton<IMailSender>(sp => options.Mail.UsesSmtp
            ? new SmtpMailSender(options.Mail)
            : new OutboxMailSender(DataLocations.OutboxFolder(options.Mail, connectionString), sp.GetRequiredService<ILogger<OutboxMailSender>>()));
        services.AddSingleton<ServiceContext>();
        services.AddSingleton<SocialPush>();
        services.AddHostedService(sp => sp.GetRequiredService<SocialPush>());
        services.AddOperatorConsole(options, clock);

        // Request lines carry the verification key in their query string; keep them out of the log.
        services.AddLogging(logging => logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning));
        services.Configure<KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = 64 * 1024);

        return services;
    }

    /// <summary>Creates or migrates the schema, then maps every script under the base path.</summary>
    public static async Task UseAccountServiceAsync(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<AccountServiceOptions>();
        var database = app.Services.GetRequiredService<Database>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.AccountService");
        int before;
        try
        {
            before = await SchemaMigrator.MigrateAsync(database);
        }
        catch (Exception ex) when (database.Dialect.IsUnavailable(ex))
        {
            // A database that is not there at start is the operator's to fix; say so in one line
            // instead of a stack trace. The message names the server, never the password.
            throw new ConfigurationException($"The account database ({database.Dialect.Name}) can't be reached: {ex.Message}");
        }

        LogStorage(logger, database.Dialect.Name, before, SchemaMigrator.LatestVersion);
        if (options.RateLimits.Enabled)
        {
            var counter = app.Services.GetRequiredService<IRateCounter>();
            LogRateCounter(logger, counter.Name);
            if (counter is MemoryRateCounter && database.Dialect is PostgresDialect)
            {
                LogLimitsPerInstance(logger);
            }
        }
        if (options.PasswordIterations < 210_000)
        {
            LogWeakHashing(logger, options.PasswordIterations);
        }

        if (options.Registration.RequireEmailVerification && string.IsNullOrWhiteSpace(options.PublicUrl))
        {
            // The listening address is known only once the server runs.
            var context = app.Services.GetRequiredService<ServiceContext>();
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                if (PublicLinks.LeadNowhere(context.PublicBaseUrl))
                {
                    LogLinksLeadNowhere(logger, context.PublicBaseUrl);
                }
            });
        }

        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            // The defaults trust loopback; only the operator's list counts here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.UseOperatorConsole(options);
        app.MapHealthChecks();
        MapMetrics(app, options.Metrics);

        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var group = app.MapGroup(ServiceContext.NormalisedBasePath(options.BasePath));
        if (options.Metrics.Enabled || options.Console.Enabled || options.Logging.LogsRequests)
        {
            group.AddEndpointFilter(new RequestMeter(metrics,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.AccountService.Requests"), options.Logging.LogsRequests));
        }

        group.AddEndpointFilter(async (context, next) =>
        {
            try
            {
                return await next(context);
            }
            catch (RefusalException refused)
            {
                return Reply.Refuse(refused.Refusal);
            }
            catch (Exception ex) when (database.Dialect.IsUnavailable(ex))
            {
                // Nothing was committed (every write is one transaction), so the player may simply try again.
                LogStoreUnavailable(logger, ex.GetType().Name, ex.Message);
                metrics.DatabaseUnavailable();
                database.Dialect.ForgetBrokenConnections();
                context.HttpContext.Response.Headers.RetryAfter = "5";
                return Reply.Refuse(Refusal.StoreUnavailable);
            }
            catch (Exception ex) when (!context.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // The path only: query strings carry verification keys.
                LogUnexpectedFault(logger, context.HttpContext.Request.Path.Value ?? string.Empty, ex);
                if (ex is System.Data.Common.DbException)
                {
                    metrics.DatabaseFault();
                }

                return Reply.Fault();
            }
        });

        var limits = options.RateLimits;
        // Sign-in and password change both take password guesses: one budget per address for the two.
        var guesses = Limit(limits, "sign-in", limits.SignInsPerWindow);
        group.MapSignInApi(guesses);
        group.MapRegistrationApi(Limit(limits, "registration", limits.RegistrationsPerWindow));
        group.MapPasswordApi(Limit(limits, "reset", limits.ResetsPerWindow), guesses);
        group.MapPlayerDataApi();
        group.MapRankingApi();
        group.MapBanApi();
        group.MapSupportApi();
        group.MapClanApi();
        group.MapMatchTicketApi();
        group.MapHealthApi();
        group.MapMatchFleetApi();
        group.MapFindMatchApi();
        group.MapRegionsApi();
        group.MapSocialApi();
        group.MapEventsApi();
    }

    /// <summary>
    /// The addresses to listen on: the service's own, and the metrics address when it has one.
    /// Hosts pass this to UseUrls, so the service's own addresses come first.
    /// </summary>
    public static string ListenUrls(string serviceUrls, AccountServiceOptions options)
    {
        var urls = options.Metrics is { Enabled: true, Url.Length: > 0 } metrics ? serviceUrls + ";" + metrics.Url : serviceUrls;
        return ConsoleComposition.OwnUrl(options) is { } console ? urls + ";" + console : urls;
    }

    /// <summary>One JSON object per line on the console when the settings ask for it, with the request's script on each line.</summary>
    public static void UseJsonLogsIfAsked(ILoggingBuilder logging, AccountServiceOptions options)
    {
        if (!options.Logging.Json)
        {
            return;
        }

        logging.ClearProviders();
        logging.AddJsonConsole(json =>
        {
            json.IncludeScopes = true;
            json.UseUtcTimestamp = true;
            json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            json.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
        });
    }

    /// <summary>
    /// /metrics in the Prometheus text format, when switched on. With a metrics address of its own it
    /// answers only on that port (the local port of the connection, which no caller can forge), and
    /// nothing on the players' port.
    /// </summary>
    private static void MapMetrics(WebApplication app, MetricsOptions options)
    {
        if (!options.Enabled)
        {
            return;
        }

        if (options.Url.Length > 0)
        {
            var port = new Uri(options.Url).Port;
            app.Use(async (context, next) =>
            {
                if (context.Request.Path.StartsWithSegments("/metrics") && context.Connection.LocalPort != port)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }

                await next(context);
            });
        }

        app.MapMetrics("/metrics", app.Services.GetRequiredService<ServiceMetrics>().Registry);
    }

    private static AddressRateLimit? Limit(RateLimitOptions limits, string name, int permits) =>
        limits.Enabled ? new AddressRateLimit(name, permits, limits.Window) : null;

    [LoggerMessage(Level = LogLevel.Information, Message = "Accounts stored in {Database}; schema version {Before} -> {After}")]
    private static partial void LogStorage(ILogger logger, string database, int before, int after);

    [LoggerMessage(Level = LogLevel.Information, Message = "Request limits counted in {Store}")]
    private static partial void LogRateCounter(ILogger logger, string store);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Request limits are counted in this instance's memory; if several instances share this database, set Accounts__RateLimits__Redis so that they count together")]
    private static partial void LogLimitsPerInstance(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Account database unavailable ({Kind}: {Reason}); the request was refused")]
    private static partial void LogStoreUnavailable(ILogger logger, string kind, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Path} failed; answered with a server fault")]
    private static partial void LogUnexpectedFault(ILogger logger, string path, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Verification links would point at {BaseUrl}, which no player can open; set Accounts__PublicUrl to the address players use")]
    private static partial void LogLinksLeadNowhere(ILogger logger, string baseUrl);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Password hashing runs with {Iterations} iterations, fewer than the recommended 210000")]
    private static partial void LogWeakHashing(ILogger logger, int iterations);
}
