/*
 * Wires the operator console into the host in two steps that both do nothing when it is disabled.
 * AddOperatorConsole runs before the container is built: it checks the console settings, then
 * registers the key ring, Razor pages, staff cookie, admin policy and form tokens.
 * UseOperatorConsole runs on the built app and puts one middleware in front of authentication,
 * authorization and the pages; it sorts requests by port and path, sets the headers and turns
 * failures into ConsoleFaults pages. Both steps must get the same options, since the second
 * resolves services that only the first registers.
 */
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Mvc.ApplicationParts;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console.KeyRing;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>Adds the operator console to the service when the settings switch it on.</summary>
public static partial class ConsoleComposition
{
    public const string PathRoot = "/console";

    public static void AddOperatorConsole(this IServiceCollection services, AccountServiceOptions options, TimeProvider clock)
    {
        var console = options.Console;
        if (!console.Enabled)
        {
            return;
        }

        // The console's own settings are checked here, after the Enabled test, so wrong values in
        // a disabled console don't stop the service.
        if (console.SessionLifetime <= TimeSpan.Zero || console.PageSize < 1)
        {
            throw new ConfigurationException("Accounts:Console needs a SessionLifetime above zero and a PageSize of at least 1.");
        }

        if (console.Url.Length > 0 && (!Uri.TryCreate(console.Url, UriKind.Absolute, out var url) || url.IsDefaultPort || url.Port <= 0))
        {
            throw new ConfigurationException($"Accounts:Console:Url is \"{console.Url}\"; it must be an address with a port, such as http://127.0.0.1:5090.");
        }

        AddKeyRing(services, console, clock);
        var pages = typeof(ConsoleComposition).Assembly;
        services.AddRazorPages(razor =>
            {
                razor.RootDirectory = "/Console/Pages";
                // The whole page root asks for a signed-in user, so a new page is closed unless it
                // is exempted here. The sign-in page has to be exempt, or the redirect to it would
                // itself be redirected.
                razor.Conventions.AuthorizeFolder("/");
                razor.Conventions.AllowAnonymousToPage("/SignIn");
            })
            .ConfigureApplicationPartManager(parts =>
            {
                // The pages are compiled into this library, which the host program may not name as a part.
                foreach (var part in ApplicationPartFactory.GetApplicationPartFactory(pages).GetApplicationParts(pages))
                {
                    // Type and name are compared together because one assembly can give several
                    // parts of the same name, one for its types and one for its compiled pages. A
                    // part the host already found is not added twice.
                    if (!parts.ApplicationParts.Any(p => p.GetType() == part.GetType() && p.Name == part.Name))
                    {
                        parts.ApplicationParts.Add(part);
                    }
                }
            });

        services.AddAuthentication(StaffSignIn.Scheme).AddCookie(StaffSignIn.Scheme, cookie =>
        {
            cookie.Cookie.Name = StaffSignIn.CookieName;
            // The browser sends the cookie only to paths under /console, so the game's endpoints
            // on the same host don't receive it.
            cookie.Cookie.Path = PathRoot;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            // The cookie is marked Secure when the request came over https; over plain http, as on
            // a loopback address, it still works.
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = console.SessionLifetime;
            // A session ends a fixed time after sign-in, however busy it was: with a lifetime of
            // one hour, a sign-in at 9:00 ends at 10:00.
            cookie.SlidingExpiration = false;
            cookie.LoginPath = PathRoot + "/sign-in";
            cookie.AccessDeniedPath = PathRoot + "/denied";
            cookie.TimeProvider = clock;
            // The handler calls this whenever it authenticates a request from its cookie, so a
            // sign-in can be turned down before its lifetime is over.
            cookie.Events = new CookieAuthenticationEvents { OnValidatePrincipal = StaffSignIn.ValidateAsync };
        });
        services.AddAuthorizationBuilder()
            .AddPolicy(StaffSignIn.AdminPolicy, policy => policy.RequireRole(nameof(AccountRole.Admin)));
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "vexa_console_form";
            antiforgery.Cookie.Path = PathRoot;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            antiforgery.Cookie.HttpOnly = true;
        });
        services.AddSingleton<MeterHistory>();
        // The hosted service is the singleton itself. Registering the type directly would start a
        // second instance, and whoever injects MeterHistory would hold one that was never started.
        services.AddHostedService(sp => sp.GetRequiredService<MeterHistory>());
        services.TryAddSingleton(new ConsoleAssets());
    }

    /// <summary>
    /// With a secret, the keys that protect the sign-in and form cookies live in the database, sealed
    /// under it, so that every instance takes every other's cookies. Without one, each instance keeps
    /// its own in the user's profile, as ASP.NET Core does by default.
    /// </summary>
    private static void AddKeyRing(IServiceCollection services, ConsoleOptions console, TimeProvider clock)
    {
        if (console.KeyRingSecret.Length == 0)
        {
            // Returning without registering anything leaves the framework's default key storage in
            // place.
            return;
        }

        if (console.KeyRingSecret.Length < KeyRingCipher.MinSecretLength)
        {
            throw new ConfigurationException($"Accounts:Console:KeyRingSecret is shorter than {KeyRingCipher.MinSecretLength} characters.");
        }

        // The name, not the folder the service runs from, ties the instances' cookies together.
        services.AddDataProtection().SetApplicationName(KeyRingApplication);
        services.AddSingleton(new KeyRingCipher(console.KeyRingSecret));
        // The delegate runs when the key options are first needed, because Database can only be
        // resolved once the container exists.
        services.AddOptions<KeyManagementOptions>().Configure<IServiceProvider>((keys, provider) =>
        {
            keys.XmlRepository = new DatabaseKeyRepository(provider.GetRequiredService<Database>(), clock,
                provider.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.AccountService.Console"));
            // Once a repository is set, the framework no longer picks an encryptor by itself and
            // would store the keys in the clear, so the two assignments belong together.
            keys.XmlEncryptor = new KeyRingEncryptor(provider.GetRequiredService<KeyRingCipher>());
        });
    }

    /// <summary>
    /// Data protection mixes this name into what it protects, so changing it makes existing sign-in
    /// and form cookies unreadable.
    /// </summary>
    private const string KeyRingApplication = "vexa-console";

    /// <summary>
    /// Maps the console's pages. With an address of its own it answers only on that port, and that
    /// port answers nothing else but the health checks.
    /// </summary>
    public static void UseOperatorConsole(this WebApplication app, AccountServiceOptions options)
    {
        var console = options.Console;
        if (!console.Enabled)
        {
            return;
        }

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.AccountService.Console");
        if (console.KeyRingSecret.Length > 0)
        {
            LogSharedKeyRing(logger);
        }
        else
        {
            LogKeyRingPerInstance(logger);
        }

        // -1 stands for no address of its own and switches off the port test below.
        var ownPort = console.Url.Length > 0 ? new Uri(console.Url).Port : -1;
        app.Use(async (context, next) =>
        {
            var isConsole = context.Request.Path.StartsWithSegments(PathRoot);
            if (ownPort > 0)
            {
                // The port of the connection is used, not the Host header, which the caller
                // writes.
                var onOwnPort = context.Connection.LocalPort == ownPort;
                // The two flags must agree. With the console on 5090, /console passes there and
                // gets 404 on any other port, while /metrics on 5090 gets 404; /health passes on
                // both.
                if (isConsole != onOwnPort && !context.Request.Path.StartsWithSegments("/health"))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
            }

            if (!isConsole)
            {
                await next(context);
                return;
            }

            // Headers can't be changed once the body has started, so they are set before the page
            // runs.
            ConsoleHeaders.Apply(context.Response);
            try
            {
                await next(context);
                if (context.Response.StatusCode == StatusCodes.Status400BadRequest && !context.Response.HasStarted
                    && HttpMethods.IsPost(context.Request.Method))
                {
                    // A form without its antiforgery token (or with a stale one) is refused before any page runs.
                    await ConsoleFaults.AnswerAsync(context, StatusCodes.Status400BadRequest, ConsoleFaults.FormRefused);
                }
            }
            catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // The filter above lets an exception pass on when part of the answer has already
                // gone out, since it can't be replaced, or when the caller has left and nobody
                // would read the page.
                await ConsoleFaults.AnswerAsync(context, ex);
            }
        });
        // These come after the middleware above, so that an exception while checking a console
        // cookie also gets a fault page. Authentication goes first because authorization judges
        // the user it sets.
        app.UseAuthentication();
        app.UseAuthorization();
        // The route asks for no sign-in, so pages shown before one can load their style sheet.
        app.MapGet(PathRoot + "/assets/{name}", (string name, ConsoleAssets assets) =>
            assets.Find(name) is { } asset ? Results.Bytes(asset.Content, asset.ContentType) : Results.NotFound());
        app.MapRazorPages();
    }

    /// <summary>The console's own address, when it has one, for the listening addresses.</summary>
    public static string? OwnUrl(AccountServiceOptions options) =>
        options.Console is { Enabled: true, Url.Length: > 0 } console ? console.Url : null;

    [LoggerMessage(Level = LogLevel.Information, Message = "Console: the sign-in keys are kept in the database, sealed with Accounts:Console:KeyRingSecret; every instance with the same secret takes the others' sign-ins")]
    private static partial void LogSharedKeyRing(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Console: the sign-in keys are kept by this instance alone (in the user's profile); behind a balancer, a staff member signed in on one instance is asked to sign in again on another. Set Accounts:Console:KeyRingSecret to share them through the database")]
    private static partial void LogKeyRingPerInstance(ILogger logger);
}
