namespace Vexa.AccountService.Configuration;

/// <summary>The limits of friends and parties and the pace of the push channel ("Accounts:Social").</summary>
public sealed class SocialOptions
{
    /// <summary>Friends one account may have.</summary>
    public int MaxFriends { get; set; } = 100;

    /// <summary>Friend requests one account may have sent and still waiting.</summary>
    public int MaxPendingRequests { get; set; } = 20;

    /// <summary>Players in a party, its leader included.</summary>
    public int MaxPartySize { get; set; } = 4;

    /// <summary>How often each instance reads the new events for the players connected to it.</summary>
    public TimeSpan PushInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How often an instance says its connected players are still there; two missed say offline.</summary>
    public TimeSpan PresenceBeat { get; set; } = TimeSpan.FromSeconds(30);
}
