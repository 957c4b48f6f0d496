namespace Vexa.Template;

/// <summary>What the ban list checker needs from the sign-in screen it runs on.</summary>
public interface IBanCheckHost
{
    /// <summary>The device's public address as the start-up reply gave it, or null before that.</summary>
    string? CurrentIp { get; }

    /// <summary>The ban list endpoint, or null when the account service is not configured.</summary>
    string? BanListUrl { get; }

    /// <summary>No ban stands against this device: guest play may start.</summary>
    void ReleaseGuestPlay();
}
