using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Mail;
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
        // Made by the container so that it is disposed with it: the batched writer commits what waits.
        services.AddSingleton(_ => new Database(connectionString, dialect));
        services.AddSingleton(sp => RateCounters.Create(options.RateLimits, sp.GetRequiredService<Database>()));
        services.AddSingleton<RankingCache>();
        services.AddSingleton(new PasswordHashing(options.PasswordIterations, options.EffectiveHashConcurrency, options.HashQueueTimeout));
        services.AddSingleton(new RegistrationPolicy(options.Registration));
        services.AddSingleton<IMailSender>(sp => options.Mail.UsesSmtp
            ? new SmtpMailSender(options.Mail)
            : new OutboxMailSender(DataLocations.OutboxFolder(options.Mail, connectionString), sp.GetRequiredService<ILogger<OutboxMailSender>>()));
        services.AddSingleton<ServiceContext>();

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

        var group = app.MapGroup(ServiceContext.NormalisedBasePath(options.BasePath));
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
                database.Dialect.ForgetBrokenConnections();
                context.HttpContext.Response.Headers.RetryAfter = "5";
                return Reply.Refuse(Refusal.StoreUnavailable);
            }
            catch (Exception ex) when (!context.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // The path only: query strings carry verification keys.
                LogUnexpectedFault(logger, context.HttpContext.Request.Path.Value ?? string.Empty, ex);
                return Reply.Fault();
            }
        });

        var limits = options.RateLimits;
        group.MapSignInApi(Limit(limits, "sign-in", limits.SignInsPerWindow));
        group.MapRegistrationApi(Limit(limits, "registration", limits.RegistrationsPerWindow));
        group.MapPasswordApi(Limit(limits, "reset", limits.ResetsPerWindow));
        group.MapPlayerDataApi();
        group.MapRankingApi();
        group.MapBanApi();
        group.MapSupportApi();
        group.MapHealthApi();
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
