/*
 * Shows that console and game sign-ins draw on one allowance per address: one wrong password in
 * the game and two in the console use up the three allowed, after which even the right password is
 * refused on both sides.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Tests.Console;

/// <summary>Console sign-ins spend the same per-address budget as the game's.</summary>
public sealed class ConsoleRateLimitTests : ConsoleTest
{
    protected override void Configure(AccountServiceOptions options) =>
        options.RateLimits = new RateLimitOptions { Enabled = true, SignInsPerWindow = 3, RegistrationsPerWindow = 10, Window = TimeSpan.FromMinutes(1) };

    [ChromiumFact]
    public async Task Sign_ins_here_and_in_the_game_share_one_budget_per_address_until_the_window_ends()
    {
        await Service.SignInRawAsync(AdminLogin, "wrong-1");
        Browser.SignIn(AdminLogin, "wrong-2");
        Browser.SignIn(AdminLogin, "wrong-3");

        Browser.SignIn(AdminLogin, StaffPassword);
        Assert.Equal(Refusal.TooManyRequests.Text, Browser.Text("#problem"));
        Assert.Equal(Refusal.TooManyRequests.Text, await Service.SignInRawAsync(AdminLogin, StaffPassword));

        // Moving the clock by exactly the configured window is enough to free the budget.
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        Browser.SignIn(AdminLogin, StaffPassword);
        Assert.Equal($"{AdminLogin} (Administrator)", Browser.Text("#staff"));
    }
}
