/*
 * Takes valid default options, spoils one social setting per case and expects OptionsCheck to
 * throw before any service is started. The labels in BadSettings only select a branch of the
 * switch.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>Settings that would make friends or parties unusable stop the start with the setting named.</summary>
public sealed class SocialSettingsTests
{
    public static TheoryData<string> BadSettings => ["no friends", "no requests", "party of one", "no push interval", "no presence beat"];

    [Theory, MemberData(nameof(BadSettings))]
    public void A_limit_or_pace_that_leaves_nothing_to_use_is_refused(string which)
    {
        var options = TestService.DefaultOptions("outbox");
        var social = options.Social;
        // The default branch serves "no presence beat", so a new label without its own case would
        // silently test the presence beat again.
        switch (which)
        {
            case "no friends": social.MaxFriends = 0; break;
            case "no requests": social.MaxPendingRequests = 0; break;
            case "party of one": social.MaxPartySize = 1; break;
            case "no push interval": social.PushInterval = TimeSpan.Zero; break;
            default: social.PresenceBeat = TimeSpan.FromSeconds(-1); break;
        }

        var failed = Assert.Throws<ConfigurationException>(() => OptionsCheck.ThrowIfInvalid(options));

        // Checks the section prefix only, not which setting the message names.
        Assert.StartsWith("Accounts:Social", failed.Message, StringComparison.Ordinal);
    }
}
