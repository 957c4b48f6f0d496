using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Mail;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>What every endpoint needs: settings, storage, signing, hashing, the clock and the mail.</summary>
public sealed class ServiceContext(
    AccountServiceOptions options,
    Database database,
    PasswordHashing hashing,
    IMailSender mailSender,
    TimeProvider clock,
    IServer server,
    ILogger<ServiceContext> logger)
{
    public AccountServiceOptions Options { get; } = options;

    public Database Database { get; } = database;

    public PasswordHashing Hashing { get; } = hashing;

    public IMailSender MailSender { get; } = mailSender;

    public AccountMails Mails { get; } = new(options.Mail);

    public RequestSignature Signature { get; } = new(options.SecretKey);

    public ILogger Logger { get; } = logger;

    /// <summary>The fleet settings in force: read these, not <see cref="AccountServiceOptions.Fleet"/>, which lacks the administrators' changes.</summary>
    public EffectiveFleet Fleet { get; } = new(options.Fleet, database, clock, logger);

    public DateTimeOffset Now => clock.GetUtcNow();

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Where players reach the service: the configured public address, else the address it listens on.</summary>
    public string PublicBaseUrl
    {
        get
        {
            var root = Options.PublicUrl;
            if (string.IsNullOrWhiteSpace(root))
            {
                root = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
            }

            return root.TrimEnd('/') + NormalisedBasePath(Options.BasePath);
        }
    }

    public static string NormalisedBasePath(string basePath)
    {
        var trimmed = basePath.Trim().Trim('/');
        return trimmed.Length == 0 ? "" : "/" + trimmed;
    }

    /// <summary>The stored form of the request's last field "token"; empty, which matches no session, when it has none.</summary>
    public static string SessionHashOf(RequestForm form)
    {
        var token = form.Optional("token", 128);
        return string.IsNullOrEmpty(token) ? "" : SecretTokens.HashOf(token);
    }

    /// <summary>Refuses the request unless its last field "token" is a live session of that account.</summary>
    public async Task RequireSessionAsync(RequestForm form, int accountId)
    {
        var hash = SessionHashOf(form);
        if (hash.Length == 0)
        {
            throw new RefusalException(Refusal.NoSession);
        }

        var live = await Database.ReadAsync(s => SessionsTable.IsLiveAsync(s, hash, accountId, NowMs));
        if (!live)
        {
            throw new RefusalException(Refusal.NoSession);
        }
    }
}
