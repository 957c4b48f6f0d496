/*
 * Checks that wrong passwords for one account stop being hashed once the failure limit is reached,
 * however the guesses arrive. The tests compare PasswordHashing.Verifications with the limit and
 * read the reply: "2" for a wrong password, or one of the three refusals named below. Tests across
 * instances use a ServicePair, where an account registered at the first can sign in at the second;
 * the others start one TestService. Lock and lease times are passed by advancing the service's
 * manual clock.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>The per-account lockout holds against guesses sent all at once, at either instance, by either script.</summary>
public sealed class LockoutTests
{
    /// <summary>
    /// Only the start of the message, so it is compared with StartsWith; the other two are whole
    /// replies.
    /// </summary>
    private const string Locked = "Too many failed sign-ins for this account";
    private const string InFlight = "Too many sign-ins for this account at once, please try again in a moment.";
    private const string TooMany = "Too many requests from your address, please wait a minute and try again.";

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Fifty_wrong_passwords_at_once_over_two_instances_check_no_more_hashes_than_the_limit(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind);
        var limit = pair.First.Options.Lockout.MaxFailedSignIns;
        await pair.First.NewPlayerAsync("besieged");
        // NewPlayerAsync has already checked one password, so the test works with the difference
        // from here.
        var before = pair.First.Hashing.Verifications + pair.Second.Hashing.Verifications;

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => pair.Turn(i).SignInRawAsync("besieged", "guess" + i)));

        var hashed = pair.First.Hashing.Verifications + pair.Second.Hashing.Verifications - before;
        // The sum over both instances has to equal the limit. If each instance kept its own count,
        // up to twice as many guesses could be hashed.
        Assert.Equal(limit, hashed);
        Assert.Equal(limit, replies.Count(r => r == "2"));
        // The guesses beyond the limit waited for the checks ahead of them, then met the lock.
        Assert.All(replies.Where(r => r != "2"), r => Assert.StartsWith(Locked, r, StringComparison.Ordinal));
        // Both gates must be empty once the replies are in; an entry left behind would show here.
        Assert.Equal(0, pair.First.CheckGate.ActiveAccounts + pair.Second.CheckGate.ActiveAccounts);
        // Locked now, even for the right password, and without a hash.
        Assert.StartsWith(Locked, await pair.Second.SignInRawAsync("besieged", "secret1"), StringComparison.Ordinal);
        // The right password was refused without being hashed, so the count has not moved.
        Assert.Equal(hashed, pair.First.Hashing.Verifications + pair.Second.Hashing.Verifications - before);

        // One second past the lock's duration, so the test does not depend on what happens at the
        // exact end.
        pair.First.Clock.Advance(pair.First.Options.Lockout.Duration + TimeSpan.FromSeconds(1));
        Assert.Equal("besieged", (await pair.First.SignInAsync("besieged", "secret1")).LoginName);
    }

    [Fact]
    public async Task Wrong_current_passwords_at_password_change_meet_the_same_lockout_as_sign_in()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("holder");
        var limit = service.Options.Lockout.MaxFailedSignIns;

        Assert.Equal("2", await service.SignInRawAsync("holder", "guess-a"));
        // Starts at 1 because the failed sign-in above already counts. With a limit of 5, that one
        // and four password changes reach it together.
        for (var i = 1; i < limit; i++)
        {
            Assert.Equal("2", await service.ChangePasswordAsync(player, "guess" + i, "brandnew1"));
        }

        // The right current password is refused too while the lock holds, and so is sign-in.
        Assert.StartsWith(Locked, await service.ChangePasswordAsync(player, "secret1", "brandnew1"), StringComparison.Ordinal);
        Assert.StartsWith(Locked, await service.SignInRawAsync("holder", "secret1"), StringComparison.Ordinal);
        // The one taken off is the sign-in inside NewPlayerAsync. The two refusals under the lock
        // added no check.
        Assert.Equal(limit, service.Hashing.Verifications - 1);

        service.Clock.Advance(service.Options.Lockout.Duration + TimeSpan.FromSeconds(1));
        // The session from before the lock still works: the lock refuses password checks but does
        // not sign the player out.
        Assert.StartsWith("success|", await service.ChangePasswordAsync(player, "secret1", "brandnew1"), StringComparison.Ordinal);
        await service.SignInAsync("holder", "brandnew1");
    }

    [Fact]
    public async Task Parallel_password_change_guesses_with_a_live_session_check_no_more_hashes_than_the_limit()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("sessioned");
        var before = service.Hashing.Verifications;

        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.ChangePasswordAsync(player, "guess" + i, "brandnew1")));

        // The player's token is valid for all 40 requests, so a live session must not buy more
        // guesses than a sign-in gets.
        Assert.Equal(service.Options.Lockout.MaxFailedSignIns, service.Hashing.Verifications - before);
        Assert.Equal(service.Options.Lockout.MaxFailedSignIns, replies.Count(r => r == "2"));
        Assert.StartsWith(Locked, await service.ChangePasswordAsync(player, "secret1", "brandnew1"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Password_change_shares_the_sign_in_limit_of_the_address()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            // The sign-in inside NewPlayerAsync uses the first of the four, two password changes
            // and one wrong sign-in use the rest, and the fifth and sixth requests are refused.
            o.RateLimits.SignInsPerWindow = 4;
            // Set far above the guesses made here, so that the lockout cannot answer before the
            // address limit does.
            o.Lockout.MaxFailedSignIns = 100;
        });
        var player = await service.NewPlayerAsync("limited");

        Assert.Equal("2", await service.ChangePasswordAsync(player, "guess1", "brandnew1"));
        Assert.Equal("2", await service.ChangePasswordAsync(player, "guess2", "brandnew1"));
        Assert.Equal("2", await service.SignInRawAsync("limited", "guess3"));

        Assert.Equal(TooMany, await service.ChangePasswordAsync(player, "secret1", "brandnew1"));
        Assert.Equal(TooMany, await service.SignInRawAsync("limited", "secret1"));
    }

    [Fact]
    public async Task Checks_left_running_by_a_killed_instance_lapse_and_the_account_signs_in_again()
    {
        // The sign-in waits this long for one of the taken checks to end before it says so.
        await using var service = await TestService.StartAsync(o => o.HashQueueTimeout = TimeSpan.FromMilliseconds(200));
        var player = await service.NewPlayerAsync("orphaned");
        var limit = service.Options.Lockout.MaxFailedSignIns;
        // What an instance killed in the middle of its password checks leaves behind.
        var lease = service.Clock.GetUtcNow() + TimeSpan.FromSeconds(30);
        // Takes every place the limit allows and never gives one back, so only the end of the
        // 30-second lease can free them.
        await service.Database.WriteAsync(async s =>
        {
            for (var i = 0; i < limit; i++)
            {
                Assert.True(await SignInGuardsTable.TryReserveAsync(s, player.Id, limit, service.Clock.GetUtcNow().ToUnixTimeMilliseconds(), lease.ToUnixTimeMilliseconds()));
            }
        });

        // The password is right and no failure is recorded, so the reply speaks of sign-ins in
        // progress and not of a lock.
        Assert.Equal(InFlight, await service.SignInRawAsync("orphaned", "secret1"));

        // One second more than the lease, after which the reserved places no longer count.
        service.Clock.Advance(TimeSpan.FromSeconds(31));
        await service.SignInAsync("orphaned", "secret1");
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Right_passwords_arriving_at_once_over_two_instances_all_sign_in(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind);
        await pair.First.RegisterAsync("popular", "Popular", "secret1");

        var players = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => pair.Turn(i).SignInAsync("popular", "secret1")));

        // Thirty different tokens mean that each sign-in opened its own session, and SignInAsync
        // has already failed the test if any was refused for coming at the same time.
        Assert.Equal(30, players.Select(p => p.Token).Distinct().Count());
    }

    [Fact]
    public async Task The_right_password_forgives_earlier_failures()
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("forgiven");
        var limit = service.Options.Lockout.MaxFailedSignIns;

        // Each round stops one short of the limit. With a limit of 5, failures that were not
        // cleared would reach it at the first guess of round two, and the next guess would meet
        // the lock instead of "2".
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < limit - 1; i++)
            {
                Assert.Equal("2", await service.SignInRawAsync("forgiven", "guess" + i));
            }

            await service.SignInAsync("forgiven", "secret1");
        }
    }
}
