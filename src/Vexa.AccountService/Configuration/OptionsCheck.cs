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
        if (registration.MinPasswordLength < 1 || registration.MaxPasswordLength < registration.MinPasswordLength)
        {
            throw new ConfigurationException("Accounts:Registration password lengths are not a valid range.");
        }

        if (registration.MinNameLength < 1 || registration.MaxNameLength < registration.MinNameLength)
        {
            throw new ConfigurationException("Accounts:Registration name lengths are not a valid range.");
        }

        // Callers are matched by address, so a host name here could never be believed: stop and say so.
        foreach (var proxy in options.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new ConfigurationException($"Accounts:TrustedProxies holds \"{proxy}\", which is not an IP address.");
            }
        }
    }
}
