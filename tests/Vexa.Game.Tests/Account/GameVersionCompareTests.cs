/*
 * Checks vx_Warden.SameVersion, which tells whether the game's version and the service's are equal
 * as versions rather than as plain text.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public sealed class GameVersionCompareTests
{
    /// <summary>
    /// Parts compare as numbers and missing trailing ones count as zero, so 1.0 equals 1.0.0 while
    /// 1.10 differs from 1.1; suffixes are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0", true)]
    [InlineData("1.0", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("1.0.0", "1.00.0", true)]
    [InlineData("1.0.0", "1.0.1", false)]
    [InlineData("1.0.0", "2.0.0", false)]
    [InlineData("1.10", "1.1", false)]
    [InlineData("1.0.0-beta", "1.0-beta", true)]
    [InlineData("1.0.0-beta", "1.0.0-Beta", false)]
    [InlineData("1.0.0-beta", "1.0.0", false)]
    [InlineData("1.0.0", "1.0.0 ", true)]
    [InlineData("summer", "summer", true)]
    [InlineData("summer", "1.0.0", false)]
    [InlineData("1..0", "1.0", false)]
    public void Versions_compare_as_versions(string game, string service, bool same) =>
        Assert.Equal(same, vx_Warden.SameVersion(game, service));
}
