/*
 * Validates the account settings in one pass: ThrowIfInvalid goes through the sections in a fixed
 * order and throws a ConfigurationException at the first bad value, so a start with two mistakes
 * reports just the earlier one. Plain ranges are compared in place, the match fleet has a helper
 * of its own, and the name patterns are tried by building them. Nothing is changed or returned;
 * coming back without an exception is the approval. Messages name the setting by its configuration
 * path, and those about keys leave out the key itself.
 */
namespace Vexa.AccountService.Configuration;

/// <summary>Stops the service at start when a setting would leave it unsafe or unusable.</summary>
public static class OptionsCheck
{
    public static void ThrowIfInvalid(AccountServiceOptions options)
    {
        if (string.IsNullOrEmpty(options.SecretKey))
        {
            throw new ConfigurationException(
                "The shared secret is not set: give Accounts:SecretKey in appsettings.json or the environment variable Accounts__SecretKey.");
        }

        if (options.PasswordIterations < 1)
        {
            throw new ConfigurationException("Accounts:PasswordIterations must be at least 1.");
        }

        var registration = options.Registration;
        // Equal bounds pass, so 8 to 8 is a range of one length, while 8 to 6 is refused because
        // no password could satisfy both ends.
        if (registration.MinPasswordLength < 1 || registration.MaxPasswordLength < registration.MinPasswordLength)
        {
            throw new ConfigurationException("Accounts:Registration password lengths are not a valid range.");
        }

        if (registration.MinNameLength < 1 || registration.MaxNameLength < registration.MinNameLength)
        {
            throw new ConfigurationException("Accounts:Registration name lengths are not a valid range.");
        }

        // A mistyped choice must not fall back to "auto", which sends in the clear when the server offers no TLS.
        if (options.Mail.SmtpSecurity.ToLowerInvariant() is not ("auto" or "starttls" or "ssl" or "none"))
        {
            throw new ConfigurationException(
                $"Accounts:Mail:SmtpSecurity is \"{options.Mail.SmtpSecurity}\"; it must be auto, starttls, ssl or none.");
        }

        if (options.Lockout.MaxFailedSignIns < 1 || options.Lockout.Duration <= TimeSpan.Zero)
        {
            throw new ConfigurationException("Accounts:Lockout needs MaxFailedSignIns of at least 1 and a Duration above zero.");
        }

        if (options.MaxSessionsPerAccount < 1)
        {
            throw new ConfigurationException("Accounts:MaxSessionsPerAccount must be at least 1.");
        }

        if (options.CleanupInterval <= TimeSpan.Zero || options.ReadyTimeout <= TimeSpan.Zero)
        {
            throw new ConfigurationException("Accounts:CleanupInterval and Accounts:ReadyTimeout must be above zero.");
        }

        if (options.Metrics.Enabled && options.Metrics.Url.Length > 0
            && (!Uri.TryCreate(options.Metrics.Url, UriKind.Absolute, out var metricsUrl) || metricsUrl.Scheme != Uri.UriSchemeHttp || metricsUrl.IsDefaultPort || metricsUrl.Port == 0))
        {
            throw new ConfigurationException(
                $"Accounts:Metrics:Url is \"{options.Metrics.Url}\"; it must be an http address with a port of its own, e.g. http://127.0.0.1:9464.");
        }

        if (options.Clans is { MaxMembers: < 1 } or { MaxPendingRequests: < 1 } or { PageSize: < 1 } or { MaxRankingRows: < 1 })
        {
            throw new ConfigurationException("Accounts:Clans needs MaxMembers, MaxPendingRequests, PageSize and MaxRankingRows of at least 1.");
        }

        // A party counts its leader, so a limit of 1 would leave no room for anybody to join; 2 is
        // the smallest useful size.
        if (options.Social is { MaxFriends: < 1 } or { MaxPendingRequests: < 1 } or { MaxPartySize: < 2 }
            || options.Social.PushInterval <= TimeSpan.Zero || options.Social.PresenceBeat <= TimeSpan.Zero)
        {
            throw new ConfigurationException("Accounts:Social needs MaxFriends and MaxPendingRequests of at least 1, MaxPartySize of at least 2 and a positive PushInterval and PresenceBeat.");
        }

        ThrowIfUnsafeFleet(options);

        ThrowIfNotAPattern("Accounts:Registration:LoginNamePattern", registration.LoginNamePattern);
        ThrowIfNotAPattern("Accounts:Registration:NickNamePattern", registration.NickNamePattern);

        // Callers are matched by address, so a host name here could never be believed: stop and say so.
        foreach (var proxy in options.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new ConfigurationException($"Accounts:TrustedProxies holds \"{proxy}\", which is not an IP address.");
            }
        }
    }

    private static void ThrowIfUnsafeFleet(AccountServiceOptions options)
    {
        var fleet = options.Fleet;
        // The console's changes are held to the same ranges, so neither way can put in what the other refuses.
        foreach (var setting in FleetSetting.All)
        {
            // The setting itself reads its value from the options, judges it and prints it for the
            // message, so one added to FleetSetting.All is checked here without further code.
            var value = setting.ValueIn(fleet);
            if (!setting.Allows(value))
            {
                var range = setting.InSeconds ? $"above 0 and at most {setting.Max} seconds" : setting.Range;
                throw new ConfigurationException($"Accounts:Fleet:{setting.Name} is {setting.Show(value)}; it must be {range}.");
            }
        }

        // Zero passes for both values; only a negative one, or a bound above MaxPingMs, is
        // refused.
        if (fleet.RegionBoundMs is < 0 or > MatchRegions.MaxPingMs || fleet.PingsLastFor < TimeSpan.Zero)
        {
            throw new ConfigurationException($"Accounts:Fleet:RegionBoundMs must be 0 to {MatchRegions.MaxPingMs}, and PingsLastFor 0 or more.");
        }

        foreach (var (name, key) in fleet.ServerKeys)
        {
            // Names travel in a header and are shown to operators; keep them plain.
            if (name.Length is 0 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                throw new ConfigurationException($"Accounts:Fleet:ServerKeys has a server named \"{name}\"; use 1 to 64 letters, digits, '-', '_' or '.'.");
            }

            // A key of 15 characters is refused and one of 16 passes.
            if (key.Length < MatchFleetOptions.MinKeyLength)
            {
                throw new ConfigurationException($"Accounts:Fleet:ServerKeys:{name} is shorter than {MatchFleetOptions.MinKeyLength} characters.");
            }

            // Every player holds the shared secret, so with it as a server's key any player could
            // sign calls as that server. The ordinal comparison matches an exact copy only.
            if (string.Equals(key, options.SecretKey, StringComparison.Ordinal))
            {
                throw new ConfigurationException($"Accounts:Fleet:ServerKeys:{name} is the game's shared secret; give each match server a key of its own.");
            }
        }
    }

    private static void ThrowIfNotAPattern(string setting, string pattern)
    {
        try
        {
            // Building the Regex parses the pattern, which is all that is wanted here, so the
            // object is dropped. A parse error derives from ArgumentException; rethrowing it as a
            // ConfigurationException adds the setting's name to the parser's explanation.
            _ = new System.Text.RegularExpressions.Regex(pattern, System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        }
        catch (ArgumentException wrong)
        {
            throw new ConfigurationException($"{setting} is not a valid pattern: {wrong.Message}");
        }
    }
}
